/*
 * Drives the save, open and delete screens of an `EditorHost` through their buttons and handlers,
 * then checks which panels show, what lies in the data folder and which name the manager holds.
 * Tests work on a fresh host, disposed when they end, so neither files nor settings carry over
 * between them. Typed text and newly shown panels are followed by `h.Step()` before the result is
 * read. Refused names and failed writes are expected to leave the save screen open, while a
 * successful save closes it and shows a toast.
 */
using Brickora.Files;
using Brickora.Scene;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Files;

/// <summary>The open and save screens and the OK/Cancel dialog behind their confirmations and notices.</summary>
public class FileScreensTests
{
    private static readonly B Brick = new(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, 0);

    /// <summary>
    /// Goes through the menu as a user would, then steps once so that the screen is up before the
    /// caller reads it. The returned object is the scene's own `FileSave`, so a reference from an
    /// earlier call still reads the screen after it has been shown again.
    /// </summary>
    private static RawImageFileSave ShowSave(EditorHost h)
    {
        h.Scene.Menu.OnClickButtonFileSave();
        h.Step();
        return h.Scene.FileSave;
    }

    /// <summary>
    /// Sets the text directly instead of sending keys. The step after it gives the screen the
    /// chance to check the new text, so callers can assert on the note and the OK button at once.
    /// </summary>
    private static void Type(EditorHost h, string text)
    {
        h.Scene.FileSave.m_InputField.text = text;
        h.Step();
    }

    /// <summary>
    /// Names are judged after trimming: "  tower  " is accepted, saved as `tower.vb` and remembered
    /// as "tower". A dot is refused at the front but allowed inside, so "a.b" becomes `a.b.vb`.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    [InlineData("a.b", true)]
    [InlineData("my house", true)]
    [InlineData("  tower  ", true)]
    [InlineData(LongNames.Max, true)]
    [InlineData(LongNames.OneTooMany, false)]
    [InlineData(LongNames.ThreeHundred, false)]
    public void TheNameIsCheckedWhileTypingAndOnlyAnAcceptableOneIsSaved(string typed, bool acceptable)
    {
        using var h = new EditorHost();
        Place(h, Brick);
        var save = ShowSave(h);
        // The screen opens with a proposed name that is acceptable, so no note may show before
        // something is typed.
        Assert.False(Shown(save.m_InvalidName));

        Type(h, typed);
        Assert.Equal(!acceptable, Shown(save.m_InvalidName));
        // The note says what is wrong while the name is typed.
        if (!acceptable) Assert.Equal(ModelLimits.CheckName(typed.Trim()), save.m_InvalidName.GetComponent<Label>().text);
        // Of the rows, just the 300-character one passes this length test; the 101-character name
        // is covered by the comparison with `CheckName` above.
        if (typed.Length > 200) Assert.Contains("at most 100 characters", save.m_InvalidName.GetComponent<Label>().text);
        Assert.Equal(acceptable, save.m_ButtonOK.interactable);
        // Calls the handler directly, which works even when the button is not interactable. A
        // refused name must therefore be stopped by the handler too, not just by the disabled
        // button.
        save.OnClickButtonOK();
        h.Step();

        var files = Directory.GetFiles(h.DataDir, "*.vb").Select(Path.GetFileName).ToArray();
        Assert.Equal(acceptable ? new[] { typed.Trim() + ".vb" } : Array.Empty<string>(), files);
        Assert.Equal(!acceptable, Shown(h.Scene.FileSavePanel));
        Assert.Equal(acceptable ? typed.Trim() : "", h.Manager.m_FileName);
    }

