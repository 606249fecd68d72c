using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// An advertising spot: showing its object requests the ad of its placement (<see cref="m_UnitName"/>), hiding it
/// removes the ad. A banner stands at the top of the screen while the spot is shown; the interstitial is shown
/// full screen once loaded, and the spot hides itself when that ad opens, fails to load or closes. The service's
/// events may come from another thread: each is passed to the main thread through the dispatcher and is ignored
/// there when it belongs to an ad this spot no longer holds. In debug mode nothing is requested.
/// </summary>
public sealed class AdController : Component, IWired
{
    public const string UNIT_MENU = AdPlacements.UNIT_MENU;
    public const string UNIT_SETTING = AdPlacements.UNIT_SETTING;
    public const string UNIT_EDIT_BLOCK = AdPlacements.UNIT_EDIT_BLOCK;
    public const string UNIT_EDIT_COLOR = AdPlacements.UNIT_EDIT_COLOR;
    public const string UNIT_INTERSTITIAL = AdPlacements.UNIT_INTERSTITIAL;

    public SceneObject m_Manager;
    public string m_UnitName;
    /// <summary>Optional backdrop, shown just before the interstitial is displayed.</summary>
    public SceneObject m_Background;
    /// <summary>Optional placeholder, hidden whenever this spot's ads are closed.</summary>
    public SceneObject m_Dummy;
    /// <summary>The current banner, or null.</summary>
    public IBannerView bannerView;
    /// <summary>The current interstitial, or null.</summary>
    public IInterstitialAd interstitialAd;

    private SceneManager _manager;
    private IAdService _ads;

    public void Wire(SceneManager manager, IAdService ads)
    {
        _manager = Wired.Need(manager);
        _ads = Wired.Need(ads);
        m_Manager = manager.gameObject;
    }

    public bool IsWired => _manager != null && _ads != null;

    public override void onShown()
    {
        closeAd();
        if (_manager.m_DebugMode) return;
        _ads.Initialize(null);
        RequestAd(m_UnitName);
    }

    public override void onHidden() => closeAd();

    public void closeAd()
    {
        bannerView?.Destroy();
        bannerView = null;
        if (interstitialAd != null)
        {
            var ad = interstitialAd;
            interstitialAd = null;
            ad.OnAdLoaded -= onLoaded;
            ad.OnAdFailedToLoad -= onFailedToLoad;
            ad.OnAdOpening -= onDone;
            ad.OnAdLeavingApplication -= onDone;
            ad.OnPaid -= onPaid;
            ad.OnAdClosed -= onDone;
            ad.Destroy();
        }
        m_Dummy?.SetActive(false);
        // The backdrop waits for the next ad to load before it shows again.
        m_Background?.SetActive(false);
    }

    public void RequestAd(string unitName)
    {
        closeAd();
        var placement = AdPlacements.Find(unitName);
        if (placement?.Form == AdForm.Banner)
            bannerView = _ads.CreateBanner(placement.UnitId(World.Settings), AdSize.Banner, AdPosition.Top);
        else if (placement?.Form == AdForm.Interstitial)
            interstitialAd = _ads.CreateInterstitial(placement.UnitId(World.Settings));
        var request = AdRequest.Default();
        bannerView?.LoadAd(request);
        if (interstitialAd != null)
        {
            interstitialAd.OnAdLoaded += onLoaded;
            interstitialAd.OnAdFailedToLoad += onFailedToLoad;
            interstitialAd.OnAdOpening += onDone;
            interstitialAd.OnAdLeavingApplication += onDone;
            interstitialAd.OnPaid += onPaid;
            interstitialAd.OnAdClosed += onDone;
            interstitialAd.LoadAd(request);
        }
    }

    // The service's events, from any thread: each goes to the main thread first.
    private void onLoaded(object sender, EventArgs args) => onMainThread(sender, () => HandleOnAdLoaded(sender, args));
    private void onFailedToLoad(object sender, AdFailedToLoadEventArgs args) => onMainThread(sender, () => HandleOnAdClosed(sender, args));
    private void onPaid(object sender, AdPaidEventArgs args) => onMainThread(sender, () => HandleOnAdClosed(sender, args));
    private void onDone(object sender, EventArgs args) => onMainThread(sender, () => HandleOnAdClosed(sender, args));

    private void onMainThread(object sender, Action handle) =>
        World.Dispatcher.Post(() =>
        {
            // An event of an ad released since (closed, or replaced by a newer request) changes nothing.
            if (gameObject.IsDestroyed || interstitialAd == null || !ReferenceEquals(sender, interstitialAd)) return;
            handle();
        });

    /// <summary>The interstitial loaded: the backdrop, then the ad.</summary>
    public void HandleOnAdLoaded(object sender, EventArgs args)
    {
        if (interstitialAd == null || !interstitialAd.IsLoaded()) return;
        m_Background?.SetActive(true);
        interstitialAd.Show();
    }

    /// <summary>The interstitial failed to load, opened, left the app, was paid for or closed: the spot is done.</summary>
    public void HandleOnAdClosed(object sender, EventArgs args)
    {
        closeAd();
        gameObject.SetActive(false);
    }

    public void OnClickButtonAd()
    {
        closeAd();
        gameObject.SetActive(false);
    }
}
