namespace Brickora.Platform;

/// <summary>Common placements of a rectangle inside its parent, for <see cref="RectTransform.Place"/>.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Screen rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), anchored position and size delta, in UI units (pixels times the UI scale).
/// </summary>
/// <remarks>
/// The anchors mark a span of the parent (a point when anchorMin == anchorMax). The element's size is that span
/// plus <see cref="sizeDelta"/>, so with point anchors sizeDelta is the size and with stretched anchors it grows or
/// shrinks the span (negative values inset). <see cref="anchoredPosition"/> places the pivot relative to the point
/// of the anchor span picked by the pivot.
/// </remarks>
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

    // Layout results kept for the toolkit: the rectangle in canvas units, the canvas scale, the visible part in pixels.
    internal Rect CanvasRect;
    internal float Scale = 1f;
    internal Rect VisibleRect;
    internal int LaidOutPass;
    /// <summary>Set on a scroll view's content so the scroll view can hold it within its limits during layout.</summary>
    internal ScrollView? ScrollOwner;

    /// <summary>Pixels per UI unit of the canvas this element was last laid out in.</summary>
    public float scaleFactor => Scale;

    /// <summary>Whether the element was laid out at least once (its rectangles are meaningful).</summary>
    public bool HasLayout => LaidOutPass != 0;

    /// <summary>Lower-left corner relative to the lower-left anchor, in UI units.</summary>
    public Vec2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in UI units.</summary>
    public Vec2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vec2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins (UI units).</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vec2.Zero; anchorMax = Vec2.One; pivot = new Vec2(0.5f, 0.5f);
        sizeDelta = new Vec2(-(left + right), -(top + bottom));
        anchoredPosition = new Vec2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Fixed size at a corner, edge or the centre of the parent; the pivot goes to the same point.</summary>
    /// <param name="position">Offset from that point, UI units (y up).</param>
    public RectTransform Place(UiAnchor anchor, Vec2 position, Vec2 size)
    {
        var a = AnchorPoint(anchor);
        anchorMin = anchorMax = pivot = a;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches along the parent's top edge (full width minus margins) with a fixed height.</summary>
    public RectTransform StretchTop(float height, float top = 0, float left = 0, float right = 0)
    {
        anchorMin = new Vec2(0, 1); anchorMax = Vec2.One; pivot = new Vec2(0.5f, 1);
        sizeDelta = new Vec2(-(left + right), height);
        anchoredPosition = new Vec2((left - right) / 2, -top);
        return this;
    }

    /// <summary>Stretches along the parent's bottom edge with a fixed height.</summary>
    public RectTransform StretchBottom(float height, float bottom = 0, float left = 0, float right = 0)
    {
        anchorMin = Vec2.Zero; anchorMax = new Vec2(1, 0); pivot = new Vec2(0.5f, 0);
        sizeDelta = new Vec2(-(left + right), height);
        anchoredPosition = new Vec2((left - right) / 2, bottom);
        return this;
    }

    /// <summary>Stretches along the parent's left edge with a fixed width.</summary>
    public RectTransform StretchLeft(float width, float left = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vec2.Zero; anchorMax = new Vec2(0, 1); pivot = new Vec2(0, 0.5f);
        sizeDelta = new Vec2(width, -(top + bottom));
        anchoredPosition = new Vec2(left, (bottom - top) / 2);
        return this;
    }

    /// <summary>Stretches along the parent's right edge with a fixed width.</summary>
    public RectTransform StretchRight(float width, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = new Vec2(1, 0); anchorMax = Vec2.One; pivot = new Vec2(1, 0.5f);
        sizeDelta = new Vec2(width, -(top + bottom));
        anchoredPosition = new Vec2(-right, (bottom - top) / 2);
        return this;
    }

    public static Vec2 AnchorPoint(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new Vec2(0, 1),
        UiAnchor.Top => new Vec2(0.5f, 1),
        UiAnchor.TopRight => new Vec2(1, 1),
        UiAnchor.Left => new Vec2(0, 0.5f),
        UiAnchor.Center => new Vec2(0.5f, 0.5f),
        UiAnchor.Right => new Vec2(1, 0.5f),
        UiAnchor.BottomLeft => new Vec2(0, 0),
        UiAnchor.Bottom => new Vec2(0.5f, 0),
        _ => new Vec2(1, 0),
    };

    /// <summary>Whether a screen point (pixels) lies in the visible part of the element.</summary>
    public bool ContainsScreenPoint(Vec2 screen) => VisibleRect.Contains(screen);

    /// <summary>A screen point (pixels) as a point in this rectangle's own UI units, relative to the pivot.</summary>
    public Vec2 ScreenToLocal(Vec2 screen)
    {
        float s = Scale <= 0 ? 1 : Scale;
        var pivotPx = new Vec2(screenRect.x + screenRect.width * pivot.X, screenRect.y + screenRect.height * pivot.Y);
        return (screen - pivotPx) / s;
    }

    /// <summary>A screen point (pixels) as fractions of this rectangle (0,0 lower-left, 1,1 upper-right), not clamped.</summary>
    public Vec2 ScreenToNormalized(Vec2 screen) => new(
        screenRect.width > 0 ? (screen.X - screenRect.x) / screenRect.width : 0,
        screenRect.height > 0 ? (screen.Y - screenRect.y) / screenRect.height : 0);

    /// <summary>The rectangle for the given parent rectangle; all in the same units.</summary>
    internal Rect ComputeIn(Rect parent)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = MathF.Max(0, ax1 - ax0 + sizeDelta.X), h = MathF.Max(0, ay1 - ay0 + sizeDelta.Y);
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    internal void SetLayout(Rect canvasRect, float scale, int pass)
    {
        CanvasRect = canvasRect;
        Scale = scale;
        LaidOutPass = pass;
        rect = new Rect(-canvasRect.width * pivot.X, -canvasRect.height * pivot.Y, canvasRect.width, canvasRect.height);
        screenRect = new Rect(canvasRect.x * scale, canvasRect.y * scale, canvasRect.width * scale, canvasRect.height * scale);
    }

    /// <summary>Size along an axis that the element asks for by itself: sizeDelta with point anchors, else the last laid-out size.</summary>
    internal float OwnSize(int axis)
    {
        bool point = axis == 0 ? anchorMin.X == anchorMax.X : anchorMin.Y == anchorMax.Y;
        if (point) return axis == 0 ? sizeDelta.X : sizeDelta.Y;
        return axis == 0 ? CanvasRect.width : CanvasRect.height;
    }
}
