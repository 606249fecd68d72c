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
        for (int i = 0; i < 3; i++) await gallery.AnonymousAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/anonymous", new { })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/login", new { email = "a@b.c", password = "x" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await gallery.Http.PostAsJsonAsync("auth/forgotPassword", new { email = "a@b.c" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await gallery.Http.GetAsync("db/GalleryDatas")).StatusCode);
    }
}
