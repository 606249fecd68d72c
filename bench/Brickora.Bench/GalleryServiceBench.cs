/*
 * Hosts the gallery service in process on a new directory, and optionally on a PostgreSQL
 * database, and times it over HTTP. RunOn signs the users in, seeds the entries, measures the list
 * query, then runs like transactions in two ways: with the users together on one entry, where
 * writes collide, and with one entry per user, where they do not. The users share one HttpClient,
 * so the token is set on each request that needs one and not on the client.
 */
#nullable enable
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Brickora.GalleryServer;
using Brickora.GalleryServer.Database;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Brickora.Bench;

/// <summary>
/// The gallery service hosted in this process as the editor hosts it: requests per second of the list query over
/// 1,000 entries, and of like transactions (read with the ETag, write If-Match, again on 412) by 50 users at once.
/// On SQLite, and on PostgreSQL too when BRICKORA_TEST_POSTGRES (or --postgres CONNECTION) gives a server.
/// </summary>
public static class GalleryServiceBench
{
    /// <summary>
    /// Entries has to exceed Likers: the last measurement uses keys[1] to keys[50], one for each
    /// user.
    /// </summary>
    const int Entries = 1_000, Likers = 50;

    public static async Task<int> Run(string[] args)
    {
        // An explicit --postgres wins over the environment variable, but only as the first
        // argument and with a value after it; otherwise the variable decides.
        var postgres = args.Length >= 2 && args[0] == "--postgres" ? args[1] : Environment.GetEnvironmentVariable("BRICKORA_TEST_POSTGRES");
        Console.WriteLine($"Gallery service, embedded (loopback HTTP, {Environment.ProcessorCount} cores)");
        await RunOn("SQLite", null);
        // The database gets a name of its own per run because RunOn deletes the whole database at
        // the end.
        if (!string.IsNullOrWhiteSpace(postgres)) await RunOn("PostgreSQL", postgres + ";Database=brickora_bench_" + Guid.NewGuid().ToString("N"));
        else Console.WriteLine("PostgreSQL: skipped (no BRICKORA_TEST_POSTGRES)");
        return 0;
    }

