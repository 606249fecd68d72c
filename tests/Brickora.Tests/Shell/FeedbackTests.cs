/*
 * Checks the toasts and the window title by which the editor reports results. WithMenu prepares a
 * host with the menu open, a fixed clock for file names and a chosen outcome for opening things
 * outside the editor. The other tests start from a plain host and act through the manager, taps
 * and keys, then read the label, the panel or the title from the backend.
 */
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Shell;

/// <summary>What the editor says after actions whose result does not show on its own.</summary>
public class FeedbackTests
{
    /// <summary>
    /// A null openFailure lets the backend open what it is given; other text is the reason it
    /// reports for failing. The market address is seeded before the host starts.
    /// </summary>
    private static EditorHost WithMenu(string market = "https://store.example/brickora", string openFailure = null)
    {
        var h = new EditorHost(seed: s => s.SetString(SceneManager.MARKET_URL_KEY, market));
        h.Backend.OpenFailure = openFailure;
        Click(h, h.Scene.MenuButton.GetComponent<Button>());
        // Fixes the time used in the screenshot's name: 2 January 2024, 07:08:09 becomes
        // 20240102070809.
        h.Scene.Menu.m_Now = () => new DateTime(2024, 1, 2, 7, 8, 9);
        return h;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("no program to open it was found (xdg-open is not installed)")]
    public void SharingAScreenshotSaysWhereThePictureWentAndWhetherItOpened(string failure)
    {
        using var h = WithMenu(openFailure: failure);
        Click(h, h.Scene.MenuEntries, "ButtonMenuScreenshot");
        var path = h.DataDir + "/Screenshot/Brickora2_20240102070809.jpg";
        Assert.True(File.Exists(path));
        Assert.True(Shown(h.Scene.ToastPanel));
        var toast = h.Scene.ToastLabel.text;
        Assert.Contains(path, toast);
        // The picture is saved in both cases. If it cannot be opened, the toast must give the
        // reason as well, and the failure must also be logged as a single error.
        if (failure == null) Assert.Equal(RawImageMenu.ScreenshotSavedText(path), toast);
        else
        {
            Assert.Equal(RawImageMenu.ScreenshotNotOpenedText(path, failure), toast);
            Assert.StartsWith("Intent Error :", Assert.Single(h.Log.Errors));
        }
        // A long message widens the toast, within the window.
        Assert.InRange(h.Scene.ToastPanel.rectTransform.screenRect.width, 361, 1280);
    }

    /// <summary>
    /// The address is put on the clipboard so that the user can still paste it into a browser when
    /// opening it fails.
    /// </summary>
    [Fact]
    public void AStoreAddressThatCannotBeOpenedIsSaidAndLeftOnTheClipboard()
    {
        const string reason = "no program to open it was found (xdg-open is not installed)";
        using var h = WithMenu(openFailure: reason);
        var s = h.Scene;
        Click(h, s.MenuEntries, "ButtonMenuLike");
        Click(h, s.QuestionLikePanel, "Box/ButtonOK");
        Click(h, s.QuestionLike2Panel, "Box/ButtonOK");
        Assert.Equal(RawImageQuestionLike.StoreNotOpenedText("https://store.example/brickora", reason), s.ToastLabel.text);
        Assert.True(Shown(s.ToastPanel));
        Assert.Equal("https://store.example/brickora", h.Backend.GetClipboardText());
    }

    [Fact]
    public void ALaterToastReplacesTheTextAtOnceAndGoesWhenTheEarlierOnesTimeIsUp()
    {
        using var h = new EditorHost();
        h.Manager.ShowToast("first");
        h.Step();
        Assert.Equal("first", h.Scene.ToastLabel.text);
        h.Wait(1f, 0.05f);
        h.Manager.ShowToast("second");
        h.Step();
        Assert.Equal("second", h.Scene.ToastLabel.text);
        Assert.True(Shown(h.Scene.ToastPanel));
        h.Wait(0.85f, 0.05f); // 1.9 s after the first
        Assert.True(Shown(h.Scene.ToastPanel));
        h.Wait(0.2f, 0.05f);  // the first one's two seconds are over: the second text had one second
        Assert.False(Shown(h.Scene.ToastPanel));
        // Goes past the point, about 3 s after the first toast, where a two-second time of the
        // second one's own would end: the toast must not come back.
        h.Wait(1.2f, 0.05f);
        Assert.False(Shown(h.Scene.ToastPanel));
    }

    [Theory]
    [InlineData(1, "1 block duplicated: move it with the arrows")]
    [InlineData(3, "3 blocks duplicated: move them with the arrows")]
    public void ADuplicateSaysHowManyBlocksItCopied(int count, string text)
    {
        using var h = new EditorHost();
        // The blocks go to x = 0.5, 2.5 and 4.5, with a free cell between them, so each tap meets
        // the ground and not a block placed before.
        for (int i = 0; i < count; i++) h.TapWorld(new Vec3(i * 2 + 0.5f, 0, 0.5f));
        h.KeyPress(Key.D3);
        h.KeyPress(Key.A, KeyModifiers.Ctrl);
        h.KeyPress(Key.D, KeyModifiers.Ctrl);
        // The copies are added to the originals: 1 block becomes 2, and 3 become 6.
        Assert.Equal(2 * count, h.Blocks().Count);
        Assert.Equal(text, h.Scene.ToastLabel.text);
        Assert.True(Shown(h.Scene.ToastPanel));
    }

    /// <summary>
    /// The mark is the character between the two names: an en dash when nothing is unsaved, a
    /// bullet after a change. Saving sets the new name and brings the dash back; the next block
    /// brings the bullet.
    /// </summary>
    [Fact]
    public void TheWindowTitleShowsTheModelsNameAndAnUnsavedMark()
    {
        using var h = new EditorHost();
        h.Step();
        Assert.Equal("Untitled \u2013 Brickora", h.Backend.WindowTitle);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Step();
        Assert.Equal("Untitled \u2022 Brickora", h.Backend.WindowTitle);
        Assert.True(h.Manager.SaveBlockFile("house"));
        h.Step();
        Assert.Equal("house \u2013 Brickora", h.Backend.WindowTitle);
        h.TapWorld(new Vec3(2.5f, 0, 0.5f));
        h.Step();
        Assert.Equal("house \u2022 Brickora", h.Backend.WindowTitle);
    }
}
