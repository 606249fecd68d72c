/*
 * Builds and saves a two-block model in a fresh editor, then taps from the menu through the export
 * screen to a finished STL export with a picture at each stage, where each tap needs the screen
 * opened by the one before.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>Pictures of the export screen and of the toast after an export.</summary>
public static class ExportShots
{
    public static void Run(string outDir)
    {
        using var s = Screenshots.Open();
        var scene = s.Scene;
        var m = scene.Manager;
        m.BlankBlock();
        s.Step(2);
        m.CreateBlock(new Vec3(0, 0.5f, 0), new Vec3(2, 1, 4), new Rgba(0.85f, 0.1f, 0.1f, 1), Block.TYPE_CUBE);
        // The cylinder rests on the brick: the brick, centred at 0.5 and 1 high, tops out at 1,
        // where the cylinder, centred at 1.5, begins.
        m.CreateBlock(new Vec3(1, 1.5f, 1), new Vec3(2, 1, 2), new Rgba(0.1f, 0.45f, 0.9f, 1), Block.TYPE_CYLINDER);
        m.updateDraw();
        m.SaveBlockFile("my house");
        s.Step(4);

        s.Tap(scene.MenuButton.gameObject.rectTransform.screenRect.center);
        s.Save(Path.Combine(outDir, "60-menu-with-export.png"));
        s.Tap(scene.MenuEntries.Find("ButtonMenuExport").rectTransform.screenRect.center);
        s.Step(2);
        s.Save(Path.Combine(outDir, "61-export-screen.png"));
        s.Tap(scene.ExportPanel.Find("Box/ButtonFormatStl").rectTransform.screenRect.center);
        s.Step(2);
        s.Save(Path.Combine(outDir, "62-export-stl.png"));
        s.Tap(scene.ExportPanel.Find("Box/ButtonOK").rectTransform.screenRect.center);
        s.Step(6);
        s.Save(Path.Combine(outDir, "63-exported-toast.png"));
    }
}
