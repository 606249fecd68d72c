namespace Brickora.Platform;

/// <summary>
/// Screen rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), anchored position and size delta, in UI units (pixels times the UI scale).
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in screen pixels (origin bottom-left) computed by the last layout.</summary>
    public Rect screenRect;

    /// <summary>Size of the rectangle in UI units as of the last layout.</summary>
    public Vec2 size => rect.width == 0 && rect.height == 0 ? sizeDelta : new Vec2(rect.width, rect.height);

    /// <summary>The rectangle in the parent's UI units as of the last layout (x, y the lower-left corner relative to the pivot).</summary>
    public Rect rect;
}
