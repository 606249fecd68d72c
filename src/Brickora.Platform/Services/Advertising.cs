namespace Brickora.Platform;

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>The size of a banner in UI units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What an ad is loaded with. The default request asks for no targeting at all.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>A request without targeting options.</summary>
    public static AdRequest Default() => new();
}

/// <summary>Why an ad did not load.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; }
    public AdFailedToLoadEventArgs(string message) { Message = message ?? ""; }
}

/// <summary>What a shown ad earned (in micros of the currency).</summary>
public sealed class AdPaidEventArgs : EventArgs
{
    public long ValueMicros { get; }
    public string CurrencyCode { get; }
    public AdPaidEventArgs(long valueMicros, string currencyCode) { ValueMicros = valueMicros; CurrencyCode = currencyCode ?? ""; }
}

/// <summary>
/// An advertising service: banners that stand at an edge of the screen while they exist, and full-screen
/// interstitials. Loads run in the background; an interstitial's events may be raised on any thread, so a caller
/// that touches the scene passes them to the main thread first (<see cref="MainThreadDispatcher"/>). Creating,
/// loading, showing and destroying are called on the main thread.
/// </summary>
public interface IAdService
{
    /// <summary>Gets the service ready; <paramref name="done"/> (any thread, may be null) tells whether it is.</summary>
    void Initialize(Action<bool> done);

    /// <summary>A banner of the ad unit; it appears once loaded and stays until destroyed.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>A full-screen ad of the ad unit; nothing is loaded until <see cref="IInterstitialAd.LoadAd"/>.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>A banner. A banner that fails to load simply does not appear.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    /// <summary>Removes the banner from the screen and stops a load in progress.</summary>
    void Destroy();
}

/// <summary>
/// A full-screen ad. Once shown, the ad on the screen is the service's until the user closes it: destroying the
/// handle releases it and stops a load in progress, but does not take a shown ad off the screen. Events are raised
/// with the interstitial as the sender, on any thread.
/// </summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs> OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    event EventHandler<EventArgs> OnAdOpening;
    event EventHandler<EventArgs> OnAdLeavingApplication;
    event EventHandler<AdPaidEventArgs> OnPaid;
    event EventHandler<EventArgs> OnAdClosed;

    void LoadAd(AdRequest request);
    /// <summary>Whether an ad has loaded and can be shown (any thread).</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
}
