using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// The app's side of the gallery's three services: sign-in, the JSON database node "GalleryDatas" and the file
/// storage folder "GalleryDatas". Every request runs in the background over HTTP; its completion (succeeded, failed
/// or cancelled) is logged and handed to the caller's handler on the main thread through the dispatcher.
/// </summary>
public sealed class GalleryClient : IAsyncDisposable
{
    public const string STORAGE_DIR = "GalleryDatas";
    public const string DATABASE_NODE = "GalleryDatas";
    /// <summary>How often a transaction is tried before it gives up on a node that keeps changing.</summary>
    public const int TRANSACTION_TRIES = 25;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly GalleryEndpoint _endpoint;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly IDevLog _log;
    private readonly string _sessionPath;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly PushKey _pushKey = new();
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private readonly object _lock = new();
    /// <summary>Accounts created by this client whose verification mail went out with the creation, and when.</summary>
    private readonly Dictionary<string, DateTime> _registrationMail = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>How long a mail request waits for the service in the app to write its mail.</summary>
    private static readonly TimeSpan MailWait = TimeSpan.FromSeconds(2);

    // The sign-in: the stored user and refresh token, and the access token of this run.
    private CloudUser _user;
    private string _refreshToken;
    private string _accessToken;
    private DateTime _accessExpiresUtc;

    public GalleryClient(GalleryEndpoint endpoint, MainThreadDispatcher dispatcher, IDevLog log, string dataFolder, HttpMessageHandler handler = null)
    {
        _endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        _dispatcher = dispatcher;
        _log = log;
        _sessionPath = Path.Combine(dataFolder, GallerySession.FILE_NAME);
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = RequestTimeout;
        var stored = GallerySession.Load(_sessionPath, endpoint.Id);
        if (stored != null) { _user = stored.User; _refreshToken = stored.RefreshToken; }
    }

    public GalleryEndpoint Endpoint => _endpoint;

    /// <summary>The signed-in user (kept from an earlier run too), or null.</summary>
    public CloudUser CurrentUser { get { lock (_lock) return _user; } }

    /// <summary>Starts the embedded service, if any, so that the first request does not wait as long.</summary>
    public void Warm() => _endpoint.Warm();

    // ------------------------------------------------------------------ sign-in

    public CloudTask<CloudUser> SignInAnonymously(Action<CloudTask<CloudUser>> done) =>
        Start("SignInAnonymouslyAsync", async ct =>
        {
            var tokens = await PostJsonAsync("auth/anonymous", new JsonObject(), ct);
            return await BeginSessionAsync(tokens, ct);
        }, done);

    /// <summary>
    /// Signs in with e-mail and password. A service that refuses unverified addresses at sign-in makes this succeed
    /// with an unverified user and nobody signed in, as if the sign-in had been undone at once.
    /// </summary>
    public CloudTask<CloudUser> SignInWithEmail(string email, string password, Action<CloudTask<CloudUser>> done) =>
        Start("SignInWithEmailAndPasswordAsync", ct => SignInAsync(email, password, ct), done);

    /// <summary>
    /// Creates an e-mail account and leaves it signed in. The service mails the verification link as part of the
    /// creation; <see cref="SendEmailVerification"/> for the new account then reports that mail instead of asking
    /// for a second one.
    /// </summary>
    public CloudTask<CloudUser> CreateUser(string email, string password, Action<CloudTask<CloudUser>> done) =>
        Start("CreateUserWithEmailAndPasswordAsync", async ct =>
        {
            var since = DateTime.UtcNow;
            await PostJsonAsync("auth/register", new JsonObject { ["email"] = email, ["password"] = password }, ct);
            lock (_lock) _registrationMail[email] = since;
            return await SignInAsync(email, password, ct);
        }, done);

    /// <summary>
    /// Has a verification link mailed to the user's address. Gives where the mail is when the service in the app
    /// wrote it to its outbox, else null.
    /// </summary>
    public CloudTask<string> SendEmailVerification(CloudUser user, Action<CloudTask<string>> done) =>
        Start("SendEmailVerificationAsync", async ct =>
        {
            if (user == null || string.IsNullOrEmpty(user.Email)) throw new InvalidOperationException("No e-mail account is signed in.");
            DateTime since;
            bool sentWithAccount;
            lock (_lock) sentWithAccount = _registrationMail.Remove(user.Email, out since);
            if (!sentWithAccount)
            {
                since = DateTime.UtcNow;
                await PostJsonAsync("auth/resendConfirmationEmail", new JsonObject { ["email"] = user.Email }, ct);
            }
            return await OutboxMailAsync(since, ct);
        }, done);

