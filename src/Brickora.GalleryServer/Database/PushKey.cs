namespace Brickora.GalleryServer.Database;

/// <summary>
/// Entry keys: 20 characters of the 64-character alphabet in ASCII order, the first 8 the creation time in
/// milliseconds (most significant first), the other 12 random. Keys made later sort later.
/// </summary>
public static class PushKey
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>How far a key's time may lie ahead of the service's clock (clocks of clients drift).</summary>
    public static readonly TimeSpan AllowedClockSkew = TimeSpan.FromHours(1);

    /// <summary>Whether a text has a key's length and alphabet (whatever time it carries).</summary>
    public static bool HasKeyForm(ReadOnlySpan<char> key)
    {
        if (key.Length != GalleryLimits.KeyLength) return false;
        foreach (char c in key)
            if (Alphabet.IndexOf(c) < 0) return false;
        return true;
    }

    public static bool IsWellFormed(string? key, DateTimeOffset now) =>
        key is not null && HasKeyForm(key)
        && TimeOf(key) <= now.ToUnixTimeMilliseconds() + (long)AllowedClockSkew.TotalMilliseconds;

    /// <summary>The creation time in milliseconds that the first 8 characters carry.</summary>
    public static long TimeOf(string key)
    {
        long ms = 0;
        for (int i = 0; i < 8; i++) ms = ms * 64 + Alphabet.IndexOf(key[i]);
        return ms;
    }

    /// <summary>A new key for the given time (clients make their own; the tests and the bench use this).</summary>
    public static string Make(DateTimeOffset time)
    {
        Span<char> chars = stackalloc char[GalleryLimits.KeyLength];
        long ms = time.ToUnixTimeMilliseconds();
        for (int i = 7; i >= 0; i--) { chars[i] = Alphabet[(int)(ms % 64)]; ms /= 64; }
        for (int i = 8; i < chars.Length; i++) chars[i] = Alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(64)];
        return new string(chars);
    }
}
