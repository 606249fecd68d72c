/*
 * Checks where the vertical and horizontal layout groups put their children, by comparing exact
 * screen rectangles after a frame. Each test places a group on a 1280 x 720 screen, adds
 * fixed-size children through Child and steps the world, because rectangles are computed during
 * the step. Screen y counts from the bottom, so the first child of a vertical group has the
 * highest y.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class LayoutGroupTests
{
    private static RectTransform Child(SceneObject parent, float w, float h)
    {
        var rt = UiFactory.Element(parent);
        rt.sizeDelta = new Vec2(w, h);
        return rt;
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_and_fits_its_height()
    {
        var t = new UiTestWorld();
        var v = UiFactory.VerticalLayout(t.Root, spacing: 4, padding: new Padding(5, 5, 10, 10));
        v.fitHeight = true;
        v.rectTransform.Place(UiAnchor.TopLeft, Vec2.Zero, new Vec2(200, 0));
        var a = Child(v.gameObject, 80, 30);
        Child(v.gameObject, 80, 99).gameObject.SetActive(false);
        Child(v.gameObject, 80, 99).gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = Child(v.gameObject, 80, 50);
        t.Step();

        // Height is 10 + 30 + 4 + 50 + 10 = 104, and 720 - 104 = 616. The inactive and the ignored
        // child add neither height nor spacing.
        Assert.Equal(new Rect(0, 616, 200, 104), v.rectTransform.screenRect);
        Assert.Equal(new Rect(5, 680, 190, 30), a.screenRect);
        Assert.Equal(new Rect(5, 626, 190, 50), b.screenRect);
    }

    [Theory]
    [InlineData(ChildAlignment.UpperLeft, 0, 170)]
    [InlineData(ChildAlignment.MiddleCenter, 60, 85)]
    [InlineData(ChildAlignment.LowerRight, 120, 0)]
    public void Child_alignment_places_uncontrolled_children_in_the_free_space(ChildAlignment align, float x, float y)
    {
        var t = new UiTestWorld();
        var v = UiFactory.VerticalLayout(t.Root);
        // Keeps the child 80 wide; otherwise it would fill the group and leave no horizontal space
        // to align in.
        v.controlChildWidth = false;
        v.childAlignment = align;
        v.rectTransform.Place(UiAnchor.BottomLeft, Vec2.Zero, new Vec2(200, 200));
        var c = Child(v.gameObject, 80, 30);
        t.Step();
        // Free space is 200 - 80 = 120 across and 200 - 30 = 170 up; the middle case takes half of
        // each.
        Assert.Equal(new Rect(x, y, 80, 30), c.screenRect);
    }

    [Fact]
    public void Horizontal_layout_gives_the_left_over_width_to_flexible_children()
    {
        var t = new UiTestWorld();
        var h = UiFactory.HorizontalLayout(t.Root, spacing: 10);
        h.controlChildWidth = true;
        h.rectTransform.Place(UiAnchor.BottomLeft, Vec2.Zero, new Vec2(300, 40));
        var left = Child(h.gameObject, 50, 10);
        var fill = Child(h.gameObject, 5, 10);
        fill.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        var right = Child(h.gameObject, 50, 10);
        t.Step(2);

        Assert.Equal(new Rect(0, 0, 50, 40), left.screenRect);
        // Two gaps and the widths 50, 5 and 50 use 125 of 300. The remaining 175 goes to the
        // flexible child: 5 + 175 = 180.
        Assert.Equal(new Rect(60, 0, 180, 40), fill.screenRect);
        Assert.Equal(new Rect(250, 0, 50, 40), right.screenRect);
    }
}
