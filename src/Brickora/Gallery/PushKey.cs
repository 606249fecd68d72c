using System.Security.Cryptography;

namespace Brickora.Gallery;

/// <summary>
/// Keys for new gallery entries: 20 characters of the alphabet "-0-9A-Z_a-z" (in ASCII order), the first 8 the
/// creation time in milliseconds, the other 12 random. Keys made later sort later, also within one millisecond
/// (the random part then counts up by one).
/// </summary>
public sealed class PushKey
{
    public const string ALPHABET = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int LENGTH = 20;

    private readonly object _lock = new();
    private long _lastTime = -1;
    private readonly int[] _lastRandom = new int[12];
    private readonly Func<long> _nowMs;

    public PushKey(Func<long> nowMs = null) { _nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()); }

    public string Next()
    {
        lock (_lock)
        {
            long now = _nowMs();
            bool same = now == _lastTime;
            _lastTime = now;
            var chars = new char[LENGTH];
            long t = now;
            for (int i = 7; i >= 0; i--) { chars[i] = ALPHABET[(int)(t % 64)]; t /= 64; }
            if (!same) for (int i = 0; i < 12; i++) _lastRandom[i] = RandomNumberGenerator.GetInt32(64);
            else
            {
                int i = 11;
                for (; i >= 0 && _lastRandom[i] == 63; i--) _lastRandom[i] = 0;
                if (i >= 0) _lastRandom[i]++;
            }
            for (int i = 0; i < 12; i++) chars[8 + i] = ALPHABET[_lastRandom[i]];
            return new string(chars);
        }
    }

    /// <summary>Whether a text has the form of a key.</summary>
    public static bool IsKey(string key) => key != null && key.Length == LENGTH && key.All(c => ALPHABET.Contains(c));
}
