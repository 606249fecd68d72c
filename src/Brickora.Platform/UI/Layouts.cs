namespace Brickora.Platform;

/// <summary>Space kept free inside a layout's rectangle, UI units.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float horizontal, float vertical) { left = right = horizontal; top = bottom = vertical; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

public enum ChildAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a child asks of the layout it is in.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred size, UI units; negative means "use the element's own size".</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of the space left over when the layout controls that size (0 takes none).</summary>
    public float flexibleWidth, flexibleHeight;
    /// <summary>The layout leaves this child alone.</summary>
    public bool ignoreLayout;
}

/// <summary>
/// Places the active children one after another. Sizes along the row come from each child's own size, or,
/// when the layout controls that size, from its preferred size (<see cref="LayoutElement"/>, or a nested layout's
/// content) plus a share of the remaining space by flexible weight; across the row a controlled size fills the
/// row. With <see cref="fitWidth"/> / <see cref="fitHeight"/> the layout's own rectangle takes the size of its
/// content, so a scroll view's content grows with its children.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public Padding padding;
    public float spacing;
    public ChildAlignment childAlignment = ChildAlignment.UpperLeft;
    public bool controlChildWidth;
    public bool controlChildHeight;
    public bool fitWidth;
    public bool fitHeight;

    private int _prefPass = -1;
    private Vec2 _pref;

    /// <summary>0 when children are placed left to right, 1 when top to bottom.</summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? controlChildWidth : controlChildHeight;
    private bool Fits(int axis) => axis == 0 ? fitWidth : fitHeight;

    private List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var c in gameObject.children)
        {
            if (!c.activeInHierarchy || c.rectTransform == null) continue;
            if (c.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            list.Add(c.rectTransform);
        }
        return list;
    }

    /// <summary>Size of the content plus padding, UI units (as of the current layout pass).</summary>
    public Vec2 preferredSize => GetPreferred(_prefPass);

    internal Vec2 GetPreferred(int pass)
    {
        if (_prefPass == pass && pass >= 0) return _pref;
        int m = MainAxis, c = 1 - m;
        float main = 0, cross = 0;
        var kids = Children();
        foreach (var k in kids)
        {
            main += ChildSize(k, m, pass);
            cross = MathF.Max(cross, Controls(c) ? Preferred(k, c, pass) : OwnSize(k, c, pass));
        }
        if (kids.Count > 1) main += spacing * (kids.Count - 1);
        var size = m == 0 ? new Vec2(main, cross) : new Vec2(cross, main);
        _pref = size + new Vec2(padding.left + padding.right, padding.top + padding.bottom);
        _prefPass = pass;
        return _pref;
    }

    private float ChildSize(RectTransform k, int axis, int pass) => Controls(axis) ? Preferred(k, axis, pass) : OwnSize(k, axis, pass);

    /// <summary>The child's size when the layout does not control it: its own, or its content's when it fits it.</summary>
    private static float OwnSize(RectTransform k, int axis, int pass)
    {
        var g = k.gameObject.GetComponent<LayoutGroup>();
        if (g != null && g.Fits(axis)) return axis == 0 ? g.GetPreferred(pass).X : g.GetPreferred(pass).Y;
        return k.OwnSize(axis);
    }

    private static float Preferred(RectTransform k, int axis, int pass)
    {
        var le = k.gameObject.GetComponent<LayoutElement>();
        if (le != null)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
            // A flexible child without a preferred size only takes the space left over.
            if ((axis == 0 ? le.flexibleWidth : le.flexibleHeight) > 0) return 0;
        }
        var g = k.gameObject.GetComponent<LayoutGroup>();
        if (g != null) return axis == 0 ? g.GetPreferred(pass).X : g.GetPreferred(pass).Y;
        return k.OwnSize(axis);
    }

    private static float Flexible(RectTransform k, int axis)
    {
        var le = k.gameObject.GetComponent<LayoutElement>();
        return le == null ? 0 : Math.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }

    /// <summary>Before its own rectangle is computed: takes the content's size on the fitted axes.</summary>
    internal void FitOwnSize(Rect parent, int pass)
    {
        if (!fitWidth && !fitHeight) return;
        var pref = GetPreferred(pass);
        var rt = rectTransform;
        if (fitWidth) rt.sizeDelta.X = pref.X - parent.width * (rt.anchorMax.X - rt.anchorMin.X);
        if (fitHeight) rt.sizeDelta.Y = pref.Y - parent.height * (rt.anchorMax.Y - rt.anchorMin.Y);
    }

    /// <summary>Places the children inside <paramref name="r"/> (canvas units) by setting their anchors, position and size.</summary>
    internal void Arrange(Rect r, int pass)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        int m = MainAxis, c = 1 - m;
        float innerW = r.width - padding.left - padding.right, innerH = r.height - padding.top - padding.bottom;
        float innerMain = m == 0 ? innerW : innerH, innerCross = m == 0 ? innerH : innerW;

        var mainSizes = new float[kids.Count];
        float total = spacing * (kids.Count - 1), flex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            mainSizes[i] = ChildSize(kids[i], m, pass);
            total += mainSizes[i];
            if (Controls(m)) flex += Flexible(kids[i], m);
        }
        if (flex > 0 && total < innerMain)
        {
            float extra = innerMain - total;
            for (int i = 0; i < kids.Count; i++) mainSizes[i] += extra * Flexible(kids[i], m) / flex;
            total = innerMain;
        }

        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float mainAlign = (m == 0 ? col : row) * 0.5f;
        float crossAlign = (m == 0 ? row : col) * 0.5f;
        float cursor = (innerMain - total) * mainAlign;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float cross = Controls(c) ? innerCross : OwnSize(k, c, pass);
            float crossPos = (innerCross - cross) * crossAlign;
            if (m == 0) Place(k, padding.left + cursor, padding.top + crossPos, mainSizes[i], cross);
            else Place(k, padding.left + crossPos, padding.top + cursor, cross, mainSizes[i]);
            cursor += mainSizes[i] + spacing;
        }
    }

    /// <summary>Puts a child at an offset from the parent's top-left corner (y downwards).</summary>
    private static void Place(RectTransform k, float left, float top, float w, float h)
    {
        k.anchorMin = k.anchorMax = new Vec2(0, 1);
        k.sizeDelta = new Vec2(w, h);
        k.anchoredPosition = new Vec2(left + w * k.pivot.X, -(top + h * (1 - k.pivot.Y)));
    }
}

/// <summary>Children from top to bottom. Controls the children's width (they fill the column) by default.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public VerticalLayout() { controlChildWidth = true; }
    protected override int MainAxis => 1;
}

/// <summary>Children from left to right. Controls the children's height (they fill the row) by default.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout() { controlChildHeight = true; }
    protected override int MainAxis => 0;
}
