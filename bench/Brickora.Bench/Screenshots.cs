using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Scripted sessions in a real (hidden) window that save pictures of the editor, for looking at the look and
/// layout: `dotnet run --project bench/Brickora.Bench -- shots OUTDIR` (under xvfb-run where there is no display).
/// </summary>
public static class Screenshots
{
    public sealed class Session : IDisposable
    {
        public readonly DesktopBackend Backend;
        public readonly World World;
        public readonly EditorScene Scene;
        public readonly string DataDir;
        private readonly FakeClock _clock = new();
        private readonly bool _ownsDir;

        public Session(int width = 1280, int height = 720, string dataDir = null)
        {
            _ownsDir = dataDir == null;
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brickora-shots-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(DataDir);
            Backend = DesktopBackend.Create("Brickora", width, height, hidden: true);
            var log = new DevLog(null);
            World = new World(Backend, _clock, new Settings(Path.Combine(DataDir, Settings.FileName), log), log, DataDir);
            Scene = EditorScene.Build(World);
            Step(3);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) { _clock.Advance(1 / 60.0); World.Step(); }
        }

        public Vec2 ScreenOf(Vec3 p) { var s = Scene.ViewCamera.WorldToScreenPoint(p); return new Vec2(s.X, s.Y); }

        public void Tap(Vec2 p)
        {
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = p });
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerDown, Position = p });
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerUp, Position = p });
            Step();
        }

        public void TapWorld(Vec3 p) => Tap(ScreenOf(p));

        public void Drag(Vec2 from, Vec2 to, int steps = 8)
        {
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = from });
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerDown, Position = from });
            Step();
            for (int i = 1; i <= steps; i++)
            {
                World.Input.Push(new InputEvent { Kind = InputEventKind.PointerMove, Position = Vec2.Lerp(from, to, i / (float)steps) });
                Step();
            }
        }

        public void Release(Vec2 at)
        {
            World.Input.Push(new InputEvent { Kind = InputEventKind.PointerUp, Position = at });
            Step();
        }

        public void Save(string path)
        {
            Step();
            File.WriteAllBytes(path, Backend.EncodePng(Backend.ScreenshotOfWindow()));
            Console.WriteLine("wrote " + path);
        }

        /// <summary>Steps frames until the condition holds, giving background requests real time.</summary>
        public void Until(Func<bool> condition, double seconds = 30)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition() && DateTime.UtcNow < until) { Step(); Thread.Sleep(1); }
        }

        public void Dispose()
        {
            Scene.Cloud?.Shutdown();
            Backend.Dispose();
            if (_ownsDir) { try { Directory.Delete(DataDir, true); } catch (Exception) { } }
        }
    }

    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        FileScreenShots.Run(outDir);
        ExportShots.Run(outDir);
        using (var s = new Session())
        {
            s.Save(Path.Combine(outDir, "01-start.png"));
            var m = s.Scene.Manager;
            // A small house of bricks in the palette's colours.
            s.TapWorld(new Vec3(0.5f, 0, 0.5f));
            foreach (var entry in s.Scene.Palette.Entries.Skip(1).Take(3))
            {
                s.Scene.Palette.m_Select = entry;
                s.Step();
                s.TapWorld(new Vec3(-2.5f + s.Scene.Palette.Entries.ToList().IndexOf(entry) * 2.5f, 0, -3.5f));
            }
            s.Scene.Palette.m_Select = s.Scene.Palette.Entries[0];
            s.Step();
            for (int i = 0; i < 4; i++) s.TapWorld(new Vec3(3.5f, i, 2.5f) + new Vec3(0, i == 0 ? 0 : 0, 0));
            s.Save(Path.Combine(outDir, "02-blocks.png"));
            m.m_Mode = SceneManager.MODE_RANGE;
            s.Step(2);
            var a = s.ScreenOf(new Vec3(-4, 0, -5));
            var b = s.ScreenOf(new Vec3(4, 1, -2));
            s.Drag(new Vec2(MathF.Min(a.X, b.X) - 40, MathF.Max(a.Y, b.Y) + 40), new Vec2(MathF.Max(a.X, b.X) + 40, MathF.Min(a.Y, b.Y) - 40));
            s.Save(Path.Combine(outDir, "03-range.png"));
            s.Release(new Vec2(MathF.Max(a.X, b.X) + 40, MathF.Min(a.Y, b.Y) - 40));
            s.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_MOVE);
            s.Step(3);
            s.Save(Path.Combine(outDir, "04-move-handles.png"));
            s.Scene.SelectModeBar.OnClickButtonSelectMode(SceneManager.SELECT_ROTATE);
            s.Step(3);
            s.Save(Path.Combine(outDir, "05-rotate-handles.png"));
            s.Scene.SelectModeBar.OnClickButtonSelectModeColor();
            s.Step(4);
            s.Save(Path.Combine(outDir, "06-colour-editor.png"));
        }
        using (var s = new Session())
        {
            for (int x = 0; x < 10; x++)
                for (int z = 0; z < 10; z++)
                    s.Scene.Manager.CreateBlock(new Vec3(-4.5f + x, 0.5f, -4.5f + z), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
            s.Scene.Manager.updateDraw();
            s.Scene.CameraAngle.SetScale(7);
            s.Step(5);
            s.Save(Path.Combine(outDir, "07-hundred-bricks.png"));
        }
        PaletteScreens(outDir);
        return 0;
    }

    /// <summary>The block type editor with a preset and a colour picked, then the sort screen in the middle of a drag.</summary>
    public static void PaletteScreens(string outDir)
    {
        using var s = new Session();
        var palette = s.Scene.Palette;
        s.Step(10);
        s.Tap(palette.Entries[3].Find("Edit").rectTransform.screenRect.center);
        s.Step(20);
        var editor = s.Scene.BlockEditor;
        s.Tap(editor.m_GroupBlockId.GetChild(12).rectTransform.screenRect.center); // 2 x 8
        var sv = editor.m_ColorPicker.GetComponent<ColorPicker>().svArea.rectTransform.screenRect;
        s.Tap(new Vec2(sv.x + sv.width * 0.8f, sv.y + sv.height * 0.85f));
        s.Step(2);
        s.Save(Path.Combine(outDir, "08-block-editor.png"));
        s.Tap(s.Scene.BlockEditorPanel.Find("Box/ButtonOK").rectTransform.screenRect.center);
        s.Step(10);
        s.Save(Path.Combine(outDir, "09-palette-after-edit.png"));

        s.Tap(palette.gameObject.Find("ButtonSort").rectTransform.screenRect.center);
        s.Step(10);
        var rows = s.Scene.SortScreen.Rows();
        var from = rows[4].Find("Handle").rectTransform.screenRect.center;
        var to = new Vec2(from.X, rows[1].rectTransform.screenRect.center.Y + 20);
        s.Drag(from, to);
        s.Step(2);
        s.Save(Path.Combine(outDir, "10-sort-dragging.png"));
        s.Release(to);
        s.Step(2);
        s.Save(Path.Combine(outDir, "11-sort-dropped.png"));
        s.Tap(s.Scene.SortPanel.Find("Box/ButtonOK").rectTransform.screenRect.center);
        s.Scene.Manager.m_AdController.SetActive(true); // as the timed request shows it
        s.Step(3);
        s.Save(Path.Combine(outDir, "12-interstitial-stand-in.png"));
    }
}
