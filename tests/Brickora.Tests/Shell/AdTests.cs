/*
 * Checks when the editor asks its ad service for banners and interstitials, and when it lets them
 * go. Host builds an EditorHost around a FakeAds and returns both, so a test drives the screens
 * through the host and reads the resulting requests from the fake. Open walks to the screen of a
 * placement, and Requested goes on from Host until one interstitial has been requested but not
 * loaded. Time comes from the host's clock, so the 300-second interval is passed by advancing it,
 * without waiting.
 */
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

public class AdTests
{
    /// <summary>
    /// The factory hands the editor the same FakeAds that is returned, so what the editor requests
    /// can be read from it. The seed, if given, writes settings for the new host. The caller owns
    /// the host and has to dispose of it.
    /// </summary>
    private static (EditorHost h, FakeAds ads) Host(Action<Settings> seed = null)
    {
        var ads = new FakeAds();
        var h = new EditorHost(seed: seed, ads: _ => ads);
        h.Step(8);
        return (h, ads);
    }

    /// <summary>Opens the screen of a banner placement the way a user does.</summary>
    private static SceneObject Open(EditorHost h, string placement)
    {
        // There is no default branch: a placement not listed here opens nothing, and the lookup in
        // BannerSpots below still has to find it.
        switch (placement)
        {
            case AdPlacements.UNIT_MENU:
                h.Scene.MenuButton.OnClickButtonMenu();
                break;
            case AdPlacements.UNIT_SETTING:
                h.Scene.MenuButton.OnClickButtonMenu();
                h.Step();
                h.Scene.Menu.OnClickButtonSetting();
                break;
            case AdPlacements.UNIT_EDIT_BLOCK:
                h.TapUi(h.Scene.Palette.Entries[0].Find("Edit"));
                break;
            // The colour screen needs a selected block, so one is placed on the ground, the editor
            // is switched to selecting with the 3 key, and the block is tapped at its middle, half
            // a unit up, before the colour button is pressed.
            case AdPlacements.UNIT_EDIT_COLOR:
                h.TapWorld(new Vec3(0.5f, 0, 0.5f));
                h.Step(3);
                h.KeyPress(Key.D3);
                h.TapWorld(new Vec3(0.5f, 0.5f, 0.5f));
                h.Step(2);
                h.TapUi(h.Scene.SelectModeBar.gameObject.Find("Buttons/ButtonSelectColour"));
                break;
        }
        h.Step(2);
        return h.Scene.BannerSpots[placement].gameObject;
    }

    /// <summary>
    /// Each row gives a placement, the settings key that overrides its unit and the unit used
    /// without that key. Both cases run for each row, each with a host of its own.
    /// </summary>
    [Theory]
    [InlineData(AdPlacements.UNIT_MENU, "AdUnitMenu", "brickora-house/menu")]
    [InlineData(AdPlacements.UNIT_SETTING, "AdUnitSetting", "brickora-house/setting")]
    [InlineData(AdPlacements.UNIT_EDIT_BLOCK, "AdUnitEditBlock", "brickora-house/edit-block")]
    [InlineData(AdPlacements.UNIT_EDIT_COLOR, "AdUnitEditColor", "brickora-house/edit-color")]
    public void Each_screen_requests_a_standard_banner_at_the_top_for_its_unit_and_drops_it_when_hidden(string placement, string key, string defaultUnit)
    {
        // For the menu, the first round expects brickora-house/menu; the second stores a unit
        // under AdUnitMenu before the start and expects that one instead.
        foreach (var configured in new[] { false, true })
        {
            var (h, ads) = Host(configured ? s => s.SetString(key, "my-network/" + placement) : null);
            using var _ = h;
            var spot = Open(h, placement);
            // Live leaves out destroyed banners, so a single entry also proves that the menu's
            // banner was destroyed when the settings took its place.
            Assert.True(spot.activeInHierarchy);
            // The settings are opened from the menu, whose banner went with it.
            var banner = Assert.Single(ads.Live);
            Assert.Equal(configured ? "my-network/" + placement : defaultUnit, banner.UnitId);
            Assert.Equal(AdSize.Banner, banner.Size);
            // Compares with a newly made size, so this holds only while AdSize compares by value.
            Assert.Equal(new AdSize(320, 50), banner.Size);
            Assert.Equal(AdPosition.Top, banner.Position);
            Assert.NotNull(banner.Request);
            Assert.Empty(ads.Interstitials);
            Assert.False(h.Scene.BannerSpots[placement].m_Dummy.activeSelf);

            // Escape closes the screen: its banner goes; showing it again asks for a new one.
            h.KeyPress(Key.Escape);
            if (placement == AdPlacements.UNIT_SETTING) h.KeyPress(Key.Escape); // settings go back to the menu
            Assert.False(spot.activeInHierarchy);
            Assert.True(banner.Destroyed);
            Assert.Empty(ads.Live);
            Assert.Null(h.Scene.BannerSpots[placement].bannerView);

            // Opens the screen a second time in the same host: a new banner object has to appear,
            // with the same unit as the destroyed one.
            Open(h, placement);
            var again = Assert.Single(ads.Live);
            Assert.NotSame(banner, again);
            Assert.Equal(banner.UnitId, again.UnitId);
        }
    }

