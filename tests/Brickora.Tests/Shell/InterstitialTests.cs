/*
 * Checks when the advertisement panel appears, by moving a fake clock past the 300-second interval
 * that the manager's stopwatch measures. The theory calls ActiveAd directly and watches both the
 * panel and the stopwatch, while the fact reaches the panel through OK in the block type editor
 * and waits for it to close.
 */
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Shell;

public class InterstitialTests
{
    [Theory]
    [InlineData(299, false, false)]
    [InlineData(301, false, true)]
    [InlineData(301, true, false)] // debug: nothing is shown, but the interval starts again
    public void ActiveAd_shows_the_interstitial_only_after_more_than_300_seconds(double seconds, bool debug, bool shown)
    {
        using var h = new EditorHost();
        var spot = h.Manager.m_AdController;
        Assert.False(spot.activeSelf);
        h.Manager.m_DebugMode = debug;
        // Advances only by what is still missing, so the stopwatch reads `seconds` whatever
        // start-up has already used.
        h.Clock.Advance(seconds - h.Manager.m_AdStopWatch.ElapsedSeconds); // seconds since the controller was shown

        h.Manager.ActiveAd();
        Assert.Equal(shown, spot.activeSelf);
        Assert.Equal(shown, h.Scene.Interstitial.m_Dummy.activeInHierarchy);
        bool restarted = seconds > 300;
        Assert.Equal(restarted ? 0 : seconds, h.Manager.m_AdStopWatch.ElapsedSeconds, 3);

        // Within the new interval (or still within the first) a second call changes nothing.
        h.Clock.Advance(1);
        h.Manager.ActiveAd();
        Assert.Equal(shown, spot.activeSelf);
        // For the 299 case the extra second makes 300, which must still show nothing: the limit
        // itself is excluded.
        Assert.Equal(restarted ? 1 : seconds + 1, h.Manager.m_AdStopWatch.ElapsedSeconds, 3);
    }

    [Fact]
    public void Ok_in_the_block_type_editor_asks_for_it_and_the_stand_in_closes_itself()
    {
        using var h = new EditorHost();
        h.Step(8);
        h.Clock.Advance(301);
        h.TapUi(h.Scene.Palette.Entries[0].Find("Edit"));
        h.Step(3);
        h.TapUi(h.Scene.BlockEditorPanel.Find("Box/ButtonOK"));
        Assert.True(h.Manager.m_AdController.activeSelf);
        h.Wait(h.Scene.Interstitial.m_PlaceholderSeconds + 0.1f);
        Assert.False(h.Manager.m_AdController.activeSelf);
    }
}
