/*
 * Sends key, text and mouse events to the name field of the save screen and checks its text,
 * selection and caret. SaveField opens the screen and hands back the focused field; the tests then
 * push input through the EditorHost, which applies it when a frame runs. Expected results depend
 * on the caret standing at the end of the text after SaveField has set it.
 */
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Files;

/// <summary>The save screen's name field takes the editing keys and the clipboard of desktop text fields.</summary>
public class TextFieldTests
{
    private const KeyModifiers Ctrl = KeyModifiers.Ctrl, Shift = KeyModifiers.Shift;

    /// <summary>
    /// The text is set after the frame that opens the screen, replacing whatever name was there.
    /// Focus is asserted because the keys sent later would otherwise not reach the field.
    /// </summary>
    private static InputField SaveField(EditorHost h, string text)
    {
        h.Scene.Menu.OnClickButtonFileSave();
        h.Step();
        var f = h.Scene.FileSave.m_InputField;
        f.text = text;
        Assert.True(f.isFocused);
        return f;
    }

    /// <summary>
    /// Typed characters arrive as text events, apart from key presses, and take effect in the frame
    /// run here.
    /// </summary>
    private static void Type(EditorHost h, string text)
    {
        h.Push(InputEventKind.Text, text: text);
        h.Step();
    }

    /// <summary>
    /// Example: from the end, Ctrl+Left goes to the start of "house", Shift+Ctrl+Left selects "old
    /// ", and typing "big " replaces it: "my big house". With a selection, a plain Left goes to its
    /// start without moving further, so X lands before "se".
    /// </summary>
    [Theory]
    // keys pressed (with modifiers), then typed text, on "my old house"; the text and the selection after
    [InlineData("Ctrl+A", "tower", "tower", "")]
    [InlineData("Ctrl+A Delete", "", "", "")]
    [InlineData("Shift+Home", "", "my old house", "my old house")]
    [InlineData("Home Shift+Right Shift+Right", "", "my old house", "my")]
    [InlineData("Home Shift+End", "x", "x", "")]
    [InlineData("Ctrl+Backspace", "", "my old ", "")]
    [InlineData("Ctrl+Backspace Ctrl+Backspace", "", "my ", "")]
    [InlineData("Home Ctrl+Delete", "", "old house", "")]
    [InlineData("Ctrl+Left Shift+Ctrl+Left", "big ", "my big house", "")]
    [InlineData("Shift+Left Shift+Left Left", "X", "my old houXse", "")]
    [InlineData("Shift+Left Shift+Left Backspace", "", "my old hou", "")]
    public void EditingKeysMoveSelectAndDelete(string keys, string typed, string text, string selected)
    {
        using var h = new EditorHost();
        var f = SaveField(h, "my old house");
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last part names the key and those before it the modifiers: "Shift+Ctrl+Left" is
            // Left with both held. Enum.Parse throws on an unknown name, so a misspelt row fails.
            var parts = k.Split('+');
            var mods = KeyModifiers.None;
            foreach (var m in parts[..^1]) mods |= Enum.Parse<KeyModifiers>(m);
            h.KeyPress(Enum.Parse<Key>(parts[^1]), mods);
        }
        if (typed.Length > 0) Type(h, typed);
        Assert.Equal(text, f.text);
        Assert.Equal(selected, f.selectedText);
        Assert.True(f.isFocused);
    }

    [Fact]
    public void CopyCutAndPasteUseTheClipboard()
    {
        using var h = new EditorHost();
        var f = SaveField(h, "red house");
        h.KeyPress(Key.Home);
        // Three steps right from the start with Shift held select "red", which is copied and then
        // cut.
        for (int i = 0; i < 3; i++) h.KeyPress(Key.Right, Shift);
        h.KeyPress(Key.C, Ctrl);
        Assert.Equal("red", h.Backend.GetClipboardText());
        h.KeyPress(Key.X, Ctrl);
        Assert.Equal(" house", f.text);
        h.KeyPress(Key.End);
        h.KeyPress(Key.V, Ctrl);
        Assert.Equal(" housered", f.text);

        // Text copied elsewhere comes in on one line and replaces the selection.
        h.Backend.Clipboard.Add("big\r\nbarn\t2");
        h.KeyPress(Key.A, Ctrl);
        h.KeyPress(Key.V, Ctrl);
        Assert.Equal("big barn 2", f.text);
        Assert.Equal(0, f.selectedText.Length);
        // The app's own Ctrl shortcuts stay quiet while the field has the keyboard: no blocks were selected or copied.
        Assert.Empty(h.Manager.m_SelectBlock);
    }

    [Fact]
    public void KeysAndTextOfOneFrameApplyInTheOrderTheyCame()
    {
        using var h = new EditorHost();
        var f = SaveField(h, "barn");
        // Queues a press and a release without running a frame. The function hides the enum of the
        // same name in this method, hence Platform.Key below.
        void Key(Key k, KeyModifiers m = KeyModifiers.None) { h.Push(InputEventKind.KeyDown, key: k, mods: m); h.Push(InputEventKind.KeyUp, key: k, mods: m); }
        // Fast typing: all of it arrives between two frames.
        Key(Platform.Key.A, Ctrl);
        Key(Platform.Key.C, Ctrl);
        Key(Platform.Key.End);
        h.Push(InputEventKind.Text, text: " and ");
        Key(Platform.Key.V, Ctrl);
        h.Step();
        // Were the text applied after all the keys, the result would be "barnbarn and " instead.
        Assert.Equal("barn and barn", f.text);
    }

    [Fact]
    public void TheMousePlacesTheCaretSelectsByDraggingAndLongTextScrolls()
    {
        using var h = new EditorHost();
        var f = SaveField(h, new string('w', 120));
        h.Step();
        var area = f.textArea.screenRect;
        var text = f.textComponent.rectTransform;
        // Compares the left edge of the text with that of its visible area; more than 10 units
        // further left means it has scrolled.
        Assert.True(text.screenRect.x < area.x - 10, "the end of a long name is in view, its start scrolled away");

        f.text = "barn";
        h.Step();
        // One unit inside the left edge, so a press there puts the caret before the first letter.
        var mid = new Vec2(area.x + 1, area.center.Y);
        h.Tap(mid);
        Assert.Equal(0, f.caretPosition);
        h.Drag(mid, new Vec2(area.xMax - 2, area.center.Y));
        Assert.Equal("barn", f.selectedText);
        // Clears the dragged selection, so that the word found selected afterwards comes from the
        // double press.
        h.Tap(mid);
        h.Tap(mid); // a double press selects the word
        Assert.Equal("barn", f.selectedText);
    }

    [Fact]
    public void InARightToLeftNameTheCaretAndTheArrowsGoTheWayTheTextRuns()
    {
        using var h = new EditorHost();
        var f = SaveField(h, "\u0628\u064A\u062A \u0643\u0628\u064A\u0631"); // "big house" in Arabic
        h.Step();
        var area = f.textArea.screenRect;
        float CaretX() => f.caret.rectTransform.screenRect.x;
        Assert.True(CaretX() - area.x < 4, "after the last letter the caret stands at the left end");
        h.KeyPress(Key.Home);
        h.Step();
        float start = CaretX();
        Assert.True(start > area.x + 20, "before the first letter the caret stands at the right end");
        // Left raises the caret index from 0 to 1 here, while in left-to-right text it would lower
        // it.
        h.KeyPress(Key.Left); // on screen to the left: on through the text
        h.Step();
        Assert.Equal(1, f.caretPosition);
        Assert.True(CaretX() < start);
        h.KeyPress(Key.Right);
        Assert.Equal(0, f.caretPosition);
    }
}