    /// <summary>
    /// The sizes run from narrow to very wide, since the room between box and strip depends on how
    /// the layout fits the window.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 600)]
    public void The_banner_strip_stays_clear_of_each_screens_box(int width, int height)
    {
        using var h = new EditorHost(width: width, height: height, ads: _ => new FakeAds());
        h.Step(8);
        foreach (var placement in h.Scene.BannerSpots.Keys)
        {
            var spot = Open(h, placement);
            var screen = spot.parent;
            var strip = spot.rectTransform.screenRect;
            var box = screen.Find("Box").rectTransform.screenRect;
            // Screen y grows upwards here: the top edge of the box, yMax, must stay below the
            // lower edge of the strip, y. Touching edges fail as well.
            Assert.True(box.yMax < strip.y, $"{placement}: the box reaches {box.yMax}, the banner starts at {strip.y}");
            // Closing the settings leads back to the menu, so a second cancel follows to close
            // that too. The next round must start with no screen open, which the last assertion
            // checks.
            h.Scene.Screens.Find(screen)?.Cancel();
            h.Scene.Screens.CancelTopmost();
            h.Step(2);
            Assert.False(h.Scene.Screens.AnyOpen);
        }
    }

    /// <summary>
    /// The unit name is changed before the menu opens, so it is already unknown when the spot is
    /// shown.
    /// </summary>
    [Fact]
    public void A_spot_of_an_unknown_placement_requests_nothing_and_keeps_its_placeholder_hidden()
    {
        var (h, ads) = Host();
        using var _ = h;
        var spot = h.Scene.BannerSpots[AdPlacements.UNIT_MENU];
        spot.m_UnitName = "Brickora2_Somewhere";
        // Switched on by hand so that the final check sees the spot turn it off, not merely find
        // it off.
        spot.m_Dummy.SetActive(true);
        Open(h, AdPlacements.UNIT_MENU);
        Assert.True(spot.gameObject.activeInHierarchy);
        // Banners keeps destroyed ones too, so an empty list means that none was ever created.
        Assert.Empty(ads.Banners);
        Assert.Empty(ads.Interstitials);
        Assert.Null(spot.bannerView);
        Assert.Null(spot.interstitialAd);
        Assert.False(spot.m_Dummy.activeSelf);
    }

    /// <summary>
    /// Debug mode is switched on before any screen opens. The screens themselves must still open as
    /// usual; only the requests are left out.
    /// </summary>
    [Fact]
    public void With_the_debug_switch_on_no_screen_requests_a_banner_and_ActiveAd_shows_no_interstitial()
    {
        var (h, ads) = Host();
        using var _ = h;
        h.Manager.OnClickButtonDebug();
        Assert.True(h.Manager.m_DebugMode);
        foreach (var placement in h.Scene.BannerSpots.Keys)
        {
            Assert.True(Open(h, placement).activeInHierarchy);
            h.Scene.Screens.CancelTopmost();
            h.Scene.Screens.CancelTopmost();
            h.Step(2);
        }
        // Passes the 300-second interval, so that the debug switch alone can be what holds the
        // interstitial back.
        h.Clock.Advance(301);
        h.Manager.ActiveAd();
        h.Step(2);
        Assert.Empty(ads.Banners);
        Assert.Empty(ads.Interstitials);
        Assert.Equal(0, ads.Initialized);
        Assert.False(h.Manager.m_AdController.activeSelf);
        Assert.True(h.Manager.m_AdStopWatch.ElapsedSeconds < 1); // the interval starts again all the same
    }

    /// <summary>
    /// The limit is tried from both sides: 299 seconds must request nothing, 301 must request one
    /// interstitial and show its spot.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(301, true)]
    public void ActiveAd_requests_the_interstitial_only_after_more_than_300_seconds(double seconds, bool requested)
    {
        var (h, ads) = Host();
        using var _ = h;
        var spot = h.Manager.m_AdController;
        Assert.False(spot.activeSelf);
        // The steps in Host may already have moved the stopwatch, so only the difference is added
        // and it then reads the wanted number of seconds.
        h.Clock.Advance(seconds - h.Manager.m_AdStopWatch.ElapsedSeconds); // seconds since the controller was shown

        h.Manager.ActiveAd();
        Assert.Equal(requested, spot.activeSelf);
        Assert.Equal(requested ? 1 : 0, ads.Interstitials.Count);
        Assert.Empty(ads.Banners);
        if (requested)
        {
            Assert.Equal("brickora-house/interstitial", ads.Interstitials[0].UnitId);
            Assert.NotNull(ads.Interstitials[0].Request);
        }
        // A request starts the interval again from 0, while a refused call leaves the stopwatch at
        // 299.
        Assert.Equal(requested ? 0 : seconds, h.Manager.m_AdStopWatch.ElapsedSeconds, 3);

        // Within the interval (the new one, or still the first) a call changes nothing and keeps the stopwatch.
        h.Clock.Advance(1);
        // One second later the refused case stands at 300, which is not more than 300, so it still
        // requests nothing. The other case stands at 1 in its new interval.
        h.Manager.ActiveAd();
        Assert.Equal(requested ? 1 : 0, ads.Interstitials.Count);
        Assert.Equal(requested ? 1 : seconds + 1, h.Manager.m_AdStopWatch.ElapsedSeconds, 3);
    }

