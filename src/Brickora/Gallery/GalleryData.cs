using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickora.Gallery;

/// <summary>The payload of a published model, as the upload writes it: uploader, title, author and upload time.</summary>
public sealed class GalleryData
{
    public string uid;
    public string title;
    public string author;
    public string timestamp;

    public GalleryData() { }

    public GalleryData(string uid, string title, string author, string timestamp)
    {
        this.uid = uid;
        this.title = title;
        this.author = author;
        this.timestamp = timestamp;
    }

    /// <summary>The entry node's JSON: exactly the four string members, in the order uid, title, author, timestamp.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["uid"] = uid ?? "",
            ["title"] = title ?? "",
            ["author"] = author ?? "",
            ["timestamp"] = timestamp ?? "",
        };
        return o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}

/// <summary>
/// One entry as the gallery list holds it. <see cref="uid"/> is the viewer's id when the list was pulled (not the
/// uploader's, which is <c>data.uid</c>); <see cref="likeUsers"/> has one member per user who likes the entry.
/// </summary>
public sealed class GalleryBrowse
{
    public string key;
    public string uid;
    /// <summary>Not filled by the pull; views count <see cref="likeUsers"/> instead.</summary>
    public int likeNum;
    public Dictionary<string, string> likeUsers = new();
    public GalleryData data = new();

    /// <summary>
    /// The record of a child of the gallery node, or null when it has no uploader ("uid" missing or empty), which
    /// the list never shows.
    /// </summary>
    public static GalleryBrowse FromNode(string key, JsonNode value, string viewer)
    {
        if (value is not JsonObject o) return null;
        string uploader = StringMember(o, "uid");
        if (string.IsNullOrEmpty(uploader)) return null;
        var entry = new GalleryBrowse { key = key, uid = viewer ?? "" };
        if (o["likeUsers"] is JsonObject likes)
            foreach (var (user, v) in likes) entry.likeUsers[user] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        entry.data = new GalleryData(uploader, StringMember(o, "title"), StringMember(o, "author"), StringMember(o, "timestamp"));
        return entry;
    }

    private static string StringMember(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Whether the viewer is among the users who like the entry.</summary>
    public bool IsLikedByViewer => !string.IsNullOrEmpty(uid) && likeUsers.ContainsKey(uid);
}
