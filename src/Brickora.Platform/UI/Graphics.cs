namespace Brickora.Platform;

/// <summary>Something the UI draws in its element's rectangle; raycast targets also take the pointer.</summary>
public abstract class Graphic : UiBehaviour
{
    public Rgba color = Rgba.White;
    /// <summary>Whether the pointer can hit this graphic (and so its element and the element's parents).</summary>
    public bool raycastTarget = true;
    /// <summary>A disabled graphic is neither drawn nor hit.</summary>
    public bool enabled = true;

    /// <summary>Multiplier applied by a control's state transitions (hover, press...).</summary>
    internal Rgba Tint = Rgba.White;

    /// <summary>The colour drawn: <see cref="color"/> with the control's current state tint.</summary>
    public Rgba drawColor => color * Tint;

    /// <summary>Adds the draw commands for the rectangle <paramref name="px"/> (pixels) at the canvas scale.</summary>
    internal abstract void Emit(List<UiDrawCommand> list, Rect px, Rect clip, float scale);
}

/// <summary>A filled rectangle with optional rounded corners and outline.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius, UI units.</summary>
    public float cornerRadius;
    /// <summary>Outline width, UI units (0 for none).</summary>
    public float outlineWidth;
    public Rgba outlineColor = Rgba.Black;
    /// <summary>Whether the inside is filled; an unfilled panel with an outline is a frame.</summary>
    public bool fill = true;

    internal override void Emit(List<UiDrawCommand> list, Rect px, Rect clip, float scale)
    {
        var c = drawColor;
        if (fill && c.a > 0)
            list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = px, Color = c, Clip = clip, CornerRadius = cornerRadius * scale });
        if (outlineWidth > 0)
        {
            var o = outlineColor * Tint;
            if (o.a > 0)
                list.Add(new UiDrawCommand
                {
                    Kind = UiDrawKind.Rect, Rect = px, Color = o, Clip = clip,
                    CornerRadius = cornerRadius * scale, Outline = MathF.Max(1, outlineWidth * scale),
                });
        }
    }
}

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in the element's rectangle: lines split at "\n" and, with <see cref="wrap"/>, at the rectangle's width.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>Font size in UI units.</summary>
    public float fontSize = 16;
    public TextAlign alignment = TextAlign.Left;
    public VerticalAlign verticalAlignment = VerticalAlign.Middle;
    public bool bold;
    /// <summary>Breaks lines between words so they fit the rectangle's width.</summary>
    public bool wrap;
    /// <summary>When positive, lines are broken at this width (UI units) instead, whatever the rectangle.</summary>
    public float wrapWidth;
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>When positive, at most this many lines are shown; the last one shown ends with an ellipsis if text was left out.</summary>
    public int maxLines;

    public const string Ellipsis = "\u2026";

    private string? _cacheText;
    private float _cachePx, _cacheWidth;
    private int _cacheMaxLines;
    private List<string> _cacheLines = new();

    public Label() { raycastTarget = false; }

    /// <summary>Size of the text in UI units, wrapped at <paramref name="maxWidth"/> (else <see cref="wrapWidth"/>) when positive.</summary>
    public Vec2 GetPreferredSize(float maxWidth = 0)
    {
        if (string.IsNullOrEmpty(text)) return Vec2.Zero;
        float s = rectTransform?.scaleFactor ?? 1f;
        float px = fontSize * s;
        if (maxWidth <= 0) maxWidth = wrapWidth;
        var lines = Lines(px, maxWidth > 0 ? maxWidth * s : 0);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Measure(l, px));
        return new Vec2(w, lines.Count * LineHeight(px)) / s;
    }

    /// <summary>The lines as drawn at the last layout (broken and cut short as they show).</summary>
    public IReadOnlyList<string> ShownLines()
    {
        float s = rectTransform?.scaleFactor ?? 1f;
        float width = wrapWidth > 0 ? wrapWidth * s : wrap ? rectTransform?.screenRect.width ?? 0 : 0;
        return Lines(fontSize * s, width);
    }

    /// <summary>Width of a piece of text at this label's font size, UI units.</summary>
    public float MeasureWidth(string s)
    {
        float scale = rectTransform?.scaleFactor ?? 1f;
        return Measure(s, fontSize * scale) / scale;
    }

    private float Measure(string s, float px) => string.IsNullOrEmpty(s) ? 0 : World.Backend.MeasureText(s, px).X;

    private float LineHeight(float px)
    {
        float h = World.Backend.MeasureText("Hg", px).Y;
        if (!(h > 0)) h = px * 1.2f;
        return h * lineSpacing;
    }

    internal override void Emit(List<UiDrawCommand> list, Rect px, Rect clip, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = drawColor;
        if (c.a <= 0) return;
        float size = fontSize * scale;
        var lines = Lines(size, wrapWidth > 0 ? wrapWidth * scale : wrap ? px.width : 0);
        float lineH = LineHeight(size);
        float block = lines.Count * lineH;
        float top = verticalAlignment switch
        {
            VerticalAlign.Top => px.yMax,
            VerticalAlign.Bottom => px.y + block,
            _ => px.center.Y + block / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = new Rect(px.x, top - (i + 1) * lineH, px.width, lineH), Color = c,
                Text = lines[i], FontSize = size, Align = alignment, Bold = bold, Clip = clip,
            });
        }
    }

    /// <summary>The lines shown at a font size in pixels, broken to fit <paramref name="maxWidth"/> pixels when positive.</summary>
    internal List<string> Lines(float px, float maxWidth)
    {
        if (_cacheText == text && _cachePx == px && _cacheWidth == maxWidth && _cacheMaxLines == maxLines) return _cacheLines;
        var lines = new List<string>();
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var para = raw.TrimEnd('\r');
            if (maxWidth <= 0 || Measure(para, px) <= maxWidth) { lines.Add(para); continue; }
            string line = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, px) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = "";
                if (Measure(word, px) <= maxWidth) { line = word; continue; }
                // A word longer than the line is broken between characters.
                foreach (char ch in word)
                {
                    if (line.Length > 0 && Measure(line + ch, px) > maxWidth) { lines.Add(line); line = ""; }
                    line += ch;
                }
            }
            lines.Add(line);
        }
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = WithEllipsis(lines[^1], px, maxWidth);
        }
        _cacheText = text; _cachePx = px; _cacheWidth = maxWidth; _cacheMaxLines = maxLines; _cacheLines = lines;
        return lines;
    }

    /// <summary>The line cut short so that it and an ellipsis fit <paramref name="maxWidth"/> (pixels; no limit when not positive).</summary>
    private string WithEllipsis(string line, float px, float maxWidth)
    {
        string cut = line.TrimEnd();
        while (cut.Length > 0 && maxWidth > 0 && Measure(cut + Ellipsis, px) > maxWidth)
        {
            int n = cut.Length > 1 && char.IsSurrogatePair(cut[^2], cut[^1]) ? 2 : 1;
            cut = cut[..^n].TrimEnd();
        }
        return cut + Ellipsis;
    }
}

/// <summary>Shows a picture, tinted by <see cref="Graphic.color"/>.</summary>
public sealed class ImageView : Graphic
{
    public Image? texture;
    /// <summary>Part of the picture shown, in 0..1 from the bottom-left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>Fits the picture inside the rectangle keeping its proportions, centred.</summary>
    public bool preserveAspect;

    internal override void Emit(List<UiDrawCommand> list, Rect px, Rect clip, float scale)
    {
        if (texture == null) return;
        var c = drawColor;
        if (c.a <= 0) return;
        var r = px;
        if (preserveAspect && px.width > 0 && px.height > 0)
        {
            float aspect = texture.Width * uvRect.width / MathF.Max(1e-6f, texture.Height * uvRect.height);
            if (aspect > 0)
            {
                if (px.width / px.height > aspect) { float w = px.height * aspect; r = new Rect(px.center.X - w / 2, px.y, w, px.height); }
                else { float h = px.width / aspect; r = new Rect(px.x, px.center.Y - h / 2, px.width, h); }
            }
        }
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Image, Rect = r, Color = c, Image = texture, Uv = uvRect, Clip = clip });
    }
}
