/*
 * Exercises the main menu and the screens it leads to by clicking named buttons in a simulated
 * editor, then reading panel visibility, stored settings and what the backend recorded. Tests
 * start from OpenMenu, which returns a host with the menu already showing, and use the helpers of
 * FileKit to click, place blocks and ask whether a panel is shown. The store address in the
 * settings ties several of them together: it decides the share text, the rating entry in the menu
 * and the question after the fifth save.
 */
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Shell;

/// <summary>The main menu, screenshot sharing, the settings screen and the rating prompt.</summary>
public class MenuTests
{
    private static readonly B Brick = new(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, 0);

    /// <summary>
    /// Has to be a web address, since the menu has no rating entry without one.
    /// </summary>
    private const string Store = "https://store.example/brickora";

    /// <summary>
    /// Settings that shape the menu, such as the store address, go in through `seed`, which the
    /// host takes at construction. The caller owns the returned host and disposes it.
    /// </summary>
    private static EditorHost OpenMenu(Action<Settings> seed = null)
    {
        var h = new EditorHost(seed: seed);
        Click(h, h.Scene.MenuButton.GetComponent<Button>());
        Assert.True(Shown(h.Scene.MenuPanel));
        return h;
    }

    /// <summary>
    /// Gives null for an entry that has no screen in this table, such as ButtonMenuCancel; the
    /// caller then checks only that the menu and the file screens are hidden.
    /// </summary>
    private static SceneObject PanelOf(EditorScene s, string entry) => entry switch
    {
        "ButtonMenuFileNew" => s.FileNewDialog.gameObject,
        "ButtonMenuFileOpen" => s.FileOpenPanel,
        "ButtonMenuFileSave" => s.FileSavePanel,
        "ButtonMenuSetting" => s.SettingPanel,
        "ButtonMenuLike" => s.QuestionLikePanel,
        _ => null,
    };

    [Theory]
    [InlineData("ButtonMenuFileNew")]
    [InlineData("ButtonMenuFileOpen")]
    [InlineData("ButtonMenuFileSave")]
    [InlineData("ButtonMenuSetting")]
    [InlineData("ButtonMenuLike")]
    [InlineData("ButtonMenuCancel")]
    public void EachEntryHidesTheMenuAndShowsItsScreen(string entry)
    {
        using var h = OpenMenu(s => s.SetString(SceneManager.MARKET_URL_KEY, Store));
        Click(h, h.Scene.MenuEntries, entry);
        h.Step();
        Assert.False(Shown(h.Scene.MenuPanel));
        var panel = PanelOf(h.Scene, entry);
        if (panel != null) Assert.True(Shown(panel));
        // With a null panel nothing is exempt, so after Cancel none of the file screens may be
        // showing.
        Assert.DoesNotContain(h.Scene.FileModals, f => f.Panel != panel && Shown(f.Panel));
    }

    [Fact]
    public void GalleryOpensTheSignInWhenNobodyIsSignedInAndExitQuits()
    {
        using var h = OpenMenu();
        Click(h, h.Scene.MenuEntries, "ButtonMenuGallery");
        Assert.False(Shown(h.Scene.MenuPanel));
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
        // The scene is still empty, so no question about unsaved work comes between Exit and the
        // quit.
        h.Scene.Menu.OnClickButtonExit();
        Assert.True(h.Backend.QuitRequested);
    }

