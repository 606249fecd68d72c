using System.Globalization;

namespace Brickora.Files;

/// <summary>
/// Culture-independent value texts of the model files: shortest round-trip floats,
/// decimal integers and "true"/"false".
/// </summary>
public static class FloatText
{
    public const string PositiveInfinity = "INF";
    public const string NegativeInfinity = "-INF";
    public const string NotANumber = "NaN";

    /// <summary>
    /// Shortest text that reads back to the same float: "." decimal point, no group separators,
    /// exponent form for very small or large magnitudes ("1E-05"), "-0" for negative zero,
    /// "INF"/"-INF" for the infinities and "NaN".
    /// </summary>
    public static string Format(float value) =>
        // .NET's default float formatting is already the shortest round-trip form.
        SpecialText(value) ?? value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text of <see cref="Format"/> written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryFormat(float value, Span<char> into, out int written)
    {
        written = 0;
        string special = SpecialText(value);
        if (special == null) return value.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
        if (!special.AsSpan().TryCopyTo(into)) return false;
        written = special.Length;
        return true;
    }

    /// <summary>The text of an infinity or NaN; null for a finite value.</summary>
    private static string SpecialText(float value) =>
        float.IsPositiveInfinity(value) ? PositiveInfinity : float.IsNegativeInfinity(value) ? NegativeInfinity
        : float.IsNaN(value) ? NotANumber : null;

    /// <summary>
    /// Reads a decimal number with "." as decimal point whatever the current culture; white space
    /// around it is allowed. The value is read in double precision and stored as a float.
    /// </summary>
    public static bool TryParseFloat(string text, out float value)
    {
        value = 0f;
        return text != null && TryParseFloat(text.AsSpan(), out value);
    }

    /// <summary>The same, from characters where they stand.</summary>
    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        value = 0f;
        var t = text.Trim();
        if (t.Length is 3 or 4 && t[^1] == 'F') // the texts of the infinities: three or four characters ending in F
        {
            if (t.SequenceEqual(PositiveInfinity) || t.SequenceEqual("+INF"))
            {
                value = float.PositiveInfinity;
                return true;
            }
            if (t.SequenceEqual(NegativeInfinity))
            {
                value = float.NegativeInfinity;
                return true;
            }
        }
        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
        value = (float)d;
        return true;
    }

    /// <summary>Reads a decimal 32-bit integer (optional leading sign, white space around it allowed).</summary>
    public static bool TryParseInt(string text, out int value)
    {
        value = 0;
        return text != null && TryParseInt(text.AsSpan(), out value);
    }

    /// <summary>The same, from characters where they stand.</summary>
    public static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads "true" or "false" in any letter case, white space around it allowed.</summary>
    public static bool TryParseBool(string text, out bool value)
    {
        value = false;
        return text != null && TryParseBool(text.AsSpan(), out value);
    }

    /// <summary>The same, from characters where they stand.</summary>
    public static bool TryParseBool(ReadOnlySpan<char> text, out bool value)
    {
        value = false;
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        return t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}
