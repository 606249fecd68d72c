using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Bench;

/// <summary>
/// Pictures for the desktop habits: the top bar at three window sizes, file cards named in other scripts, and a
/// dialog over a busy model. `dotnet run -c Release --project bench/Brickora.Bench -- shots-desktop OUTDIR`.
/// </summary>
public static class DesktopShots
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            using var s = new Screenshots.Session(w, h);
            Busy(s, 60);
            s.Step(30);
            s.Save(Path.Combine(outDir, $"bar-{w}x{h}.png"));
        }
        return 0;
    }

    /// <summary>A model of n bricks in changing colours, with the palette's thumbnails drawn.</summary>
    internal static void Busy(Screenshots.Session s, int n)
    {
        var colours = new[] { new Rgba(0.85f, 0.1f, 0.1f, 1), new Rgba(0.95f, 0.8f, 0.1f, 1), new Rgba(0.1f, 0.45f, 0.9f, 1), new Rgba(0.1f, 0.7f, 0.3f, 1) };
        for (int i = 0; i < n; i++)
            s.Scene.Manager.CreateBlock(new Vec3(-4.5f + i % 8, 0.5f + i / 32, -4.5f + i / 8 % 4 * 2), new Vec3(1, 1, 2), colours[i % 4], Block.TYPE_CUBE);
        s.Scene.Manager.updateDraw();
        s.Step(20);
    }
}
