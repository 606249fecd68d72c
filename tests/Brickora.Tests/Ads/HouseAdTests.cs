/*
 * Runs house ads inside a whole editor host: the tips in the menu's banner, the full-screen
 * interstitial, and the gallery's liked models as cards. Loads end in the background, so the tests
 * step the host until a banner, a card or a failure turns up. The banner test and the interstitial
 * test use the service the editor itself set up, while the others mostly build a HouseAdService of
 * their own and send it through Load. FeaturedModelTests borrows Load and runs against a live
 * gallery shared through a class fixture.
 */
using System.Net;
using System.Net.Sockets;
using Brickora.Ads;
using Brickora.Gallery;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;
using Brickora.Tests.Gallery;

namespace Brickora.Tests.Ads;

/// <summary>The house-ad service as the editor runs it: cards loaded in the background and drawn by the app.</summary>
public class HouseAdTests
{
    [Fact]
    public void Built_in_tips_load_as_banners_in_turn_and_the_cards_button_opens_its_feature()
    {
        using var h = new EditorHost();
        h.Step(8);
        var view = h.Scene.AdView;
        var seen = new List<string>();
        // Five passes over the tips: the comparison after the loop holds when there are four cards
        // and the fifth pass starts again with the first. That also leaves the sort tip on show,
        // with the menu open, for the button check at the end.
        for (int i = 0; i < 5; i++)
        {
            // From the second pass on, Escape closes the menu opened by the pass before, and the
            // next line requires its banner to have gone with it.
            if (i > 0) h.KeyPress(Key.Escape);
            Assert.Empty(view.Banners);
            h.Scene.MenuButton.OnClickButtonMenu();
            Assert.True(h.StepUntil(() => view.Banners.Count == 1, 10));
            var banner = view.Banners[0];
            Assert.True(banner.activeInHierarchy);
            seen.Add(banner.Find("Text").GetComponent<Label>().text);
            // A built-in tip has no picture of its own, so the tile stands in the picture's place;
            // a featured model's card has its Picture active.
            Assert.True(banner.Find("Tile").activeSelf);
            Assert.False(banner.Find("Picture").activeSelf);
            // The banner stands at the top, centred, in the strip the menu leaves.
            var r = banner.rectTransform.screenRect;
            Assert.Equal(h.World.Backend.ScreenWidth / 2f, r.center.X, 1);
            Assert.True(r.yMax > h.World.Backend.ScreenHeight - 10);
        }
        Assert.Equal(BuiltInCards.All.Select(c => c.Text).Concat(new[] { BuiltInCards.All[0].Text }), seen);

        // The sort tip's button leaves the menu for the sort screen.
        Assert.Equal("Sort", view.Banners[0].Find("ButtonAction").GetComponent<Button>().label.text);
        h.TapUi(view.Banners[0].Find("ButtonAction"));
        h.Step(2);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        Assert.True(h.Scene.SortPanel.activeSelf);
        Assert.Empty(view.Banners);
    }

    [Fact]
    public void The_interstitial_comes_full_screen_after_the_interval_and_Escape_or_its_close_button_closes_it()
    {
        using var h = new EditorHost();
        h.Step(8);
        var view = h.Scene.AdView;
        var spot = h.Manager.m_AdController;
        foreach (var close in new[] { "escape", "button" })
        {
            // Moves the host's clock 301 seconds on at once, in both rounds, so neither has to
            // wait for the interval in real time.
            h.Clock.Advance(301);
            h.Manager.ActiveAd();
            Assert.True(h.StepUntil(() => view.InterstitialShown, 10));
            h.Step(2);
            Assert.False(spot.activeSelf); // the spot let go when the ad opened; the card is the service's
            // Being the topmost screen is what lets the ad take Escape and hold back the editor's
            // keys, which the key press below relies on.
            Assert.Same(view.m_Interstitial, h.Scene.Screens.Topmost.Panel);
            var card = view.m_Interstitial.Find("Card").rectTransform.screenRect;
            Assert.True(card.Contains(new Vec2(640, 360)));
            h.KeyPress(Key.D2); // the editor's keys wait while it is up
            Assert.Equal(Brickora.Scene.SceneManager.MODE_ADD, h.Manager.GetMode());
            if (close == "escape") h.KeyPress(Key.Escape);
            else h.TapUi(view.m_Interstitial.Find("Card/ButtonClose"));
            Assert.False(view.InterstitialShown);
            // With no screen left open, the second round starts from the same state as the first.
            Assert.Null(h.Scene.Screens.Topmost);
        }
    }

