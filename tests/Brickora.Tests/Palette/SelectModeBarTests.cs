/*
 * Drives the bar that appears with a selection, and the colour editor opened from it, by pressing
 * their buttons in a full editor. SelectBlocks places and selects the blocks, OpenColourEditor
 * opens the editor on that selection, and the tests then compare block colours and the history
 * index. The index is read after the placing has been recorded, so a difference counts only what
 * the colour editor added. Selection order matters, because the first selected block supplies the
 * colour the editor starts with.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Palette;

/// <summary>The select-mode bar and the selection's colour editor, driven through their buttons.</summary>
public class SelectModeBarTests
{
    private static SceneObject Bar(EditorHost h) => h.Scene.SelectModeBar.gameObject;
    private static SceneObject Editor(EditorHost h) => h.Scene.ColorEditor.m_RawImageEditBlockColor;
    private static Button BarButton(EditorHost h, string name) => Bar(h).Find("Buttons/" + name).GetComponent<Button>();
    private static Rgba ColourOf(SceneObject block) => block.GetComponent<Block>().m_Color;

    /// <summary>Places the blocks, selects them in point mode, in order, and lets the bar show.</summary>
    private static List<SceneObject> SelectBlocks(EditorHost h, params (Vec3 pos, Vec3 size, Rgba color, int shape)[] blocks)
    {
        // ToList runs CreateBlock once per block here; a lazy query would create the blocks again
        // on each enumeration.
        var placed = blocks.Select(b => h.Manager.CreateBlock(b.pos, b.size, b.color, b.shape)).ToList();
        h.Manager.updateDraw();
        // Records the placing as a step of its own, so that it cannot be mixed up with a later
        // colour change.
        h.Scene.History.addHistory();
        h.KeyPress(Key.D3);
        // Aims at the middle of the top face: position plus half the height. A block of height 1
        // at y 0.5 is tapped at y 1.
        foreach (var b in placed) h.TapWorld(b.transform.position + new Vec3(0, b.GetComponent<Block>().m_Size.Y / 2, 0));
        h.Step();
        return placed;
    }

    private static void OpenColourEditor(EditorHost h)
    {
        Click(h, BarButton(h, "ButtonSelectColour"));
        h.Step(2);
        Assert.True(Shown(Editor(h)));
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 1f)]        // pure yellow: through hue, saturation and value it came back as (1, 0.99999976, 0)
    [InlineData(0.3f, 0.6f, 0.9f, 1f)]
    [InlineData(0.2f, 0.7f, 0.1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    public void OkWithoutAChangeKeepsTheExactColourAndRecordsNothing(float r, float g, float b, float a)
    {
        using var h = new EditorHost();
        var colour = new Rgba(r, g, b, a);
        var block = SelectBlocks(h, (new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, colour, Block.TYPE_CUBE))[0];
        int index = h.Scene.History.m_BlockHistoryIndex;
        OpenColourEditor(h);
        Click(h, Editor(h), "Box/ButtonOK");
        Assert.False(Shown(Editor(h)));
        // The comparison has no tolerance, so even a last-digit change from converting the colour
        // and back would fail.
        Assert.Equal(colour, ColourOf(block));
        // A selected block has a copy, tmp, beside the real one, and both must keep the colour.
        Assert.Equal(colour, ColourOf(h.Manager.m_SelectBlock[0].tmp));
        h.KeyPress(Key.Escape); // let the selection go: still nothing to record
        h.Step();
        Assert.Equal(index, h.Scene.History.m_BlockHistoryIndex);
        Assert.Equal(colour, ColourOf(block));
    }

    [Fact]
    public void TheEditorOpensOnTheFirstSelectedBlockAndOkRecoloursTheWholeSelectionInOneStep()
    {
        using var h = new EditorHost();
        var yellow = new Rgba(1, 1, 0, 1);
        var blocks = SelectBlocks(h,
            (new Vec3(1, 0.5f, 0.5f), new Vec3(2, 1, 1), yellow, Block.TYPE_CYLINDER),
            (new Vec3(3.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE),
            (new Vec3(5.5f, 0.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 1), Block.TYPE_CUBE));
        var editor = h.Scene.ColorEditor;
        int index = h.Scene.History.m_BlockHistoryIndex;

        OpenColourEditor(h);
        // Size, colour and shape all come from the first block tapped, the yellow cylinder, and
        // not from the two cubes after it.
        Assert.Equal((new Vec3(2, 1, 1), yellow, Block.TYPE_CYLINDER), (editor.m_EditBlock.size, editor.m_EditBlock.color, editor.m_EditBlock.type));
        Assert.True(h.Scene.Thumbnails.IsCameraEnabled);
        Assert.True(editor.m_RawImagePreview.enabled && editor.m_RawImagePreview.texture != null); // the preview of the first block
        Click(h, Editor(h), "Box/ButtonOK"); // unchanged: every block takes the first one's colour, exactly
        Assert.All(blocks, o => Assert.Equal(yellow, ColourOf(o)));
        // Two of the three blocks changed colour, yet the index rises by one: a step covers the
        // whole selection, not a single block.
        Assert.Equal(index + 1, h.Scene.History.m_BlockHistoryIndex);
        Assert.False(h.Scene.Thumbnails.IsCameraEnabled);
        // Closing the editor lets go of the preview texture and turns the thumbnail camera off, so
        // both have to be set up again at the next opening.
        Assert.Null(editor.m_RawImagePreview.texture);

        // A colour chosen on the picker's square: all three take it, one more step.
        OpenColourEditor(h);
        var picker = editor.m_ColorPicker.GetComponent<ColorPicker>();
        // Pure yellow has full saturation and value, which puts it at the edge of the square, so
        // the centre is sure to give another colour.
        h.Tap(picker.svArea.rectTransform.screenRect.center);
        var chosen = picker.color;
        Assert.NotEqual(yellow, chosen);
        // The tap reaches the editor's draft at once; OK then carries the draft to the blocks.
        Assert.Equal(chosen, editor.m_EditBlock.color);
        Click(h, Editor(h), "Box/ButtonOK");
        Assert.All(blocks, o => Assert.Equal(chosen, ColourOf(o)));
        Assert.Equal(index + 2, h.Scene.History.m_BlockHistoryIndex);

        // Cancel discards what was chosen.
        OpenColourEditor(h);
        // The offset of 40 picks a point away from the last choice, so a colour that slipped
        // through Cancel would show up below.
        h.Tap(picker.svArea.rectTransform.screenRect.center + new Vec2(40, 40));
        Click(h, Editor(h), "Box/ButtonCancel");
        Assert.All(blocks, o => Assert.Equal(chosen, ColourOf(o)));
        Assert.Equal(index + 2, h.Scene.History.m_BlockHistoryIndex);
    }

    [Fact]
    public void TheCurrentSelectModeShowsDisabledAndTheBarShowsOnlyWithASelection()
    {
        using var h = new EditorHost();
        Assert.False(Shown(Bar(h)));
        var blocks = SelectBlocks(h, (new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        Assert.True(Shown(Bar(h)));
        string[] names = { "ButtonSelectDelete", "ButtonSelectMove", "ButtonSelectRotate", "ButtonSelectDuplicate" };
        // Looks the buttons up afresh on each call and joins the names of the disabled ones; an
        // empty string means that no select mode is active.
        string Disabled() => string.Join(",", names.Where(n => !BarButton(h, n).interactable));
        Assert.Equal("", Disabled());

        Click(h, BarButton(h, "ButtonSelectMove"));
        Assert.Equal("ButtonSelectMove", Disabled());
        Click(h, BarButton(h, "ButtonSelectRotate"));
        Assert.Equal("ButtonSelectRotate", Disabled());
        Click(h, BarButton(h, "ButtonSelectDuplicate")); // duplicate ends in move mode
        Assert.Equal(SceneManager.SELECT_MOVE, h.Manager.GetSelectMode());
        Assert.Equal("ButtonSelectMove", Disabled());
        // The placed block and its duplicate.
        Assert.Equal(2, h.Blocks().Count);

        // Hidden and shown again (another mode and back): the mode starts afresh and so do the buttons.
        h.KeyPress(Key.D1);
        Assert.False(Shown(Bar(h)));
        h.KeyPress(Key.D3);
        // Leaving the mode dropped the selection, so the block has to be tapped again to bring the
        // bar back.
        h.TapWorld(blocks[0].transform.position + new Vec3(0, 0.5f, 0));
        h.Step();
        Assert.True(Shown(Bar(h)));
        Assert.Equal("", Disabled());

        Click(h, BarButton(h, "ButtonSelectDelete")); // acts at once; the empty selection hides the bar
        h.Step();
        Assert.Equal(SceneManager.SELECT_NONE, h.Manager.GetSelectMode());
        Assert.False(Shown(Bar(h)));
        // Called directly, since the hidden bar offers no button to press.
        h.Scene.SelectModeBar.OnClickButtonSelectModeColor(); // with nothing selected the colour button does nothing
        h.Step();
        Assert.False(Shown(Editor(h)));
    }
}
