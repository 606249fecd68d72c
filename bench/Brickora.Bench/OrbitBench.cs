using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Frame times of the real window (1280 x 720, shown, the real renderer) while the view orbits a model of 1 x 1
/// bricks. Layouts: "tower", the editing bench's model (layers of 20 x 20 stacked up) in the starting view; "flat",
/// layers of 100 x 100 with the view zoomed out so that they fill the window. The orbit is a right-button drag, as
/// a user turns the view, one step a frame. Run under xvfb-run on a machine without a display.
/// Args: [sizes, comma-separated] [frames] [tower|flat] [plain: without outlines and contact shadows | lines: outlines
/// without contact shadows].
/// Besides wall times, the CPU milliseconds a frame costs on the main thread and on the software renderer's threads.
/// ORBIT_SHOT=PREFIX saves the last frame of each size as PREFIX-N.png; ORBIT_TRACE=1 prints every frame's time.
/// </summary>
public static class OrbitBench
{
    /// <summary>
    /// CPU milliseconds used so far by this thread and by the GL driver's worker threads together (Linux; zeros
    /// elsewhere). On a loaded machine these say more than wall time: the first is the work that cannot be spread,
    /// the second what a software renderer spreads over its threads.
    /// </summary>
    private static (double main, double workers) ThreadCpu()
    {
        try
        {
            double Ticks(string statPath)
            {
                var text = File.ReadAllText(statPath);
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                return (double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
                    + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) * 10.0; // 100 ticks a second
            }
            double main = Ticks("/proc/thread-self/stat"), workers = 0;
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                    workers += Ticks(Path.Combine(task, "stat"));
            return (main, workers);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args[0].Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
            : new[] { 10_000, 100_000 };
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        bool flat = args.Length > 2 && args[2] == "flat";
        bool plain = args.Length > 3 && args[3] == "plain", lines = args.Length > 3 && args[3] == "lines";
        int side = flat ? 100 : 20;
        Console.WriteLine($"orbiting the real window at 1280 x 720, {frames} frames each, layers of {side} x {side}" +
            (plain ? ", without outlines and contact shadows" : lines ? ", outlines without contact shadows" : ""));
        Console.WriteLine($"{"blocks",10}{"median ms",12}{"p90 ms",10}{"fps",8}{"main cpu",10}{"gl cpu",10}");
        foreach (int n in sizes)
        {
            var dir = Path.Combine(Path.GetTempPath(), "brickora-orbit-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                using var backend = DesktopBackend.Create("Brickora orbit bench", 1280, 720);
                if (plain) backend.Outlines = backend.ContactShadows = false;
                if (lines) backend.ContactShadows = false;
                var clock = new FakeClock();
                var log = new MemoryLog();
                var world = new World(backend, clock, new Settings(), log, dir);
                var scene = EditorScene.Build(world);
                for (int i = 0; i < n; i++)
                {
                    int layer = i / (side * side), k = i % (side * side);
                    scene.Manager.CreateBlock(new Vec3(0.5f - side / 2 + k % side, 0.5f + layer, 0.5f - side / 2 + k / side), Vec3.One,
                        new Rgba(0.8f, 0.1f + 0.5f * (k % 7) / 7f, 0.1f, 1), Block.TYPE_CUBE);
                }
                scene.Manager.updateDraw();
                if (flat) scene.CameraAngle.SetScale(Cameras.CameraAngle.SCALE_MAX);
                void Step() { clock.Advance(1 / 60.0); backend.PumpEvents(world); world.Step(); }
                for (int i = 0; i < 5; i++) Step();

                var at = new Vec2(640, 360);
                world.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = at });
                world.Input.Push(new InputEvent { Kind = InputEventKind.PointerDown, Position = at, Button = 1 });
                Step();
                var times = new List<double>();
                var cpuBefore = ThreadCpu();
                for (int f = 0; f < frames; f++)
                {
                    at += new Vec2(f % 40 < 20 ? 6 : -6, 0);
                    world.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = at });
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    Step();
                    times.Add(sw.Elapsed.TotalMilliseconds);
                    if (Environment.GetEnvironmentVariable("ORBIT_TRACE") != null) Console.Error.WriteLine($" frame {times[^1]:F1}");
                }
                var cpuAfter = ThreadCpu();
                world.Input.Push(new InputEvent { Kind = InputEventKind.PointerUp, Position = at, Button = 1 });
                Step();
                if (Environment.GetEnvironmentVariable("ORBIT_SHOT") is { Length: > 0 } shot)
                {
                    var image = backend.ScreenshotOfWindow();
                    File.WriteAllBytes($"{shot}-{n}.png", backend.EncodePng(image));
                    image.Destroy();
                }
                times.Sort();
                double median = times[times.Count / 2], p90 = times[(int)(times.Count * 0.9)];
                double main = (cpuAfter.main - cpuBefore.main) / frames, workers = (cpuAfter.workers - cpuBefore.workers) / frames;
                Console.WriteLine($"{n,10:N0}{median,12:F1}{p90,10:F1}{1000 / median,8:F1}{main,10:F1}{workers,10:F1}");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        return 0;
    }
}
