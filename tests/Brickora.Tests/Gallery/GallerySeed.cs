/*
 * Talks to a running gallery service as one anonymous user, so a test can store entries and
 * objects, or read them back, without going through the screens. The constructor signs in first
 * and puts the bearer token on the shared client, so later requests go out as that user. Objects
 * live under storage/GalleryDatas and entries under db/GalleryDatas, tied together by a common
 * key. Calls block until the response is there; writes throw on a refused request, while the
 * lookups turn a refusal into false or null.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Brickora.Gallery;
using Brickora.Platform;

namespace Brickora.Tests.Gallery;

/// <summary>A user of a gallery talking HTTP directly: puts entries and objects in place for a test.</summary>
public sealed class GallerySeed : IDisposable
{
    private readonly HttpClient _http;
    private static readonly PushKey Keys = new();
    public string Uid { get; }

    /// <summary>A small picture in the form the test host's backend reads.</summary>
    public static byte[] Picture() => new NullBackend(8, 8).EncodeJpeg(new Image(8, 8, new byte[8 * 8 * 4]), 75);

    /// <summary>The text form of a model of one red brick.</summary>
    public static string Model => _model.Value;
    /// <summary>
    /// Built on first use and then kept, so the scene needed to save one brick as text is set up
    /// once however many entries are uploaded.
    /// </summary>
    private static readonly Lazy<string> _model = new(() =>
    {
        using var h = new Brickora.Setup.EditorHost(gallery: _ => null);
        h.Manager.CreateBlock(new System.Numerics.Vector3(0.5f, 0.5f, 0.5f), System.Numerics.Vector3.One, Rgba.Red, Brickora.Blocks.Block.TYPE_CUBE);
        return h.Manager.SaveBlockText();
    });

    public GallerySeed(Uri gallery)
    {
        _http = new HttpClient { BaseAddress = gallery };
        // The order matters: the token from this answer has to be in the default headers before
        // auth/me can tell which user it belongs to.
        var tokens = _http.PostAsJsonAsync("auth/anonymous", new { }).Result.Content.ReadFromJsonAsync<JsonObject>().Result;
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)tokens["accessToken"]);
        Uid = (string)_http.GetFromJsonAsync<JsonObject>("auth/me").Result["uid"];
    }

    /// <summary>An entry with its thumbnail and model (either left out when null); gives its key.</summary>
    public string Upload(string title, string author = "Ann", string timestamp = "1/2/2024 3:04:05 AM", byte[] picture = null, string model = "")
    {
        string key = Keys.Next();
        if (picture != null) Put(key + ".jpg", picture, "image/jpeg");
        // An empty string asks for the one-brick model, which cannot be a default parameter value
        // because it is not a constant; null stores no model at all.
        if (model == "") model = Model;
        if (model != null) Put(key + ".vb", Encoding.UTF8.GetBytes(model), "text/plain");
        var req = new HttpRequestMessage(HttpMethod.Put, "db/GalleryDatas/" + key)
        {
            Content = new StringContent(new GalleryData(Uid, title, author, timestamp).ToJson(), Encoding.UTF8, "application/json"),
        };
        // Makes the write create-only: if the key already holds an entry, the precondition fails
        // and Check throws instead of overwriting it.
        req.Headers.TryAddWithoutValidation("If-None-Match", "*");
        Check(_http.SendAsync(req).Result);
        return key;
    }

    public void Put(string name, byte[] bytes, string contentType)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        Check(_http.PutAsync("storage/GalleryDatas/" + name, content).Result);
    }

    /// <summary>Replaces an entry's value (If-Match the given ETag).</summary>
    public void PutEntry(string key, string json, string etag)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, "db/GalleryDatas/" + key) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // The write holds only while the entry still has this ETag, so a change made since it was
        // read is not lost.
        req.Headers.TryAddWithoutValidation("If-Match", etag);
        Check(_http.SendAsync(req).Result);
    }

    /// <summary>Adds this user to the entry's likes, as the like button does.</summary>
    public void Like(string key)
    {
        var resp = _http.GetAsync("db/GalleryDatas/" + key).Result;
        Check(resp);
        var entry = (JsonObject)JsonNode.Parse(resp.Content.ReadAsStringAsync().Result);
        // Likes are keyed by user, so liking twice leaves one member, and likeNum is recounted
        // from them: {u2} plus this user gives 2.
        var likes = entry["likeUsers"] as JsonObject ?? new JsonObject();
        likes[Uid] = "";
        entry["likeUsers"] = likes;
        entry["likeNum"] = likes.Count;
        PutEntry(key, entry.ToJsonString(), resp.Headers.ETag.ToString());
    }

    public bool ObjectExists(string name) => _http.GetAsync("storage/GalleryDatas/" + name).Result.IsSuccessStatusCode;

    public JsonObject Entry(string key)
    {
        var resp = _http.GetAsync("db/GalleryDatas/" + key).Result;
        // Null stands for any unsuccessful status, not only for a missing entry.
        return resp.IsSuccessStatusCode ? JsonNode.Parse(resp.Content.ReadAsStringAsync().Result) as JsonObject : null;
    }

    private static void Check(HttpResponseMessage resp)
    {
        // The response body goes into the message so that a failing test shows the service's own
        // reason.
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"{resp.StatusCode}: {resp.Content.ReadAsStringAsync().Result}");
    }

    public void Dispose() => _http.Dispose();
}
