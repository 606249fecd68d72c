/*
 * Fills a fresh editor's data directory with four small models and two awkward files, then walks
 * through the menu, open, save, settings and rating screens, saving pictures on the way. The block
 * generators only describe models; Build turns one into the current model, and the save that
 * follows stores it for the open screen to list. The walk is one long session, so each screen is
 * closed again before the next menu entry is tapped.
 */
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>Pictures of the main menu, the open and save screens, the settings and the rating prompt.</summary>
public static class FileScreenShots
{
    private static void Click(EditorHost s, SceneObject o) => s.Tap(o.rectTransform.screenRect.center);

    /// <summary>
    /// Starts from a blank model each time, so a saved file holds only the blocks passed in and
    /// nothing of the model built before it.
    /// </summary>
    private static void Build(EditorHost s, IEnumerable<(Vec3 pos, Vec3 size, Rgba color, int type)> blocks)
    {
        s.Scene.Manager.BlankBlock();
        s.Step(2);
        foreach (var (pos, size, color, type) in blocks) s.Scene.Manager.CreateBlock(pos, size, color, type);
        s.Scene.Manager.updateDraw();
        s.Step(2);
    }

    private static IEnumerable<(Vec3, Vec3, Rgba, int)> Tower()
    {
        var colours = new[] { new Rgba(0.85f, 0.1f, 0.1f, 1), new Rgba(0.95f, 0.8f, 0.1f, 1), new Rgba(0.1f, 0.45f, 0.9f, 1), new Rgba(0.1f, 0.7f, 0.3f, 1) };
        // Centres run from 0.5 to 7.5, so the eight bricks of height 1 stand on each other without
        // gaps, and i % 4 repeats the four colours for the upper half.
        for (int i = 0; i < 8; i++) yield return (new Vec3(0, 0.5f + i, 0), new Vec3(2, 1, 2), colours[i % 4], Block.TYPE_CUBE);
    }

