using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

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
            using var s = Screenshots.Open(w, h);
            Busy(s, 60);
            s.Step(30);
            s.Save(Path.Combine(outDir, $"bar-{w}x{h}.png"));
            if (w != 800) continue;
            // Resting on a button shows its tooltip.
            s.World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = s.Scene.UndoButton.rectTransform.screenRect.center });
            s.Step(40);
            s.Save(Path.Combine(outDir, "bar-tooltip.png"));
            // Sharing says where the picture went (and here, without xdg-open, that nothing could open it).
            s.Scene.MenuButton.OnClickButtonMenu();
            s.Step(2);
            s.Scene.Menu.OnClickButtonScreenshot();
            s.Scene.Menu.OnClickButtonCancel();
            s.Step(5);
            s.Save(Path.Combine(outDir, "share-toast-800.png"));
        }
        using (var s = Screenshots.Open())
        {
            Busy(s, 12);
            foreach (var name in new[] { "我的房子", "红色的消防站和高高的钟楼还有三辆消防车的车库", "بيت الأحلام", "مدينة الألعاب الكبيرة مع حديقة وبحيرة 2", "house 2", "house 10",
                                         "the big red fire station with a clock tower and a garage" })
                s.Scene.Manager.SaveBlockFile(name);
            s.Scene.Menu.OnClickButtonFileOpen();
            s.Step(20);
            s.Save(Path.Combine(outDir, "cards-scripts.png"));
        }
        using (var s = Screenshots.Open())
        {
            // A dialog over a busy model: a selection being moved, the placement preview and the hint line behind it.
            Busy(s, 120);
            var m = s.Scene.Manager;
            m.SetMode(SceneManager.MODE_POINT);
            s.Step();
            m.setSelectBlocks(s.Scene.Manager.m_GroupBlock.children.Take(20).ToList());
            s.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_MOVE);
            s.Step(5);
            s.Save(Path.Combine(outDir, "move-20.png"));
            s.Scene.Menu.OnClickButtonFileNew();
            s.Step(5);
            s.Save(Path.Combine(outDir, "dialog-over-busy-model.png"));
        }
        return 0;
    }

    /// <summary>A model of n bricks in changing colours, with the palette's thumbnails drawn.</summary>
    internal static void Busy(EditorHost s, int n)
    {
        var colours = new[] { new Rgba(0.85f, 0.1f, 0.1f, 1), new Rgba(0.95f, 0.8f, 0.1f, 1), new Rgba(0.1f, 0.45f, 0.9f, 1), new Rgba(0.1f, 0.7f, 0.3f, 1) };
        for (int i = 0; i < n; i++)
            s.Scene.Manager.CreateBlock(new Vec3(-4.5f + i % 8, 0.5f + i / 32, -4.5f + i / 8 % 4 * 2), new Vec3(1, 1, 2), colours[i % 4], Block.TYPE_CUBE);
        s.Scene.Manager.updateDraw();
        s.Step(20);
    }
}
