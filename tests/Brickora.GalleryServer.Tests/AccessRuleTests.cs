/*
 * Checks the gallery server's access rules over HTTP against a running TestGallery, once for every
 * backend that Backends.All supplies. Each test starts its own gallery, signs up the users it
 * needs, uploads entries and then compares the status codes of further requests with the expected
 * ones. The first sends the same requests as a stranger and as the uploader, the second sends
 * malformed or disallowed writes, and the third follows a moderator account before and after its
 * address is confirmed. Requests run one after another on shared entries, so their order matters.
 * The first two tests also read the stored data back, because a right status code alone does not
 * show what was kept.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Brickora.GalleryServer.Database;

namespace Brickora.GalleryServer.Tests;

/// <summary>Every access rule, tried by a second user (refused) and by the first (allowed).</summary>
public class AccessRuleTests
{
    /// <summary>One rule: the request as the second user must be refused with the given code, as the first allowed.</summary>
    sealed record Rule(string Name, Func<User, Task<HttpResponseMessage>> Request, HttpStatusCode Refused, HttpStatusCode Allowed);

    /// <summary>
    /// The request lambdas take the caller as their argument but build bodies from the first user's
    /// uid. The same request is therefore honest from the first user and forged from the second,
    /// and only the caller's identity separates the two outcomes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Each_rule_refuses_the_second_user_and_allows_the_first(string backend)
    {
        await using var gallery = await TestGallery.StartAsync(backend);
        var first = await gallery.AnonymousAsync();
        var second = await gallery.AnonymousAsync();
        var key = await gallery.UploadAsync(first);
        // Liked by the first user beforehand, so that the unlike rule has a like to withdraw. The
        // other entry starts without that like and serves the rule that adds one.
        var likedKey = await gallery.UploadAsync(first, "Liked");
        await gallery.LikeAsync(first, likedKey, true);

        // Reads the entry anew for every call and sends its current ETag back. A refusal then
        // comes from the like rule and not from an outdated precondition, which would answer 412
        // instead of 403.
        async Task<HttpResponseMessage> ChangeLikes(User caller, string entryKey, Action<JsonObject> change)
        {
            var (value, etag, _) = await gallery.GetEntryAsync(entryKey);
            change(value!);
            return await caller.PutEntryAsync(entryKey, value!.ToJsonString(), ifMatch: etag);
        }

        // The order is part of the test: the like rule has to read the entry at key, so deleting
        // that entry comes last. The new-entry rule makes its push key inside the lambda, so the
        // two callers do not compete for one key.
        var rules = new List<Rule>
        {
            new("a new entry carries the caller's own uid",
                u => u.PutEntryAsync(PushKey.Make(DateTimeOffset.UtcNow), TestGallery.NewEntry(first.Uid), ifNoneMatch: true),
                HttpStatusCode.Forbidden, HttpStatusCode.OK),
            new("a like adds the caller's own id",
                u => ChangeLikes(u, key, v => { v["likeUsers"] = new JsonObject { [first.Uid] = "" }; v["likeNum"] = 1; }),
                HttpStatusCode.Forbidden, HttpStatusCode.OK),
            new("an unlike withdraws the caller's own id",
                u => ChangeLikes(u, likedKey, v => { v["likeUsers"] = new JsonObject(); v["likeNum"] = 0; }),
                HttpStatusCode.Forbidden, HttpStatusCode.OK),
            new("the uploader overwrites an object",
                u => u.PutObjectAsync(key + ".jpg", [0xFF, 0xD8, 0xFF, 0xD9, 0], "image/jpeg"),
                HttpStatusCode.Forbidden, HttpStatusCode.OK),
            new("the uploader deletes an object",
                u => u.SendAsync(HttpMethod.Delete, "storage/GalleryDatas/" + key + ".vb"),
                HttpStatusCode.Forbidden, HttpStatusCode.NoContent),
            new("the uploader deletes an entry",
                u => u.SendAsync(HttpMethod.Delete, "db/GalleryDatas/" + key),
                HttpStatusCode.Forbidden, HttpStatusCode.NoContent),
        };
        foreach (var rule in rules)
        {
            // The second user goes first, while the target still exists and is unchanged. The
            // other way round, the first user's delete would already have removed what the second
            // is to be refused.
            var refused = await rule.Request(second);
            Assert.True(rule.Refused == refused.StatusCode, $"{rule.Name}: the second user got {refused.StatusCode}");
            var allowed = await rule.Request(first);
            Assert.True(rule.Allowed == allowed.StatusCode, $"{rule.Name}: the first user got {allowed.StatusCode}: {await allowed.Content.ReadAsStringAsync()}");
        }

        Assert.Equal(HttpStatusCode.NotFound, (await gallery.GetEntryAsync(key)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await gallery.Http.GetAsync("storage/GalleryDatas/" + key + ".vb")).StatusCode);
        var thumbnail = await gallery.Http.GetAsync("storage/GalleryDatas/" + key + ".jpg");
        // Five is the length of the replacement picture sent by the overwrite rule (FF D8 FF D9
        // 00). It shows that the allowed overwrite was stored, and that deleting the entry and the
        // .vb object left the .jpg in place.
        Assert.Equal(5, (await thumbnail.Content.ReadAsByteArrayAsync()).Length);
        var liked = (await gallery.GetEntryAsync(likedKey)).Value!;
        Assert.Equal(0, (int)liked["likeNum"]!);
        Assert.Empty(liked["likeUsers"]!.AsObject());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Writes_that_break_the_layout_are_refused_even_for_the_uploader(string backend)
    {
        await using var gallery = await TestGallery.StartAsync(backend);
        var user = await gallery.AnonymousAsync();
        var other = await gallery.AnonymousAsync();
        var key = await gallery.UploadAsync(user);
        // Gives the entry one like from somebody else, so likeNum is 1. The case "a like with a
        // value" can then send the correct count, 1 + 1 = 2, leaving the value "x" as its only
        // mistake, and "another's like withdrawn" has a like to remove.
        await gallery.LikeAsync(other, key, true);
        // Read once, after the like, and used by all the cases below. The ETag stays current only
        // as long as no case changes this entry; a write that slipped through would make later
        // cases answer 412 instead of 403.
        var (value, etag, _) = await gallery.GetEntryAsync(key);
        // Works on a deep clone, so that one case's change does not leak into the next and value
        // remains the reference for the comparison at the end.
        string Changed(Action<JsonObject> change) { var v = value!.DeepClone().AsObject(); change(v); return v.ToJsonString(); }
        // One unused key shared by many cases. That works because every entry write to it must
        // fail: if one were stored, the following ifNoneMatch writes would meet an existing key.
        string fresh = PushKey.Make(DateTimeOffset.UtcNow);
        // Replace is case-sensitive, so it fills in the "UID" value and leaves the member name
        // "uid" alone.
        string U(string json) => json.Replace("UID", user.Uid);

        // Each request breaks one rule and keeps the rest valid, so the expected code points to
        // that rule. Status 428 means Precondition Required. The last case is the one that must
        // succeed: exactly ObjectBytes is accepted where one byte more gives 413, which pins the
        // limit from both sides.
        var cases = new (string Name, Func<Task<HttpResponseMessage>> Request, HttpStatusCode Expected)[]
        {
            ("a fifth member", () => user.PutEntryAsync(fresh, U("""{"uid":"UID","title":"t","author":"a","timestamp":"x","likeNum":0}"""), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a missing member", () => user.PutEntryAsync(fresh, U("""{"uid":"UID","title":"t","author":"a"}"""), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a number for a string", () => user.PutEntryAsync(fresh, U("""{"uid":"UID","title":1,"author":"a","timestamp":"x"}"""), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a member named twice", () => user.PutEntryAsync(fresh, U("""{"uid":"UID","title":"t","author":"a","timestamp":"x","title":"u"}"""), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a title of 101 characters", () => user.PutEntryAsync(fresh, TestGallery.NewEntry(user.Uid, new string('t', 101)), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a key not of the push-key form", () => user.PutEntryAsync("not-a-push-key!!!!!!", TestGallery.NewEntry(user.Uid), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("a key from the far future", () => user.PutEntryAsync(PushKey.Make(DateTimeOffset.UtcNow.AddDays(30)), TestGallery.NewEntry(user.Uid), ifNoneMatch: true), HttpStatusCode.Forbidden),
            ("not JSON", () => user.PutEntryAsync(fresh, "{", ifNoneMatch: true), HttpStatusCode.BadRequest),
            ("an existing key as new", () => user.PutEntryAsync(key, TestGallery.NewEntry(user.Uid), ifNoneMatch: true), HttpStatusCode.PreconditionFailed),
            ("a write without a precondition", () => user.PutEntryAsync(key, value!.ToJsonString()), (HttpStatusCode)428),
            ("a stale ETag", () => user.PutEntryAsync(key, value!.ToJsonString(), ifMatch: "\"stale\""), HttpStatusCode.PreconditionFailed),
            ("a changed title", () => user.PutEntryAsync(key, Changed(v => v["title"] = "Other"), ifMatch: etag), HttpStatusCode.Forbidden),
            ("an added member", () => user.PutEntryAsync(key, Changed(v => v["extra"] = 1), ifMatch: etag), HttpStatusCode.Forbidden),
            ("a wrong likeNum", () => user.PutEntryAsync(key, Changed(v => v["likeNum"] = 7), ifMatch: etag), HttpStatusCode.Forbidden),
            ("a like with a value", () => user.PutEntryAsync(key, Changed(v => { v["likeUsers"]![user.Uid] = "x"; v["likeNum"] = 2; }), ifMatch: etag), HttpStatusCode.Forbidden),
            ("another's like withdrawn", () => user.PutEntryAsync(key, Changed(v => { v["likeUsers"] = new JsonObject(); v["likeNum"] = 0; }), ifMatch: etag), HttpStatusCode.Forbidden),
            ("an object without a push key", () => user.PutObjectAsync("short.vb", [1], "text/plain"), HttpStatusCode.Forbidden),
            ("an object of another extension", () => user.PutObjectAsync(fresh + ".html", [1], "text/html"), HttpStatusCode.Forbidden),
            ("a model stored as a page", () => user.PutObjectAsync(fresh + ".vb", [1], "text/html"), HttpStatusCode.UnsupportedMediaType),
            ("an object over 8 MiB", () => user.PutObjectAsync(fresh + ".vb", new byte[GalleryLimits.ObjectBytes + 1], "text/plain"), HttpStatusCode.RequestEntityTooLarge),
            ("an entry body over its bound", () => user.PutEntryAsync(fresh, new string(' ', GalleryLimits.EntryBytes + 1), ifNoneMatch: true), HttpStatusCode.RequestEntityTooLarge),
            ("a sign-in body over its bound", () => gallery.Http.PostAsync("auth/login", new StringContent(new string(' ', GalleryLimits.SmallBodyBytes + 1), System.Text.Encoding.UTF8, "application/json")), HttpStatusCode.RequestEntityTooLarge),
            ("a write without sign-in", () => gallery.Http.PutAsync("db/GalleryDatas/" + fresh, new StringContent(TestGallery.NewEntry(user.Uid))), HttpStatusCode.Unauthorized),
            ("an object without sign-in", () => gallery.Http.DeleteAsync("storage/GalleryDatas/" + key + ".vb"), HttpStatusCode.Unauthorized),
            ("an object of exactly 8 MiB", () => user.PutObjectAsync(fresh + ".vb", new byte[GalleryLimits.ObjectBytes], "text/plain"), HttpStatusCode.OK),
        };
        foreach (var (name, request, expected) in cases)
        {
            var response = await request();
            Assert.True(expected == response.StatusCode, $"{name}: got {response.StatusCode}");
        }
        // Compared as text, so a changed value, an added member or a different member order would
        // show.
        Assert.Equal(value!.ToJsonString(), (await gallery.GetEntryAsync(key)).Value!.ToJsonString());
        // No refused entry write left anything behind, and the object stored under this key by the
        // last case did not create an entry either.
        Assert.Equal(HttpStatusCode.NotFound, (await gallery.GetEntryAsync(fresh)).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Moderators_named_in_the_configuration_delete_everything(string backend)
    {
        var moderatorEmail = "mod@example.org";
        await using var gallery = await TestGallery.StartAsync(backend, o => o.Moderators = [moderatorEmail]);
        var uploader = await gallery.AnonymousAsync();
        var key = await gallery.UploadAsync(uploader);

        // Named by address, the account counts only once the address is confirmed.
        var register = await gallery.Http.PostAsJsonAsync("auth/register", new { email = moderatorEmail, password = "Moderat0r!" });
        register.EnsureSuccessStatusCode();
        var login = await gallery.Http.PostAsJsonAsync("auth/login", new { email = moderatorEmail, password = "Moderat0r!" });
        // Signed in before the address is confirmed, and the same user is used to the end without
        // another login. The confirmation must therefore take effect for a session that began
        // earlier.
        var moderator = await gallery.UserFromTokensAsync(login);
        // This refusal also keeps the entry in place for the delete that must succeed after
        // confirmation.
        Assert.Equal(HttpStatusCode.Forbidden, (await moderator.SendAsync(HttpMethod.Delete, "db/GalleryDatas/" + key)).StatusCode);

        // UserManager is a scoped service, so it needs a scope of its own outside a request.
        // Confirming through it generates and consumes the token directly, with no mail involved.
        await using (var scope = gallery.Service.Services.CreateAsyncScope())
        {
            var users = scope.ServiceProvider.GetRequiredService<Microsoft.AspNetCore.Identity.UserManager<Data.GalleryUser>>();
            var account = await users.FindByEmailAsync(moderatorEmail);
            await users.ConfirmEmailAsync(account!, await users.GenerateEmailConfirmationTokenAsync(account!));
        }
        Assert.Equal(HttpStatusCode.NoContent, (await moderator.SendAsync(HttpMethod.Delete, "db/GalleryDatas/" + key)).StatusCode);
        // The entry is already gone here, so a moderator's right to delete its objects must not
        // depend on the entry still existing.
        Assert.Equal(HttpStatusCode.NoContent, (await moderator.SendAsync(HttpMethod.Delete, "storage/GalleryDatas/" + key + ".vb")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await moderator.SendAsync(HttpMethod.Delete, "storage/GalleryDatas/" + key + ".jpg")).StatusCode);
        // Moderators delete; they do not write in another's name.
        Assert.Equal(HttpStatusCode.Forbidden, (await moderator.PutEntryAsync(PushKey.Make(DateTimeOffset.UtcNow), TestGallery.NewEntry(uploader.Uid), ifNoneMatch: true)).StatusCode);
    }
}