    /// <summary>Has a password-reset link mailed to the address; gives the outbox mail as <see cref="SendEmailVerification"/> does.</summary>
    public CloudTask<string> SendPasswordResetEmail(string email, Action<CloudTask<string>> done) =>
        Start("SendPasswordResetEmailAsync", async ct =>
        {
            var since = DateTime.UtcNow;
            await PostJsonAsync("auth/forgotPassword", new JsonObject { ["email"] = email }, ct);
            return await OutboxMailAsync(since, ct);
        }, done);

    /// <summary>The mail the service in the app wrote since the request began (it writes a moment after answering).</summary>
    private async Task<string> OutboxMailAsync(DateTime sinceUtc, CancellationToken ct)
    {
        var mail = _endpoint.Mail;
        return mail == null ? null : await mail.WaitAsync(sinceUtc.AddMilliseconds(-50), MailWait, ct);
    }

    /// <summary>Forgets the sign-in, also the stored one.</summary>
    public void SignOut()
    {
        lock (_lock) { _user = null; _refreshToken = null; _accessToken = null; }
        GallerySession.Delete(_sessionPath);
    }

    private async Task<CloudUser> SignInAsync(string email, string password, CancellationToken ct)
    {
        JsonNode tokens;
        try { tokens = await PostJsonAsync("auth/login", new JsonObject { ["email"] = email, ["password"] = password }, ct); }
        catch (GalleryHttpException e) when (e.Status == HttpStatusCode.Unauthorized && e.Detail == "NotAllowed")
        {
            return new CloudUser("", email, email, false, false);
        }
        return await BeginSessionAsync(tokens, ct);
    }

    /// <summary>Takes the tokens of a sign-in, asks who they belong to, and keeps the sign-in for later runs.</summary>
    private async Task<CloudUser> BeginSessionAsync(JsonNode tokens, CancellationToken ct)
    {
        var (access, refresh, expires) = ReadTokens(tokens);
        using var req = new HttpRequestMessage(HttpMethod.Get, await UriOf("auth/me", ct));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        var me = await ReadJsonAsync(await SendAsync(req, ct), ct) as JsonObject
            ?? throw new GalleryHttpException(HttpStatusCode.OK, "The service did not say who signed in.");
        string uid = (string)me["uid"] ?? throw new GalleryHttpException(HttpStatusCode.OK, "The service did not say who signed in.");
        string email = (string)me["email"] ?? "";
        var user = new CloudUser(uid, email, email, (bool?)me["isEmailConfirmed"] ?? false, (bool?)me["isAnonymous"] ?? false);
        lock (_lock)
        {
            _user = user; _refreshToken = refresh; _accessToken = access; _accessExpiresUtc = expires;
        }
        try { GallerySession.Save(_sessionPath, _endpoint.Id, new GallerySession { RefreshToken = refresh, User = user }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error("Gallery sign-in could not be kept for the next start: " + e.Message);
        }
        return user;
    }

    private static (string access, string refresh, DateTime expiresUtc) ReadTokens(JsonNode tokens)
    {
        string access = (string)tokens?["accessToken"], refresh = (string)tokens?["refreshToken"];
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(refresh))
            throw new GalleryHttpException(HttpStatusCode.OK, "The service's sign-in answer has no tokens.");
        double seconds = tokens["expiresIn"] is JsonValue v && v.TryGetValue<double>(out var d) ? d : 3600;
        return (access, refresh, DateTime.UtcNow.AddSeconds(seconds));
    }

