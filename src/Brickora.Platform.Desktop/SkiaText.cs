using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Brickora.Platform.Desktop;

/// <summary>A rasterised block of text: one coverage byte per pixel, rows from the top.</summary>
public sealed class TextBitmap
{
    public int Width;
    public int Height;
    public byte[] Coverage;
    /// <summary>Horizontal padding (pixels) on each side of the ink box; the text's own box starts this far in.</summary>
    public int Pad;
}

/// <summary>
/// Measures and rasterises UI text with a TrueType sans font found through the system font manager. A character
/// the font lacks is drawn with a system font that has it (the font manager finds one), so names in any script
/// show; runs of scripts that join or reorder (Arabic, Hebrew, Indic, ...) are shaped, and a line whose first
/// strong character is right-to-left is laid out right to left. Works without a window.
/// </summary>
public static class SkiaText
{
    /// <summary>Families tried in order; the first one the font manager knows is used.</summary>
    public static readonly string[] PreferredFamilies =
    {
        "DejaVu Sans", "Noto Sans", "Liberation Sans", "Open Sans", "Ubuntu", "Cantarell", "FreeSans",
        "Arial", "Helvetica Neue", "Helvetica", "Segoe UI", "Verdana",
    };

    private static readonly object Lock = new();
    private static SKTypeface _regular, _bold;
    private static bool _boldIsSynthetic;

    /// <summary>Family name of the font in use.</summary>
    public static string FamilyName { get { EnsureFonts(); return _regular.FamilyName; } }

    private static void EnsureFonts()
    {
        if (_regular != null) return;
        lock (Lock)
        {
            if (_regular != null) return;
            var fm = SKFontManager.Default;
            SKTypeface regular = null, bold = null;
            foreach (var family in PreferredFamilies)
            {
                var tf = fm.MatchFamily(family, SKFontStyle.Normal);
                // Some font managers hand back a substitute for unknown names; only accept the real family.
                if (tf == null) continue;
                if (!string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) { tf.Dispose(); continue; }
                regular = tf;
                bold = fm.MatchFamily(family, SKFontStyle.Bold);
                break;
            }
            regular ??= SKTypeface.FromFamilyName(null, SKFontStyle.Normal) ?? SKTypeface.Default;
            if (bold == null || bold.FontWeight < 600)
            {
                bold?.Dispose();
                bold = regular;
                _boldIsSynthetic = true;
            }
            _bold = bold;
            _regular = regular;
        }
    }

    private static readonly Dictionary<(SKTypeface face, float size, bool bold), SKFont> Fonts = new();

    /// <summary>A shared font object per face, size and weight; callers hold <see cref="Lock"/> while using it.</summary>
    private static SKFont Font(float size, bool bold) => Font(null, size, bold);

    private static SKFont Font(SKTypeface face, float size, bool bold)
    {
        EnsureFonts();
        size = Math.Max(1f, size);
        var primary = bold ? _bold : _regular;
        face ??= primary;
        if (Fonts.TryGetValue((face, size, bold), out var font)) return font;
        if (Fonts.Count >= 64)
        {
            foreach (var f in Fonts.Values) f.Dispose();
            Fonts.Clear();
            Widths.Clear();
        }
        font = new SKFont(face, size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = true,
            Embolden = bold && (face == primary ? _boldIsSynthetic : face.FontWeight < 600),
        };
        Fonts[(face, size, bold)] = font;
        return font;
    }

    // ---- runs: pieces of a line drawn with one face, in one direction ----

    private readonly struct Run
    {
        public readonly string Text;
        public readonly SKTypeface Face;
        public readonly bool Shaped;
        public Run(string text, SKTypeface face, bool shaped) { Text = text; Face = face; Shaped = shaped; }
    }

    private static readonly Dictionary<int, SKTypeface> FallbackFaces = new();
    private static readonly Dictionary<SKTypeface, SKShaper> Shapers = new();
    private static readonly Dictionary<(string text, float size, bool bold), float> Widths = new();

