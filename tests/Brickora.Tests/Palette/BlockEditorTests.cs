/*
 * Works the palette's block editor by taps and checks that the palette entries, the stored list
 * and the manager's settings for the next block agree after OK, Cancel or a new entry. OpenOn
 * brings up the editor on an entry, Preset and BoxButton find its controls, and Stored reads the
 * saved list back. Thumbnails and presets are drawn over several frames, so a test has to step far
 * enough before it taps a preset or reads a texture. Further tests cover the limit on entries, the
 * drawing order and the captions.
 */
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Palette;

public class BlockEditorTests
{
    /// <summary>
    /// The colour of entry 3 in the default palette, expected wherever no other colour is picked.
    /// </summary>
    private static readonly Rgba Yellow = new(1, 1, 0, 1);

    /// <summary>Taps an entry's edit control once the bar's thumbnails are done and lets the presets draw.</summary>
    private static RawImageEditBlock OpenOn(EditorHost h, int entry)
    {
        // Presets appear one per frame after the preview, so the 20 steps after the tap cover all
        // sixteen with a few to spare.
        h.Step(8);
        h.TapUi(h.Scene.Palette.Entries[entry].Find("Edit"));
        h.Step(20);
        return h.Scene.BlockEditor;
    }

    /// <summary>
    /// A preset's button exists only once its frame has been drawn; with too few steps the child is
    /// not there yet.
    /// </summary>
    private static SceneObject Preset(EditorHost h, int i) => h.Scene.BlockEditor.m_GroupBlockId.GetChild(i);
    private static SceneObject BoxButton(EditorHost h, string name) => h.Scene.BlockEditorPanel.Find("Box/" + name);

    /// <summary>A tap on the colour square, as the user picks a colour.</summary>
    private static void PickColour(EditorHost h, float saturation, float value)
    {
        // Saturation and value are fractions of the square, counted from r.x and r.y. If the
        // square starts at x = 100 and is 200 wide, a saturation of 0.3 taps x = 160.
        var picker = h.Scene.BlockEditor.m_ColorPicker.GetComponent<ColorPicker>();
        var r = picker.svArea.rectTransform.screenRect;
        h.Tap(new Vec2(r.x + r.width * saturation, r.y + r.height * value));
    }

    /// <summary>
    /// Parses the settings anew instead of asking the palette, so it shows what was really saved.
    /// </summary>
    private static EditBlock Stored(EditorHost h, int i) => ButtonSelectBlock.ReadStored(h.Settings).editBlocks[i];

    /// <summary>
    /// A preset of -1 taps none, so size and shape must stay as they were. The first row picks no
    /// colour and still expects yellow: the colour the presets are drawn in is not taken over.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1f, 1f, 1f, Block.TYPE_CYLINDER)]
    [InlineData(-1, true, 2f, 1f, 4f, Block.TYPE_CUBE)] // colour only: size and shape stay
    [InlineData(13, true, 8f, 1f, 2f, Block.TYPE_CUBE)]
    public void Ok_on_an_entry_takes_the_presets_size_and_shape_and_the_pickers_colour(
        int preset, bool recolour, float x, float y, float z, int type)
    {
        using var h = new EditorHost();
        var editor = OpenOn(h, 3); // the 2 x 1 x 4 yellow cube
        var entry = h.Scene.Palette.Entries[3];
        // Kept so that the NotSame check can show that OK produced a new thumbnail.
        var oldThumbnail = entry.GetComponent<ButtonAddBlock>().GetTexture();
        Assert.Same(entry, editor.m_ButtonAddBlock);
        Assert.Same(entry, h.Scene.Palette.m_Select);

        if (preset >= 0) h.TapUi(Preset(h, preset));
        if (recolour) PickColour(h, 0.3f, 0.6f);
        // Taken from the picker after the tap, since the exact colour depends on the point that
        // was hit; the assert that follows ties the edited block to it.
        var colour = recolour ? editor.m_ColorPicker.GetComponent<ColorPicker>().color : Yellow;
        Assert.Equal(colour, editor.m_EditBlock.color);
        h.TapUi(BoxButton(h, "ButtonOK"));
        h.Step(2);

        Assert.False(h.Scene.BlockEditorPanel.activeSelf);
        var expected = new EditBlock(new Vec3(x, y, z), colour, type);
        // Still five entries: OK on an existing entry replaces it in place.
        Assert.Equal(5, h.Scene.Palette.Entries.Count);
        Assert.Equal(expected, entry.GetComponent<ButtonAddBlock>().GetEditBlock());
        Assert.Equal(expected, Stored(h, 3));
        Assert.NotSame(oldThumbnail, entry.GetComponent<ButtonAddBlock>().GetTexture());
        Assert.Same(entry, h.Scene.Palette.m_Select);
        Assert.Equal((expected.size, expected.color, expected.type), (h.Manager.m_AddBlockSize, h.Manager.m_AddBlockColor, h.Manager.m_AddBlockType));
    }

    [Fact]
    public void Ok_on_a_new_entry_appends_it_makes_it_current_and_the_next_block_follows()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.TapUi(h.Scene.Palette.gameObject.Find("ButtonAddEntry"));
        h.Step(20);
        Assert.True(h.Scene.BlockEditorPanel.activeSelf);
        // No entry is attached while a new one is being made, which is how the editor's state
        // differs from editing an existing entry.
        Assert.Null(h.Scene.BlockEditor.m_ButtonAddBlock);
        h.TapUi(Preset(h, 2)); // 2 x 1 x 2, on the current entry's red
        h.TapUi(BoxButton(h, "ButtonOK"));
        h.Step(2);

