/*
 * Checks that an open palette screen, either the block editor or the sort screen, takes the
 * keyboard for itself. Both cases make an unsaved change first, then press a mode key and Escape,
 * and compare the stored list with the text read beforehand.
 */
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Palette;

public class PaletteScreenKeysTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_editor_or_the_sort_screen_is_open_mode_keys_are_quiet_and_escape_cancels_it(bool editor)
    {
        using var h = new EditorHost();
        h.Step(8);
        string before = h.Settings.GetString(ButtonSelectBlock.KEY);
        SceneObject panel;
        if (editor)
        {
            h.TapUi(h.Scene.Palette.Entries[3].Find("Edit"));
            h.Step(20);
            // Changes the draft, so that cancelling has something to discard and the later
            // comparison means something.
            h.TapUi(h.Scene.BlockEditor.m_GroupBlockId.GetChild(15));
            panel = h.Scene.BlockEditorPanel;
        }
        else
        {
            h.TapUi(h.Scene.Palette.gameObject.Find("ButtonSort"));
            h.Step(8);
            h.TapUi(h.Scene.SortScreen.Rows()[0].Find("ButtonDelete"));
            panel = h.Scene.SortPanel;
        }

        h.KeyPress(Key.D2);
        h.Step();
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());
        Assert.True(panel.activeSelf);

        h.KeyPress(Key.Escape);
        h.Step();
        Assert.False(panel.activeSelf);
        Assert.False(h.Scene.MenuPanel.activeSelf); // the key closed the screen only
        Assert.Equal(before, h.Settings.GetString(ButtonSelectBlock.KEY));
        Assert.Equal(5, h.Scene.Palette.Entries.Count);

        // The same key works once the screen is closed, so it was the open screen that held it
        // back.
        h.KeyPress(Key.D2);
        Assert.Equal(SceneManager.MODE_DELETE, h.Manager.GetMode());
    }
}