    [Fact]
    public void TheProposedNameIsTheTimeForANewModelThenTheNameLastSavedOrOpened()
    {
        using var h = new EditorHost();
        // The clock is replaced before the screen is shown because the proposal is already in the
        // input field after showing. 2024-03-15 09:30:05 becomes `block_20240315093005`.
        h.Scene.FileSave.m_Now = () => new DateTime(2024, 3, 15, 9, 30, 5);
        var save = ShowSave(h);
        Assert.Equal("block_20240315093005", save.m_InputField.text);
        Assert.True(save.m_InputField.isFocused);

        Type(h, "house");
        Click(h, save.m_ButtonOK);
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        Assert.True(Shown(h.Scene.ToastPanel));
        Assert.False(Shown(h.Scene.MenuPanel));
        ShowSave(h);
        Assert.Equal("house", save.m_InputField.text);

        // The copy gives a second model file without a save under that name. Opening it makes
        // "garage" the current name, and loading a model from text afterwards must leave that name
        // alone, so the next proposal is still "garage".
        File.Copy(PathOf(h, "house"), PathOf(h, "garage"));
        Assert.True(h.Manager.OpenBlockFile("garage"));
        Assert.True(h.Manager.OpenBlockText(h.Manager.SaveBlockText()));
        save.OnClickButtonCancel();
        Assert.True(Shown(h.Scene.MenuPanel));
        ShowSave(h);
        Assert.Equal("garage", save.m_InputField.text);
    }

    [Fact]
    public void EveryFifthSuccessfulSaveAsksForARatingAndFailedSavesDoNotCount()
    {
        using var h = new EditorHost(seed: s => s.SetString(SceneManager.MARKET_URL_KEY, "https://store.example/brickora"));
        var asked = new List<int>();
        for (int i = 1; i <= 10; i++)
        {
            var save = ShowSave(h);
            Type(h, "m" + i);
            save.OnClickButtonOK();
            // Answering No takes the question away again. If it stayed up, the rounds after 5
            // would be recorded as well and the list would not be just 5 and 10.
            if (Shown(h.Scene.QuestionLikePanel)) { asked.Add(i); h.Scene.QuestionLike.OnClickButtoQuestionLikeNo(); }
        }
        Assert.Equal(new[] { 5, 10 }, asked);

        // A folder standing where the file would go makes the write fail.
        Directory.CreateDirectory(PathOf(h, "blocked"));
        // 14 is one short of a multiple of five. If the failed save were counted, the counter
        // would reach 15 and the question would appear; instead it stays at 14 and the next good
        // save makes it 15.
        h.Settings.SetInt(RawImageFileSave.SAVE_COUNT_KEY, 14);
        var s2 = ShowSave(h);
        Type(h, "blocked");
        s2.OnClickButtonOK();
        Assert.True(Shown(h.Scene.FailedWriteNotice));
        Assert.True(Shown(h.Scene.FileSavePanel));
        Assert.False(Shown(h.Scene.QuestionLikePanel));
        Assert.Equal(14, h.Settings.GetInt(RawImageFileSave.SAVE_COUNT_KEY));
        Assert.StartsWith("XML Save Error :", Assert.Single(h.Log.Errors));

        // The save screen is still open beneath the notice, so the same `s2` can take a new name
        // without going through the menu again.
        h.Scene.FailedWriteNotice.OnClickButtoOK();
        Type(h, "fifteen");
        s2.OnClickButtonOK();
        Assert.True(Shown(h.Scene.QuestionLikePanel));
        Assert.Equal(15, h.Settings.GetInt(RawImageFileSave.SAVE_COUNT_KEY));
    }

    [Fact]
    public void ATappedModelOpensAndClosesTheScreen()
    {
        using var h = new EditorHost();
        Place(h, Brick, Brick with { Pos = new Vec3(3.5f, 0.5f, 0.5f) });
        Assert.True(h.Manager.SaveBlockFile("pair"));
        // Empties the scene after saving, so the two blocks counted at the end must have come from
        // the file.
        h.Manager.BlankBlock();
        h.Step(10);
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step();

        Click(h, Tile(h.Scene.OpenBrowser, "pair").GetComponent<Button>());

        Assert.False(Shown(h.Scene.FileOpenPanel));
        Assert.False(Shown(h.Scene.MenuPanel));
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        Assert.Equal(2, Model(h).Count);
        Assert.Equal("pair", h.Manager.m_FileName);
    }