    static async Task RunOn(string name, string? connection)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickora-gallery-bench-" + Guid.NewGuid().ToString("N"));
        await using var gallery = await GalleryHost.StartAsync(dir, new GalleryOptions { PostgreSqlConnectionString = connection, SignInPerMinute = 100_000 });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = gallery.Address };
        try
        {
            var users = await Task.WhenAll(Enumerable.Range(0, Likers).Select(_ => SignInAsync(http)));
            var keys = await SeedAsync(http, users);
            Console.WriteLine($"{name}: {Entries} entries");

            foreach (var orderBy in new[] { "key", "likeNum" })
                foreach (int clients in new[] { 1, 8 })
                {
                    var (rps, ms) = await ListRate(http, orderBy, clients, TimeSpan.FromSeconds(3));
                    Console.WriteLine($"  list ?orderBy={orderBy,-8} {clients,2} client(s): {rps,8:F0} requests/s ({ms:F2} ms each)");
                }

            // Like, then unlike, one entry by all 50 users at once, several rounds.
            const int rounds = 6;
            int transactions = 0, attempts = 0;
            var clock = Stopwatch.StartNew();
            // Even rounds like and odd rounds unlike, so each transaction changes the entry. Six
            // rounds of 50 users make 300 transactions, and as the last round unlikes, the printed
            // likeNum should come out at 0.
            for (int round = 0; round < rounds; round++)
            {
                bool like = round % 2 == 0;
                var results = await Task.WhenAll(users.Select(u => LikeAsync(http, u, keys[0], like)));
                transactions += results.Length;
                // Each result is a number of attempts and each attempt sends one PUT, so the sum
                // is the count of write requests; the reads are not in it.
                attempts += results.Sum();
            }
            clock.Stop();
            var final = await http.GetFromJsonAsync<JsonObject>("db/GalleryDatas/" + keys[0]);
            Console.WriteLine($"  like transactions, {Likers} users on one entry: {transactions / clock.Elapsed.TotalSeconds,8:F0} committed/s " +
                $"({attempts / (double)transactions:F1} attempts each, {attempts / clock.Elapsed.TotalSeconds:F0} write requests/s); likeNum at the end {final!["likeNum"]}");

            clock.Restart();
            // No two users share an entry here, so the average should stay at 1 attempt; the gap
            // to the figure above is the cost of contention.
            var spread = await Task.WhenAll(users.Select((u, i) => LikeAsync(http, u, keys[1 + i], true)));
            clock.Stop();
            Console.WriteLine($"  like transactions, {Likers} users on {Likers} entries: {Likers / clock.Elapsed.TotalSeconds,8:F0} committed/s ({spread.Average():F1} attempts each)");
        }
        finally
        {
            // Done in the finally block, so that a failed run does not leave its database on the
            // server.
            if (connection is not null)
            {
                await using var scope = gallery.Services.CreateAsyncScope();
                await scope.ServiceProvider.GetRequiredService<Brickora.GalleryServer.Data.GalleryDbContext>().Database.EnsureDeletedAsync();
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed record BenchUser(string Token, string Uid);

    static async Task<BenchUser> SignInAsync(HttpClient http)
    {
        var tokens = await (await http.PostAsJsonAsync("auth/anonymous", new { })).Content.ReadFromJsonAsync<JsonObject>();
        var token = (string)tokens!["accessToken"]!;
        var request = new HttpRequestMessage(HttpMethod.Get, "auth/me");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var me = await (await http.SendAsync(request)).Content.ReadFromJsonAsync<JsonObject>();
        return new BenchUser(token, (string)me!["uid"]!);
    }

    static async Task<string[]> SeedAsync(HttpClient http, BenchUser[] users)
    {
        var keys = new string[Entries];
        var start = DateTimeOffset.UtcNow.AddMinutes(-Entries);
        await Parallel.ForAsync(0, Entries, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            var user = users[i % users.Length];
            // Keys are spaced one second apart from 1,000 minutes ago, so the last, 999 s after
            // the start, still lies in the past. Each run fills only its own slot, so the array
            // needs no lock.
            keys[i] = PushKey.Make(start.AddSeconds(i));
            var body = new JsonObject { ["uid"] = user.Uid, ["title"] = $"Model {i:D4}", ["author"] = $"Author {i % 37}", ["timestamp"] = "12/24/2026 10:00:00" };
            var request = new HttpRequestMessage(HttpMethod.Put, "db/GalleryDatas/" + keys[i]) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
            request.Headers.TryAddWithoutValidation("If-None-Match", "*");
            (await http.SendAsync(request, ct)).EnsureSuccessStatusCode();
        });
        Array.Sort(keys, StringComparer.Ordinal);
        // Some likes, so likeNum ordering has work to do.
        for (int i = 0; i < Entries; i += 7) await LikeAsync(http, users[i % users.Length], keys[^(1 + i)], true);
        // The likes went to keys[999], keys[992] and so on down to keys[5], 143 in total, so
        // keys[0] starts its rounds without one.
        return keys;
    }

    static async Task<(double Rps, double Ms)> ListRate(HttpClient http, string orderBy, int clients, TimeSpan span)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1)) await http.GetByteArrayAsync("db/GalleryDatas?orderBy=" + orderBy); // warm up
        long count = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            while (clock.Elapsed < span)
            {
                var bytes = await http.GetByteArrayAsync("db/GalleryDatas?orderBy=" + orderBy);
                // At least 50 bytes per entry, 50,000 together: a truncated or empty list stops
                // the bench instead of raising the rate.
                if (bytes.Length < Entries * 50) throw new InvalidOperationException("short list");
                Interlocked.Increment(ref count);
            }
        }));
        double seconds = clock.Elapsed.TotalSeconds;
        // The clients run in parallel, so their time adds up: 8 clients with 2,400 requests in 3 s
        // give 800 requests/s and 3 x 1000 x 8 / 2400 = 10 ms each.
        return (count / seconds, seconds * 1000 * clients / count);
    }

    /// <summary>One like transaction; returns the number of attempts it took.</summary>
    static async Task<int> LikeAsync(HttpClient http, BenchUser user, string key, bool like)
    {
        // Only a 412 leads to another attempt, with entry and ETag read afresh; there is no upper
        // limit, and another error status on the write throws.
        for (int attempt = 1; ; attempt++)
        {
            var response = await http.GetAsync("db/GalleryDatas/" + key);
            var etag = response.Headers.ETag!.Tag;
            var value = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
            var likes = value["likeUsers"] as JsonObject ?? new JsonObject();
            // Detached first, because a JsonNode that still has a parent cannot be assigned again
            // below.
            value.Remove("likeUsers");
            if (like) likes[user.Uid] = ""; else likes.Remove(user.Uid);
            value["likeUsers"] = likes;
            // Counted from the set, so liking twice or unliking without a like leaves the number
            // right.
            value["likeNum"] = likes.Count;
            var put = new HttpRequestMessage(HttpMethod.Put, "db/GalleryDatas/" + key) { Content = new StringContent(value.ToJsonString(), Encoding.UTF8, "application/json") };
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
            put.Headers.TryAddWithoutValidation("If-Match", etag);
            var result = await http.SendAsync(put);
            if (result.StatusCode == HttpStatusCode.PreconditionFailed) continue;
            result.EnsureSuccessStatusCode();
            return attempt;
        }
    }
}
