using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>
/// Fits the top bar to the window's width: the menu button on the left, the history buttons on the right and the
/// mode bar centred, or centred in the space between them when the window is too narrow for that. When even that
/// does not fit, the buttons take shorter captions, and then icons (every button has a tooltip that names it).
/// Nothing overlaps down to the smallest window.
/// </summary>
public sealed class TopBarFit : Component
{
    public const int LEVEL_FULL = 0, LEVEL_SHORT = 1, LEVEL_ICONS = 2;
    public const float MARGIN = 8, SPACING = 6, PADDING = 6;

    /// <summary>One button and what it shows at each level.</summary>
    public sealed class Entry
    {
        public Button Button;
        public string[] Captions;
        public float[] Widths;
        public float[] FontSizes;
    }

    public Canvas m_Canvas;
    public RectTransform m_Left, m_Center, m_Right;
    public readonly List<Entry> m_LeftEntries = new(), m_CenterEntries = new(), m_RightEntries = new();
    public float m_Height = 40;
    public int m_Level = -1;

    public override void onLateFrame() => Fit();

    /// <summary>The bar's width in UI units for the current window.</summary>
    public float AvailableWidth()
    {
        var b = World.Backend;
        float scale = m_Canvas.scaleMode == CanvasScaleMode.ScaleWithScreen
            ? Canvas.ComputeScale(b.ScreenWidth, b.ScreenHeight, m_Canvas.referenceResolution, m_Canvas.minScale, m_Canvas.maxScale)
            : m_Canvas.scaleFactor;
        return b.ScreenWidth / (scale > 0 ? scale : 1f);
    }

    private static float RowWidth(List<Entry> entries, int level, bool padded)
    {
        float w = 0;
        foreach (var e in entries) w += e.Widths[level];
        if (entries.Count > 1) w += (entries.Count - 1) * SPACING;
        return padded ? w + 2 * PADDING : w;
    }

    /// <summary>Width the whole bar needs at a level, the mode bar packed between the others.</summary>
    public float Needed(int level) =>
        MARGIN + RowWidth(m_LeftEntries, level, false) + MARGIN + RowWidth(m_CenterEntries, level, true) + MARGIN
        + RowWidth(m_RightEntries, level, true) + MARGIN / 2;

    public void Fit()
    {
        float width = AvailableWidth();
        int level = LEVEL_ICONS;
        for (int l = LEVEL_FULL; l < LEVEL_ICONS; l++)
            if (Needed(l) <= width) { level = l; break; }
        if (level != m_Level) Apply(level);

        float left = RowWidth(m_LeftEntries, level, false), center = RowWidth(m_CenterEntries, level, true);
        float right = RowWidth(m_RightEntries, level, true);
        m_Left.Place(UiAnchor.Left, new Vec2(MARGIN, 0), new Vec2(left, m_Height));
        m_Right.Place(UiAnchor.Right, new Vec2(-MARGIN / 2, 0), new Vec2(right, m_Height + 12));
        // Centred on the window when it fits so; else centred between the neighbours.
        float freeFrom = MARGIN + left + MARGIN, freeTo = width - MARGIN / 2 - right - MARGIN;
        float x = width / 2 - center / 2;
        if (x < freeFrom || x + center > freeTo) x = freeFrom + Math.Max(0, (freeTo - freeFrom - center) / 2);
        m_Center.Place(UiAnchor.Left, new Vec2(x, 0), new Vec2(center, m_Height + 12));
    }

    private void Apply(int level)
    {
        m_Level = level;
        foreach (var list in new[] { m_LeftEntries, m_CenterEntries, m_RightEntries })
            foreach (var e in list)
            {
                var b = e.Button;
                if (b.label != null)
                {
                    b.label.text = e.Captions[level];
                    b.label.fontSize = e.FontSizes[level];
                }
                b.rectTransform.sizeDelta = new Vec2(e.Widths[level], m_Height);
                var le = b.GetComponent<LayoutElement>();
                if (le != null) le.preferredWidth = e.Widths[level];
            }
    }
}
