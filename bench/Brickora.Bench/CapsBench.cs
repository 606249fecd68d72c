using System.Diagnostics;
using Brickora.Files;
using Brickora.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Brickora.Bench;

/// <summary>
/// `caps`: the largest models the limits accept, each opened in a fresh editor process with the real window (run
/// under xvfb-run): file size, open time and the process's peak memory. The limits are meant to keep every one of
/// them within the editor's memory target.
/// </summary>
public static class CapsBench
{
    private static readonly string[] Cases = { "100k-1x1", "100k-2x5", "sizes", "long-values" };

    public static int Run()
    {
        Console.WriteLine($"largest accepted models (limits: {ModelLimits.MAX_BLOCKS:N0} blocks, {ModelLimits.MAX_TOP_CELLS:N0} top cells, " +
                          $"{ModelLimits.MAX_DISTINCT_TOP_CELLS:N0} top cells of distinct sizes, {ModelLimits.MAX_FILE_BYTES >> 20} MB)");
        foreach (var c in Cases)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(CapsBench).Assembly.Location);
            psi.ArgumentList.Add("caps-child");
            psi.ArgumentList.Add(c);
            using var p = Process.Start(psi);
            Console.WriteLine(p.StandardOutput.ReadToEnd().TrimEnd());
            p.WaitForExit();
        }
        return 0;
    }

    /// <summary>The blocks of a case: (corner x, y, z, size x, y, z).</summary>
    private static IEnumerable<(float x, float y, float z, float sx, float sy, float sz, string color)> Blocks(string c)
    {
        switch (c)
        {
            case "100k-1x1":
                for (int i = 0; i < ModelLimits.MAX_BLOCKS; i++) yield return (i % 316, i / 316 / 316, i / 316 % 316, 1, 1, 1, "0.5");
                break;
            case "100k-2x5": // a million top cells
                for (int i = 0; i < ModelLimits.MAX_BLOCKS; i++) yield return (2 * (i % 100), i / 10_000, 5 * (i / 100 % 100), 2, 1, 5, "0.5");
                break;
            case "sizes": // the most top cells of distinct sizes (a block of 100 x 99 cells) with 95,000 blocks of 1 x 10:
                          // every limit but the file size reached at once
                yield return (0, 0, 0, 100, 1, 99, "0.5");
                for (int i = 0; i < 95_000; i++) yield return (200 + i % 200, i / 20_000, 10 * (i / 200 % 100), 1, 1, 10, "0.5");
                break;
            default: // the most blocks, every value written long: the largest file
                for (int i = 0; i < ModelLimits.MAX_BLOCKS; i++) yield return (-3333.3333f - i % 316, i / 316 / 316 + 0.1234567f, i / 316 % 316 + 0.7654321f, 1, 1, 1, "0.12345678");
                break;
        }
    }

    public static int Child(string c)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickora-caps-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "big.vb");
            var blocks = Blocks(c).Select((b, i) => new BlockFileFormat_Block
            {
                id = i, shape = 0, X = -b.x - b.sx, Y = b.y, Z = b.z + b.sz, numX = b.sx, numY = b.sy, numZ = b.sz,
                R = float.Parse(b.color, System.Globalization.CultureInfo.InvariantCulture), G = 0.25f, B = 0.75f, A = 1, enabled = true,
            }).ToList();
            using (var fs = File.Create(path))
                BlockFileXml.WriteFile(fs, new BlockFileFormat { root = new BlockFileFormat_Root { config = new BlockFileFormat_Config { blockWidth = 1.3f, blockHeight = 1, maxRange = 60 }, blocks = blocks } });
            long bytes = new FileInfo(path).Length;
            blocks = null;
            GC.Collect();

            using var s = Screenshots.Open();
            var sw = Stopwatch.StartNew();
            bool ok = s.Scene.Manager.OpenBlockPath(path);
            s.Step(2);
            double open = sw.Elapsed.TotalSeconds;
            sw.Restart();
            s.Step(5);
            double frame = sw.Elapsed.TotalMilliseconds / 5;
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Console.WriteLine($"  {c,-12} {(ok ? "opened" : "REFUSED")}: {s.World.FindWithTag(Brickora.Scene.SceneManager.STR_BLOCK).Count,7:N0} blocks, file {bytes / 1048576.0,5:F1} MB, " +
                              $"open {open,5:F2} s, a frame {frame,6:F0} ms, peak memory {self.PeakWorkingSet64 >> 20,5} MB");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return 0;
    }
}
