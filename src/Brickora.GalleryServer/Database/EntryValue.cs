/*
 * Turns entries into JSON and checks JSON before it becomes an entry. Write is the one place that
 * lays out the members, and both the responses and the ETags are built on it, so a tag matches
 * exactly the bytes a client was sent. Incoming values pass through TryMembers first, then either
 * ReadNew, which builds a fresh entry, or TryApplyChange, which alters a loaded one. Both report a
 * refusal as text for the caller to send and do not save anything themselves.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brickora.GalleryServer.Data;

namespace Brickora.GalleryServer.Database;

/// <summary>The JSON form of an entry, its ETag, and the rules a written value must keep.</summary>
public static class EntryValue
{
    /// <summary>
    /// The order matters: TryApplyChange pairs these names by index with the stored values in
    /// oldValues.
    /// </summary>
    static readonly string[] UploadMembers = ["uid", "title", "author", "timestamp"];

    public static byte[] ToJson(GalleryEntry entry)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer)) Write(w, entry);
        return buffer.ToArray();
    }

    /// <summary>
    /// Member order and the leaving out of null members are part of the ETag. Changing either gives
    /// stored entries new tags, and the If-Match values clients still hold stop matching.
    /// </summary>
    public static void Write(Utf8JsonWriter w, GalleryEntry entry)
    {
        w.WriteStartObject();
        w.WriteString("uid", entry.Uid);
        w.WriteString("title", entry.Title);
        w.WriteString("author", entry.Author);
        w.WriteString("timestamp", entry.Timestamp);
        if (entry.LikeUsers is not null)
        {
            w.WritePropertyName("likeUsers");
            // The text goes out unchecked because TryApplyChange stored it from a JSON writer.
            // Code that fills LikeUsers another way must keep it valid JSON.
            w.WriteRawValue(entry.LikeUsers, skipInputValidation: true);
        }
        if (entry.LikeNum is int n) w.WriteNumber("likeNum", n);
        w.WriteEndObject();
    }

    /// <summary>A strong ETag over the value's JSON: it changes exactly when the value does.</summary>
    public static string ETagOf(byte[] json) => "\"" + Convert.ToHexStringLower(SHA256.HashData(json).AsSpan(0, 12)) + "\"";

    public static string ETagOf(GalleryEntry entry) => ETagOf(ToJson(entry));

    /// <summary>Reads a new entry: exactly the four string members the upload writes, uid the caller's own.</summary>
    public static GalleryEntry? ReadNew(JsonElement root, string key, string callerUid, out string refusal)
    {
        refusal = "";
        if (!TryMembers(root, out var members, out refusal)) return null;
        // TryMembers has already refused duplicates, so four members that include all four names
        // can only be exactly those four.
        if (members.Count != UploadMembers.Length || !UploadMembers.All(members.ContainsKey))
        {
            refusal = "A new entry has exactly the members uid, title, author and timestamp.";
            return null;
        }
        foreach (var name in UploadMembers)
        {
            if (members[name].ValueKind != JsonValueKind.String) { refusal = $"\"{name}\" must be a string."; return null; }
            if (members[name].GetString()!.Length > GalleryLimits.TextLength) { refusal = $"\"{name}\" is longer than {GalleryLimits.TextLength} characters."; return null; }
        }
        if (members["uid"].GetString() != callerUid) { refusal = "\"uid\" must be the caller's own user id."; return null; }
        return new GalleryEntry
        {
            Key = key,
            Uid = callerUid,
            Title = members["title"].GetString()!,
            Author = members["author"].GetString()!,
            Timestamp = members["timestamp"].GetString()!,
            Version = 1,
        };
    }

    /// <summary>
    /// Checks a changed value of <paramref name="old"/>: the four upload members unchanged, "likeUsers" differing
    /// at most by the caller's own id (with the value ""), "likeNum" its member count. Applies it on success.
    /// </summary>
    public static bool TryApplyChange(JsonElement root, GalleryEntry old, string callerUid, out string refusal)
    {
        if (!TryMembers(root, out var members, out refusal)) return false;
        foreach (var name in members.Keys)
            if (!UploadMembers.Contains(name) && name is not ("likeUsers" or "likeNum"))
            { refusal = $"An entry has no member \"{name}\"."; return false; }
        // Keep this in the order of UploadMembers. A missing member is refused in the same way as
        // a changed one, so a client sends the whole value back.
        string[] oldValues = [old.Uid, old.Title, old.Author, old.Timestamp];
        for (int i = 0; i < UploadMembers.Length; i++)
        {
            if (!members.TryGetValue(UploadMembers[i], out var v) || v.ValueKind != JsonValueKind.String || v.GetString() != oldValues[i])
            { refusal = $"\"{UploadMembers[i]}\" cannot change."; return false; }
        }

        var oldLikes = LikeSet(old.LikeUsers);
        var newLikes = new List<string>();
        if (members.TryGetValue("likeUsers", out var likeUsers))
        {
            if (likeUsers.ValueKind != JsonValueKind.Object) { refusal = "\"likeUsers\" must be an object."; return false; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var like in likeUsers.EnumerateObject())
            {
                if (!seen.Add(like.Name)) { refusal = "\"likeUsers\" names a user twice."; return false; }
                if (like.Value.ValueKind != JsonValueKind.String || like.Value.GetString() != "")
                { refusal = "Every member of \"likeUsers\" has the value \"\"."; return false; }
                newLikes.Add(like.Name);
            }
        }
        // The two differences show who is affected. With stored likes A and B and caller C,
        // sending A, B, C adds only C and passes; sending B alone removes A and is refused unless
        // the caller is A.
        var added = newLikes.Where(u => !oldLikes.Contains(u)).ToList();
        var removed = oldLikes.Where(u => !newLikes.Contains(u)).ToList();
        if (added.Concat(removed).Any(u => u != callerUid))
        { refusal = "Only the caller's own like may be added or withdrawn."; return false; }

        // The count may be absent only if "likeUsers" is absent too and the entry has no stored
        // count. Once a count exists it must be sent: withdrawing the last like takes "likeNum" 0,
        // with "likeUsers" either empty or left out.
        int? likeNum = null;
        if (members.TryGetValue("likeNum", out var num))
        {
            if (num.ValueKind != JsonValueKind.Number || !num.TryGetInt32(out int n) || n != newLikes.Count)
            { refusal = "\"likeNum\" must be the number of members of \"likeUsers\"."; return false; }
            likeNum = n;
        }
        else if (likeUsers.ValueKind != JsonValueKind.Undefined || old.LikeNum is not null)
        { refusal = "\"likeNum\" must be the number of members of \"likeUsers\"."; return false; }

        // Every check is done by now, so a refused change leaves the entry untouched. Undefined is
        // the kind of a default element, meaning the member was not sent.
        if (likeUsers.ValueKind != JsonValueKind.Undefined)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                // Rebuilding the object from the names keeps the order the client sent, and that
                // order becomes part of the ETag.
                foreach (var u in newLikes) w.WriteString(u, "");
                w.WriteEndObject();
            }
            old.LikeUsers = Encoding.UTF8.GetString(buffer.ToArray());
        }
        else old.LikeUsers = null;
        old.LikeNum = likeNum;
        return true;
    }

    /// <summary>
    /// Gives an empty set for an entry without likes. The names are copied out as strings, so the
    /// parsed document can be disposed here.
    /// </summary>
    static HashSet<string> LikeSet(string? likeUsers)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (likeUsers is null) return set;
        using var doc = JsonDocument.Parse(likeUsers);
        foreach (var p in doc.RootElement.EnumerateObject()) set.Add(p.Name);
        return set;
    }

    /// <summary>The members of an object, refusing anything else and a member named twice.</summary>
    static bool TryMembers(JsonElement root, out Dictionary<string, JsonElement> members, out string refusal)
    {
        // The elements kept here still point into the caller's JsonDocument, which must outlive
        // them. Names are compared ordinally, so "Uid" does not stand in for "uid".
        members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        refusal = "";
        if (root.ValueKind != JsonValueKind.Object) { refusal = "An entry is a JSON object."; return false; }
        foreach (var p in root.EnumerateObject())
        {
            if (!members.TryAdd(p.Name, p.Value)) { refusal = $"\"{p.Name}\" appears twice."; return false; }
        }
        return true;
    }
}
