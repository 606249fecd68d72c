/*
 * Drives the open and save screens of a headless editor through simulated taps and checks the file
 * list, its paging, its labels and its thumbnails. Most tests fill the data folder with WithFiles,
 * open the screen with ShowOpenScreen and then compare the browser's fields with the tiles shown.
 * Frames matter throughout: a tap needs a laid-out screen, and thumbnails advance as the host
 * steps.
 */
using Brickora.Files;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Files;

/// <summary>The paged list of model files with its thumbnails, as the open screen shows it.</summary>
public class FileBrowserTests
{
    /// <summary>
    /// Writes the same model text under each name straight into the data folder, so tests can use
    /// any count or name without the save screen. Default names are padded to two digits: m00, m01
    /// and so on.
    /// </summary>
    private static EditorHost WithFiles(int count, Func<int, string> name = null)
    {
        var h = new EditorHost();
        h.Step(10); // the palette's own thumbnails use the stage in the first frames
        var text = h.Manager.SaveBlockText();
        for (int i = 0; i < count; i++) File.WriteAllText(PathOf(h, name?.Invoke(i) ?? "m" + i.ToString("00")), text);
        return h;
    }

    /// <summary>
    /// The step lays out the panel, which Click needs to find a button's position. It also advances
    /// the thumbnail pass by one frame, so tests that count frames open the screen themselves.
    /// </summary>
    private static FileBrowser ShowOpenScreen(EditorHost h)
    {
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step();
        return h.Scene.OpenBrowser;
    }

    /// <summary>
    /// With 25 files and two clicks, 20 names are skipped and 5 remain, under "3 / 3" with only the
    /// previous button active. No files still counts as one page.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1 / 1", 0, false, false)]
    [InlineData(10, 0, "1 / 1", 10, false, false)]
    [InlineData(11, 0, "1 / 2", 10, false, true)]
    [InlineData(11, 1, "2 / 2", 1, true, false)]
    [InlineData(25, 1, "2 / 3", 10, true, true)]
    [InlineData(25, 2, "3 / 3", 5, true, false)]
    public void PagesHoldTenFilesAndThePageButtonsFollowThePage(int files, int nextClicks, string label, int shown, bool prev, bool next)
    {
        using var h = WithFiles(files);
        var browser = ShowOpenScreen(h);
        for (int i = 0; i < nextClicks; i++) Click(h, browser.m_ButtonPageNext);
        h.Step();

        Assert.Equal(label, browser.m_Page.text);
        var names = ShownNames(browser);
        Assert.Equal(shown, names.Count);
        // The expected names come from the browser's own list, so this checks the slicing into
        // pages; the order has its own test.
        Assert.Equal(browser.m_FileNames.Skip(nextClicks * 10).Take(10), names);
        Assert.Equal((prev, next), (browser.m_ButtonPagePrev.interactable, browser.m_ButtonPageNext.interactable));
        Assert.Equal(files == 0, Shown(browser.m_Empty));
        Assert.Equal(h.DataDir, browser.m_Path.text);
    }

    [Fact]
    public void OnlyModelFilesAreListedByTheirNameWithoutTheExtension()
    {
        // The name "a.b" shows that only the final .vb is cut off, not everything after the first
        // dot.
        using var h = WithFiles(2, i => i == 0 ? "a.b" : "my house");
        File.WriteAllText(Path.Combine(h.DataDir, "notes.txt"), "not a model");
        Directory.CreateDirectory(Path.Combine(h.DataDir, "Screenshot"));
        // The extension is right but the file lies in a subfolder, so a listing that searched
        // deeper would fail here.
        File.WriteAllText(Path.Combine(h.DataDir, "Screenshot", "inner.vb"), "");

        var browser = ShowOpenScreen(h);

        Assert.Equal(new[] { "a.b", "my house" }, ShownNames(browser).Order());
    }

    [Fact]
    public void ModelsAreListedInNameOrderWithNumbersByValue()
    {
        var names = new[] { "house 10", "tower", "house 2", "House 1", "barn", "house 02", "a.b", "house 9b", "house 9a", "11", "9" };
        using var h = WithFiles(names.Length, i => names[i]);
        var browser = ShowOpenScreen(h);
        // Digits compare as numbers, so 9 precedes 11 and "house 9b" precedes "house 10"; case
        // does not separate "House 1" from its neighbours. "house 2" and "house 02" are equal in
        // value, and the shorter one comes first. Eleven names leave "tower" for the second page.
        var expected = new[] { "9", "11", "a.b", "barn", "House 1", "house 2", "house 02", "house 9a", "house 9b", "house 10", "tower" };
        Assert.Equal(expected, browser.m_FileNames);
        Assert.Equal(expected.Take(10), ShownNames(browser));
        // The same order on every visit, whatever the folder's own order.
        h.Scene.FileOpen.OnClickButtonCancel();
        h.Step();
        Assert.Equal(expected, ShowOpenScreen(h).m_FileNames);
    }

