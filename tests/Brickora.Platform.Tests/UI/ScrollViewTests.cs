/*
 * Drives a scroll view over ten rows with simulated mouse input and checks where its content ends
 * up. Build makes a UiTestWorld, the view and its rows; a test then pushes pointer or wheel events
 * and calls Step, because pushed input has no effect until a frame runs. The horizontal test
 * builds its own list instead. Expected offsets follow from the 300 units hidden below the view,
 * with normalized position 1 at the top and 0 at the bottom.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 300 x 200 view in the middle of the screen over ten 50-unit rows (500 tall, 300 hidden).</summary>
    private static (UiTestWorld t, ScrollView scroll, List<Button> rows, Func<int> clicks) Build(ScrollMovement movement, bool inertia)
    {
        // Padding and spacing are cleared below so that ten 50-unit rows add up to exactly 500,
        // the number the expected offsets rest on. The closing Step runs the layout before a test
        // reads any size.
        var t = new UiTestWorld();
        var scroll = UiFactory.ScrollView(t.Root);
        scroll.movementType = movement;
        scroll.inertia = inertia;
        var layout = scroll.content.gameObject.GetComponent<VerticalLayout>();
        layout.padding = default;
        layout.spacing = 0;
        int clicked = 0;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Button(scroll.content.gameObject, "Row " + i, () => clicked++);
            b.rectTransform.sizeDelta = new Vec2(0, 50);
            rows.Add(b);
        }
        t.Step();
        // The count goes back as a function, since a plain int would be a copy stuck at 0.
        return (t, scroll, rows, () => clicked);
    }

    [Fact]
    public void Drag_moves_the_content_within_its_limits_and_normalized_position_tracks_it()
    {
        var (t, scroll, rows, clicks) = Build(ScrollMovement.Clamped, inertia: false);
        Assert.Equal(500, scroll.content.size.Y);
        Assert.Equal(1, scroll.verticalNormalizedPosition);

        // The drag starts past the threshold, from where it started; the row under the press does not click.
        t.Down(new Vec2(640, 300)); t.Step();
        t.MoveTo(new Vec2(640, 310)); t.Step();
        t.MoveTo(new Vec2(640, 430)); t.Step();
        t.Up(new Vec2(640, 430)); t.Step();
        // The move to 310 begins the drag and the content follows from there, so 430 - 310 = 120.
        // With 300 units hidden, the normalized position is 1 - 120 / 300 = 0.6.
        Assert.Equal(120, scroll.content.anchoredPosition.Y, 3);
        Assert.Equal(0.6f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0, clicks());

        // Far more travel than there is content left: the clamped view has to stop at 300.
        t.Drag(new Vec2(640, 300), new Vec2(640, 1000));
        Assert.Equal(300, scroll.content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        t.Step();
        Assert.Equal(150, scroll.content.anchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);

        // Wheel towards the user shows later rows; rows now in view take clicks.
        t.MoveTo(new Vec2(640, 360));
        t.World.Input.Push(new InputEvent { Kind = InputEventKind.Wheel, Wheel = -1 });
        t.Step();
        Assert.Equal(150 + scroll.scrollSensitivity, scroll.content.anchoredPosition.Y, 3);
        // Takes the first row wholly inside the view, whose top edge is at 460, so its centre can
        // be clicked.
        var visible = rows.First(r => r.rectTransform.screenRect.y > 300 && r.rectTransform.screenRect.yMax < 460);
        t.Click(UiTestWorld.Center(visible));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Wheel_towards_the_user_moves_a_horizontal_list_on_to_its_later_items()
    {
        var t = new UiTestWorld();
        var scroll = UiFactory.ScrollView(t.Root, vertical: false, horizontal: true);
        scroll.movementType = ScrollMovement.Clamped;
        for (int i = 0; i < 10; i++) UiFactory.Button(scroll.content.gameObject, "Item " + i).rectTransform.sizeDelta = new Vec2(80, 80);
        t.Step();
        t.MoveTo(new Vec2(640, 360));
        t.World.Input.Push(new InputEvent { Kind = InputEventKind.Wheel, Wheel = -1 });
        t.Step();
        Assert.Equal(-scroll.scrollSensitivity, scroll.content.anchoredPosition.X, 3);
    }

    [Fact]
    public void Elastic_content_resists_overscroll_springs_back_and_coasts_after_a_flick()
    {
        var (t, scroll, _, _) = Build(ScrollMovement.Elastic, inertia: true);

        t.Down(new Vec2(640, 300)); t.Step();
        t.MoveTo(new Vec2(640, 290)); t.Step();
        t.MoveTo(new Vec2(640, 190)); t.Step();
        float pulled = scroll.content.anchoredPosition.Y;
        // The pointer goes 100 units past the top after the drag begins; less than 100 shows the
        // resistance, and below zero shows that the content did give way.
        Assert.InRange(pulled, -99, -1);
        t.Up(new Vec2(640, 190));
        t.Step(120);
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 1);

        t.Down(new Vec2(640, 300)); t.Step();
        t.MoveTo(new Vec2(640, 310)); t.Step();
        t.MoveTo(new Vec2(640, 340)); t.Step();
        t.Up(new Vec2(640, 340)); t.Step();
        float released = scroll.content.anchoredPosition.Y;
        // Ten seconds of frames, enough for the coasting to end with a velocity of exactly zero.
        t.Step(600);
        Assert.True(scroll.content.anchoredPosition.Y > released + 1, "keeps moving after release");
        Assert.Equal(Vec2.Zero, scroll.velocity);
        Assert.InRange(scroll.content.anchoredPosition.Y, 0, 300.5f);
    }
}
