/*
 * Checks the geometry beneath the UI: rectangles from anchors, the canvas scale, draw order with
 * clipping, and line breaking in labels. Tests that need a scene build a UiTestWorld, set up
 * elements and step once, after which screenRect and DrawCommands hold the results. Element
 * positions and sizes are in canvas units, while screenRect is in pixels with its origin at the
 * bottom left.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class LayoutTests
{
    // On a 1280 x 720 screen at scale 2 the canvas is 640 x 360 units.
    public static TheoryData<string, Vec2, Vec2, Vec2, Vec2, Vec2, Rect> Rects => new()
    {
        { "centre point", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(560, 350, 200, 100) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(50, 30), new Rect(10, 650, 100, 60) },
        { "stretched, inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vec2.Zero, new(-20, -40), new Rect(20, 40, 1240, 640) },
        { "bottom strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 40), new Rect(0, 20, 1280, 80) },
        { "right half, offset", new(0.5f, 0), new(1, 1), new(1, 0.5f), new(-10, 0), new(-10, 0), new Rect(640, 0, 620, 720) },
    };

    /// <summary>
    /// The top-left case by hand: the anchor is (0, 360), the offset puts the top-left corner at
    /// (5, 355), and a height of 30 puts the lower edge at 325. Doubled, that is (10, 650) with
    /// size 100 x 60. Between split anchors, size is added to the span: for the right half, 320 -
    /// 10 = 310 units, or 620 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects))]
    public void Rect_follows_anchors_pivot_position_and_size_at_the_canvas_scale(string _, Vec2 min, Vec2 max, Vec2 pivot, Vec2 pos, Vec2 size, Rect expected)
    {
        var t = new UiTestWorld(scale: 2);
        var rt = UiFactory.Element(t.Root);
        rt.anchorMin = min; rt.anchorMax = max; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        var child = UiFactory.Element(rt.gameObject).Stretch(5, 5, 5, 5);
        t.Step();

        Assert.Equal(expected, rt.screenRect);
        // The child's inset of 5 units is 10 pixels on each side, so it loses 20 in each
        // direction.
        Assert.Equal(new Rect(expected.x + 10, expected.y + 10, expected.width - 20, expected.height - 20), child.screenRect);
        Assert.Equal(new Vec2(expected.width, expected.height) / 2, rt.size);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios to 1280 x 720, with a floor of 0.75. For 1920 x
    /// 720 the ratios are 1.5 and 1, giving 1; for 640 x 360 both are 0.5, raised to 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1f)]   // the smaller ratio wins
    [InlineData(640, 360, 0.75f)] // never below the minimum
    public void Screen_scale_follows_the_window(int w, int h, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vec2(1280, 720)), 4);
    }

    [Fact]
    public void Draw_list_is_in_hierarchy_order_and_masks_clip_their_children()
    {
        var t = new UiTestWorld();
        var back = UiFactory.Panel(t.Root, new Rgba(1, 0, 0));
        back.rectTransform.Place(UiAnchor.BottomLeft, Vec2.Zero, new Vec2(200, 200));
        back.gameObject.AddComponent<RectMask>();
        var inner = UiFactory.Panel(back.gameObject, new Rgba(0, 1, 0));
        // Spans x from 150 to 250, so the mask's edge at 200 cuts it in half.
        inner.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(150, 0), new Vec2(100, 100));
        var hidden = UiFactory.Panel(t.Root, new Rgba(0, 0, 1));
        hidden.gameObject.SetActive(false);
        var front = UiFactory.Panel(t.Root, new Rgba(1, 1, 1));
        t.Step();

        var cmds = t.Ui.DrawCommands;
        // The hidden panel yields no command at all, which is why front is at index 2 below.
        Assert.Equal(new[] { back.color, inner.color, front.color }, cmds.Select(c => c.Color));
        Assert.Equal(new Rect(0, 0, 200, 200), cmds[1].Clip);
        Assert.Equal(new Rect(0, 0, 1280, 720), cmds[2].Clip);
        // The clipped-off part of the inner panel does not take the pointer.
        Assert.Equal(inner.gameObject, t.Ui.Raycast(new Vec2(180, 50)));
        Assert.Null(t.Ui.Raycast(new Vec2(220, 50)));
    }

    // The null backend measures 0.55 x size per character: 5.5 pixels at size 10.
    [Theory]
    [InlineData("aaa bbb ccc", 0f, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 40f, "aaa bbb|ccc")]
    [InlineData("abcdefghij", 30f, "abcde|fghij")]
    [InlineData("one\ntwo three", 50f, "one|two three")]
    public void Label_emits_one_command_per_line_broken_at_the_wrap_width(string text, float wrapWidth, string expected)
    {
        var t = new UiTestWorld();
        var l = UiFactory.Label(t.Root, text, fontSize: 10);
        // At 5.5 pixels a character, 40 holds seven ("aaa bbb" is 38.5) and 30 holds five, so a
        // word too long for a line is split. Zero turns wrapping off. The space at a break is
        // dropped.
        l.wrapWidth = wrapWidth;
        l.rectTransform.sizeDelta = new Vec2(400, 100);
        t.Step();

        var lines = t.Ui.DrawCommands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(expected, string.Join("|", lines.Select(c => c.Text)));
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.True(p.First.Rect.y > p.Second.Rect.y, "lines go downwards"));
        // Each line counts 12 high at font size 10.
        Assert.Equal(lines.Count * 12, l.GetPreferredSize().Y, 3);
    }
}
