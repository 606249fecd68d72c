using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Identity.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;

namespace Brickora.GalleryServer.Data;

/// <summary>An account of the gallery: an e-mail account, or an anonymous one made by <c>POST /auth/anonymous</c>.</summary>
public sealed class GalleryUser : IdentityUser
{
    public bool IsAnonymous { get; set; }
}

/// <summary>One child of the node "GalleryDatas": the four members the upload writes plus the like members.</summary>
public sealed class GalleryEntry
{
    public string Key { get; set; } = "";
    public string Uid { get; set; } = "";
    public string Title { get; set; } = "";
    public string Author { get; set; } = "";
    public string Timestamp { get; set; } = "";
    /// <summary>The "likeUsers" object as JSON text; null while the entry has never been liked.</summary>
    public string? LikeUsers { get; set; }
    public int? LikeNum { get; set; }
    /// <summary>Raised on every change; the conditional update checks it so two writers never both win.</summary>
    public long Version { get; set; }
}

/// <summary>An object of the storage folder "GalleryDatas", owned by the user who stored it first.</summary>
public sealed class StoredObject
{
    public string Name { get; set; } = "";
    public string OwnerUid { get; set; } = "";
    public string ContentType { get; set; } = "";
    public byte[] Bytes { get; set; } = [];
    public long Version { get; set; }
}

public sealed class GalleryDbContext(DbContextOptions<GalleryDbContext> options) : IdentityDbContext<GalleryUser>(options)
{
    public DbSet<GalleryEntry> GalleryEntries => Set<GalleryEntry>();
    public DbSet<StoredObject> StoredObjects => Set<StoredObject>();

    protected override void OnModelCreating(ModelBuilder builder)
    {
        base.OnModelCreating(builder);
        builder.Entity<GalleryEntry>(e =>
        {
            e.HasKey(x => x.Key);
            e.Property(x => x.Key).HasMaxLength(GalleryLimits.KeyLength);
            e.Property(x => x.Uid).HasMaxLength(GalleryLimits.UidLength);
            e.Property(x => x.Title).HasMaxLength(GalleryLimits.TextLength);
            e.Property(x => x.Author).HasMaxLength(GalleryLimits.TextLength);
            e.Property(x => x.Timestamp).HasMaxLength(GalleryLimits.TextLength);
            e.Property(x => x.Version).IsConcurrencyToken();
        });
        builder.Entity<StoredObject>(e =>
        {
            e.HasKey(x => x.Name);
            e.Property(x => x.Name).HasMaxLength(GalleryLimits.KeyLength + 4);
            e.Property(x => x.OwnerUid).HasMaxLength(GalleryLimits.UidLength);
            e.Property(x => x.ContentType).HasMaxLength(100);
            e.Property(x => x.Version).IsConcurrencyToken();
        });
    }
}
