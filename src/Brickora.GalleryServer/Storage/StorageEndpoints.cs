/*
 * Serves stored objects by name over HTTP, keeping bytes, content type, owner and version as one
 * database row per name. Map ties the routes to the handlers, and the two that change data also
 * require the bearer policy. Put lets ContentTypeFor judge the name before it reads the body, then
 * inserts or overwrites the row. The first caller to store a name becomes its owner, whom Put and
 * Delete check against later callers. Both expect other requests to touch the same row meanwhile
 * and answer 409 when they cannot settle it.
 */
using Brickora.GalleryServer.Data;
using Brickora.GalleryServer.Database;
using Microsoft.EntityFrameworkCore;
using Microsoft.Net.Http.Headers;

namespace Brickora.GalleryServer.Storage;

/// <summary>Object storage: the folder "GalleryDatas" with the model text and the thumbnail of each entry.</summary>
public static class StorageEndpoints
{
    /// <summary>
    /// Part of the route, so changing it moves the address of each object.
    /// </summary>
    public const string Folder = "GalleryDatas";

    public static void Map(IEndpointRouteBuilder app)
    {
        var storage = app.MapGroup("/storage/" + Folder);
        storage.MapGet("/{name}", Get);
        storage.MapPut("/{name}", Put).RequireAuthorization(GalleryHost.BearerPolicy);
        storage.MapDelete("/{name}", Delete).RequireAuthorization(GalleryHost.BearerPolicy);
    }

    /// <summary>The content type an object name implies: "KEY.vb" is model text, "KEY.jpg" a thumbnail.</summary>
    public static string? ContentTypeFor(string name)
    {
        // With a key of 20 characters, "KEY.vb" must be 23 long and any other name 24. This also
        // guarantees that the slices below stay within the name; a 24-character name ending in
        // ".png" gets as far as the switch and yields null.
        if (name.Length != GalleryLimits.KeyLength + (name.EndsWith(".vb", StringComparison.Ordinal) ? 3 : 4)) return null;
        if (!PushKey.HasKeyForm(name.AsSpan(0, GalleryLimits.KeyLength))) return null;
        return name[GalleryLimits.KeyLength..] switch
        {
            ".vb" => "text/plain",
            ".jpg" => "image/jpeg",
            _ => null,
        };
    }

    static async Task<IResult> Get(HttpContext http, GalleryDbContext db, string name)
    {
        var obj = await db.StoredObjects.AsNoTracking().FirstOrDefaultAsync(o => o.Name == name, http.RequestAborted);
        if (obj is null) return Results.NotFound();
        // Browsers must keep to the stored content type instead of guessing one from the bytes.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(obj.Bytes, obj.ContentType);
    }

    static async Task<IResult> Put(HttpContext http, GalleryDbContext db, string name)
    {
        var ct = http.RequestAborted;
        var expected = ContentTypeFor(name);
        if (expected is null) return Bodies.Refused("An object is named KEY.vb or KEY.jpg with KEY a push key.");
        // Only the type the name implies is accepted, so nothing stored here is ever served as a page.
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) || !type.MediaType.Equals(expected, StringComparison.OrdinalIgnoreCase))
            return Results.Problem($"\"{name}\" is stored with the content type {expected}.", statusCode: StatusCodes.Status415UnsupportedMediaType);
        var bytes = await Bodies.ReadAsync(http.Request, GalleryLimits.ObjectBytes, ct);
        if (bytes is null) return Bodies.TooLarge(GalleryLimits.ObjectBytes);

        var caller = Access.CallerId(http.User);
        // The charset is added only after the comparison above, which looks at the bare media
        // type.
        var contentType = expected == "text/plain" ? "text/plain; charset=utf-8" : expected;
        // If two callers store a new name at once, the loser's insert fails; its next round finds
        // the winner's row and goes through the owner check. Three failed saves end in 409.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var obj = await db.StoredObjects.FirstOrDefaultAsync(o => o.Name == name, ct);
            if (obj is null)
            {
                obj = new StoredObject { Name = name, OwnerUid = caller, ContentType = contentType, Bytes = bytes, Version = 1 };
                db.StoredObjects.Add(obj);
            }
            else
            {
                if (obj.OwnerUid != caller) return Bodies.Refused("Only the one who stored an object first overwrites it.");
                obj.Bytes = bytes;
                obj.ContentType = contentType;
                obj.Version++;
            }
            try
            {
                await db.SaveChangesAsync(ct);
                return Results.Ok(new { name, size = bytes.Length, contentType });
            }
            catch (DbUpdateException)
            {
                // Another request stored or changed the same name meanwhile: look again.
                db.ChangeTracker.Clear();
            }
        }
        return Results.StatusCode(StatusCodes.Status409Conflict);
    }

    static async Task<IResult> Delete(HttpContext http, GalleryDbContext db, Access access, string name)
    {
        var ct = http.RequestAborted;
        // Only the owner column is read: the bytes stay in the database.
        var owner = await db.StoredObjects.Where(o => o.Name == name).Select(o => new { o.OwnerUid, o.Version }).FirstOrDefaultAsync(ct);
        if (owner is null) return Results.NotFound();
        // The moderator lookup runs only when the caller is not the owner.
        if (owner.OwnerUid != Access.CallerId(http.User) && !await access.IsModeratorAsync(http.User))
            return Bodies.Refused("Only the one who stored an object first deletes it.");
        // A stub with name and version is enough to delete the row without loading it.
        db.StoredObjects.Remove(new StoredObject { Name = name, Version = owner.Version });
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateConcurrencyException)
        {
            // Deleted or overwritten meanwhile (only by its owner).
            db.ChangeTracker.Clear();
            // If the name is gone, the caller has what was asked for and gets 204.
            if (await db.StoredObjects.AnyAsync(o => o.Name == name, ct)) return Results.StatusCode(StatusCodes.Status409Conflict);
        }
        return Results.NoContent();
    }
}
