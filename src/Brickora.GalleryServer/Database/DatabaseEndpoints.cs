/*
 * Serves the gallery entries over HTTP: anyone may list or read them, while writing and deleting
 * need a bearer token. Reads and writes answer with the JSON that EntryValue builds, and the ETag
 * sent by a single read or a write is what a client returns in If-Match with its next change. A
 * write passes its precondition headers, a bounded body read and the JSON parser before it
 * branches into creating or changing. The Version column then catches writers that slip in between
 * loading a row and saving it.
 */
using System.Text.Json;
using Brickora.GalleryServer.Data;
using Microsoft.EntityFrameworkCore;

namespace Brickora.GalleryServer.Database;

/// <summary>The JSON database: the node "GalleryDatas" and its children.</summary>
public static class DatabaseEndpoints
{
    public const string Node = "GalleryDatas";

    public static void Map(IEndpointRouteBuilder app)
    {
        var db = app.MapGroup("/db/" + Node);
        db.MapGet("", List);
        db.MapGet("/{key}", Get);
        db.MapPut("/{key}", Put).RequireAuthorization(GalleryHost.BearerPolicy);
        db.MapDelete("/{key}", Delete).RequireAuthorization(GalleryHost.BearerPolicy);
    }

    static async Task<IResult> List(HttpContext http, GalleryDbContext db, string? orderBy)
    {
        // The table is loaded whole and sorted in memory, so the order is ordinal and does not
        // depend on the database's collation.
        var entries = await db.GalleryEntries.AsNoTracking().ToListAsync(http.RequestAborted);
        Comparison<GalleryEntry>? order = (orderBy ?? "key") switch
        {
            "key" => (a, b) => string.CompareOrdinal(a.Key, b.Key),
            "title" => (a, b) => Then(string.CompareOrdinal(a.Title, b.Title), a, b),
            "author" => (a, b) => Then(string.CompareOrdinal(a.Author, b.Author), a, b),
            // Children without the member come first, then by value; equal values by key.
            "likeNum" => (a, b) => Then(Nullable.Compare(a.LikeNum, b.LikeNum), a, b),
            _ => null,
        };
        // An unknown orderBy has to be refused before the writer below touches the body, because
        // the status can no longer change once the response has started.
        if (order is null) return Results.Problem("orderBy is one of key, title, author, likeNum.", statusCode: 400);
        entries.Sort(order);

        http.Response.ContentType = "application/json";
        await using var w = new Utf8JsonWriter(http.Response.Body);
        w.WriteStartArray();
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("key", e.Key);
            w.WritePropertyName("value");
            EntryValue.Write(w, e);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        await w.FlushAsync(http.RequestAborted);
        // The body is already written, so the result must add nothing to it.
        return Results.Empty;
    }

