/*
 * Checks how pointer input becomes UI events, and when the UI claims the pointer. Most tests start
 * from Target, a panel with a PointerRecorder that lists the events it receives, and then feed
 * mouse or touch input and step frames. The event order, the pointer id and the objects hit are
 * read from the recorder, and the capture state from the Ui object. Capture matters to the rest of
 * the program because it also shows up as Input.PointerHandled.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class PointerTests
{
    private static (UiTestWorld t, PointerRecorder rec, Panel panel) Target()
    {
        var t = new UiTestWorld();
        var panel = UiFactory.Panel(t.Root);
        panel.rectTransform.Place(UiAnchor.Center, Vec2.Zero, new Vec2(200, 200));
        var rec = panel.gameObject.AddComponent<PointerRecorder>();
        // The panel has no screen rectangle until a frame has run, so input sent earlier could not
        // hit it.
        t.Step();
        return (t, rec, panel);
    }

    /// <summary>
    /// The threshold lies between 5 and 40. Past it, the release sends up and then end, and the
    /// click is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, "down up click")]
    [InlineData(5f, "down up click")]             // within the drag threshold
    [InlineData(40f, "down begin drag drag drag drag up end")] // a drag is not a click
    public void Release_after_a_move_clicks_only_within_the_drag_threshold(float distance, string expected)
    {
        var (t, rec, panel) = Target();
        var c = UiTestWorld.Center(panel);
        t.Drag(c, c + new Vec2(distance, 0));
        Assert.Equal(expected, string.Join(" ", rec.Events));
    }

    [Fact]
    public void Press_and_release_in_one_frame_click_and_are_captured_for_that_frame()
    {
        var (t, rec, panel) = Target();
        t.Click(UiTestWorld.Center(panel));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        // The pointer is already up again, yet the capture holds to the end of the frame, so code
        // that looks later in that frame still sees it as taken.
        Assert.True(t.Ui.PointerCapturedByUI);
        t.Step();
        Assert.False(t.Ui.PointerCapturedByUI);
    }

    [Fact]
    public void Touch_tap_clicks_with_its_finger_id()
    {
        var (t, rec, panel) = Target();
        var c = UiTestWorld.Center(panel);
        // Both events are queued before the step, so a tap shorter than a frame must not be lost.
        t.World.Input.Push(new InputEvent { Kind = InputEventKind.TouchDown, TouchId = 7, Position = c });
        t.World.Input.Push(new InputEvent { Kind = InputEventKind.TouchUp, TouchId = 7, Position = c });
        t.Step();
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        Assert.Equal(7, rec.PressPointerId);
        Assert.True(t.Ui.IsPointerCaptured(7));
    }

    [Fact]
    public void Events_bubble_from_the_hit_to_the_first_parent_with_a_handler()
    {
        var (t, rec, panel) = Target();
        var child = UiFactory.Panel(panel.gameObject, Rgba.Black, "Child");
        child.rectTransform.sizeDelta = new Vec2(50, 50);
        t.Step();
        t.Click(UiTestWorld.Center(child));

        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        // The child has no handler: the target is the panel that handled the press, while the
        // raycast result stays the child that was hit. The hovered list runs from the child up to
        // the root.
        Assert.Same(panel.gameObject, rec.PressTarget);
        Assert.Same(child.gameObject, rec.PressRaycast);
        Assert.Equal(new[] { child.gameObject, panel.gameObject, t.Root }, rec.PressHovered);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Button_clicks_only_while_interactable_but_always_takes_the_press(bool interactable, int clicks)
    {
        var t = new UiTestWorld();
        int n = 0;
        var b = UiFactory.Button(t.Root, "OK", () => n++);
        b.interactable = interactable;
        t.Step();
        t.Down(UiTestWorld.Center(b)); t.Step();
        // A disabled button still captures the press, which therefore does not fall through to
        // whatever lies behind the UI.
        Assert.True(t.Ui.PointerCapturedByUI);
        t.Up(UiTestWorld.Center(b)); t.Step();
        Assert.Equal(clicks, n);
        // The pointer rests on the button after the release, hence Highlighted and not a neutral
        // state.
        Assert.Equal(interactable ? SelectionState.Highlighted : SelectionState.Disabled, b.currentState);
    }

    /// <summary>
    /// Areas by hand: the panel covers x 590 to 690 and y 310 to 410, the label x 540 to 740 and y
    /// 80 to 120, the hidden panel x 50 to 150 and y 550 to 650. The second and third points thus
    /// do lie inside an element, but one that must not count.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true)]   // panel
    [InlineData(640, 100, false)]  // label only: not a raycast target
    [InlineData(100, 600, false)]  // hidden panel
    [InlineData(1200, 700, false)] // nothing
    public void Pointer_over_ui_means_over_an_active_raycast_target(float x, float y, bool expected)
    {
        var t = new UiTestWorld();
        UiFactory.Panel(t.Root).rectTransform.Place(UiAnchor.Center, Vec2.Zero, new Vec2(100, 100));
        UiFactory.Label(t.Root, "text").rectTransform.Place(UiAnchor.Bottom, new Vec2(0, 80), new Vec2(200, 40));
        var hidden = UiFactory.Panel(t.Root);
        hidden.rectTransform.Place(UiAnchor.TopLeft, new Vec2(50, -70), new Vec2(100, 100));
        hidden.gameObject.SetActive(false);
        t.MoveTo(new Vec2(x, y));
        t.Step();

        Assert.Equal(expected, t.Ui.IsPointerOverUI(-1));
        // Hovering alone already marks the pointer as handled, before any press.
        Assert.Equal(expected, t.World.Input.PointerHandled);
        t.Down(new Vec2(x, y)); t.Step();
        Assert.Equal(expected, t.Ui.PointerCapturedByUI);
        Assert.Equal(expected, t.World.Input.PointerHandled);
    }
}
