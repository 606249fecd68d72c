namespace Brickora.Platform;

/// <summary>
/// Places the active children in rows of <see cref="columns"/> fixed-size cells, left to right and top to bottom,
/// from the element's top-left corner. Runs late in every frame, so children added during the frame are placed
/// before the UI is laid out.
/// </summary>
public sealed class GridLayout : UiBehaviour
{
    public Vec2 cellSize = new(80, 80);
    public Vec2 spacing = new(8, 8);
    public int columns = 4;
    public Padding padding;

    public override void onLateFrame() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        int cols = Math.Max(1, columns);
        int i = 0;
        foreach (var c in gameObject.children)
        {
            var rt = c.rectTransform;
            if (rt == null || !c.activeSelf || c.DestroyPending) continue;
            if (c.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            int col = i % cols, row = i / cols;
            rt.anchorMin = rt.anchorMax = new Vec2(0, 1);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vec2(
                padding.left + col * (cellSize.X + spacing.X) + cellSize.X * rt.pivot.X,
                -(padding.top + row * (cellSize.Y + spacing.Y) + cellSize.Y * (1 - rt.pivot.Y)));
            i++;
        }
    }

    /// <summary>Width and height that <paramref name="count"/> cells take, padding included.</summary>
    public Vec2 SizeFor(int count)
    {
        int cols = Math.Max(1, columns);
        int rows = (count + cols - 1) / cols;
        int usedCols = Math.Min(count, cols);
        return new Vec2(
            padding.left + padding.right + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X,
            padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }
}