    /// <summary>
    /// Brings a new host past the interval and has it request an interstitial. No event has been
    /// raised yet, so the ad is neither loaded nor shown. The caller disposes of the host.
    /// </summary>
    private static (EditorHost h, FakeAds ads, FakeInterstitial ad) Requested()
    {
        var (h, ads) = Host();
        h.Clock.Advance(301);
        h.Manager.ActiveAd();
        h.Step();
        return (h, ads, Assert.Single(ads.Interstitials));
    }

    /// <summary>
    /// The names are those FakeInterstitial.Raise understands. Each of the five events must end the
    /// same way: spot hidden, ad destroyed and reference dropped.
    /// </summary>
    [Theory]
    [InlineData("opening")]
    [InlineData("failed")]
    [InlineData("closed")]
    [InlineData("leaving")]
    [InlineData("paid")]
    public void The_interstitial_shows_over_its_backdrop_once_loaded_and_the_spot_hides_on_each_closing_event(string evt)
    {
        var (h, _, ad) = Requested();
        using var _h = h;
        var spot = h.Scene.Interstitial;
        Assert.True(spot.gameObject.activeSelf);
        Assert.False(spot.m_Background.activeSelf);
        Assert.False(ad.Shown);

        // A failure comes instead of loading, so in that case the ad is never shown and the spot
        // must close straight from its waiting state.
        if (evt != "failed")
        {
            ad.RaiseLoaded();
            h.Step();
            Assert.True(ad.Shown);
            Assert.True(spot.m_Background.activeInHierarchy);
        }
        ad.Raise(evt);
        h.Step();
        Assert.False(spot.gameObject.activeSelf);
        Assert.True(ad.Destroyed);
        Assert.Null(spot.interstitialAd);
        Assert.False(spot.m_Background.activeSelf);
    }

    [Fact]
    public void Events_raised_on_another_thread_take_effect_on_the_main_thread_in_the_next_frame()
    {
        var (h, _, ad) = Requested();
        using var _h = h;
        var spot = h.Scene.Interstitial;
        int main = Environment.CurrentManagedThreadId;

        // The call returns only after the other thread has ended, so the handlers have already
        // run. That nothing has changed shows that they only queued their work for the next step.
        ad.RaiseOnAnotherThread(ad.RaiseLoaded);
        Assert.False(ad.Shown); // nothing touched the scene from that thread
        Assert.False(spot.m_Background.activeSelf);
        h.Step();
        Assert.True(ad.Shown);
        Assert.Equal(main, ad.ShowThread);

        ad.RaiseOnAnotherThread(() => ad.Raise("opening"));
        Assert.True(spot.gameObject.activeSelf);
        Assert.False(ad.Destroyed);
        h.Step();
        Assert.False(spot.gameObject.activeSelf);
        Assert.True(ad.Destroyed);
    }

    /// <summary>
    /// Guards the check that an event belongs to the current ad: without it, the queued failure of
    /// the first ad would close the spot that now serves the second.
    /// </summary>
    [Fact]
    public void A_late_event_of_a_replaced_interstitial_leaves_the_new_request_alone()
    {
        var (h, ads, first) = Requested();
        using var _h = h;
        first.RaiseOnAnotherThread(() => first.Raise("failed")); // still queued for the main thread...
        h.Clock.Advance(301);
        h.Manager.ActiveAd(); // ...when a new request replaces it
        Assert.Equal(2, ads.Interstitials.Count);
        // This step runs the queued failure, after the replacement has taken place.
        h.Step();
        Assert.True(h.Manager.m_AdController.activeSelf);
        Assert.False(ads.Interstitials[1].Destroyed);

        first.RaiseLoaded(); // a destroyed ad's events change nothing
        h.Step();
        Assert.False(ads.Interstitials[1].Shown);
    }

    [Fact]
    public void Ok_in_the_block_type_editor_asks_for_the_interstitial_and_the_close_button_of_the_spot_closes_it()
    {
        var (h, ads) = Host();
        using var _ = h;
        // Must come before OK is pressed, since the interstitial is requested only once the
        // interval is over.
        h.Clock.Advance(301);
        Open(h, AdPlacements.UNIT_EDIT_BLOCK);
        h.TapUi(h.Scene.BlockEditorPanel.Find("Box/ButtonOK"));
        h.Step(2);
        var ad = Assert.Single(ads.Interstitials);
        Assert.True(h.Manager.m_AdController.activeSelf);
        // The close button sits on the backdrop, which appears only after loading, so the ad has
        // to load before the button can be tapped.
        ad.RaiseLoaded();
        h.Step();
        h.TapUi(h.Scene.Interstitial.m_Background.Find("ButtonClose"));
        Assert.False(h.Manager.m_AdController.activeSelf);
        Assert.True(ad.Destroyed);
    }
}