    [Fact]
    public void ALongNameBreaksBetweenWordsAndEndsWithAnEllipsis()
    {
        const string longName = "the big red fire station with a clock tower and a garage for three engines";
        using var h = WithFiles(2, i => i == 0 ? longName : "small house");
        var browser = ShowOpenScreen(h);
        h.Step();
        var label = Tile(browser, longName).Find(FileBrowser.TEXT_CHILD).GetComponent<Label>();
        var lines = label.ShownLines();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("the big", lines[0]);
        Assert.EndsWith(Label.Ellipsis, lines[1]);
        // The ellipsis may be attached to the last word or stand alone, so it is trimmed before
        // each word is looked up in the full name.
        Assert.All(lines, l => Assert.True(l.Split(' ').All(w => longName.Split(' ').Contains(w.TrimEnd('\u2026')) || w == Label.Ellipsis), "broken between words: " + l));
        var shortLabel = Tile(browser, "small house").Find(FileBrowser.TEXT_CHILD).GetComponent<Label>();
        Assert.Equal(new[] { "small house" }, shortLabel.ShownLines());
        Assert.Equal(longName, FileBrowser.NameOf(Tile(browser, longName))); // the whole name still opens the model
    }

    [Fact]
    public void DeletingTheLastFileOfALastPageMovesBackAPage()
    {
        // 21 files make pages of 10, 10 and 1; deleting the single file on page three leaves 20
        // and thus two full pages.
        using var h = WithFiles(21);
        var browser = ShowOpenScreen(h);
        Click(h, browser.m_ButtonPageNext);
        Click(h, browser.m_ButtonPageNext);
        var last = Assert.Single(ShownNames(browser));

        Click(h, Tile(browser, last), "ButtonDelete");
        Assert.Equal("Do you want to delete the '" + last + "' ?", h.Scene.FileDeleteDialog.GetInformation());
        Click(h, h.Scene.FileDeleteDialog.gameObject, "Box/ButtonOK");

        Assert.False(File.Exists(PathOf(h, last)));
        Assert.Equal("2 / 2", browser.m_Page.text);
        Assert.Equal(10, ShownNames(browser).Count);
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);

        // Removes 15 of the 20 files behind the browser's back. Its list stays as it was until
        // UpdatePanel, which must then fall back from page two to the only page left.
        foreach (var name in browser.m_FileNames.Skip(5)) File.Delete(PathOf(h, name));
        browser.UpdatePanel();
        Assert.Equal("1 / 1", browser.m_Page.text);
        Assert.Equal(5, ShownNames(browser).Count);
    }

    [Fact]
    public void ThumbnailsArriveOnePerFrameAndTheStageIsClearedAfterwards()
    {
        using var h = new EditorHost();
        // One known block is placed here, instead of using WithFiles, so that the number of staged
        // objects can be stated exactly.
        FileKit.Place(h, new B(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, 0));
        for (int i = 0; i < 3; i++) Assert.True(h.Manager.SaveBlockFile("m" + i));
        h.Step(10);
        var stage = h.Scene.Thumbnails;
        h.Scene.Menu.OnClickButtonFileOpen();
        var browser = h.Scene.OpenBrowser;
        int Pictures() => browser.FileButtons.Count(b => FileBrowser.ImageOf(b).texture != null);

        // No frame has run since the click, so the pass must begin while the screen opens, not on
        // the next step.
        Assert.True(stage.IsCameraEnabled);
        // The first file is staged: its body and its studs, each an instanced object.
        Assert.Equal(2, h.World.FindWithTag(EditBlockManager.STR_BLOCK).Count);
        for (int frame = 1; frame <= 3; frame++)
        {
            h.Step();
            Assert.Equal(frame, Pictures());
        }
        Assert.False(browser.IsThumbnailPassRunning);
        Assert.False(stage.IsCameraEnabled);
        // The camera goes off with the last picture, but the staged blocks are only expected to be
        // gone one frame later.
        h.Step();
        Assert.Empty(h.World.FindWithTag(EditBlockManager.STR_BLOCK));

        // The reference is taken before closing, because afterwards the tiles hold no texture and
        // its destruction could not be checked.
        var picture = FileBrowser.ImageOf(browser.FileButtons.First()).texture;
        Click(h, h.Scene.FileOpenPanel, "Box/ButtonCancel");
        Assert.True(picture.IsDestroyed);
        Assert.Equal(0, Pictures());
    }

    [Fact]
    public void HidingTheBrowserHalfwayStopsThePassAndLeavesTheStageEmpty()
    {
        // At one picture a frame, six files are far from finished after the single frame of
        // ShowOpenScreen, so the cancel lands in the middle of the pass.
        using var h = WithFiles(6);
        ShowOpenScreen(h);
        h.Scene.FileOpen.OnClickButtonCancel();
        h.Step();
        Assert.False(h.Scene.Thumbnails.IsCameraEnabled);
        Assert.Empty(h.World.FindWithTag(EditBlockManager.STR_BLOCK));
    }

    [Fact]
    public void ATappedModelGoesToTheCallbackAndWithoutOneNothingHappens()
    {
        using var h = WithFiles(1, _ => "tower");
        h.Scene.Menu.OnClickButtonFileSave();
        h.Step();
        var browser = h.Scene.SaveBrowser;
        Click(h, Tile(browser, "tower").GetComponent<Button>());
        Assert.Equal("tower", h.Scene.FileSave.m_InputField.text);

        // A text other than the tile's name is set first; otherwise a tap that still filled the
        // field would go unnoticed.
        h.Scene.FileSave.m_InputField.text = "other";
        browser.SetCallbackClickButtonFile(null);
        Click(h, Tile(browser, "tower").GetComponent<Button>());
        Assert.Equal("other", h.Scene.FileSave.m_InputField.text);
        Assert.Empty(h.Log.Errors);
    }
}
