/*
 * Checks the sign-in rate limit and the persistence of accounts across a restart. The first class
 * lowers the limit through the StartAsync options, uses it up and then probes several endpoints.
 * The second starts GalleryHost twice on one data folder and carries only a refresh token and a
 * uid from the first run to the second.
 */
using System.Net;
using System.Net.Http.Json;

namespace Brickora.GalleryServer.Tests;

public class RateLimitTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Sign_ins_past_the_limit_get_429_and_reading_stays_open(string backend)
    {
        await using var gallery = await TestGallery.StartAsync(backend, o => o.SignInPerMinute = 3);
        // Three sign-ins use up the limit of 3. The login and forgotPassword calls below are the
        // first of their kind yet get 429 too, so the endpoints draw on one shared allowance.
        for (int i = 0; i < 3; i++) await gallery.AnonymousAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/anonymous", new { })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/login", new { email = "a@b.c", password = "x" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/forgotPassword", new { email = "a@b.c" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await gallery.Http.GetAsync("db/GalleryDatas")).StatusCode);
    }
}

public class HostingTests
{
    [Fact]
    public async Task A_sign_in_survives_a_restart_of_the_service_on_the_same_data_folder()
    {
        // TestGallery is not used here because its DisposeAsync deletes the data folder, which the
        // second start needs.
        var dataDir = Path.Combine(Path.GetTempPath(), "brickora-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            string refreshToken, uid;
            // The block ends the first service before the second opens the same folder.
            await using (var first = await GalleryHost.StartAsync(dataDir))
            {
                using var http = new HttpClient { BaseAddress = first.Address };
                var tokens = await (await http.PostAsJsonAsync("auth/anonymous", new { })).Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>();
                refreshToken = (string)tokens!["refreshToken"]!;
                var me = new HttpRequestMessage(HttpMethod.Get, "auth/me");
                me.Headers.Authorization = new("Bearer", (string)tokens["accessToken"]!);
                uid = (string)(await (await http.SendAsync(me)).Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>())!["uid"]!;
            }
            await using var second = await GalleryHost.StartAsync(dataDir);
            Assert.Equal("127.0.0.1", second.Address.Host);
            using var again = new HttpClient { BaseAddress = second.Address };
            // The token was issued by the first run, so accepting it shows that what is needed to
            // check it was kept in the data folder.
            var refreshed = await again.PostAsJsonAsync("auth/refresh", new { refreshToken });
            Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
            var newTokens = await refreshed.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>();
            var who = new HttpRequestMessage(HttpMethod.Get, "auth/me");
            who.Headers.Authorization = new("Bearer", (string)newTokens!["accessToken"]!);
            // The uid must match as well: a refresh that led to a different account would still
            // have returned OK.
            Assert.Equal(uid, (string)(await (await again.SendAsync(who)).Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>())!["uid"]!);
        }
        finally
        {
            // The second service is already disposed when this runs, as its scope is the try
            // block. An IOException is swallowed so that a failed clean-up does not hide the
            // test's own result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