    /// <summary>
    /// Makes a host and a service of the test's own on the host's view and dispatcher. A null
    /// address leaves the gallery setting unwritten, and with no sources given the featured models
    /// are used. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HouseAdService service, EditorHost h) ServiceOn(string galleryUrl, params IHouseAdSource[] sources)
    {
        var h = new EditorHost(seed: galleryUrl == null ? null : s => s.SetString(GalleryEndpoint.GALLERY_URL_KEY, galleryUrl));
        h.Step(2);
        var featured = new FeaturedModels(() => h.Scene.Cloud.GetAuth(), h.World.Backend.DecodeImage);
        var service = new HouseAdService(sources.Length > 0 ? sources : new IHouseAdSource[] { featured }, h.Scene.AdView, h.World.Dispatcher, TimeSpan.Zero);
        return (service, h);
    }

    /// <summary>Loads an interstitial and shows it (closed again unless <paramref name="keepShown"/>); the card, or the reason it failed.</summary>
    internal static (HouseAdCard card, string failure) Load(EditorHost h, IAdService service, string unit = "brickora-house/test", bool keepShown = false)
    {
        // Both handlers are attached before LoadAd, so an early answer is not missed. The host is
        // then stepped until one of them has fired; a failure returns before anything is shown.
        var ad = service.CreateInterstitial(unit);
        string failure = null;
        bool loaded = false;
        ad.OnAdLoaded += (_, _) => loaded = true;
        ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
        ad.LoadAd(AdRequest.Default());
        Assert.True(h.StepUntil(() => loaded || failure != null, 20), "the load never ended");
        if (failure != null) return (null, failure);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.True(h.Scene.AdView.InterstitialShown);
        // The card is read while the ad is still up, before the close below.
        var card = h.Scene.AdView.InterstitialCard;
        if (!keepShown) h.Scene.AdView.CloseInterstitial();
        return (card, null);
    }

    [Fact]
    public void A_unit_the_service_does_not_know_fails_to_load_and_the_interstitial_spot_hides()
    {
        var (service, h) = ServiceOn(null, new BuiltInCards());
        // A deconstructed variable cannot be declared with using, so a second name takes over
        // disposing the host.
        using var host = h;
        Assert.Contains("not an ad unit", Load(h, service, "ca-app-pub-000/111").failure);
        // A known unit on the same service still gets the first card, so the refused load has not
        // used up a turn.
        Assert.Equal(BuiltInCards.All[0], Load(h, service).card);

        using var h2 = new EditorHost(seed: s => s.SetString("AdUnitInterstitial", "elsewhere/1"));
        h2.Clock.Advance(301);
        h2.Manager.ActiveAd();
        // The spot is seen active first; otherwise its hiding further down could pass without an
        // ad ever having been asked for.
        Assert.True(h2.Manager.m_AdController.activeSelf);
        Assert.True(h2.StepUntil(() => !h2.Manager.m_AdController.activeSelf, 10));
        Assert.False(h2.Scene.AdView.InterstitialShown);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("nonsense")]
    public void Featured_models_fail_to_load_cleanly_when_the_gallery_is_down_or_answers_nonsense(string gallery)
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is
        // running, because after Stop the endpoint can no longer be asked for it; in the closed
        // case the address then points at a port nobody listens on.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (gallery == "closed") listener.Stop();
        else _ = Task.Run(async () =>
        {
            // Answers one connection after another. There is no exit condition: disposing the
            // listener at the end of the test makes the pending accept throw, which ends the task.
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The whole request head first: closing on unread bytes would reset the connection instead of answering.
                var head = new List<byte>();
                var buffer = new byte[4096];
                while (!System.Text.Encoding.ASCII.GetString(head.ToArray()).Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    head.AddRange(buffer.AsSpan(0, n).ToArray());
                }
                // Valid JSON with status 200 but an object where a list belongs, so the load has
                // to fail on the shape of the answer. The length header counts these bytes, 17 of
                // them.
                var body = "{\"not\": \"a list\"}"u8.ToArray();
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        });
        var (service, h) = ServiceOn($"http://127.0.0.1:{port}/");
        using var host = h;
        var (card, failure) = Load(h, service);
        Assert.Null(card);
        // The failure must carry a readable message, not just be reported.
        Assert.False(string.IsNullOrWhiteSpace(failure));
        Assert.False(h.Scene.AdView.InterstitialShown);
    }
}

