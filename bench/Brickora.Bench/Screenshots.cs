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
    /// <summary>The editing scene in a real, hidden window: the test host over the desktop backend.</summary>
    public static EditorHost Open(int width = 1280, int height = 720, string dataDir = null, Action<Settings> seed = null)
    {
        var host = new EditorHost(DesktopBackend.Create("Brickora", width, height, hidden: true), dataDir, seed);
        host.Step(2);
        return host;
    }

    /// <summary>Saves the window's picture and says so.</summary>
    public static void Save(this EditorHost host, string path)
    {
        host.SavePicture(path);
        Console.WriteLine("wrote " + path);
    }

    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        FileScreenShots.Run(outDir);
        ExportShots.Run(outDir);
        AdShots.Run(outDir);
        // The same session as the tests run, here on the desktop backend with a picture after each step.
        var before = Environment.GetEnvironmentVariable(EditorHost.PICTURES_VARIABLE);
        Environment.SetEnvironmentVariable(EditorHost.PICTURES_VARIABLE, outDir);
        try
        {
            using var s = Open();
            EditorScenarios.BuildSelectAndHandles(s);
        }
        finally { Environment.SetEnvironmentVariable(EditorHost.PICTURES_VARIABLE, before); }
        using (var s = Open())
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
        using var s = Open();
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
        s.DragHeld(from, to);
        s.Step(2);
        s.Save(Path.Combine(outDir, "10-sort-dragging.png"));
        s.Release(to);
        s.Step(2);
        s.Save(Path.Combine(outDir, "11-sort-dropped.png"));
        s.Tap(s.Scene.SortPanel.Find("Box/ButtonOK").rectTransform.screenRect.center);
        s.Step(3);
        AdShots.Interstitial(s, Path.Combine(outDir, "12-interstitial.png"));
    }
}