    /// <summary>
    /// Breaks ties by key so that the order is fixed: two entries titled "Castle" with keys ending
    /// in 1 and 2 compare as 0 by title and then sort by key. List.Sort is not stable and would
    /// otherwise leave their order open.
    /// </summary>
    static int Then(int c, GalleryEntry a, GalleryEntry b) => c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);

    static async Task<IResult> Get(HttpContext http, GalleryDbContext db, string key)
    {
        var entry = await db.GalleryEntries.AsNoTracking().FirstOrDefaultAsync(e => e.Key == key, http.RequestAborted);
        if (entry is null) return Results.NotFound();
        var json = EntryValue.ToJson(entry);
        http.Response.Headers.ETag = EntryValue.ETagOf(json);
        return Results.Bytes(json, "application/json");
    }

    static async Task<IResult> Put(HttpContext http, GalleryDbContext db, string key)
    {
        var ct = http.RequestAborted;
        var caller = Access.CallerId(http.User);
        var headers = http.Request.GetTypedHeaders();
        // A request that carries both headers is treated as a creation, since createOnly is tested
        // first from here on.
        bool createOnly = headers.IfNoneMatch.Any(t => t.Tag.Equals("*", StringComparison.Ordinal));
        var ifMatch = headers.IfMatch;
        if (!createOnly && ifMatch.Count == 0)
            return Results.Problem("A write names the value it replaces (If-Match) or asks for a new entry (If-None-Match: *).", statusCode: StatusCodes.Status428PreconditionRequired);

        var body = await Bodies.ReadAsync(http.Request, GalleryLimits.EntryBytes, ct);
        if (body is null) return Bodies.TooLarge(GalleryLimits.EntryBytes);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 }); }
        catch (JsonException) { return Results.Problem("The body is not JSON.", statusCode: 400); }
        // The elements read from the document are valid only while it is undisposed, so it lives
        // until the method returns.
        using var _ = doc;

        // Loaded with tracking, unlike in Get, because the save compares against the values read
        // here, Version among them.
        var existing = await db.GalleryEntries.FirstOrDefaultAsync(e => e.Key == key, ct);
        if (createOnly)
        {
            if (existing is not null) return Results.StatusCode(StatusCodes.Status412PreconditionFailed);
            if (!PushKey.IsWellFormed(key, DateTimeOffset.UtcNow)) return Bodies.Refused("The key is not a push key.");
            var entry = EntryValue.ReadNew(doc.RootElement, key, caller, out var refusal);
            if (entry is null) return Bodies.Refused(refusal);
            db.GalleryEntries.Add(entry);
            try { await db.SaveChangesAsync(ct); }
            catch (DbUpdateException)
            {
                // Someone stored the same key meanwhile; anything else is a real failure.
                if (await KeyTakenAsync(db, key)) return Results.StatusCode(StatusCodes.Status412PreconditionFailed);
                throw;
            }
            return Stored(http, entry);
        }

        if (existing is null) return Results.StatusCode(StatusCodes.Status412PreconditionFailed);
        var current = EntryValue.ETagOf(existing);
        // "*" accepts whatever value is stored. Weak tags do not match, since a write needs
        // byte-for-byte equality.
        if (!ifMatch.Any(t => t.Tag.Equals("*", StringComparison.Ordinal) || (!t.IsWeak && t.Tag.Equals(current, StringComparison.Ordinal))))
            return Results.StatusCode(StatusCodes.Status412PreconditionFailed);
        if (!EntryValue.TryApplyChange(doc.RootElement, existing, caller, out var why)) return Bodies.Refused(why);
        // The update applies only where the row still has the Version that was loaded. If two
        // writers both load 3, the first stores 4, and the second finds no row with 3 and gets
        // 412.
        existing.Version++;
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateConcurrencyException)
        {
            return Results.StatusCode(StatusCodes.Status412PreconditionFailed);
        }
        return Stored(http, existing);
    }

    static async Task<bool> KeyTakenAsync(GalleryDbContext db, string key)
    {
        // Drops the entry whose insert failed, so the context no longer holds it as pending. The
        // query takes no cancellation token and so still runs if the client has gone.
        db.ChangeTracker.Clear();
        return await db.GalleryEntries.AnyAsync(e => e.Key == key);
    }

    static IResult Stored(HttpContext http, GalleryEntry entry)
    {
        var json = EntryValue.ToJson(entry);
        http.Response.Headers.ETag = EntryValue.ETagOf(json);
        return Results.Bytes(json, "application/json");
    }

    static async Task<IResult> Delete(HttpContext http, GalleryDbContext db, Access access, string key)
    {
        var ct = http.RequestAborted;
        var entry = await db.GalleryEntries.FirstOrDefaultAsync(e => e.Key == key, ct);
        if (entry is null) return Results.NotFound();
        // The moderator lookup runs only when the caller is not the uploader.
        if (entry.Uid != Access.CallerId(http.User) && !await access.IsModeratorAsync(http.User))
            return Bodies.Refused("Only the uploader deletes an entry.");
        db.GalleryEntries.Remove(entry);
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateConcurrencyException) { return Results.NoContent(); } // already gone
        return Results.NoContent();
    }
}
