using System.Globalization;

namespace Brickora.Files;

/// <summary>
/// Orders names as people read them: numbers inside names by their value ("house 2" before "house 10"), letters
/// without regard to case, and exact ties by their characters, so a listing comes out the same on every visit.
/// </summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    private static readonly CompareInfo Text = CultureInfo.InvariantCulture.CompareInfo;
    private const CompareOptions TextOptions = CompareOptions.IgnoreCase | CompareOptions.IgnoreKanaType | CompareOptions.IgnoreWidth;

    public int Compare(string a, string b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            bool da = char.IsAsciiDigit(a[i]), db = char.IsAsciiDigit(b[j]);
            int ei = Chunk(a, i, da), ej = Chunk(b, j, db);
            int c;
            if (da && db) c = CompareNumbers(a.AsSpan(i, ei - i), b.AsSpan(j, ej - j));
            else if (da != db) c = da ? -1 : 1; // a number sorts before text at the same place
            else c = Text.Compare(a, i, ei - i, b, j, ej - j, TextOptions);
            if (c != 0) return c;
            i = ei; j = ej;
        }
        if (i < a.Length || j < b.Length) return i < a.Length ? 1 : -1;
        return string.CompareOrdinal(a, b);
    }

    private static int Chunk(string s, int from, bool digits)
    {
        int k = from;
        while (k < s.Length && char.IsAsciiDigit(s[k]) == digits) k++;
        return k;
    }

    /// <summary>By value (any length: no overflow); equal values with more leading zeros come later.</summary>
    private static int CompareNumbers(ReadOnlySpan<char> x, ReadOnlySpan<char> y)
    {
        var tx = x.TrimStart('0');
        var ty = y.TrimStart('0');
        if (tx.Length != ty.Length) return tx.Length.CompareTo(ty.Length);
        int c = tx.SequenceCompareTo(ty);
        return c != 0 ? Math.Sign(c) : x.Length.CompareTo(y.Length);
    }
}
