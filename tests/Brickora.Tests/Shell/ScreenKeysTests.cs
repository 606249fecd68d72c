using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Shell;

/// <summary>Every open screen takes the keyboard; Escape closes the topmost one, else lets the selection go, and never edits the model.</summary>
public class ScreenKeysTests
{
    private static readonly Vec3 Spot = new(0.5f, 0, 0.5f);

    /// <summary>One block placed, then selected in point select mode; the history holds the placement.</summary>
    private static EditorHost OneBlockSelected()
    {
        var h = new EditorHost();
        h.Step(8);
        h.TapWorld(Spot);
        h.Step(3);
        h.KeyPress(Key.D3);
        h.TapWorld(new Vec3(0.5f, 0.5f, 0.5f));
        h.Step(2);
        Assert.Single(h.Manager.m_SelectBlock);
        return h;
    }

    private static void AssertModelUntouched(EditorHost h, int historyIndex)
    {
        h.Step(5);
        Assert.Single(h.Blocks());
        Assert.Equal(historyIndex, h.Scene.History.m_BlockHistoryIndex);
        Assert.True(h.Scene.History.CanUndo);
        Assert.False(h.Scene.History.CanRedo);
    }

    [Theory]
    [InlineData(Key.D1, KeyModifiers.None)]
    [InlineData(Key.D4, KeyModifiers.None)]
    [InlineData(Key.Delete, KeyModifiers.None)]
    [InlineData(Key.Z, KeyModifiers.Ctrl)]
    [InlineData(Key.D, KeyModifiers.Ctrl)]
    [InlineData(Key.R, KeyModifiers.None)]
    [InlineData(Key.S, KeyModifiers.Ctrl)]
    public void TheColourEditorTakesTheKeyboardAndOneEscapeClosesItLeavingTheBlock(Key key, KeyModifiers mods)
    {
        using var h = OneBlockSelected();
        int index = h.Scene.History.m_BlockHistoryIndex;
        h.TapUi(h.Scene.SelectModeBar.gameObject.Find("Buttons/ButtonSelectColour"));
        var editor = h.Scene.ColorEditor.gameObject;
        Assert.True(editor.activeInHierarchy);

        h.KeyPress(key, mods);
        Assert.True(editor.activeInHierarchy);
        Assert.Equal(SceneManager.MODE_POINT, h.Manager.GetMode());
        Assert.False(h.Scene.FileSavePanel.activeSelf);

        h.KeyPress(Key.Escape);
        Assert.False(editor.activeInHierarchy);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        Assert.Single(h.Manager.m_SelectBlock);
        AssertModelUntouched(h, index);
        h.KeyPress(Key.Escape);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        AssertModelUntouched(h, index);
    }

    [Fact]
    public void EscapeLetsTheSelectionGoAndThenDoesNothing()
    {
        using var h = OneBlockSelected();
        int index = h.Scene.History.m_BlockHistoryIndex;
        h.KeyPress(Key.Escape);
        Assert.Empty(h.Manager.m_SelectBlock);
        AssertModelUntouched(h, index);
        for (int i = 0; i < 3; i++) h.KeyPress(Key.Escape);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        AssertModelUntouched(h, index);
    }

    [Fact]
    public void EscapeClosesOnlyTheTopmostScreen()
    {
        using var h = new EditorHost();
        h.Step(2);
        h.Scene.MenuButton.OnClickButtonMenu();
        h.Scene.Menu.OnClickButtonFileNew();
        h.Step();
        h.Scene.MenuPanel.SetActive(true); // the menu behind the dialog
        h.KeyPress(Key.Escape);
        Assert.False(h.Scene.FileNewDialog.gameObject.activeSelf);
        Assert.True(h.Scene.MenuPanel.activeSelf);
        h.KeyPress(Key.Escape);
        Assert.False(h.Scene.MenuPanel.activeSelf);
    }

    [Fact]
    public void EveryScreenIsListedOnceAndHiddenAtStart()
    {
        using var h = new EditorHost();
        var panels = h.Scene.Screens.All.Select(s => s.Panel).ToList();
        Assert.Equal(panels.Count, panels.Distinct().Count());
        Assert.All(panels, p => Assert.False(p.activeSelf));
        Assert.Contains(h.Scene.ColorEditor.gameObject, panels);
        Assert.Contains(h.Scene.MenuPanel, panels);
        Assert.Contains(h.Scene.BlockEditorPanel, panels);
    }
}
