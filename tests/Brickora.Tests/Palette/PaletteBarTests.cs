/*
 * Runs the palette bar in a complete editor built by EditorHost and checks what the user sees
 * against what is stored. Each test makes its own host, optionally seeding the settings first,
 * then steps frames until the bar has settled before looking at it. The checks follow one path:
 * stored list to bar entries, chosen entry to the manager's add size and colour, and from there to
 * the block that a tap places.
 */
using System.Text.Json;
using Brickora.Common;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Palette;

public class PaletteBarTests
{
    [Fact]
    public void AFreshStartStoresAndShowsTheFiveDefaultTypes()
    {
        using var h = new EditorHost();
        // Thumbnails come one per frame, so five entries need at least five steps before the
        // textures and the camera can be checked.
        h.Step(8);
        var palette = h.Scene.Palette;
        Assert.Equal(new[] { "AddBlock00", "AddBlock01", "AddBlock02", "AddBlock03", "AddBlock04" }, palette.Entries.Select(e => e.name));
        Assert.Same(palette.Entries[0], palette.m_Select);
        Assert.Equal(Vec3.One, h.Manager.m_AddBlockSize);
        Assert.Equal(new Rgba(1, 0, 0, 1), h.Manager.m_AddBlockColor);
        // Each entry got its thumbnail, one per frame.
        Assert.All(palette.Entries, e => Assert.NotNull(e.GetComponent<ButtonAddBlock>().GetTexture()));
        Assert.False(h.Scene.Thumbnails.IsCameraEnabled);

        // The list is JSON kept as a string inside the JSON settings file, hence two parses: one
        // for the file, one for the string.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, "settings.json")));
        var stored = EditBlockListJson.Read(doc.RootElement.GetProperty("AddBlockList").GetString());
        Assert.Equal(new[] { new Vec3(1, 1, 1), new Vec3(1, 1, 2), new Vec3(2, 1, 2), new Vec3(2, 1, 4), new Vec3(2, 1, 8) }, stored.editBlocks.Select(e => e.size));
    }

    [Fact]
    public void EarlierPerEntryKeysAreReadOnceAndRemoved()
    {
        using var h = new EditorHost(seed: s =>
        {
            s.SetString("AddBlock00_SizeX", "3");
            s.SetString("AddBlock00_ColorG", "0.5");
            s.SetInt("AddBlock02_Type", 1);
        });
        var list = ButtonSelectBlock.ReadStored(h.Settings).editBlocks;
        Assert.Equal(5, list.Count);
        // Only X was seeded, so 3 replaces the first part of the default (1, 1, 1); in the same
        // way 0.5 replaces just the green of (1, 0, 0, 1).
        Assert.Equal(new Vec3(3, 1, 1), list[0].size);
        Assert.Equal(new Rgba(1, 0.5f, 0, 1), list[0].color);
        Assert.Equal(1, list[2].type);
        Assert.Equal(new Vec3(2, 1, 4), list[3].size); // missing keys take the defaults
        Assert.False(h.Settings.HasKey("AddBlock00_SizeX") || h.Settings.HasKey("AddBlock02_Type") || h.Settings.HasKey("AddBlock04_ColorA"));
    }

    [Fact]
    public void AnUnreadablePaletteGivesAnEmptyBarAndTheEditorKeepsWorking()
    {
        using var h = new EditorHost(seed: s => s.SetString("AddBlockList", "{ this is not json"));
        h.Step(3);
        Assert.Empty(h.Scene.Palette.Entries);
        Assert.Null(h.Scene.Palette.m_Select);
        Assert.Equal("{ this is not json", h.Settings.GetString("AddBlockList")); // nothing written back
        // No entry is there to supply a size and colour, so the test hands them to the manager
        // directly.
        h.Manager.SetAddBlock(Vec3.One, Rgba.Red, 0);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        Assert.Single(h.Blocks());
    }

    [Fact]
    public void TappingAnEntryChangesWhatIsPlaced()
    {
        using var h = new EditorHost();
        h.Step(8);
        var entry = h.Scene.Palette.Entries[2];
        h.TapUi(entry);
        h.Step();
        Assert.Same(entry, h.Scene.Palette.m_Select);
        Assert.False(entry.GetComponent<Button>().interactable); // the chosen entry shows pressed in
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        var b = h.Blocks().Single().GetComponent<Brickora.Blocks.Block>();
        // Entry 2 is the blue 2 x 1 x 2 default; entry 0, chosen at the start, would have given a
        // red unit cube.
        Assert.Equal(new Vec3(2, 1, 2), b.m_Size);
        Assert.Equal(new Rgba(0, 0, 1, 1), b.m_Color);
    }

    [Fact]
    public void ThePaletteIsShownOnlyInAddModeAndTheModeButtonShowsTheMode()
    {
        using var h = new EditorHost();
        Assert.True(h.Scene.Palette.gameObject.activeSelf);
        // The current mode's button is the disabled one: index 1 for add, index 2 for delete.
        Assert.False(h.Scene.ModeButtons[1].interactable);
        h.KeyPress(Key.D2);
        h.Step();
        Assert.Equal(Brickora.Scene.SceneManager.MODE_DELETE, h.Manager.GetMode());
        Assert.False(h.Scene.Palette.gameObject.activeSelf);
        Assert.True(h.Scene.ModeButtons[1].interactable);
        Assert.False(h.Scene.ModeButtons[2].interactable);
    }
}