/// <summary>The gallery's most liked models as house ads, from a real gallery service.</summary>
public sealed class FeaturedModelTests : IClassFixture<GalleryService>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes the same fixture to both,
    /// so models uploaded by one test may still be there in the other.
    /// </summary>
    private readonly GalleryService _gallery;
    public FeaturedModelTests(GalleryService gallery) { _gallery = gallery; }

    [Fact]
    public void The_most_liked_models_take_turns_with_thumbnail_title_and_author_and_open_the_gallery()
    {
        // Three users, so that likes can differ: Bridge gets three, Tower one and Shed none, which
        // puts Bridge before Tower. They are disposed in the finally block even when an assertion
        // fails.
        var users = Enumerable.Range(0, 3).Select(_ => new GallerySeed(_gallery.Address)).ToList();
        try
        {
            var picture = GallerySeed.Picture();
            string tower = users[0].Upload("Tower", "Ann", picture: picture);
            string bridge = users[0].Upload("Bridge", "Bo", picture: picture);
            users[1].Upload("Shed", "Cy", picture: picture); // liked by nobody: never featured
            foreach (var u in users) u.Like(bridge);
            users[2].Like(tower);

            using var h = new EditorHost(seed: s => s.SetString(GalleryEndpoint.GALLERY_URL_KEY, _gallery.Address.ToString()));
            h.Step(2);
            var service = new HouseAdService(new IHouseAdSource[] { new FeaturedModels(() => h.Scene.Cloud.GetAuth(), h.World.Backend.DecodeImage) },
                h.Scene.AdView, h.World.Dispatcher, TimeSpan.Zero);
            var cards = new List<HouseAdCard>();
            // Two featured models over three loads, so the third has to come round to Bridge
            // again.
            for (int i = 0; i < 3; i++)
            {
                var (card, failure) = HouseAdTests.Load(h, service, keepShown: true);
                Assert.Null(failure);
                cards.Add(card);
                var shown = h.Scene.AdView.m_Interstitial.Find("Card");
                Assert.True(shown.Find("Picture").activeSelf);
                Assert.Equal((8, 8), (shown.Find("Picture").GetComponent<ImageView>().texture.Width, shown.Find("Picture").GetComponent<ImageView>().texture.Height));
                // Load left the ad up so that its picture could be inspected. The first two are
                // closed here, and the third stays for the button tap below.
                if (i < 2) h.Scene.AdView.CloseInterstitial();
            }
            Assert.Equal(new[] { "Bridge", "Tower", "Bridge" }, cards.Select(c => c.Text));
            Assert.Equal("by Bo \u00B7 \u2665 3", cards[0].Caption);
            Assert.Equal("by Ann \u00B7 \u2665 1", cards[1].Caption);
            Assert.All(cards, c => Assert.Equal(HouseAdAction.OpenGallery, c.Action));

            // Its button opens the gallery, as the menu's entry does.
            h.Step();
            h.TapUi(h.Scene.AdView.m_Interstitial.Find("Card/ButtonAction"));
            h.Step(2);
            Assert.False(h.Scene.AdView.InterstitialShown);
            Assert.True(h.Scene.Screens.AnyOpen);
            Assert.Contains(h.Log.Infos, l => l.StartsWith("Featured models Completed: True"));
        }
        finally
        {
            foreach (var u in users) u.Dispose();
        }
    }

    [Fact]
    public void The_editor_asks_a_shared_gallery_for_featured_models_but_does_not_start_its_own_for_them()
    {
        // No gallery address is set for this host, and asking whether featured models are
        // available must not start the app's own service. The second host differs in having the
        // shared address.
        using var h = new EditorHost();
        h.Step(2);
        var featured = new FeaturedModels(() => h.Scene.Cloud.GetAuth(), h.World.Backend.DecodeImage);
        Assert.False(featured.IsAvailable); // the service in the app has not started
        using var shared = new EditorHost(seed: s => s.SetString(GalleryEndpoint.GALLERY_URL_KEY, _gallery.Address.ToString()));
        Assert.True(new FeaturedModels(() => shared.Scene.Cloud.GetAuth(), shared.World.Backend.DecodeImage).IsAvailable);
    }
}