    [Fact]
    public void NewModelAfterConfirmationEmptiesTheSceneAndCancelKeepsIt()
    {
        using var h = OpenMenu();
        Place(h, Brick);
        h.Manager.m_FileName = "house";
        // Moves the scale away from 10 so that the reset checked at the end can be told from an
        // untouched camera.
        h.CameraAngle.SetScale(4);
        var dialog = h.Scene.FileNewDialog.gameObject;

        Click(h, h.Scene.MenuEntries, "ButtonMenuFileNew");
        Click(h, dialog, "Box/ButtonCancel");
        Assert.True(Shown(h.Scene.MenuPanel));
        Assert.Single(h.Blocks());

        Click(h, h.Scene.MenuEntries, "ButtonMenuFileNew");
        Click(h, dialog, "Box/ButtonOK");
        h.Step();
        Assert.False(Shown(h.Scene.MenuPanel));
        Assert.False(Shown(dialog));
        Assert.Empty(h.Blocks());
        Assert.Equal("", h.Manager.m_FileName);
        Assert.Equal(10f, h.CameraAngle.m_Scale);
        // A single history entry means there is no earlier state to step back to, so the old model
        // cannot return by undo.
        Assert.Single(h.Scene.History.m_BlockHistory);
    }

    [Fact]
    public void ScreenshotIsWrittenUnderItsTimeThenOpenedWithTheShareTextOnTheClipboard()
    {
        using var h = OpenMenu(s => s.SetString(SceneManager.MARKET_URL_KEY, "https://store.example/brickora"));
        // Fixes the clock that names the file. The single-digit parts show the zero padding: 2
        // January 2024, 07:08:09 becomes 20240102070809.
        h.Scene.Menu.m_Now = () => new DateTime(2024, 1, 2, 7, 8, 9);

        Click(h, h.Scene.MenuEntries, "ButtonMenuScreenshot");

        var path = h.DataDir + "/Screenshot/Brickora2_20240102070809.jpg";
        Assert.True(File.Exists(path));
        // Decoding the file proves that it holds a real picture of the expected size, which its
        // mere existence would not.
        var picture = h.Backend.DecodeImage(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.Equal(new[] { path }, h.Backend.Opened);
        Assert.Equal(new[] { "Brickora2\n<https://store.example/brickora>\n" }, h.Backend.Clipboard);
        Assert.True(Shown(h.Scene.MenuPanel));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsReportedAndNotShared()
    {
        using var h = OpenMenu();
        // A plain file that already has the folder's name keeps the folder from being created, so
        // the write fails without any change to permissions.
        File.WriteAllText(Path.Combine(h.DataDir, "Screenshot"), "a file where the folder would be");

        Click(h, h.Scene.MenuEntries, "ButtonMenuScreenshot");

        Assert.StartsWith("Screenshot Error :", Assert.Single(h.Log.Errors));
        Assert.Equal("The screenshot could not be saved.", h.Scene.ToastLabel.text);
        Assert.Empty(h.Backend.Opened);
        Assert.Empty(h.Backend.Clipboard);
    }

    [Fact]
    public void CameraModeIsStoredByOkOnlyAndAppliedFromTheNextFrame()
    {
        using var h = OpenMenu();
        var setting = h.Scene.Setting;
        Click(h, h.Scene.MenuEntries, "ButtonMenuSetting");
        // Value 1, in force while nothing is stored, goes with an orthographic camera, and 0 with
        // a perspective one.
        Assert.Equal(1, setting.m_DropdowCameraMde.value);
        Assert.True(h.Scene.ViewCamera.orthographic);

        setting.m_DropdowCameraMde.value = 0;
        Click(h, h.Scene.SettingPanel, "Box/ButtonCancel");
        Assert.True(Shown(h.Scene.MenuPanel));
        Assert.False(h.Settings.HasKey(RawImageSetting.CAMERA_MODE_KEY));
        Click(h, h.Scene.MenuEntries, "ButtonMenuSetting");
        // Reopening the screen reads the setting again, so the choice dropped by Cancel must not
        // linger in the dropdown.
        Assert.Equal(1, setting.m_DropdowCameraMde.value);
        Assert.True(h.Scene.ViewCamera.orthographic);

        setting.m_DropdowCameraMde.value = 0;
        Click(h, h.Scene.SettingPanel, "Box/ButtonOK");
        // The fallback passed here is 1, so a result of 0 can only come from a stored value.
        Assert.Equal(0, h.Settings.GetInt(RawImageSetting.CAMERA_MODE_KEY, 1));
        h.Scene.Menu.OnClickButtonCancel();
        h.Step();
        Assert.False(h.Scene.ViewCamera.orthographic);
        // Range mode uses the orthographic camera even though the stored setting is now 0.
        h.Manager.SetMode(SceneManager.MODE_RANGE);
        h.Step();
        Assert.True(h.Scene.ViewCamera.orthographic);
    }

    /// <summary>
    /// Only http and https addresses count as somewhere to rate. A missing or empty setting,
    /// another scheme or a bare path must leave the share text without a link, the menu without its
    /// rating entry and the fifth save without a question.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/brickora", true)]
    [InlineData("http://store.example/brickora", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void TheStoreAddressSettingDecidesTheShareTextAndWhetherARatingIsAskedFor(string url, bool offered)
    {
        using var h = OpenMenu(url == null ? null : s => s.SetString(SceneManager.MARKET_URL_KEY, url));
        var s = h.Scene;
        Click(h, s.MenuEntries, "ButtonMenuScreenshot");
        Assert.Equal(offered ? "Brickora2\n<" + url + ">\n" : "Brickora2\n", h.Backend.Clipboard.Last());
        // Forgets the opening of the screenshot, so the later check sees only what the rating path
        // opened.
        h.Backend.Opened.Clear();

        Assert.Equal(offered, s.MenuEntries.Find("ButtonMenuLike") != null);
        if (offered)
        {
            Click(h, s.MenuEntries, "ButtonMenuLike");
            Click(h, s.QuestionLikePanel, "Box/ButtonOK");
            Assert.False(Shown(s.QuestionLikePanel));
            Assert.True(Shown(s.QuestionLike2Panel));
            Click(h, s.QuestionLike2Panel, "Box/ButtonOK");
            Assert.False(Shown(s.QuestionLike2Panel));
        }
        else
        {
            s.Menu.OnClickButtonLike();
            s.QuestionLike.OnClickButtoQuestionLikeOK(); // even reached some other way, OK opens nothing
        }
        // Two questions answered with OK lead to one opening of the address, and a refused address
        // leads to none.
        Assert.Equal(offered ? new[] { url } : Array.Empty<string>(), h.Backend.Opened);

        // The fifth save asks only when there is somewhere to rate.
        h.Settings.SetInt(Brickora.Files.RawImageFileSave.SAVE_COUNT_KEY, 4);
        s.Menu.OnClickButtonFileSave();
        s.FileSave.m_InputField.text = "house";
        h.Step();
        s.FileSave.OnClickButtonOK();
        Assert.Equal(5, h.Settings.GetInt(Brickora.Files.RawImageFileSave.SAVE_COUNT_KEY, 0));
        Assert.Equal(offered, Shown(s.QuestionLikePanel));
        Assert.Empty(h.Log.Errors);
        // The log explains a setting that is present but unusable; one that is missing or empty is
        // normal and stays unmentioned.
        Assert.Equal(!offered && !string.IsNullOrEmpty(url), h.Log.Infos.Any(l => l.Contains("MARKET_URL setting is not a web address")));
    }

    [Fact]
    public void RatingPromptNoAndNotNeededCloseIt()
    {
        using var h = OpenMenu(s => s.SetString(SceneManager.MARKET_URL_KEY, Store));
        var s = h.Scene;
        Click(h, s.MenuEntries, "ButtonMenuLike");
        Click(h, s.QuestionLikePanel, "Box/ButtonCancel");
        Assert.False(Shown(s.QuestionLikePanel) || Shown(s.QuestionLike2Panel));

        // The menu closed when its entry was clicked, so the panel is switched on directly for the
        // second round, which refuses at the second question.
        s.QuestionLikePanel.SetActive(true);
        h.Step();
        Click(h, s.QuestionLikePanel, "Box/ButtonOK");
        Click(h, s.QuestionLike2Panel, "Box/ButtonCancel");
        Assert.False(Shown(s.QuestionLikePanel) || Shown(s.QuestionLike2Panel));
        Assert.Empty(h.Backend.Opened);
    }
}
