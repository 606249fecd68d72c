using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// A selection session in a real window: range-select three blocks, duplicate them, drag an arrow so the copies
/// slide to a free place, turn them, recolour them, then undo each step; a picture after every step.
/// </summary>
public static class SelectionShots
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var s = Screenshots.Open();
        var m = s.Scene.Manager;
        void Shot(string name) => s.Save(Path.Combine(outDir, name + ".png"));
        string Count() => $"{s.World.FindWithTag("Block").Count} blocks, history {s.Scene.History.m_BlockHistoryIndex}";

        s.Scene.Palette.Choose(s.Scene.Palette.Entries[3]);
        s.Step();
        s.TapWorld(new Vec3(-3.5f, 0, 0.5f));
        s.Scene.Palette.Choose(s.Scene.Palette.Entries[2]);
        s.Step();
        s.TapWorld(new Vec3(-0.5f, 0, 0.5f));
        s.Scene.Palette.Choose(s.Scene.Palette.Entries[0]);
        s.Step();
        s.TapWorld(new Vec3(1.5f, 0, 0.5f));
        Console.WriteLine("start: " + Count());
        Shot("s1-start");

        s.Scene.ModeBar.OnClickButtonMode(SceneManager.MODE_RANGE);
        s.Step(2);
        var a = s.ScreenOf(new Vec3(-5, 0, -2));
        var b = s.ScreenOf(new Vec3(3, 1, 3));
        var from = new Vec2(MathF.Min(a.X, b.X) - 60, MathF.Max(a.Y, b.Y) + 60);
        var to = new Vec2(MathF.Max(a.X, b.X) + 60, MathF.Min(a.Y, b.Y) - 60);
        s.DragHeld(from, to);
        Shot("s2-range-drag");
        s.Release(to);
        Console.WriteLine($"selected {m.m_SelectBlock.Count}");

        s.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_DUPLICATE);
        s.Step(2);
        Shot("s3-duplicated");

        // Drag the +z arrow four units away.
        var arrow = FindByName(s.World, "Button_Move_Z_plus");
        var grab = arrow.transform.TransformPoint(arrow.GetComponent<BoxCollider>().center);
        s.DragHeld(s.ScreenOf(grab), s.ScreenOf(grab + new Vec3(0, 0, 4.2f)), 12);
        Shot("s4-dragged");
        s.Release(s.ScreenOf(grab + new Vec3(0, 0, 4.2f)));
        Console.WriteLine("after drag: " + Count());

        s.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_ROTATE);
        s.Step(2);
        m.moveByHandle("Button_Rotate_Z_plus");
        s.Step(2);
        Shot("s5-turned");

        s.Scene.SelectModeBar.OnClickButtonSelectModeColor();
        s.Step(3);
        s.Scene.ColorEditor.m_ColorPicker.GetComponent<ColorPicker>().color = new Rgba(0.95f, 0.45f, 0.1f, 1);
        s.Scene.ColorEditor.UpdateEditBlockColor();
        s.Step(3);
        Shot("s6-colour-editor");
        s.Scene.ColorEditor.OnClickButtonOK();
        s.Step(2);
        Shot("s7-recoloured");
        Console.WriteLine("after colour: " + Count());

        s.Scene.ModeBar.OnClickButtonMode(SceneManager.MODE_ADD);
        s.Step(2);
        for (int i = 1; s.Scene.History.m_BlockHistoryIndex > 0; i++)
        {
            m.OnClickButtonHistory(-1);
            s.Step(40);
            Console.WriteLine($"undo {i}: " + Count());
            Shot($"s8-undo-{i}");
        }
        return 0;
    }

    /// <summary>The perspective view, from the default angle and from low down.</summary>
    public static int Perspective(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var s = Screenshots.Open();
        s.World.Settings.SetInt("CameraMode", 0);
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 4; z++)
                s.Scene.Manager.CreateBlock(new Vec3(-3 + x * 2, 0.5f + (x + z) % 3, -4 + z * 2), new Vec3(2, 1, 2), new Rgba(0.1f + 0.15f * x, 0.3f + 0.15f * z, 0.8f, 1), (x + z) % 4 == 0 ? Block.TYPE_CYLINDER : Block.TYPE_CUBE);
        s.Scene.Manager.updateDraw();
        s.Step(5);
        s.Save(Path.Combine(outDir, "p1-perspective.png"));
        s.Scene.CameraAngle.m_Angle = 12;
        s.Scene.CameraAngle.m_Degree = 160;
        s.Scene.CameraAngle.SetScale(6);
        s.Step(120);
        s.Save(Path.Combine(outDir, "p2-low.png"));
        return 0;
    }

    /// <summary>The editor in a small and a large window: the UI must stay readable and in place.</summary>
    public static int Sizes(string outDir)
    {
        Directory.CreateDirectory(outDir);
        foreach (var (w, h) in new[] { (960, 600), (1920, 1080), (1600, 700) })
        {
            using var s = Screenshots.Open(w, h);
            s.TapWorld(new Vec3(0.5f, 0, 0.5f));
            s.Step(5);
            s.Save(Path.Combine(outDir, $"size-{w}x{h}.png"));
        }
        return 0;
    }

    /// <summary>
    /// Frame times of the real renderer for models of growing size (software rendering under Xvfb): layers of 20 x 20
    /// in the starting view, or (<paramref name="flat"/>) one layer of 100 x 100 zoomed out to fill the window.
    /// </summary>
    public static int RenderTimes(bool flat)
    {
        int side = flat ? 100 : 20;
        foreach (int n in flat ? new[] { 10000 } : new[] { 100, 1000, 10000 })
        {
            using var s = Screenshots.Open();
            for (int i = 0; i < n; i++)
            {
                int layer = i / (side * side), k = i % (side * side);
                s.Scene.Manager.CreateBlock(new Vec3(0.5f - side / 2 + k % side, 0.5f + layer, 0.5f - side / 2 + k / side), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
            }
            s.Scene.Manager.updateDraw();
            if (flat) s.Scene.CameraAngle.SetScale(Brickora.Cameras.CameraAngle.SCALE_MAX);
            s.Step(5);
            // Plain, outlines only, outlines and contact shadows: interleaved rounds, the median round of each; in each
            // round the quickest frame.
            var backend = (DesktopBackend)s.World.Backend;
            var rounds = new List<double>[3] { new(), new(), new() };
            var cpuRounds = new List<double>[3] { new(), new(), new() };
            for (int round = 0; round < 7; round++)
                for (int look = 0; look < 3; look++)
                {
                    backend.Outlines = look > 0;
                    backend.ContactShadows = look > 1;
                    DrawnFrames(s, 2);
                    var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                    // The quickest of eight frames: what the frame costs when nothing else on the machine gets in the way.
                    double best = double.MaxValue;
                    for (int f = 0; f < 8; f++)
                    {
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        DrawnFrames(s, 1);
                        best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                    }
                    rounds[look].Add(best);
                    cpuRounds[look].Add((System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 8);
                }
            double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
            double plain = Median(rounds[0]), lines = Median(rounds[1]), all = Median(rounds[2]);
            Console.WriteLine($"{n,6} blocks: {plain,8:F1} ms a frame plain, {lines,8:F1} with outlines, {all,8:F1} with outlines and contact shadows (+{(all / plain - 1) * 100:F0} %)");
            // Processor time of all threads (software GL draws on many): steadier than wall time on a busy machine.
            double cPlain = Median(cpuRounds[0]), cLines = Median(cpuRounds[1]), cAll = Median(cpuRounds[2]);
            Console.WriteLine($"{"",6}  processor time {cPlain,8:F1} ms plain, {cLines,8:F1} with outlines, {cAll,8:F1} with both (+{(cAll / cPlain - 1) * 100:F0} %)");
        }
        return 0;
    }

    /// <summary>Frames that are drawn: an editor at rest would skip drawing them.</summary>
    private static void DrawnFrames(EditorHost s, int n)
    {
        for (int i = 0; i < n; i++) { s.World.RequestFrame(); s.Step(); }
    }

    private static SceneObject FindByName(World w, string name)
    {
        foreach (var r in w.Roots)
        {
            var f = Find(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject Find(SceneObject o, string name)
    {
        if (o.name == name) return o;
        foreach (var c in o.children) { var f = Find(c, name); if (f != null) return f; }
        return null;
    }
}
