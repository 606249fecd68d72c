/*
 * Provides the shared setup for the service tests: a running gallery per test, signed-in users and
 * a captured log. A test picks a backend name from Backends, TestGallery.StartAsync turns it into
 * options and starts the service, and AnonymousAsync or UserFromTokensAsync gives a User whose
 * requests go through the gallery's HttpClient. UploadAsync and LikeAsync build on the User's PUT
 * methods. DisposeAsync removes the database and the data folder, so a gallery must outlive its
 * users' requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickora.GalleryServer;
using Brickora.GalleryServer.Database;
using Microsoft.EntityFrameworkCore;

namespace Brickora.GalleryServer.Tests;

/// <summary>The two databases the service runs on; every service test runs on both.</summary>
public static class Backends
{
    /// <summary>Set by .ci/run to a private PostgreSQL cluster on loopback; the PostgreSQL rows skip without it.</summary>
    public const string PostgresVariable = "BRICKORA_TEST_POSTGRES";

    public static TheoryData<string> All => new() { "sqlite", "postgres" };

    /// <summary>The connection string of a new, empty database for one test, or null for SQLite.</summary>
    public static string? ConnectionFor(string backend)
    {
        if (backend == "sqlite") return null;
        var baseConnection = Environment.GetEnvironmentVariable(PostgresVariable);
        // Skip.If throws when the condition holds, so the test is reported as skipped and the line
        // below sees only a non-blank value.
        Skip.If(string.IsNullOrWhiteSpace(baseConnection), $"{PostgresVariable} is not set: no PostgreSQL server for this run.");
        // The random name keeps tests apart on one server; DisposeAsync drops the database again.
        return baseConnection + ";Database=brickora_" + Guid.NewGuid().ToString("N");
    }
}

/// <summary>A gallery service on a loopback port with its own data folder, and a client for it.</summary>
public sealed class TestGallery : IAsyncDisposable
{
    public RunningGallery Service { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    public LogSink Log { get; }

    TestGallery(RunningGallery service, string dataDir, LogSink log)
    {
        Service = service;
        DataDir = dataDir;
        Log = log;
        Http = new HttpClient { BaseAddress = service.Address };
    }

    public static async Task<TestGallery> StartAsync(string backend, Action<GalleryOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "brickora-gallery-" + Guid.NewGuid().ToString("N"));
        var log = new LogSink();
        // The sign-in limit is set high so that tests with many users, such as the one with 50, do
        // not run into it. Trace level lets LogSink see the most detailed lines.
        var options = new GalleryOptions
        {
            PostgreSqlConnectionString = Backends.ConnectionFor(backend),
            SignInPerMinute = 10_000,
            Logging = b => { b.SetMinimumLevel(LogLevel.Trace); b.AddProvider(log); },
        };
        // Runs after the defaults, so a test can replace them: SignInPerMinute = 3 takes the place
        // of 10,000.
        configure?.Invoke(options);
        return new TestGallery(await GalleryHost.StartAsync(dataDir, options), dataDir, log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The database is dropped while the service still runs, because the context comes from its
        // service provider. An SQLite database needs no such step, as it goes with the data
        // folder, which is deleted only after the service has stopped.
        await using (var scope = Service.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<Data.GalleryDbContext>();
            if (!db.Database.IsSqlite()) await db.Database.EnsureDeletedAsync();
        }
        await Service.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public async Task<User> AnonymousAsync()
    {
        var response = await Http.PostAsJsonAsync("auth/anonymous", new { });
        response.EnsureSuccessStatusCode();
        return await UserFromTokensAsync(response);
    }

    public async Task<User> UserFromTokensAsync(HttpResponseMessage tokenResponse)
    {
        var tokens = await tokenResponse.Content.ReadFromJsonAsync<JsonObject>();
        // The uid is not taken from the token response, so a User with an empty Uid first asks
        // auth/me, and the method returns a copy with the uid filled in.
        var user = new User(this, (string)tokens!["accessToken"]!, (string)tokens["refreshToken"]!, "");
        var me = await user.SendAsync(HttpMethod.Get, "auth/me");
        me.EnsureSuccessStatusCode();
        var info = await me.Content.ReadFromJsonAsync<JsonObject>();
        return user with { Uid = (string)info!["uid"]! };
    }

    /// <summary>Stores a new entry, its model and its thumbnail as the upload does; returns the key.</summary>
    public async Task<string> UploadAsync(User user, string title = "Tower")
    {
        var key = PushKey.Make(DateTimeOffset.UtcNow);
        (await user.PutObjectAsync(key + ".jpg", [0xFF, 0xD8, 0xFF, 0xD9], "image/jpeg")).EnsureSuccessStatusCode();
        (await user.PutObjectAsync(key + ".vb", "<BlockFileFormat />"u8.ToArray(), "text/plain")).EnsureSuccessStatusCode();
        // If-None-Match: * makes this a create only; an entry already stored under the key must
        // not be overwritten.
        var created = await user.PutEntryAsync(key, NewEntry(user.Uid, title), ifNoneMatch: true);
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        return key;
    }

    /// <summary>
    /// JsonObject keeps the order in which members are added, and the list test compares that
    /// order.
    /// </summary>
    public static string NewEntry(string uid, string title = "Tower", string author = "Ann") =>
        new JsonObject { ["uid"] = uid, ["title"] = title, ["author"] = author, ["timestamp"] = "12/24/2026 10:00:00" }.ToJsonString();

    /// <summary>
    /// A failed read gives null for value and ETag together with the status, so callers must check
    /// before using them. The tag keeps its quotes and can go into If-Match as it is.
    /// </summary>
    public async Task<(JsonObject? Value, string? ETag, HttpStatusCode Status)> GetEntryAsync(string key)
    {
        var response = await Http.GetAsync("db/GalleryDatas/" + key);
        if (!response.IsSuccessStatusCode) return (null, null, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonObject>(), response.Headers.ETag?.Tag, response.StatusCode);
    }

    /// <summary>The like transaction of the gallery list: read with the ETag, change, write If-Match, again on 412.</summary>
    public async Task<int> LikeAsync(User user, string key, bool like)
    {
        // Has no upper limit: only a status other than 412 ends the loop. Each round reads again,
        // since the refused ETag and the value read with it are out of date.
        for (int attempt = 1; ; attempt++)
        {
            var (value, etag, _) = await GetEntryAsync(key);
            Assert.NotNull(value);
            // An entry that was never liked has no likeUsers, so it starts from an empty object.
            var likes = value!["likeUsers"] as JsonObject ?? new JsonObject();
            value.Remove("likeUsers");
            if (like) likes[user.Uid] = "";
            else likes.Remove(user.Uid);
            value["likeUsers"] = likes;
            // Counted from the members, not raised by one, so a repeated like by the same user
            // changes nothing. After a like and an unlike by one user the entry keeps an empty
            // likeUsers and a likeNum of 0.
            value["likeNum"] = likes.Count;
            var response = await user.PutEntryAsync(key, value.ToJsonString(), ifMatch: etag);
            if (response.StatusCode == HttpStatusCode.PreconditionFailed) continue;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // 1 means the first write was accepted; a higher number means that many minus one were
            // refused with 412.
            return attempt;
        }
    }
}

public sealed record User(TestGallery Gallery, string AccessToken, string RefreshToken, string Uid)
{
    /// <summary>
    /// Sends the bearer token unless it is empty, in which case the request goes out without
    /// authorization. The headers callback runs last and can still change what was set.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, HttpContent? content = null, Action<HttpRequestMessage>? headers = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (AccessToken != "") request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AccessToken);
        headers?.Invoke(request);
        return Gallery.Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> PutEntryAsync(string key, string json, string? ifMatch = null, bool ifNoneMatch = false) =>
        SendAsync(HttpMethod.Put, "db/GalleryDatas/" + key, new StringContent(json, Encoding.UTF8, "application/json"), r =>
        {
            // Added without validation, so the tag is sent just as GetEntryAsync returned it.
            if (ifMatch is not null) r.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            if (ifNoneMatch) r.Headers.TryAddWithoutValidation("If-None-Match", "*");
        });

    public Task<HttpResponseMessage> PutObjectAsync(string name, byte[] bytes, string contentType)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return SendAsync(HttpMethod.Put, "storage/GalleryDatas/" + name, content);
    }
}

/// <summary>Keeps every log line the service writes, so tests can look for secrets in them.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Service threads add lines while a test reads them, so access goes through a lock on this
    /// list.
    /// </summary>
    readonly List<string> lines = [];

    /// <summary>
    /// Returns a copy, so a test can go through the lines while the service keeps logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's full text is added after the message, so a secret that shows up only
            // in an exception is found too.
            lock (sink.lines) sink.lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
