/*
 * Simulates keys and taps on an editor and checks what they close, store or leave alone. Each test
 * builds its own EditorHost, brings a screen up, sends the key and then reads the scene, the
 * settings or the data folder. Enter has to do the work of a screen's OK button, while Escape has
 * to close one layer at a time and return to the menu only when the screen was opened from there.
 * The last class checks that the screen panels are registered, on which this key handling depends.
 */
using Brickora.Blocks;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Shell;

/// <summary>Enter confirms every screen with an OK, Escape cancels it, and Cancel goes back where the screen came from.</summary>
public class ScreenKeysTests
{
    [Fact]
    public void EveryScreenWithAnOkButtonIsConfirmedByEnter()
    {
        using var h = new EditorHost();
        foreach (var screen in h.Scene.Screens.All)
        {
            // The check runs one way: a screen without Box/ButtonOK passes whether or not it has a
            // Confirm action.
            bool hasOk = screen.Panel.Find("Box/ButtonOK") != null;
            Assert.True(!hasOk || screen.Confirm != null, $"Enter does nothing on \"{screen.Name}\", which has an OK button");
        }
    }

    [Fact]
    public void EnterConfirmsTheBlockTypeEditor()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.TapUi(h.Scene.Palette.Entries[3].Find("Edit")); // the 2 x 1 x 4 cube
        h.Step(20);
        h.TapUi(h.Scene.BlockEditor.m_GroupBlockId.GetChild(0)); // 1 x 1 round
        h.KeyPress(Key.Enter);
        h.Step(3);
        Assert.False(h.Scene.BlockEditorPanel.activeSelf);
        // Read back from the settings, because a closed panel alone would also fit a cancel. Size
        // and type both differ from the 2 x 1 x 4 cube, so an entry left as it was fails.
        var stored = ButtonSelectBlock.ReadStored(h.Settings).editBlocks[3];
        Assert.Equal((Vec3.One, Block.TYPE_CYLINDER), (stored.size, stored.type));
    }

    [Fact]
    public void EnterConfirmsTheSortScreen()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.TapUi(h.Scene.Palette.gameObject.Find("ButtonSort"));
        h.Step(8);
        // Deleting a row gives Enter something to store; the 4 entries expected below are the
        // palette less this row.
        h.TapUi(h.Scene.SortScreen.Rows()[0].Find("ButtonDelete"));
        h.KeyPress(Key.Enter);
        h.Step(3);
        Assert.False(h.Scene.SortPanel.activeSelf);
        Assert.Equal(4, ButtonSelectBlock.ReadStored(h.Settings).editBlocks.Count);
    }

    [Fact]
    public void EscapeClosesAnOpenDropDownListBeforeItsScreen()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.Scene.MenuButton.OnClickButtonMenu();
        h.Step();
        h.Scene.Menu.OnClickButtonSetting();
        h.Step(3);
        // Single throws unless exactly one drop-down is found, so a second one on this screen
        // means choosing the list here.
        var list = h.Scene.SettingPanel.GetComponentsInChildren<Dropdown>().Single();
        h.TapUi(list.gameObject);
        Assert.True(list.isExpanded);
        // The first Escape may only fold the list; the screen has to survive it and close on the
        // second.
        h.KeyPress(Key.Escape);
        Assert.False(list.isExpanded);
        Assert.True(Shown(h.Scene.SettingPanel));
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.SettingPanel));
    }

    /// <summary>
    /// Both keys close the editor, so only the block's colour tells confirming from cancelling.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void TheSelectionsColourEditorTakesEnterAndEscape(Key key, bool recoloured)
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.KeyPress(Key.D3);
        h.KeyPress(Key.A, KeyModifiers.Ctrl);
        h.TapUi(h.Scene.SelectModeBar.gameObject.Find("Buttons/ButtonSelectColour"));
        h.Step(2);
        var picker = h.Scene.ColorEditor.m_ColorPicker.GetComponent<ColorPicker>();
        var green = new Rgba(0, 1, 0, 1);
        picker.color = green;
        h.KeyPress(key);
        h.Step(2);
        Assert.False(h.Scene.ColorEditor.m_RawImageEditBlockColor.activeSelf);
        var colour = h.Blocks()[0].GetComponent<Block>().m_Color;
        // A squared distance under 1e-4 means the colours lie within 0.01 of each other, which
        // tolerates rounding on the way through the picker. The Escape case relies on the block
        // not being green to begin with.
        Assert.Equal(recoloured, Rgba.SqrDistance(colour, green) < 1e-4f);
        Assert.Single(h.Blocks()); // neither key edits anything else
    }

    [Fact]
    public void CancelReturnsWhereTheScreenWasOpenedFrom()
    {
        using var h = new EditorHost();
        // From the editor by the shortcut: back to the editor, by Escape or by Cancel.
        h.KeyPress(Key.O, KeyModifiers.Ctrl);
        Assert.True(Shown(h.Scene.FileOpenPanel));
        h.KeyPress(Key.Escape);
        // The menu is checked as well, since a cancel that went to the menu regardless of the
        // origin would also close this panel.
        Assert.False(Shown(h.Scene.FileOpenPanel) || Shown(h.Scene.MenuPanel));
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        Click(h, h.Scene.FileSavePanel, "Box/ButtonCancel");
        Assert.False(Shown(h.Scene.FileSavePanel) || Shown(h.Scene.MenuPanel));

        // From the menu: back to the menu.
        Click(h, h.Scene.MenuButton.GetComponent<Button>());
        Click(h, h.Scene.MenuEntries, "ButtonMenuFileOpen");
        h.KeyPress(Key.Escape);
        Assert.True(Shown(h.Scene.MenuPanel));
        h.KeyPress(Key.S, KeyModifiers.Ctrl); // the menu's own shortcut
        Assert.True(Shown(h.Scene.FileSavePanel));
        h.KeyPress(Key.Escape);
        Assert.True(Shown(h.Scene.MenuPanel));
        // The menu is now the open screen itself, so this Escape closes it and leaves the editor.
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.MenuPanel));
    }

    [Fact]
    public void EscapeInTheNameFieldCancelsTheSaveScreenAtOnce()
    {
        using var h = new EditorHost();
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        h.Step();
        // Without the focus the Escape below would not pass through the field, and the test would
        // prove nothing about it.
        Assert.True(h.Scene.FileSave.m_InputField.isFocused);
        h.Push(InputEventKind.Text, text: "half typed");
        h.KeyPress(Key.Escape);
        Assert.False(Shown(h.Scene.FileSavePanel));
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.vb"));
        // Enter in the field saves once (the field submits; the screen does not save a second time).
        h.KeyPress(Key.S, KeyModifiers.Ctrl);
        h.Step();
        h.Scene.FileSave.m_InputField.text = "kept";
        h.KeyPress(Key.Enter);
        Assert.Equal(new[] { "kept.vb" }, Directory.GetFiles(h.DataDir, "*.vb").Select(Path.GetFileName));
        // Saving twice under one name still leaves one file, so only the counter can show a second
        // save.
        Assert.Equal(1, h.Settings.GetInt("SaveCount", 0));
    }
}

public class ScreenListTests
{
    /// <summary>Every dimming screen panel the set-up builds is in the list, so it takes the keyboard while open.</summary>
    [Fact]
    public void EveryScreenPanelIsListed()
    {
        using var h = new EditorHost();
        // Panels are recognised by their shade colour and not by name, so a newly built screen is
        // covered without a change here. Inactive ones are included because a closed screen is
        // inactive.
        var shades = h.Scene.Canvas.gameObject.GetComponentsInChildren<Panel>(includeInactive: true)
            .Where(p => p.color == ScreenBuilder.ShadeColor).Select(p => p.gameObject).ToList();
        // Guards the check below, which would pass on an empty list if no panel had the shade
        // colour any more.
        Assert.NotEmpty(shades);
        var unlisted = shades.Where(o => !h.Scene.Screens.Contains(o)).Select(o => o.name).ToList();
        Assert.Empty(unlisted);
    }
}
