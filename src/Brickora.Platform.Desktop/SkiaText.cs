using SkiaSharp;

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
/// Measures and rasterises UI text with a TrueType sans font found through the system font manager.
/// Works without a window.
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

    private static readonly Dictionary<(float size, bool bold), SKFont> Fonts = new();

    /// <summary>A shared font object per size and weight; callers hold <see cref="Lock"/> while using it.</summary>
    private static SKFont Font(float size, bool bold)
    {
        EnsureFonts();
        size = Math.Max(1f, size);
        if (Fonts.TryGetValue((size, bold), out var font)) return font;
        if (Fonts.Count >= 64)
        {
            foreach (var f in Fonts.Values) f.Dispose();
            Fonts.Clear();
        }
        font = new SKFont(bold ? _bold : _regular, size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = true,
            Embolden = bold && _boldIsSynthetic,
        };
        Fonts[(size, bold)] = font;
        return font;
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
            foreach (var line in lines) w = MathF.Max(w, font.MeasureText(line));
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
        lock (Lock) return RasterizeLocked(Font(size, bold), text, align, maxSide);
    }

    private static TextBitmap RasterizeLocked(SKFont font, string text, TextAlign align, int maxSide)
    {
        var lines = Lines(text);
        var widths = new float[lines.Length];
        float maxW = 0;
        for (int i = 0; i < lines.Length; i++) { widths[i] = font.MeasureText(lines[i]); maxW = MathF.Max(maxW, widths[i]); }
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
                    canvas.DrawText(lines[i], x, i * spacing + ascent, SKTextAlign.Left, font, paint);
                }
                canvas.Flush();
            }
        }
        return bmp;
    }
}