    [Fact]
    public void CancellingTheDeleteKeepsTheFileAndAFailedDeleteShowsItsNotice()
    {
        using var h = new EditorHost();
        Assert.True(h.Manager.SaveBlockFile("keep"));
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step();
        Click(h, Tile(h.Scene.OpenBrowser, "keep"), "ButtonDelete");
        Assert.True(Shown(h.Scene.FileDeleteDialog));
        Click(h, h.Scene.FileDeleteDialog.gameObject, "Box/ButtonCancel");
        Assert.True(File.Exists(PathOf(h, "keep")));
        Assert.False(Shown(h.Scene.ToastPanel));
        Assert.False(Shown(h.Scene.FileDeleteDialog));

        // A folder of that name cannot be deleted as a model file.
        Directory.CreateDirectory(PathOf(h, "stuck"));
        // The name is set by hand because a folder is not listed as a model and so has no tile
        // whose delete button could be clicked.
        h.Scene.FileOpen.m_DeleteFileName = "stuck";
        h.Scene.FileOpen.OnClickButtonDeleteOK();
        Assert.True(Shown(h.Scene.FailedDeleteNotice));
        Assert.StartsWith("File Delete Error :", Assert.Single(h.Log.Errors));
        // Deleting a file that does not exist counts as success, since the wanted state is already
        // reached.
        Assert.True(h.Scene.FileOpen.deleteFile("already-gone"));
    }

    [Theory]
    [InlineData("delete", "block_20240101120000", "Do you want to delete the 'block_20240101120000' ?")]
    [InlineData("upload", "", "Upload the '' to the Cloud.")]
    [InlineData("upload", "Castle", "Upload the 'Castle' to the Cloud.")]
    public void DialogTexts(string kind, string name, string expected)
    {
        using var h = new EditorHost();
        var d = h.Scene.FileDeleteDialog;
        // The texts are set without showing the dialog. An empty name is still quoted, giving
        // `''`.
        if (kind == "delete") d.SetDeleteFileName(name); else d.SetConfirmUpload(name);
        Assert.Equal(expected, d.m_Information.text);
    }

    [Fact]
    public void DialogRunsOnlyTheCallbacksOfItsCurrentShowing()
    {
        using var h = new EditorHost();
        var d = h.Scene.FileDeleteDialog;
        var calls = new List<string>();
        // A null OK callback is allowed: the click closes the dialog and must not fall through to
        // the cancel callback.
        d.SetCallbackClickButton(null, () => calls.Add("cancel"));
        d.gameObject.SetActive(true);
        h.Step();
        Click(h, d.gameObject, "Box/ButtonOK");
        Assert.Empty(calls);
        Assert.False(Shown(d));

        // Registering again replaces the pair from the first showing. Cancel then adds one
        // "cancel"; had the old callback survived, there would be two.
        d.SetCallbackClickButton(() => calls.Add("ok"), () => calls.Add("cancel"));
        d.gameObject.SetActive(true);
        h.Step();
        Click(h, d.gameObject, "Box/ButtonCancel");
        Assert.Equal(new[] { "cancel" }, calls);

        // Shown again without new callbacks: both buttons just close it.
        d.gameObject.SetActive(true);
        h.Step();
        Click(h, d.gameObject, "Box/ButtonOK");
        d.gameObject.SetActive(true);
        h.Step();
        Click(h, d.gameObject, "Box/ButtonCancel");
        Assert.Equal(new[] { "cancel" }, calls);
        Assert.False(Shown(d));
    }
}

/// <summary>Model names at and beyond the length limit.</summary>
internal static class LongNames
{
    /// <summary>
    /// Ten groups of ten characters make exactly 100, the longest accepted name. These are
    /// constants because attribute arguments such as `InlineData` must be known at compile time.
    /// </summary>
    public const string Max =
        "a123456789b123456789c123456789d123456789e123456789f123456789g123456789h123456789i123456789j123456789";
    public const string OneTooMany = Max + "k";
    public const string ThreeHundred = Max + Max + Max;
}