    private static readonly Dictionary<SKTypeface, SKFont> GlyphFonts = new();

    /// <summary>Whether one of the UI faces has a glyph for the character (its font is kept for the next question).</summary>
    private static bool HasGlyph(SKTypeface face, int codepoint)
    {
        if (!GlyphFonts.TryGetValue(face, out var font)) GlyphFonts[face] = font = new SKFont(face);
        return font.ContainsGlyph(codepoint);
    }

    /// <summary>The face that draws a character: the UI font when it has the glyph, else a system font that does.</summary>
    private static SKTypeface FaceFor(int codepoint, SKTypeface primary)
    {
        if (HasGlyph(primary, codepoint)) return primary;
        if (FallbackFaces.TryGetValue(codepoint, out var face)) return face ?? primary;
        face = SKFontManager.Default.MatchCharacter(primary.FamilyName, primary.FontStyle, null, codepoint);
        if (face != null)
        {
            using var probe = new SKFont(face);
            if (!probe.ContainsGlyph(codepoint)) { face.Dispose(); face = null; }
        }
        if (FallbackFaces.Count > 4096) FallbackFaces.Clear();
        FallbackFaces[codepoint] = face;
        return face ?? primary;
    }

    private static bool IsRtl(int c) => TextDirection.IsRtl(c);

    /// <summary>Scripts whose letters join, combine or reorder, so they need shaping.</summary>
    private static bool NeedsShaping(int c) => IsRtl(c) || c is >= 0x0900 and <= 0x109F or >= 0x1780 and <= 0x17FF or >= 0xA980 and <= 0xAADF;

    private static int Strength(Rune r) => TextDirection.Strength(r);

    /// <summary>The runs of one line in drawing order, left to right.</summary>
    private static List<Run> Runs(string line, bool bold)
    {
        var primary = bold ? _bold : _regular;
        var runs = new List<Run>();
        var sb = new StringBuilder();
        SKTypeface face = null;
        int dir = 0, baseDir = 0;
        bool shaped = false;
        foreach (var r in line.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            bool attached = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
                                or UnicodeCategory.Format || r.Value is >= 0xFE00 and <= 0xFE0F;
            int strength = Strength(r);
            if (baseDir == 0 && strength != 0) baseDir = strength;
            var f = attached && face != null ? face : FaceFor(r.Value, primary);
            // A new run where the face or the direction of letters changes; neutrals and marks go with the run.
            bool split = sb.Length > 0 && !attached && (f != face || strength != 0 && dir != 0 && strength != dir);
            if (split)
            {
                runs.Add(new Run(sb.ToString(), face, shaped));
                sb.Clear();
                dir = 0;
                shaped = false;
            }
            if (sb.Length == 0 || !attached) face = f;
            if (strength != 0) dir = strength;
            shaped |= NeedsShaping(r.Value) || face != primary && !attached && Rune.IsLetter(r) && r.Value >= 0x0300;
            sb.Append(r.ToString());
        }
        if (sb.Length > 0) runs.Add(new Run(sb.ToString(), face, shaped));
        if (baseDir == 2) runs.Reverse();
        return runs;
    }

    private static SKShaper Shaper(SKTypeface face)
    {
        if (!Shapers.TryGetValue(face, out var shaper)) Shapers[face] = shaper = new SKShaper(face);
        return shaper;
    }

    private static float RunWidth(in Run run, float size, bool bold)
    {
        var font = Font(run.Face, size, bold);
        if (!run.Shaped) return font.MeasureText(run.Text);
        return Shaper(run.Face).Shape(run.Text, font).Width;
    }

    /// <summary>Whether a line is plain text the UI font draws by itself (the common case, measured directly).</summary>
    private static bool Plain(string line, bool bold)
    {
        var primary = bold ? _bold : _regular;
        foreach (char c in line)
        {
            if (c < 0x80) continue;
            if (char.IsSurrogate(c) || NeedsShaping(c) || !HasGlyph(primary, c)) return false;
        }
        return true;
    }

