/*
 * Measures the gallery end to end: one editor starts the embedded service, entries are seeded over
 * HTTP at the address read from its log, and the list query, the like transactions and the first
 * page are timed against it. A second editor on the same directory then times the page with the
 * service starting on the press. The sign-in through the login screen has to come before
 * FirstPage, which only presses the gallery entry. RealTime drives the editor's frames while the
 * code waits on it; the HTTP helpers talk to the service directly.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Brickora.Gallery;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// The gallery against the service hosted in the app, with 1,000 entries (`-- gallery`): the time from pressing the
/// menu's gallery entry to a full first page of ten thumbnails, the list query's requests per second, and like
/// transactions of 50 users at once. Frames run at 60 per second of real time, so the list's own pacing (one
/// thumbnail download every 0.2 s) is in the figure.
/// </summary>
public static class GalleryBench
{
    private const int Entries = 1000;

    public static int Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brickora-gallery-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // Fifty users sign in from this one address: lift the per-address sign-in limit for the bench.
        GalleryConnection.StartEmbedded = (d, ct) => EmbeddedGalleryService.StartAsync(d, 100000, ct);
        try
        {
            Uri address;
            using (var h = new EditorHost(dir))
            {
                h.Scene.Cloud.Warm();
                // The service's address is known only from this log line, so frames run until it
                // appears; the next line cuts the prefix off and parses the rest.
                RealTime(h, () => h.Log.Infos.Any(l => l.StartsWith("Gallery service listening on ")));
                address = new Uri(h.Log.Infos.First(l => l.StartsWith("Gallery service listening on "))["Gallery service listening on ".Length..]);
                var sw = Stopwatch.StartNew();
                Seed(address, Entries).Wait();
                Console.WriteLine($"seeded {Entries} entries with thumbnails and models in {sw.Elapsed.TotalSeconds:F1} s");
                h.OpenGalleryAnonymously();
                Console.WriteLine($"list query, {Entries} entries: {ListQueriesPerSecond(address):F0} requests/s");
                var (perSecond, retries) = LikeTransactions(address, 50).Result;
                Console.WriteLine($"like transactions by 50 users at once on one entry: {perSecond:F0} transactions/s, {retries} re-runs after 412");
                Console.WriteLine("first page of ten thumbnails after pressing the gallery entry (service running): " + FirstPage(h));
            }
            using (var h = new EditorHost(dir))
                Console.WriteLine("the same in a fresh editor, the service starting with the press: " + FirstPage(h));
        }
        finally { try { Directory.Delete(dir, true); } catch (Exception) { } }
        return 0;
    }

    private static void OpenGalleryAnonymously(this EditorHost h)
    {
        h.Scene.Menu.OnClickButtonGallery();
        h.Scene.GalleryLogin.m_Toggle_Anonymous.isOn = true;
        h.Scene.GalleryLogin.OnClickButtonLogin();
        RealTime(h, () => h.Scene.GalleryOpen.gameObject.activeInHierarchy);
        h.Scene.GalleryOpen.OnClickButtonCancel();
        h.Scene.MenuPanel.SetActive(false);
        h.Step();
    }

    /// <summary>From the press to ten shown thumbnails: when the list showed, and when the last picture arrived.</summary>
    private static string FirstPage(EditorHost h)
    {
        var browser = h.Scene.GalleryOpen.m_GalleryBrowser;
        h.Scene.MenuButton.OnClickButtonMenu();
        h.Step();
        var sw = Stopwatch.StartNew();
        h.Scene.Menu.OnClickButtonGallery();
        double listed = 0;
        RealTime(h, () =>
        {
            // The condition doubles as the probe: it notes the time at the first frame with
            // exactly ten active buttons and keeps it, since listed is then no longer 0. With
            // fewer than ten entries it would never hold and RealTime would time out.
            var shown = browser.EntryButtons.Where(b => b.activeInHierarchy).ToList();
            if (listed == 0 && shown.Count == 10) listed = sw.Elapsed.TotalSeconds;
            return shown.Count == 10 && shown.All(b => b.GetComponent<ButtonGalleryData>().Image.texture != null);
        });
        return $"list shown after {listed:F2} s, ten thumbnails after {sw.Elapsed.TotalSeconds:F2} s";
    }

    /// <summary>Frames at 60 per second of real time, the clock following real time, until the condition holds.</summary>
    private static void RealTime(EditorHost h, Func<bool> until, double seconds = 60)
    {
        // The condition is tested before each frame, so one that already holds costs no frame;
        // after the given seconds the wait ends in an exception instead of going on for ever.
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the gallery did not get there");
            // If a frame took 5 ms, about 11.7 ms are slept to fill 1/60 s. If it took 30 ms there
            // is no sleep, and the next Step is told 0.03 s, so the editor's clock stays with real
            // time.
            double next = last + 1 / 60.0;
            var wait = next - sw.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double now = sw.Elapsed.TotalSeconds;
            h.Step(1, (float)(now - last));
            last = now;
        }
    }

    private static async Task<HttpClient> SignedIn(Uri address)
    {
        var http = new HttpClient { BaseAddress = address };
        var resp = await http.PostAsJsonAsync("auth/anonymous", new { });
        var tokens = await resp.Content.ReadFromJsonAsync<JsonObject>();
        // As a default header, the token goes with each later request, so one client stands for
        // one user. The caller disposes it.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)tokens["accessToken"]);
        return http;
    }

    private static async Task Seed(Uri address, int count)
    {
        using var http = await SignedIn(address);
        string uid = (string)(await http.GetFromJsonAsync<JsonObject>("auth/me"))["uid"];
        var keys = new PushKey();
        // One picture of 64 x 64 pixels at 4 bytes each, encoded once and uploaded for each entry,
        // so encoding does not slow the seeding.
        var picture = new NullBackend(256, 256).EncodeJpeg(new Image(64, 64, new byte[64 * 64 * 4]), 75);
        var model = Encoding.UTF8.GetBytes("<Brickora />");
        // WhenAll below starts the whole set of tasks at once; the semaphore lets eight of them
        // upload at a time.
        var gate = new SemaphoreSlim(8);
        var work = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                string key = keys.Next();
                // The files go up before the entry with the same key, so an entry that can be
                // listed has its picture and model in place.
                await Put(http, "storage/GalleryDatas/" + key + ".jpg", new ByteArrayContent(picture), "image/jpeg");
                await Put(http, "storage/GalleryDatas/" + key + ".vb", new ByteArrayContent(model), "text/plain");
                var entry = new StringContent(new GalleryData(uid, "Model " + i, "Bench", GalleryTimestamp.Write(DateTime.UtcNow, System.Globalization.CultureInfo.CurrentCulture)).ToJson(), Encoding.UTF8);
                await Put(http, "db/GalleryDatas/" + key, entry, "application/json", newEntry: true);
            }
            finally { gate.Release(); }
        });
        await Task.WhenAll(work);
    }

    private static async Task Put(HttpClient http, string path, HttpContent content, string type, bool newEntry = false)
    {
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        var req = new HttpRequestMessage(HttpMethod.Put, path) { Content = content };
        // If-None-Match with * lets the write through only when nothing is stored at the path, so
        // a repeated key fails the seeding instead of replacing an entry.
        if (newEntry) req.Headers.TryAddWithoutValidation("If-None-Match", "*");
        var resp = await http.SendAsync(req);
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException(path + ": " + resp.StatusCode);
    }

    private static double ListQueriesPerSecond(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address };
        http.GetStringAsync("db/GalleryDatas?orderBy=likeNum").Wait();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < 3) { http.GetStringAsync("db/GalleryDatas?orderBy=likeNum").Wait(); n++; }
        // Requests went out one at a time, and the last may end after the 3 s, so the division
        // uses the time really elapsed.
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Each user adds its like to one entry through the transaction protocol (read, change, write If-Match, again on 412).</summary>
    private static async Task<(double perSecond, int retries)> LikeTransactions(Uri address, int users)
    {
        // The sign-ins finish before the clock starts, so only the transactions are timed.
        var clients = await Task.WhenAll(Enumerable.Range(0, users).Select(_ => SignedIn(address)));
        var uids = await Task.WhenAll(clients.Select(async c => (string)(await c.GetFromJsonAsync<JsonObject>("auth/me"))["uid"]));
        var list = JsonNode.Parse(await clients[0].GetStringAsync("db/GalleryDatas?orderBy=key")) as JsonArray;
        string key = (string)list[0]["key"];
        int retries = 0;
        var sw = Stopwatch.StartNew();
        // Each task repeats its whole read and write until it lands. If two users both read 3
        // likes and write 4, the second write carries a stale ETag, gets 412, reads 4 and writes
        // 5.
        await Task.WhenAll(clients.Select(async (http, i) =>
        {
            while (true)
            {
                var get = await http.GetAsync("db/GalleryDatas/" + key);
                var node = JsonNode.Parse(await get.Content.ReadAsStringAsync());
                var likes = node["likeUsers"] as JsonObject ?? new JsonObject();
                likes[uids[i]] = "";
                // likes may already hang under node, and a JsonNode with a parent cannot be
                // attached again, hence the clone.
                node["likeUsers"] = likes.DeepClone();
                node["likeNum"] = likes.Count;
                var put = new HttpRequestMessage(HttpMethod.Put, "db/GalleryDatas/" + key) { Content = new StringContent(node.ToJsonString(), Encoding.UTF8, "application/json") };
                put.Headers.TryAddWithoutValidation("If-Match", get.Headers.ETag.ToString());
                var resp = await http.SendAsync(put);
                if (resp.IsSuccessStatusCode) return;
                if ((int)resp.StatusCode != 412) throw new InvalidOperationException("like refused: " + resp.StatusCode);
                Interlocked.Increment(ref retries);
            }
        }));
        double seconds = sw.Elapsed.TotalSeconds;
        var final = JsonNode.Parse(await clients[0].GetStringAsync("db/GalleryDatas/" + key));
        // The entry starts without likes in the new directory, so a total other than the number of
        // users means a like was overwritten or dropped.
        if ((int)final["likeNum"] != users) throw new InvalidOperationException("likes lost: " + final["likeNum"]);
        foreach (var c in clients) c.Dispose();
        return (users / seconds, retries);
    }
}
