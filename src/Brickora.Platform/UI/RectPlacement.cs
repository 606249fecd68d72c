namespace Brickora.Platform;

/// <summary>
/// Reading and setting where a UI element is on screen from code, between layout passes: the rectangle follows
/// the element's current anchors and position inside its parent's last laid-out rectangle.
/// </summary>
public static class RectPlacement
{
    /// <summary>The element's rectangle in canvas units as its fields stand now.</summary>
    public static Rect CurrentCanvasRect(this RectTransform rt)
    {
        var parent = rt.gameObject.parent?.rectTransform;
        if (parent == null || !parent.HasLayout) return rt.CanvasRect;
        return rt.ComputeIn(parent.CanvasRect);
    }

    private static float ScaleOf(RectTransform rt)
    {
        float s = rt.gameObject.parent?.rectTransform?.Scale ?? rt.Scale;
        return s > 0 ? s : 1f;
    }

    /// <summary>The element's pivot in screen pixels (origin bottom-left).</summary>
    public static Vec2 GetScreenPosition(this RectTransform rt)
    {
        var r = rt.CurrentCanvasRect();
        return new Vec2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y) * ScaleOf(rt);
    }

    /// <summary>Moves the element so that its pivot lands on a screen point (pixels); its size stays.</summary>
    public static void SetScreenPosition(this RectTransform rt, Vec2 screen)
    {
        var now = rt.GetScreenPosition();
        rt.anchoredPosition += (screen - now) / ScaleOf(rt);
    }

    /// <summary>Sets position and size so that the element covers a rectangle in canvas units, keeping its anchors and pivot.</summary>
    public static void SetCanvasRect(this RectTransform rt, Rect r)
    {
        var parent = rt.gameObject.parent?.rectTransform;
        if (parent == null) return;
        var p = parent.CanvasRect;
        float ax0 = p.x + p.width * rt.anchorMin.X, ax1 = p.x + p.width * rt.anchorMax.X;
        float ay0 = p.y + p.height * rt.anchorMin.Y, ay1 = p.y + p.height * rt.anchorMax.Y;
        rt.sizeDelta = new Vec2(r.width - (ax1 - ax0), r.height - (ay1 - ay0));
        rt.anchoredPosition = new Vec2(
            r.x + r.width * rt.pivot.X - (ax0 + (ax1 - ax0) * rt.pivot.X),
            r.y + r.height * rt.pivot.Y - (ay0 + (ay1 - ay0) * rt.pivot.Y));
    }

    /// <summary>Gives the element a new parent without moving it on screen.</summary>
    public static void SetParentKeepingRect(this SceneObject o, SceneObject newParent)
    {
        var rt = o.rectTransform;
        if (rt == null) { o.SetParent(newParent); return; }
        var r = rt.CurrentCanvasRect();
        o.SetParent(newParent);
        if (newParent?.rectTransform != null && newParent.rectTransform.HasLayout) rt.SetCanvasRect(r);
    }
}