    /// <summary>Width of one line at a size; callers hold <see cref="Lock"/>.</summary>
    private static float LineWidth(string line, float size, bool bold)
    {
        if (line.Length == 0) return 0;
        EnsureFonts();
        if (Plain(line, bold)) return Font(size, bold).MeasureText(line);
        var key = (line, Math.Max(1f, size), bold);
        if (Widths.TryGetValue(key, out var w)) return w;
        w = 0;
        foreach (var run in Runs(line, bold)) w += RunWidth(run, size, bold);
        if (Widths.Count > 2048) Widths.Clear();
        return Widths[key] = w;
    }

    /// <summary>Draws one line with its left edge at <paramref name="x"/> and its baseline at <paramref name="y"/>.</summary>
    private static void DrawLine(SKCanvas canvas, string line, float x, float y, float size, bool bold, SKPaint paint)
    {
        if (Plain(line, bold)) { canvas.DrawText(line, x, y, SKTextAlign.Left, Font(size, bold), paint); return; }
        foreach (var run in Runs(line, bold))
        {
            var font = Font(run.Face, size, bold);
            if (run.Shaped) canvas.DrawShapedText(Shaper(run.Face), run.Text, x, y, SKTextAlign.Left, font, paint);
            else canvas.DrawText(run.Text, x, y, SKTextAlign.Left, font, paint);
            x += RunWidth(run, size, bold);
        }
    }

    private static string[] Lines(string text) => (text ?? "").Replace("\r\n", "\n").Split('\n');

    /// <summary>Width of the widest line and the height of all lines at the line spacing of the font.</summary>
    public static Vec2 Measure(string text, float size, bool bold = false)
    {
        var lines = Lines(text);
        lock (Lock)
        {
            var font = Font(size, bold);
            float w = 0;
            foreach (var line in lines) w = MathF.Max(w, LineWidth(line, size, bold));
            return new Vec2(w, lines.Length * font.Spacing);
        }
    }

    /// <summary>Line spacing of the font at a size.</summary>
    public static float LineSpacing(float size, bool bold = false)
    {
        lock (Lock) return Font(size, bold).Spacing;
    }

    /// <summary>
    /// Draws the text as coverage: every line aligned within the block, block width = widest line + padding,
    /// height = lines × spacing. Null for empty text.
    /// </summary>
    public static TextBitmap Rasterize(string text, float size, bool bold, TextAlign align, int maxSide = 8192)
    {
        if (string.IsNullOrEmpty(text)) return null;
        lock (Lock) return RasterizeLocked(Font(size, bold), size, bold, text, align, maxSide);
    }

    private static TextBitmap RasterizeLocked(SKFont font, float size, bool bold, string text, TextAlign align, int maxSide)
    {
        var lines = Lines(text);
        var widths = new float[lines.Length];
        float maxW = 0;
        for (int i = 0; i < lines.Length; i++) { widths[i] = LineWidth(lines[i], size, bold); maxW = MathF.Max(maxW, widths[i]); }
        if (maxW <= 0) return null;
        const int pad = 2;
        float spacing = font.Spacing;
        int w = Math.Clamp((int)MathF.Ceiling(maxW) + pad * 2, 1, maxSide);
        int h = Math.Clamp((int)MathF.Ceiling(lines.Length * spacing), 1, maxSide);
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        var bmp = new TextBitmap { Width = w, Height = h, Coverage = new byte[w * h], Pad = pad };
        unsafe
        {
            fixed (byte* p = bmp.Coverage)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w);
                if (surface == null) return null;
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                float ascent = -font.Metrics.Ascent;
                for (int i = 0; i < lines.Length; i++)
                {
                    float x = align switch
                    {
                        TextAlign.Center => pad + (maxW - widths[i]) * 0.5f,
                        TextAlign.Right => pad + (maxW - widths[i]),
                        _ => pad,
                    };
                    DrawLine(canvas, lines[i], x, i * spacing + ascent, size, bold, paint);
                }
                canvas.Flush();
            }
        }
        return bmp;
    }
}
