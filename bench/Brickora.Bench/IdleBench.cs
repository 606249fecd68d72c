/*
 * Measures how much processor time the editor uses when nobody touches it. Run builds a block
 * model in a temporary data folder, then hands control to the backend's frame loop, whose callback
 * takes one reading after the settling time and another once the measuring time has passed, and
 * then asks the loop to quit. The printed share is the difference between the two readings.
 */
using System.Diagnostics;
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Processor time of an editor at rest: the real window and frame loop with a 1,000-block model, left alone for
/// 10 seconds after it settled. `dotnet run -c Release --project bench/Brickora.Bench -- idle` (under xvfb-run
/// where there is no display).
/// </summary>
public static class IdleBench
{
    public static int Run(int blocks = 1000, double settle = 3, double measure = 10)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickora-idle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var backend = DesktopBackend.Create("Brickora idle bench");
            var log = new DevLog(null);
            var world = new World(backend, new SystemClock(), new Settings(Path.Combine(dir, Settings.FileName), log), log, dir);
            var scene = EditorScene.Build(world);
            for (int i = 0; i < blocks; i++)
            {
                // Fills layers of 20 by 20 blocks, so 1,000 blocks make two full layers and half
                // of a third. Block 437 is in layer 1 with k = 37, at x = 7.5, y = 1.5, z = -8.5.
                int layer = i / 400, k = i % 400;
                scene.Manager.CreateBlock(new Vec3(-9.5f + k % 20, 0.5f + layer, -9.5f + k / 20), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
            }
            scene.Manager.updateDraw();

            var proc = Process.GetCurrentProcess();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // A negative start means that the first reading has not been taken yet.
            double startWall = -1, endWall = 0;
            TimeSpan startCpu = default, endCpu = default;
            int startDrawn = 0, startSteps = 0, drawn = 0, steps = 0;
            backend.Run(world, w =>
            {
                double t = wall.Elapsed.TotalSeconds;
                if (startWall < 0 && t >= settle)
                {
                    // Process caches its figures, so it is refreshed before each reading.
                    proc.Refresh();
                    startWall = t; startCpu = proc.TotalProcessorTime; startDrawn = w.FramesDrawn; startSteps = w.FrameCount;
                }
                else if (startWall >= 0 && t >= startWall + measure)
                {
                    proc.Refresh();
                    endWall = t; endCpu = proc.TotalProcessorTime; drawn = w.FramesDrawn - startDrawn; steps = w.FrameCount - startSteps;
                    backend.RequestQuit();
                }
            });
            // Uses the measured span, since the callback runs only once per pass and may come
            // later than asked.
            double seconds = endWall - startWall;
            // Processor time is summed over all threads: 0.25 s in 10 s gives 2.5 %, and several
            // busy threads could exceed 100 %.
            double share = (endCpu - startCpu).TotalSeconds / seconds * 100;
            Console.WriteLine($"idle editor, {blocks:N0} blocks, {seconds:F1} s at rest: {share:F2} % of one core, " +
                              $"{drawn} frames drawn, {steps} frames stepped (GPU: {backend.GpuName})");
            return 0;
        }
        finally
        {
            // The backend is already disposed here, as its scope ends with the try block. A folder
            // that cannot be deleted because of an IOException does not spoil the result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