        var entries = h.Scene.Palette.Entries;
        Assert.Equal(6, entries.Count);
        // The five default entries take the indices 0 to 4, so the new one gets 05.
        Assert.Equal("AddBlock05", entries[5].name);
        Assert.Same(entries[5], h.Scene.Palette.m_Select);
        Assert.Equal(new EditBlock(new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CUBE), Stored(h, 5));
        Assert.Equal(6, ButtonSelectBlock.ReadStored(h.Settings).editBlocks.Count);

        // Places a real block in the world, which shows that the new entry is what the next tap
        // uses and not merely what is marked as selected.
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        var placed = h.Blocks().Single().GetComponent<Block>();
        Assert.Equal((new Vec3(2, 1, 2), Rgba.Red), (placed.m_Size, placed.m_Color));
    }

    [Fact]
    public void Cancel_after_changing_size_and_colour_leaves_the_palette_and_the_stored_text()
    {
        using var h = new EditorHost();
        var editor = OpenOn(h, 3);
        // Read after the editor has opened, so the comparison covers the changes and Cancel but
        // not the opening itself.
        string before = h.Settings.GetString(ButtonSelectBlock.KEY);
        h.TapUi(Preset(h, 15));
        PickColour(h, 0.9f, 0.2f);
        h.TapUi(BoxButton(h, "ButtonCancel"));
        h.Step(2);

        Assert.False(h.Scene.BlockEditorPanel.activeSelf);
        Assert.Equal(before, h.Settings.GetString(ButtonSelectBlock.KEY));
        Assert.Equal(new EditBlock(new Vec3(2, 1, 4), Yellow, Block.TYPE_CUBE), h.Scene.Palette.Entries[3].GetComponent<ButtonAddBlock>().GetEditBlock());
        // Closing removes the preset buttons; they are built afresh at the next opening.
        Assert.Empty(editor.m_GroupBlockId.children);
        Assert.Equal(new Vec3(2, 1, 4), h.Manager.m_AddBlockSize); // the entry became current on opening
    }

    /// <summary>
    /// The two sides of the limit: with 99 entries one more fits, with 100 the notice appears and
    /// the editor stays closed.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void The_add_control_opens_the_editor_below_one_hundred_entries_and_shows_the_notice_at_one_hundred(int count, bool opens)
    {
        var list = new EditBlockList();
        for (int i = 0; i < count; i++) list.editBlocks.Add(new EditBlock(Vec3.One, Rgba.Red, 0));
        // The seed puts the list into the settings before the host reads its palette from them.
        using var h = new EditorHost(seed: s => s.SetString(ButtonSelectBlock.KEY, EditBlockListJson.Write(list)));
        h.Step();
        h.TapUi(h.Scene.Palette.gameObject.Find("ButtonAddEntry"));
        h.Step();

        Assert.Equal(opens, h.Scene.BlockEditorPanel.activeSelf);
        Assert.Equal(!opens, h.Scene.Palette.m_RawImageButtonAddMax.activeSelf);
    }

    [Fact]
    public void The_preview_is_drawn_first_then_the_presets_one_per_frame_in_their_own_colour()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.TapUi(h.Scene.Palette.Entries[3].Find("Edit"));
        // Reads the block set up for drawing. Single throws if there is none or if an earlier one
        // was left behind, so each call also checks that the stage was cleared.
        EditBlock Staged()
        {
            var b = h.World.FindWithTag(Brickora.Files.EditBlockManager.STR_BLOCK).Single().GetComponent<Block>();
            return new EditBlock(b.m_Size, b.m_Color, b.m_Type);
        }

        Assert.Equal(new EditBlock(new Vec3(2, 1, 4), Yellow, Block.TYPE_CUBE), Staged());
        Assert.True(h.Scene.BlockEditor.m_RawImagePreview.enabled);
        var presets = h.Scene.BlockEditor.m_SupportEditBlocks;
        for (int i = 0; i < presets.Length; i++)
        {
            // Each step draws exactly one preset and adds its button in the same frame: after the
            // step for i = 0 there is one child, after i = 1 there are two.
            h.Step();
            Assert.Equal(presets[i], Staged());
            Assert.Equal(RawImageEditBlock.PRESET_COLOR, Staged().color);
            var button = Preset(h, i).GetComponent<ButtonBlockId>();
            Assert.NotNull(button.GetTexture());
            Assert.Equal(i + 1, h.Scene.BlockEditor.m_GroupBlockId.childCount);
        }
        Assert.Equal(new Vec3(1, 1, 1), presets[0].size);
        Assert.Equal(Block.TYPE_CYLINDER, presets[0].type);
        Assert.Equal(new Vec3(20, 1, 20), presets[15].size);
    }

    [Fact]
    public void EveryPresetCaptionSaysWhatThePresetIs()
    {
        using var h = new EditorHost();
        var editor = OpenOn(h, 3);
        var captions = Enumerable.Range(0, 16).Select(i => Preset(h, i).GetComponent<ButtonBlockId>().m_Caption.text).ToList();
        // No two captions may be alike, or the user could not tell the presets apart by their
        // text.
        Assert.Equal(16, captions.Distinct().Count());
        // The height is not named: preset 2 measures 2 x 1 x 2 and reads "2 × 2". Only the
        // cylinder adds "round".
        Assert.Equal("1 \u00D7 1 round", captions[0]);
        Assert.Equal("1 \u00D7 1", captions[1]);
        Assert.Equal("2 \u00D7 2", captions[2]);

        h.TapUi(Preset(h, 2));
        // The preview and its caption follow the tap a few frames later.
        h.Step(3);
        Assert.Equal("2 \u00D7 2 brick", editor.m_PreviewCaption.text);
        h.TapUi(Preset(h, 0));
        h.Step(3);
        Assert.Equal("1 \u00D7 1 round brick", editor.m_PreviewCaption.text);
    }
}