    /// <summary>An access token for a change: the one of this run while it is fresh, else one from the refresh token.</summary>
    private async Task<string> AccessTokenAsync(bool forceRefresh, CancellationToken ct)
    {
        lock (_lock)
        {
            if (!forceRefresh && _accessToken != null && _accessExpiresUtc > DateTime.UtcNow.AddSeconds(30)) return _accessToken;
        }
        await _refreshGate.WaitAsync(ct);
        try
        {
            string refresh;
            lock (_lock)
            {
                if (!forceRefresh && _accessToken != null && _accessExpiresUtc > DateTime.UtcNow.AddSeconds(30)) return _accessToken;
                refresh = _refreshToken;
            }
            if (refresh == null) throw new GalleryHttpException(HttpStatusCode.Unauthorized, "Nobody is signed in.");
            JsonNode tokens;
            try { tokens = await PostJsonAsync("auth/refresh", new JsonObject { ["refreshToken"] = refresh }, ct); }
            catch (GalleryHttpException e) when (e.Status == HttpStatusCode.Unauthorized)
            {
                // The service no longer knows this sign-in (expired, or its data was replaced).
                SignOut();
                throw new GalleryHttpException(HttpStatusCode.Unauthorized, "The sign-in has expired; sign in again.");
            }
            var (access, newRefresh, expires) = ReadTokens(tokens);
            CloudUser user;
            lock (_lock)
            {
                if (_refreshToken != refresh) return access; // signed out or in again meanwhile
                _accessToken = access; _refreshToken = newRefresh; _accessExpiresUtc = expires; user = _user;
            }
            try { GallerySession.Save(_sessionPath, _endpoint.Id, new GallerySession { RefreshToken = newRefresh, User = user }); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return access;
        }
        finally { _refreshGate.Release(); }
    }

    // ------------------------------------------------------------------ database

    /// <summary>A new entry key; keys made later sort later.</summary>
    public string PushKey() => _pushKey.Next();

    /// <summary>Writes a new child of "GalleryDatas" from JSON text (the key must not be in use).</summary>
    public CloudTask SetValue(string key, string json, string name, Action<CloudTask> done) =>
        Start(name, async ct =>
        {
            var body = JsonNode.Parse(json);
            await SendAuthorizedAsync(async () =>
            {
                var req = new HttpRequestMessage(HttpMethod.Put, await UriOf(NodePath(key), ct)) { Content = JsonContent(body) };
                req.Headers.TryAddWithoutValidation("If-None-Match", "*");
                return req;
            }, ct);
            return true;
        }, done);

    /// <summary>
    /// The children of "GalleryDatas" once, in query order: by key when <paramref name="orderByChild"/> is null, else
    /// by that child's value.
    /// </summary>
    public CloudTask<List<DataSnapshot>> GetOrdered(string orderByChild, string name, Action<CloudTask<List<DataSnapshot>>> done) =>
        Start(name, async ct =>
        {
            string query = DATABASE_ORDER(orderByChild);
            using var req = new HttpRequestMessage(HttpMethod.Get, await UriOf("db/" + DATABASE_NODE + "?orderBy=" + query, ct));
            var list = await ReadJsonAsync(await SendAsync(req, ct), ct) as JsonArray
                ?? throw new GalleryHttpException(HttpStatusCode.OK, "The service's list is not a JSON array.");
            var children = new List<DataSnapshot>(list.Count);
            foreach (var item in list)
                if (item is JsonObject o && (string)o["key"] is { } k) children.Add(new DataSnapshot(k, o["value"]?.DeepClone()));
            return children;
        }, done);

    private static string DATABASE_ORDER(string orderByChild) => orderByChild switch
    {
        null or "" => "key",
        "title" or "author" or "likeNum" => orderByChild,
        _ => throw new ArgumentException("The gallery cannot be ordered by " + orderByChild),
    };

    /// <summary>
    /// Changes the node "GalleryDatas"/<paramref name="key"/> with <paramref name="handler"/>, which gets the node's
    /// latest value (null when there is none) on the main thread and gives the new value (null: leave it as it is).
    /// When the node changed meanwhile the service refuses the write and the handler runs again on the newer value.
    /// </summary>
    public CloudTask<JsonNode> RunTransaction(string key, Func<JsonNode, JsonNode> handler, string name, Action<CloudTask<JsonNode>> done) =>
        Start(name, async ct =>
        {
            for (int attempt = 0; attempt < TRANSACTION_TRIES; attempt++)
            {
                var (value, etag) = await GetNodeAsync(key, ct);
                var changed = await OnMainAsync(() => handler(value?.DeepClone()), ct);
                if (changed == null) return value;
                try
                {
                    await SendAuthorizedAsync(async () =>
                    {
                        var req = new HttpRequestMessage(HttpMethod.Put, await UriOf(NodePath(key), ct)) { Content = JsonContent(changed) };
                        if (etag != null) req.Headers.TryAddWithoutValidation("If-Match", etag);
                        else req.Headers.TryAddWithoutValidation("If-None-Match", "*");
                        return req;
                    }, ct);
                    return changed;
                }
                catch (GalleryHttpException e) when (e.Status == HttpStatusCode.PreconditionFailed) { }
            }
            throw new GalleryHttpException(HttpStatusCode.PreconditionFailed, $"The entry kept changing; gave up after {TRANSACTION_TRIES} tries.");
        }, done);

    public CloudTask RemoveValue(string key, string name, Action<CloudTask> done) =>
        Start(name, async ct =>
        {
            await SendAuthorizedAsync(async () => new HttpRequestMessage(HttpMethod.Delete, await UriOf(NodePath(key), ct)), ct);
            return true;
        }, done);

    private async Task<(JsonNode value, string etag)> GetNodeAsync(string key, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, await UriOf(NodePath(key), ct));
        using var resp = await _http.SendAsync(req, ct);
        if (resp.StatusCode == HttpStatusCode.NotFound) return (null, null);
        await EnsureSuccessAsync(resp, ct);
        string etag = resp.Headers.ETag?.ToString();
        var text = await resp.Content.ReadAsStringAsync(ct);
        return (string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text), etag);
    }

    private static string NodePath(string key)
    {
        if (!Gallery.PushKey.IsKey(key)) throw new ArgumentException($"\"{key}\" is not an entry key.");
        return "db/" + DATABASE_NODE + "/" + key;
    }

    // ------------------------------------------------------------------ storage

    /// <summary>Stores an object of the folder "GalleryDatas" (NAME = key + ".vb" or ".jpg").</summary>
    public CloudTask PutBytes(string objectName, byte[] bytes, string contentType, string name, Action<CloudTask> done) =>
        Start(name, async ct =>
        {
            await SendAuthorizedAsync(async () =>
            {
                var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
                return new HttpRequestMessage(HttpMethod.Put, await UriOf(ObjectPath(objectName), ct)) { Content = content };
            }, ct);
            return true;
        }, done);

    /// <summary>The bytes of an object; fails when it is larger than <paramref name="maxBytes"/>.</summary>
    public CloudTask<byte[]> GetBytes(string objectName, long maxBytes, string name, Action<CloudTask<byte[]>> done) =>
        Start(name, async ct =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, await UriOf(ObjectPath(objectName), ct));
            using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct);
            await EnsureSuccessAsync(resp, ct);
            string tooLarge = $"The object is larger than the largest download allowed ({maxBytes} bytes).";
            if (resp.Content.Headers.ContentLength > maxBytes) throw new GalleryHttpException(resp.StatusCode, tooLarge);
            await using var stream = await resp.Content.ReadAsStreamAsync(ct);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw new GalleryHttpException(resp.StatusCode, tooLarge);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }, done);

    public CloudTask DeleteObject(string objectName, string name, Action<CloudTask> done) =>
        Start(name, async ct =>
        {
            await SendAuthorizedAsync(async () => new HttpRequestMessage(HttpMethod.Delete, await UriOf(ObjectPath(objectName), ct)), ct);
            return true;
        }, done);

    private static string ObjectPath(string objectName)
    {
        string key = Path.GetFileNameWithoutExtension(objectName ?? ""), ext = Path.GetExtension(objectName ?? "");
        if (!Gallery.PushKey.IsKey(key) || (ext != ".vb" && ext != ".jpg")) throw new ArgumentException($"\"{objectName}\" is not a gallery object name.");
        return "storage/" + STORAGE_DIR + "/" + objectName;
    }

    // ------------------------------------------------------------------ plumbing

    /// <summary>
    /// Runs <paramref name="work"/> in the background; on the main thread, sets the handle's outcome, logs the
    /// completion and calls <paramref name="done"/>.
    /// </summary>
    private CloudTask<T> Start<T>(string name, Func<CancellationToken, Task<T>> work, Action<CloudTask<T>> done)
    {
        var task = new CloudTask<T>(name);
        var ct = _stop.Token;
        _ = Task.Run(async () =>
        {
            var outcome = CloudOutcome.Succeeded;
            T result = default;
            string error = null, reason = null;
            try { result = await work(ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { outcome = CloudOutcome.Cancelled; }
            catch (Exception e)
            {
                outcome = CloudOutcome.Failed;
                error = Describe(e);
                if (e is GalleryHttpException { Status: HttpStatusCode.BadRequest or HttpStatusCode.Forbidden or HttpStatusCode.RequestEntityTooLarge } g)
                    reason = g.Detail;
            }
            _dispatcher.Post(() =>
            {
                task.Complete(outcome, result, error, reason);
                if (_log != null) task.LogCompletion(_log);
                done?.Invoke(task);
            });
        });
        return task;
    }

    private CloudTask Start(string name, Func<CancellationToken, Task<bool>> work, Action<CloudTask> done) =>
        Start<bool>(name, work, done == null ? null : t => done(t));

    /// <summary>Runs a function on the main thread and waits for its result.</summary>
    private Task<T> OnMainAsync<T>(Func<T> f, CancellationToken ct)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dispatcher.Post(() =>
        {
            try { tcs.TrySetResult(f()); }
            catch (Exception e) { tcs.TrySetException(e); }
        });
        return tcs.Task.WaitAsync(ct);
    }

    private static string Describe(Exception e) => e switch
    {
        GalleryHttpException g => g.Message,
        HttpRequestException h => "The gallery could not be reached: " + h.Message,
        JsonException j => "The gallery's answer could not be read: " + j.Message,
        _ => e.Message,
    };

    private async Task<Uri> UriOf(string relative, CancellationToken ct) => new(await _endpoint.GetAddressAsync(ct), relative);

    private static StringContent JsonContent(JsonNode body) => new(body?.ToJsonString() ?? "null", Encoding.UTF8, "application/json");

    private async Task<JsonNode> PostJsonAsync(string path, JsonObject body, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, await UriOf(path, ct)) { Content = JsonContent(body) };
        return await ReadJsonAsync(await SendAsync(req, ct), ct);
    }

    /// <summary>Sends a change with the sign-in's access token; once more with a fresh token when the service no longer takes it.</summary>
    private async Task SendAuthorizedAsync(Func<Task<HttpRequestMessage>> make, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            string token = await AccessTokenAsync(attempt > 0, ct);
            using var req = await make();
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var resp = await _http.SendAsync(req, ct);
            if (resp.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
            await EnsureSuccessAsync(resp, ct);
            return;
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage req, CancellationToken ct)
    {
        var resp = await _http.SendAsync(req, ct);
        try { await EnsureSuccessAsync(resp, ct); }
        catch { resp.Dispose(); throw; }
        return resp;
    }

    private static async Task<JsonNode> ReadJsonAsync(HttpResponseMessage resp, CancellationToken ct)
    {
        using (resp)
        {
            var text = await resp.Content.ReadAsStringAsync(ct);
            return string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text);
        }
    }

    /// <summary>Throws for an answer other than success, with the service's own explanation when it gave one.</summary>
    private static async Task EnsureSuccessAsync(HttpResponseMessage resp, CancellationToken ct)
    {
        if (resp.IsSuccessStatusCode) return;
        string detail = null, text = null;
        try
        {
            text = await resp.Content.ReadAsStringAsync(ct);
            if (JsonNode.Parse(text) is JsonObject o)
            {
                if (o["errors"] is JsonObject errors)
                    detail = string.Join(" ", errors.SelectMany(kv => kv.Value is JsonArray a ? a.Select(x => (string)x) : [kv.Value?.ToString()]));
                detail = string.IsNullOrWhiteSpace(detail) ? (string)o["detail"] ?? (string)o["title"] : detail;
            }
        }
        catch (Exception) { detail ??= string.IsNullOrWhiteSpace(text) ? null : text; }
        if (detail?.Length > 300) detail = detail[..300];
        throw new GalleryHttpException(resp.StatusCode, detail);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _http.Dispose();
        await _endpoint.DisposeAsync();
    }
}

/// <summary>A refusal or failure answered by the gallery service.</summary>
public sealed class GalleryHttpException : Exception
{
    public HttpStatusCode Status { get; }
    public string Detail { get; }

    public GalleryHttpException(HttpStatusCode status, string detail)
        : base(status == HttpStatusCode.OK ? detail : $"{(int)status} {status}" + (string.IsNullOrEmpty(detail) ? "" : ": " + detail))
    {
        Status = status;
        Detail = detail;
    }
}