    private static IEnumerable<(Vec3, Vec3, Rgba, int)> Wall()
    {
        // row % 2 shifts odd rows by 1, half a brick's length, so the joints are staggered: row 0
        // has centres at x = -4, -2, 0, 2, 4 and row 1 at -3, -1, 1, 3, 5.
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 5; i++)
                yield return (new Vec3(-4 + i * 2 + (row % 2), 0.5f + row, 0.5f), new Vec3(2, 1, 1), new Rgba(0.75f, 0.15f, 0.1f, 1), Block.TYPE_CUBE);
    }

    private static IEnumerable<(Vec3, Vec3, Rgba, int)> Garden()
    {
        yield return (new Vec3(0, 0.5f, 0), new Vec3(8, 1, 8), new Rgba(0.2f, 0.6f, 0.25f, 1), Block.TYPE_CUBE);
        // i % 2 picks the side in x and i / 2 the side in z: i = 1 gives (2.5, -2.5), i = 2 gives
        // (-2.5, 2.5). Height 2 around y = 2 starts at 1, the top of the ground slab.
        for (int i = 0; i < 4; i++)
            yield return (new Vec3(-2.5f + i % 2 * 5, 2, -2.5f + i / 2 * 5), new Vec3(1, 2, 1), new Rgba(0.55f, 0.35f, 0.15f, 1), Block.TYPE_CYLINDER);
        yield return (new Vec3(0, 1.5f, 0), new Vec3(2, 1, 2), new Rgba(0.2f, 0.5f, 1f, 1), Block.TYPE_CYLINDER);
    }

    private static IEnumerable<(Vec3, Vec3, Rgba, int)> Castle()
    {
        var grey = new Rgba(0.6f, 0.62f, 0.66f, 1);
        foreach (var (x, z) in new[] { (-4, -4), (4, -4), (-4, 4), (4, 4) })
            for (int i = 0; i < 5; i++) yield return (new Vec3(x, 0.5f + i, z), new Vec3(2, 1, 2), grey, Block.TYPE_CYLINDER);
        // Wall pieces 2 wide at x = -2, 0 and 2 cover -3 to 3, which is where the corner towers, 2
        // wide around -4 and 4, begin.
        for (int i = -2; i <= 2; i += 2)
        {
            yield return (new Vec3(i, 1, -4), new Vec3(2, 2, 1), grey, Block.TYPE_CUBE);
            yield return (new Vec3(i, 1, 4), new Vec3(2, 2, 1), grey, Block.TYPE_CUBE);
        }
    }

    public static void Run(string outDir)
    {
        // With a store address, so that the menu offers the rating prompt.
        using var s = Screenshots.Open(seed: st => st.SetString(SceneManager.MARKET_URL_KEY, "https://store.example/brickora"));
        var scene = s.Scene;
        var m = scene.Manager;
        Build(s, Tower()); m.SaveBlockFile("tower");
        Build(s, Wall()); m.SaveBlockFile("red wall");
        Build(s, Garden()); m.SaveBlockFile("garden");
        Build(s, Castle()); m.SaveBlockFile("my very first castle with four towers");
        // Written straight to disk, because a model saved by the editor would be well formed; the
        // unclosed tags are what brings up the not-supported notice further down.
        File.WriteAllText(Path.Combine(s.DataDir, "broken.vb"), "<root><blocks><block>");
        // A name made elsewhere that the editor's name rule refuses: shown, greyed and marked.
        File.Copy(Path.Combine(s.DataDir, "tower.vb"), Path.Combine(s.DataDir, "back\\slash.vb"));
        s.Step(10);

        Click(s, scene.MenuButton.gameObject);
        s.Save(Path.Combine(outDir, "30-menu.png"));

        Click(s, scene.MenuEntries.Find("ButtonMenuFileOpen"));
        s.Step(14);
        s.Save(Path.Combine(outDir, "31-open-screen.png"));

        // First throws if the browser lists no such name, so a missing tile ends the run here.
        var tile = scene.OpenBrowser.FileButtons.First(b => FileBrowser.NameOf(b) == "garden");
        Click(s, tile.Find("ButtonDelete"));
        s.Save(Path.Combine(outDir, "32-delete-confirmation.png"));
        Click(s, scene.FileDeleteDialog.gameObject.Find("Box/ButtonCancel"));

        Click(s, scene.OpenBrowser.FileButtons.First(b => FileBrowser.NameOf(b) == "broken"));
        s.Save(Path.Combine(outDir, "33-not-supported.png"));
        Click(s, scene.NotSupportedNotice.gameObject.Find("Box/ButtonOK"));
        Click(s, scene.FileOpenPanel.Find("Box/ButtonCancel"));

        Click(s, scene.MenuEntries.Find("ButtonMenuFileSave"));
        s.Step(14);
        s.Save(Path.Combine(outDir, "34-save-screen.png"));
        scene.FileSave.m_InputField.text = "garden/shed";
        s.Step(2);
        s.Save(Path.Combine(outDir, "35-save-invalid-name.png"));
        scene.FileSave.m_InputField.text = new string('n', 120);
        s.Step(2);
        s.Save(Path.Combine(outDir, "35b-save-long-name.png"));
        Click(s, scene.FileSavePanel.Find("Box/ButtonCancel"));

        Click(s, scene.MenuEntries.Find("ButtonMenuSetting"));
        s.Save(Path.Combine(outDir, "36-settings.png"));
        Click(s, scene.Setting.m_DropdowCameraMde.gameObject);
        s.Save(Path.Combine(outDir, "37-settings-dropdown.png"));
        scene.Setting.m_DropdowCameraMde.Hide();
        Click(s, scene.SettingPanel.Find("Box/ButtonCancel"));

        Click(s, scene.MenuEntries.Find("ButtonMenuLike"));
        s.Save(Path.Combine(outDir, "38-rating.png"));
        Click(s, scene.QuestionLikePanel.Find("Box/ButtonOK"));
        s.Save(Path.Combine(outDir, "39-rating-second-step.png"));
    }
}
