namespace Brickora.GalleryServer;

/// <summary>The sizes the service accepts.</summary>
public static class GalleryLimits
{
    /// <summary>Largest stored object (model text or thumbnail).</summary>
    public const int ObjectBytes = 8 * 1024 * 1024;
    /// <summary>Largest entry body; room for tens of thousands of likes.</summary>
    public const int EntryBytes = 1024 * 1024;
    /// <summary>Largest body of the sign-in, account and page endpoints.</summary>
    public const int SmallBodyBytes = 64 * 1024;
    public const int KeyLength = 20;
    public const int UidLength = 64;
    /// <summary>Longest title, author and timestamp text.</summary>
    public const int TextLength = 100;
}
