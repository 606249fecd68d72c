using System.Text;

namespace Brickora.Platform;

/// <summary>Which way a line of text runs: right to left when its first strong character is of a right-to-left script.</summary>
public static class TextDirection
{
    /// <summary>Right-to-left scripts (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms).</summary>
    public static bool IsRtl(int codepoint) =>
        codepoint is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>0 neutral (spaces, punctuation, marks), 1 left-to-right letter or digit, 2 right-to-left letter.</summary>
    public static int Strength(Rune r)
    {
        if (IsRtl(r.Value) && Rune.IsLetter(r)) return 2;
        if (Rune.IsLetterOrDigit(r)) return 1;
        return 0;
    }

    /// <summary>Whether the line runs right to left (its first strong character is right-to-left).</summary>
    public static bool IsRightToLeft(string line)
    {
        if (string.IsNullOrEmpty(line)) return false;
        foreach (var r in line.EnumerateRunes())
        {
            int s = Strength(r);
            if (s != 0) return s == 2;
        }
        return false;
    }
}
