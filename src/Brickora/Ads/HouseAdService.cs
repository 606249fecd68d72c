using Brickora.Platform;

namespace Brickora.Ads;

/// <summary>
/// The advertising service of the desktop editor: house ads, the app's own cards, drawn by the app
/// (<see cref="HouseAdView"/>). Each load waits a moment and picks a card on a background thread, as a network
/// would; the sources take turns (the built-in tips, and the gallery's most liked models while a gallery is
/// reachable). A unit id outside this service's range, or a source that cannot load, fails the load.
/// </summary>
public sealed class HouseAdService : IAdService
{
    /// <summary>The form of this service's ad unit ids: the prefix and a name.</summary>
    public const string UNIT_PREFIX = "brickora-house/";

    private readonly IReadOnlyList<IHouseAdSource> _sources;
    private readonly TimeSpan _loadDelay;
    private int _turn = -1;

    /// <summary>Draws the cards on the main thread.</summary>
    internal HouseAdView View { get; }
    internal MainThreadDispatcher Dispatcher { get; }

    public HouseAdService(IReadOnlyList<IHouseAdSource> sources, HouseAdView view, MainThreadDispatcher dispatcher, TimeSpan loadDelay)
    {
        _sources = sources ?? throw new ArgumentNullException(nameof(sources));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _loadDelay = loadDelay;
    }

    /// <summary>How long a load waits before it picks its card.</summary>
    public TimeSpan LoadDelay => _loadDelay;

    public void Initialize(Action<bool> done) => done?.Invoke(true);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBanner(this, unitId, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    /// <summary>The next card of the rotation, on a background thread; throws when it cannot be loaded.</summary>
    internal Task<HouseAdCard> LoadCardAsync(string unitId, CancellationToken ct) => Task.Run(async () =>
    {
        if (_loadDelay > TimeSpan.Zero) await Task.Delay(_loadDelay, ct).ConfigureAwait(false);
        if (string.IsNullOrEmpty(unitId) || !unitId.StartsWith(UNIT_PREFIX, StringComparison.Ordinal) || unitId.Length == UNIT_PREFIX.Length)
            throw new InvalidOperationException($"\"{unitId}\" is not an ad unit of the house-ad service.");
        var available = _sources.Where(s => s.IsAvailable).ToList();
        if (available.Count == 0) throw new InvalidOperationException("No house ads are available.");
        int turn = Interlocked.Increment(ref _turn) & int.MaxValue;
        var source = available[turn % available.Count];
        var card = await source.LoadAsync(turn / available.Count, ct).ConfigureAwait(false);
        // A source with nothing to show passes its turn to the next one.
        for (int i = 1; card == null && i < available.Count; i++)
            card = await available[(turn + i) % available.Count].LoadAsync(turn / available.Count, ct).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        return card ?? throw new InvalidOperationException("No house ads are available.");
    }, ct);
}

/// <summary>A house banner: once loaded it stands on the screen until destroyed.</summary>
internal sealed class HouseBanner : IBannerView
{
    private readonly HouseAdService _service;
    private readonly string _unitId;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    private CancellationTokenSource _load;
    private SceneObject _shown;
    private bool _destroyed;

    public HouseBanner(HouseAdService service, string unitId, AdSize size, AdPosition position)
    {
        _service = service; _unitId = unitId; _size = size; _position = position;
    }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        _load?.Cancel();
        var load = _load = new CancellationTokenSource();
        _service.LoadCardAsync(_unitId, load.Token).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) { _ = t.Exception; return; } // a banner that fails to load does not appear
            _service.Dispatcher.Post(() =>
            {
                if (_destroyed || load.IsCancellationRequested) return;
                if (_shown != null) _service.View.RemoveBanner(_shown);
                _shown = _service.View.ShowBanner(t.Result, _size, _position);
            });
        }, TaskScheduler.Default);
    }

    public void Destroy()
    {
        _destroyed = true;
        _load?.Cancel();
        if (_shown != null) _service.View.RemoveBanner(_shown);
        _shown = null;
    }
}

/// <summary>
/// A house interstitial. Loaded and failed-to-load are raised on the loading thread, opening when it is shown and
/// closed when the user closes it (on the main thread). House ads earn nothing and never leave the app, so paid and
/// leaving-the-application are never raised.
/// </summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdService _service;
    private readonly string _unitId;
    private CancellationTokenSource _load;
    private volatile HouseAdCard _card;
    private bool _shown, _destroyed;

    public event EventHandler<EventArgs> OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler<EventArgs> OnAdOpening;
    public event EventHandler<EventArgs> OnAdLeavingApplication { add { } remove { } }
    public event EventHandler<AdPaidEventArgs> OnPaid { add { } remove { } }
    public event EventHandler<EventArgs> OnAdClosed;

    public HouseInterstitial(HouseAdService service, string unitId) { _service = service; _unitId = unitId; }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed || _shown) return;
        _load?.Cancel();
        var load = _load = new CancellationTokenSource();
        _card = null;
        _service.LoadCardAsync(_unitId, load.Token).ContinueWith(t =>
        {
            var error = t.Exception; // observed in every case, also when the load was stopped
            if (load.IsCancellationRequested) return;
            if (t.IsCompletedSuccessfully)
            {
                _card = t.Result;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error?.GetBaseException().Message ?? "The load was stopped."));
        }, TaskScheduler.Default);
    }

    public bool IsLoaded() => _card != null && !_shown && !_destroyed;

    public void Show()
    {
        var card = _card;
        if (card == null || _shown || _destroyed) return;
        _shown = true;
        _service.View.ShowInterstitial(card, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
        _destroyed = true;
        _load?.Cancel();
    }
}
