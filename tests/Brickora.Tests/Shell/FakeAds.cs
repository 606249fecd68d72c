/*
 * Stands in for the ad service so that tests can see requests and decide when events happen.
 * FakeAds creates the banners and interstitials and keeps each one in a list, even after it is
 * destroyed. The objects only note the calls made on them; an interstitial raises an event only
 * when a test calls RaiseLoaded or Raise, directly or through RaiseOnAnotherThread.
 */
using Brickora.Platform;

namespace Brickora.Tests.Shell;

/// <summary>An advertising service that records what it is asked and raises its events when a test says so.</summary>
public sealed class FakeAds : IAdService
{
    public readonly List<FakeBanner> Banners = new();
    public readonly List<FakeInterstitial> Interstitials = new();
    /// <summary>
    /// Counts the calls, so a test can tell that the service was never started.
    /// </summary>
    public int Initialized;

    /// <summary>
    /// Reports success before it returns, so the callback runs inside the caller's own call.
    /// </summary>
    public void Initialize(Action<bool> done) { Initialized++; done?.Invoke(true); }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(unitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new FakeInterstitial(unitId);
        Interstitials.Add(i);
        return i;
    }

    /// <summary>The banners not destroyed.</summary>
    public List<FakeBanner> Live => Banners.Where(b => !b.Destroyed).ToList();
}

public sealed class FakeBanner : IBannerView
{
    public readonly string UnitId;
    public readonly AdSize Size;
    public readonly AdPosition Position;
    /// <summary>
    /// Stays null until LoadAd is called, which lets a test tell a created banner from a requested
    /// one.
    /// </summary>
    public AdRequest Request;
    public bool Destroyed;

    public FakeBanner(string unitId, AdSize size, AdPosition position) { UnitId = unitId; Size = size; Position = position; }

    public void LoadAd(AdRequest request) => Request = request;
    public void Destroy() => Destroyed = true;
}

public sealed class FakeInterstitial : IInterstitialAd
{
    public readonly string UnitId;
    public AdRequest Request;
    public bool Loaded, Shown, Destroyed;
    /// <summary>The thread <see cref="Show"/> was called on.</summary>
    public int ShowThread;

    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdLeavingApplication;
    public event EventHandler<AdPaidEventArgs> OnPaid;
    public event EventHandler<EventArgs> OnAdClosed;

    public FakeInterstitial(string unitId) { UnitId = unitId; }

    /// <summary>
    /// Raises nothing: loading stays open until the test calls RaiseLoaded or raises a failure.
    /// </summary>
    public void LoadAd(AdRequest request) => Request = request;
    /// <summary>
    /// A destroyed ad no longer counts as loaded, even if its loaded event came earlier.
    /// </summary>
    public bool IsLoaded() => Loaded && !Destroyed;
    public void Show() { Shown = true; ShowThread = Environment.CurrentManagedThreadId; }
    /// <summary>
    /// The handlers stay attached, so events can still be raised on a destroyed ad, as the
    /// late-event test needs.
    /// </summary>
    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Loaded is set before the event goes out, so a handler that asks IsLoaded gets true.
    /// </summary>
    public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }

    public void Raise(string evt)
    {
        switch (evt)
        {
            case "failed": OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("no fill")); break;
            case "opening": OnAdOpening?.Invoke(this, EventArgs.Empty); break;
            case "leaving": OnAdLeavingApplication?.Invoke(this, EventArgs.Empty); break;
            case "paid": OnPaid?.Invoke(this, new AdPaidEventArgs(1000, "EUR")); break;
            case "closed": OnAdClosed?.Invoke(this, EventArgs.Empty); break;
            // A misspelt name stops the test; otherwise it would raise nothing and go unnoticed.
            default: throw new ArgumentException(evt);
        }
    }

    /// <summary>Raises the event on a thread of its own and waits for that thread.</summary>
    public void RaiseOnAnotherThread(Action raise)
    {
        var t = new Thread(() => raise());
        t.Start();
        // Handlers have finished when this returns, so what a test reads next does not depend on
        // thread timing.
        t.Join();
    }
}
