/*
 * Runs the gallery database tests over HTTP against a fresh service per backend. Each test starts
 * its own TestGallery, signs in anonymous users, uploads entries and then changes them with
 * LikeAsync, whose conditional write and retry are what the first test puts under contention. The
 * second test reads the list endpoint and checks its order and the members it returns.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Brickora.GalleryServer.Tests;

public class DatabaseTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Fifty_users_liking_at_once_through_the_transaction_protocol_all_count(string backend)
    {
        await using var gallery = await TestGallery.StartAsync(backend);
        var uploader = await gallery.AnonymousAsync();
        var key = await gallery.UploadAsync(uploader);
        var users = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => gallery.AnonymousAsync()));

        using var start = new SemaphoreSlim(0);
        // ToList starts all 50 tasks now and each stops at the semaphore, so Release lets them go
        // together. Left lazy, they would start only inside WhenAll, when the permits were already
        // there.
        var likes = users.Select(async u => { await start.WaitAsync(); return await gallery.LikeAsync(u, key, true); }).ToList();
        start.Release(users.Length);
        var attempts = await Task.WhenAll(likes);

        var value = (await gallery.GetEntryAsync(key)).Value!;
        Assert.Equal(50, (int)value["likeNum"]!);
        var members = value["likeUsers"]!.AsObject();
        Assert.Equal(users.Select(u => u.Uid).Order(), members.Select(m => m.Key).Order());
        Assert.All(members, m => Assert.Equal("", (string)m.Value!));
        // LikeAsync returns the number of the attempt that got through. A maximum of 1 would mean
        // no writer was ever refused, and the count of 50 would then say nothing about concurrent
        // writes.
        Assert.True(attempts.Max() > 1, "the writers did meet: some had to read again after a 412");
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_list_comes_in_query_order_with_unliked_entries_first_by_likes(string backend)
    {
        await using var gallery = await TestGallery.StartAsync(backend);
        var ann = await gallery.AnonymousAsync();
        var bob = await gallery.AnonymousAsync();
        var first = await gallery.UploadAsync(ann, "b-title");
        var second = await gallery.UploadAsync(ann, "c-title");
        var third = await gallery.UploadAsync(ann, "a-title");
        await gallery.LikeAsync(ann, first, true);
        await gallery.LikeAsync(bob, first, true);
        await gallery.LikeAsync(ann, third, true);
        await gallery.LikeAsync(ann, third, false); // likeNum 0, present

        async Task<string[]> Keys(string orderBy) =>
            (await gallery.Http.GetFromJsonAsync<JsonArray>("db/GalleryDatas?orderBy=" + orderBy))!.Select(e => (string)e!["key"]!).ToArray();

        Assert.Equal(new[] { first, second, third }, await Keys("key"));
        Assert.Equal(new[] { third, first, second }, await Keys("title"));
        // second has no likeNum, third has 0 and first has 2, so this order also tells a missing
        // count from a zero one.
        Assert.Equal(new[] { second, third, first }, await Keys("likeNum"));
        Assert.Equal(HttpStatusCode.BadRequest, (await gallery.Http.GetAsync("db/GalleryDatas?orderBy=uid")).StatusCode);

        var list = await gallery.Http.GetFromJsonAsync<JsonArray>("db/GalleryDatas");
        var never = list!.Single(e => (string)e!["key"]! == second)!["value"]!.AsObject();
        // second was never liked, so likeNum and likeUsers must be absent, not zero or empty.
        Assert.Equal(["uid", "title", "author", "timestamp"], never.Select(m => m.Key));
    }
}
