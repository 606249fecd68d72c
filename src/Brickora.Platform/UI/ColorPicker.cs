namespace Brickora.Platform;

/// <summary>Conversions between RGB and hue / saturation / value, all in 0..1.</summary>
public static class ColorHsv
{
    public static void ToHsv(Rgba c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d;
        else if (max == c.g) h = (c.b - c.r) / d + 2;
        else h = (c.r - c.g) / d + 4;
        h /= 6;
        if (h < 0) h += 1;
    }

    public static Rgba FromHsv(float h, float s, float v, float a = 1f)
    {
        h = (h % 1 + 1) % 1 * 6;
        int sector = Math.Min(5, (int)MathF.Floor(h));
        float f = h - sector;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Rgba(v, t, p, a),
            1 => new Rgba(q, v, p, a),
            2 => new Rgba(p, v, t, a),
            3 => new Rgba(p, q, v, a),
            4 => new Rgba(t, p, v, a),
            _ => new Rgba(v, p, q, a),
        };
    }
}

/// <summary>
/// HSV colour chooser: a saturation (x) / value (y) square for the current hue, a vertical hue bar and a swatch
/// of the result. <see cref="color"/> can be set from code silently; <see cref="onColorChanged"/> reports the
/// user's changes. Build one with <see cref="UiFactory.ColorPicker"/>.
/// </summary>
public sealed class ColorPicker : UiBehaviour, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ImageView? svArea;
    public ImageView? hueArea;
    public RectTransform? svHandle;
    public RectTransform? hueHandle;
    public Panel? swatch;
    public bool interactable = true;
    public UiEvent<Rgba> onColorChanged { get; private set; } = new();

    private float _h, _s, _v = 1, _a = 1;
    private Image? _svTexture, _hueTexture;
    private float _textureHue = -1;
    private int _area; // the part the press began on: 0 none, 1 square, 2 hue bar

    private const int SvSize = 32, HueSize = 64;

    public float hue => _h;
    public float saturation => _s;
    public float value => _v;

    /// <summary>The chosen colour. Setting it raises no event; the hue is kept for greys, which have none.</summary>
    public Rgba color
    {
        get => ColorHsv.FromHsv(_h, _s, _v, _a);
        set
        {
            ColorHsv.ToHsv(value, out float h, out float s, out float v);
            if (s > 0 && v > 0) _h = h;
            if (v > 0) _s = s;
            _v = v;
            _a = value.a;
            Refresh();
        }
    }

    /// <summary>Sets hue, saturation and value (0..1) without raising an event.</summary>
    public void SetHsv(float h, float s, float v)
    {
        _h = MathUtil.Clamp01(h); _s = MathUtil.Clamp01(s); _v = MathUtil.Clamp01(v);
        Refresh();
    }

    public override void onCreated() => Refresh();

    public void OnPointerDown(PointerEventData e)
    {
        _area = 0;
        if (e.button != 0 || !interactable) return;
        if (svArea != null && svArea.rectTransform.ContainsScreenPoint(e.pressPosition)) _area = 1;
        else if (hueArea != null && hueArea.rectTransform.ContainsScreenPoint(e.pressPosition)) _area = 2;
        Apply(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Apply(e.position);
    public void OnEndDrag(PointerEventData e) => _area = 0;

    private void Apply(Vec2 screen)
    {
        if (_area == 0) return;
        var before = color;
        if (_area == 1)
        {
            var n = svArea!.rectTransform.ScreenToNormalized(screen); // _area 1: the press began on it
            _s = MathUtil.Clamp01(n.X);
            _v = MathUtil.Clamp01(n.Y);
        }
        else
        {
            _h = MathUtil.Clamp01(hueArea!.rectTransform.ScreenToNormalized(screen).Y); // _area 2: the press began on it
        }
        Refresh();
        var after = color;
        if (after != before) onColorChanged.Invoke(after);
    }

    private void Refresh()
    {
        if (svArea != null)
        {
            if (_svTexture == null || _textureHue != _h) BuildSquare();
            svArea.texture = _svTexture;
        }
        if (hueArea != null)
        {
            _hueTexture ??= BuildHueBar();
            hueArea.texture = _hueTexture;
        }
        if (svHandle != null) svHandle.anchorMin = svHandle.anchorMax = new Vec2(_s, _v);
        if (hueHandle != null) { hueHandle.anchorMin = new Vec2(0, _h); hueHandle.anchorMax = new Vec2(1, _h); }
        if (swatch != null) swatch.color = color;
    }

    private void BuildSquare()
    {
        _svTexture ??= new Image(SvSize, SvSize);
        var px = _svTexture.Pixels;
        for (int y = 0; y < SvSize; y++)
        {
            int row = SvSize - 1 - y;
            for (int x = 0; x < SvSize; x++)
                Write(px, (row * SvSize + x) * 4, ColorHsv.FromHsv(_h, x / (SvSize - 1f), y / (SvSize - 1f)));
        }
        _svTexture.MarkChanged();
        _textureHue = _h;
    }

    private static Image BuildHueBar()
    {
        var img = new Image(1, HueSize);
        for (int y = 0; y < HueSize; y++) Write(img.Pixels, (HueSize - 1 - y) * 4, ColorHsv.FromHsv(y / (HueSize - 1f) * 0.9999f, 1, 1));
        img.MarkChanged();
        return img;
    }

    private static void Write(byte[] px, int i, Rgba c)
    {
        px[i] = (byte)MathF.Round(c.r * 255); px[i + 1] = (byte)MathF.Round(c.g * 255);
        px[i + 2] = (byte)MathF.Round(c.b * 255); px[i + 3] = 255;
    }

    protected internal override void onCloned(Component source)
    {
        onColorChanged = ((ColorPicker)source).onColorChanged.Copy();
        _svTexture = null; // the square is redrawn for this copy's hue
        _textureHue = -1;
    }
}
