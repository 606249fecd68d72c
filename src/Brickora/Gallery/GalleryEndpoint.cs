using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>A gallery service running inside this process: where it listens, the mails it writes, how to stop it.</summary>
public sealed record EmbeddedGallery(Uri Address, MailWatch Mail, IAsyncDisposable Host);

/// <summary>The mails the service in the app wrote to its outbox folder (it has no mail server to send them).</summary>
public sealed class MailWatch
{
    private readonly object _lock = new();
    private readonly List<(DateTime at, string path)> _mails = new();
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The service wrote the mail at <paramref name="path"/> (any thread).</summary>
    public void Written(string path)
    {
        TaskCompletionSource signal;
        lock (_lock)
        {
            _mails.Add((DateTime.UtcNow, path));
            if (_mails.Count > 50) _mails.RemoveAt(0);
            signal = _next;
            _next = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        signal.TrySetResult();
    }

    /// <summary>The newest mail written since <paramref name="sinceUtc"/>, waiting up to <paramref name="timeout"/> for one; null when none came.</summary>
    public async Task<string> WaitAsync(DateTime sinceUtc, TimeSpan timeout, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task next;
            lock (_lock)
            {
                for (int i = _mails.Count - 1; i >= 0; i--)
                    if (_mails[i].at >= sinceUtc) return _mails[i].path;
                next = _next.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            await Task.WhenAny(next, Task.Delay(left, ct)).ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
        }
    }
}

/// <summary>
/// Where the gallery service is: the address of the "GalleryUrl" setting, or a service started inside the app on
/// 127.0.0.1 the first time a request needs it (so the editor's start does not wait for it).
/// </summary>
public sealed class GalleryEndpoint : IAsyncDisposable
{
    public const string GALLERY_URL_KEY = "GalleryUrl";
    public const string EMBEDDED_FOLDER = "Gallery";
    public const string EMBEDDED_ID = "embedded";

    private readonly Uri _fixed;
    private readonly Func<string, CancellationToken, Task<EmbeddedGallery>> _start;
    private readonly string _embeddedDir;
    private readonly IDevLog _log;
    private readonly object _lock = new();
    private Task<EmbeddedGallery> _running;

    private GalleryEndpoint(Uri address, Func<string, CancellationToken, Task<EmbeddedGallery>> start, string embeddedDir, IDevLog log)
    {
        _fixed = address; _start = start; _embeddedDir = embeddedDir; _log = log;
    }

    /// <summary>A gallery at a known address.</summary>
    public static GalleryEndpoint At(Uri address) => new(address, null, null, null);

    /// <summary>A service hosted in this process with its data in <paramref name="dataDir"/>, started on first use.</summary>
    public static GalleryEndpoint Embedded(string dataDir, Func<string, CancellationToken, Task<EmbeddedGallery>> start, IDevLog log) =>
        new(null, start, dataDir, log);

    /// <summary>
    /// The gallery the settings name: "GalleryUrl" when it is set, else the embedded service with its data in
    /// "Gallery/" under the data folder (null when this build has no embedded service). Throws on an unusable address.
    /// </summary>
    public static GalleryEndpoint FromSettings(Settings settings, string dataFolder,
        Func<string, CancellationToken, Task<EmbeddedGallery>> startEmbedded, IDevLog log)
    {
        string url = settings.GetString(GALLERY_URL_KEY, "").Trim();
        if (url.Length > 0)
        {
            if (!TryParseAddress(url, out var address)) throw new UriFormatException($"\"{url}\" is not an http or https address.");
            return At(address);
        }
        return startEmbedded == null ? null : Embedded(Path.Combine(dataFolder, EMBEDDED_FOLDER), startEmbedded, log);
    }

    /// <summary>An absolute http(s) address; the path becomes a folder so that relative requests go under it.</summary>
    public static bool TryParseAddress(string text, out Uri address)
    {
        address = null;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment) || !string.IsNullOrEmpty(u.UserInfo))
            return false;
        address = u.AbsolutePath.EndsWith('/') ? u : new Uri(u.GetLeftPart(UriPartial.Path) + "/");
        return true;
    }

    /// <summary>Plain http to another computer: the sign-in's password and tokens would cross the network unencrypted.</summary>
    public static bool IsUnencryptedRemote(Uri address) => address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback;

    public bool IsEmbedded => _fixed == null;

    /// <summary>Whether requests can go out without starting a service first: a gallery elsewhere, or the one in the app once it runs.</summary>
    public bool IsStarted => !IsEmbedded || _running is { IsCompletedSuccessfully: true };

    /// <summary>What a stored sign-in belongs to: the address, or the embedded service.</summary>
    public string Id => _fixed?.ToString() ?? EMBEDDED_ID;

    /// <summary>The mails of the service in the app, once it runs; null for a gallery elsewhere (it sends its mail itself).</summary>
    public MailWatch Mail => IsEmbedded && _running is { IsCompletedSuccessfully: true } r ? r.Result.Mail : null;

    /// <summary>Starts the embedded service now, if it is not running yet (the gallery is being opened).</summary>
    public void Warm()
    {
        if (!IsEmbedded) return;
        _ = GetAddressAsync(CancellationToken.None).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>The address to send requests to; starts the embedded service on first use (once; again after a failed start).</summary>
    public async Task<Uri> GetAddressAsync(CancellationToken ct)
    {
        if (_fixed != null) return _fixed;
        Task<EmbeddedGallery> running;
        lock (_lock)
        {
            if (_running == null || _running.IsFaulted || _running.IsCanceled) _running = startEmbedded();
            running = _running;
        }
        var gallery = await running.WaitAsync(ct).ConfigureAwait(false);
        return gallery.Address;
    }

    private async Task<EmbeddedGallery> startEmbedded()
    {
        try
        {
            Directory.CreateDirectory(_embeddedDir);
            var gallery = await _start(_embeddedDir, CancellationToken.None).ConfigureAwait(false);
            _log?.Info("Gallery service listening on " + gallery.Address);
            return gallery;
        }
        catch (Exception e)
        {
            _log?.Error("Gallery service start error :" + e.Message);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<EmbeddedGallery> running;
        lock (_lock) { running = _running; _running = null; }
        if (running == null) return;
        try
        {
            var gallery = await running.ConfigureAwait(false);
            if (gallery.Host != null) await gallery.Host.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception) { }
    }
}
