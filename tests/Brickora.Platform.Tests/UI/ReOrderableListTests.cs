/*
 * Checks ReOrderableList: dragging rows by their handles, the switch between normal and orderable
 * mode, scrolling, selection, and the area helpers it comes with. Fixture builds a list with
 * simple numbers, so that slots can be worked out by hand, and records the list's events as short
 * strings. Tests push pointer input, step frames, and compare the log, the row order in Indexes
 * and the slot of the placeholder. In orderable mode a drag moves a row; in normal mode it
 * scrolls, a tap selects, and a long press switches to orderable mode. ListElement.ActiveElement
 * is read through the type, so tests also check that a finished gesture leaves it null.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class ReOrderableListTests
{
    /// <summary>
    /// A list 400 wide and 500 high with its lower edge at <paramref name="bottom"/>, holding <paramref name="rows"/>
    /// rows of 100 (no padding or spacing); each row is a handle over its whole area. Events are written to the log.
    /// </summary>
    private sealed class Fixture
    {
        public readonly UiTestWorld T = new();
        public readonly ReOrderableList List;
        /// <summary>
        /// Kept in creation order, so Rows[i] remains the row with index i after the list has been
        /// reordered.
        /// </summary>
        public readonly List<SceneObject> Rows = new();
        public readonly List<string> Log = new();

        public Fixture(int rows = 5, float bottom = 0)
        {
            List = ReOrderableList.Create(T.Root);
            List.rectTransform.Place(UiAnchor.BottomLeft, new Vec2(0, bottom), new Vec2(400, 500));
            var layout = List.scrollRect.content.GetComponent<VerticalLayout>();
            // Without padding and spacing, row i of an unscrolled list has its upper edge exactly
            // 100 * i below the top.
            layout.padding = default;
            layout.spacing = 0;
            List.AddOnChangeModeListener(v => Log.Add("mode:" + v));
            List.AddOnSelectListener(i => Log.Add("select:" + i));
            List.AddOnBeginOrderListener(i => Log.Add("begin:" + i));
            List.AddOnUpdateOrderListener(i => Log.Add("update:" + i));
            List.AddOnEndOrderListener(i => Log.Add("end:" + i));
            for (int i = 0; i < rows; i++)
            {
                var row = UiFactory.Panel(List.content, Rgba.White, "Row" + i);
                row.rectTransform.sizeDelta = new Vec2(0, 100);
                // The index travels with the row, which is how Indexes can show the new order
                // after a drop.
                row.gameObject.AddComponent<ElementIndex>().Index = i;
                row.gameObject.AddComponent<ListElement>();
                var handle = UiFactory.Panel(row.gameObject, Rgba.Black, "Handle");
                handle.rectTransform.Stretch();
                // The handle receives the press, but the whole row is what gets lifted.
                handle.gameObject.AddComponent<ButtonSort>().m_SortElement = row.gameObject;
                Rows.Add(row.gameObject);
            }
            // Lets the layout settle so that RowCenter is valid; events raised while building are
            // then discarded, so each test's log starts empty.
            T.Step(2);
            Log.Clear();
        }

        public Vec2 RowCenter(int i) => Rows[i].rectTransform.screenRect.center;
        /// <summary>
        /// The list's own reference children come before the rows in the content, so they are
        /// subtracted to get a row position counted from 0.
        /// </summary>
        public int DummySlot => List.dummy.GetSiblingIndex() - List.referencePointsCount;

        /// <summary>One frame lasting <paramref name="dt"/> seconds.</summary>
        public void Frame(float dt)
        {
            // Sets the frame's length directly, which the long-press tests need because they count
            // held time.
            T.Clock.Advance(dt);
            T.World.Step();
        }
    }

    /// <summary>
    /// The slot is the distance from the content's top divided by 100, rounded down and kept within
    /// 0 to 4. At y = 250 that is 250 / 100 = 2.5, so slot 2; at -40 it would be 5.4, so 4. The
    /// placeholder starts at slot 0, so the cases ending there fire no update, and a jump over
    /// several slots fires one.
    /// </summary>
    [Theory]
    [InlineData(450f, 0, 0)]
    [InlineData(250f, 2, 1)]
    [InlineData(10f, 4, 1)]
    [InlineData(560f, 0, 0)]  // above the content
    [InlineData(-40f, 4, 1)]  // below the content
    public void The_slot_follows_the_height_within_the_content(float y, int slot, int updates)
    {
        var f = new Fixture();
        Assert.Equal(2, f.List.referencePointsCount);
        f.List.Dummy = f.Rows[0];
        Assert.Equal(new Rect(0, 0, 400, 500), f.List.contentRect);
        Assert.Equal(0, f.DummySlot);

        f.List.UpdateDraggingPosition(new Vec2(200, y));
        f.List.UpdateDraggingPosition(new Vec2(200, y)); // the same slot again fires nothing

        Assert.Equal(slot, f.DummySlot);
        Assert.Equal(updates, f.Log.Count(e => e.StartsWith("update")));
    }

    /// <summary>
    /// The three events count differently: begin gives the row's index, update the slot, and end
    /// the sibling index including the two reference children. Dropping in slot 0 therefore logs
    /// end:2. In the first case the pointer climbs 50 per step, so it passes through every slot and
    /// each is reported once.
    /// </summary>
    [Theory]
    [InlineData(4, 60f, 460f, 8, "begin:4 update:3 update:2 update:1 update:0 end:2", "4 0 1 2 3")]
    [InlineData(2, 240f, 262f, 2, "begin:2 end:4", "0 1 2 3 4")] // dropped where it began
    public void A_drag_lifts_the_row_moves_the_placeholder_and_drops_it_there(
        int row, float fromY, float toY, int steps, string events, string order)
    {
        var f = new Fixture();
        f.T.Drag(new Vec2(200, fromY), new Vec2(200, toY), steps);
        f.T.Step();

        Assert.Equal(events, string.Join(" ", f.Log));
        Assert.Equal(order, string.Join(" ", f.List.Indexes));
        Assert.Null(ListElement.ActiveElement);
        Assert.DoesNotContain(f.List.content.children, c => c.name == ReOrderableList.DUMMY_NAME);
        // The row must be back under the content after having been lifted for the drag.
        Assert.Same(f.List.content, f.Rows[row].parent);
    }

    [Fact]
    public void Holding_a_handle_in_normal_mode_switches_once_when_the_held_time_exceeds_the_long_press()
    {
        var f = new Fixture();
        f.List.Orderable = false;
        // Drops whatever the mode change itself logged, so that only the long press can add a mode
        // event.
        f.Log.Clear();

        f.T.Down(f.RowCenter(1));
        // Frames of 0.1 s: the held time reaches 0.4 s exactly after the press frame and three more.
        for (int i = 0; i < 5; i++) f.Frame(0.1f);
        Assert.False(f.List.orderable);
        Assert.Empty(f.Log);

        // The sixth frame, counting the one with the press, takes the held time past the limit.
        f.Frame(0.1f);
        Assert.True(f.List.orderable);
        Assert.Equal(new[] { "mode:True" }, f.Log);
        // Holding on after the switch must not raise the event again.
        for (int i = 0; i < 5; i++) f.Frame(0.1f);
        Assert.Equal(new[] { "mode:True" }, f.Log);

        // Still held, a move now lifts the row.
        f.T.MoveTo(f.RowCenter(1) + new Vec2(0, -40));
        f.T.Step();
        Assert.Equal("begin:1", f.Log.Last());
    }

    [Fact]
    public void A_press_after_the_editor_rested_is_not_taken_for_a_long_press()
    {
        var f = new Fixture();
        f.List.Orderable = false;
        f.T.Down(f.RowCenter(1));
        // If these 30 seconds counted as held time, the next frame would switch the mode at once.
        f.Frame(30f); // the frame that brought the press spans a long rest before it
        f.Frame(0.1f);
        Assert.False(f.List.orderable);
        // Brings the count to six frames, the same as for a press without a rest before it.
        for (int i = 0; i < 4; i++) f.Frame(0.1f);
        Assert.True(f.List.orderable);
    }

    [Theory]
    [InlineData(-1, 0, true)]   // the mouse's left button
    [InlineData(-1, 2, false)]  // the right button
    [InlineData(0, 0, true)]    // the first finger
    [InlineData(1, 0, false)]   // a second finger
    public void Only_the_primary_pointer_presses_an_element(int pointerId, int button, bool accepted)
    {
        var f = new Fixture();
        var at = f.RowCenter(3);
        // Id -1 stands for the mouse, where the button decides; other ids are fingers, where only
        // id 0 is accepted.
        if (pointerId == -1)
            f.T.World.Input.Push(new InputEvent { Kind = InputEventKind.PointerDown, Position = at, Button = button });
        else
            f.T.World.Input.Push(new InputEvent { Kind = InputEventKind.TouchDown, TouchId = pointerId, Position = at });
        f.T.Step();

        var element = f.Rows[3].GetComponent<ListElement>();
        Assert.Equal(accepted, element.isPointerDown);
        Assert.Equal(accepted ? element : null, ListElement.ActiveElement);
    }

    [Fact]
    public void Release_during_a_drag_drops_the_row_at_its_placeholder_and_later_events_are_ignored()
    {
        var f = new Fixture();
        var from = f.RowCenter(4);
        f.T.Down(from); f.T.Step();
        // At 160 the pointer is 340 below the top, which is slot 3; at 260 it is slot 2. Separate
        // frames make both updates appear.
        f.T.MoveTo(new Vec2(200, 160)); f.T.Step();
        f.T.MoveTo(new Vec2(200, 260)); f.T.Step();

        // Ends the drag from code while the pointer is still down. The row lands in slot 2, logged
        // as end:4 with the reference children counted.
        f.Rows[4].GetComponent<ListElement>().release();
        f.T.Step();
        Assert.Equal("begin:4 update:3 update:2 end:4", string.Join(" ", f.Log));
        Assert.Equal("0 1 4 2 3", string.Join(" ", f.List.Indexes));
        Assert.Null(ListElement.ActiveElement);

        f.T.MoveTo(new Vec2(200, 450)); f.T.Step();
        f.T.Up(new Vec2(200, 450)); f.T.Step();
        // The pointer was never released before this, so its further move and release reach a drag
        // that is already over; four events means neither added one.
        Assert.Equal(4, f.Log.Count);
        Assert.Equal("0 1 4 2 3", string.Join(" ", f.List.Indexes));
    }

    [Fact]
    public void Holding_a_row_below_the_viewport_scrolls_towards_the_end_and_the_placeholder_follows()
    {
        var f = new Fixture(rows: 10, bottom: 100);
        // 1 is the top of the content and 0 its end.
        Assert.Equal(1, f.List.scrollRect.verticalNormalizedPosition, 3);
        f.T.Down(f.RowCenter(0)); f.T.Step();
        // A short move first starts the drag within the list, before the pointer leaves the
        // viewport.
        f.T.MoveTo(f.RowCenter(0) + new Vec2(0, -20)); f.T.Step();
        f.T.MoveTo(new Vec2(200, 60)); f.T.Step();
        // The viewport ends at y = 100, so the pointer is 40 below it. (600 - 60) / 100 = 5.4
        // gives slot 5.
        Assert.Equal(5, f.DummySlot); // the content spans -400 to 600 at first

        f.T.Step(90);
        Assert.True(f.List.scrollRect.verticalNormalizedPosition < 0.05f);
        // Fully scrolled, the content starts at y = 100, above the pointer, so the slot is held at
        // the last one. The pointer itself has not moved; the scrolling alone changed the slot.
        Assert.Equal(9, f.DummySlot);
        f.T.Up(new Vec2(200, 60)); f.T.Step();
        Assert.Equal("1 2 3 4 5 6 7 8 9 0", string.Join(" ", f.List.Indexes));
    }

    [Fact]
    public void In_normal_mode_a_drag_scrolls_and_a_tap_selects_and_disables_the_list()
    {
        var f = new Fixture(rows: 10);
        f.List.Orderable = false;
        f.T.Drag(f.RowCenter(4), f.RowCenter(4) + new Vec2(0, 120), 4);
        // Dragging up moves the content up. Row 5 had its centre at y = -50, out of view, so the
        // tap below depends on this scroll.
        Assert.True(f.List.scrollRect.content.anchoredPosition.Y > 60);
        Assert.DoesNotContain(f.Log, e => e.StartsWith("begin"));

        // Gives any movement after the release time to die down, so that the centre read for the
        // click still fits.
        f.T.Step(120);
        f.Log.Clear();
        f.T.Click(f.RowCenter(5));
        Assert.Equal(new[] { "select:5" }, f.Log);
        Assert.False(f.List.interactable);
        // The selection disables the rows as well as the list.
        Assert.All(f.Rows, r => Assert.False(r.GetComponent<ListElement>().interactable));
        Assert.Null(ListElement.ActiveElement);
    }

    [Fact]
    public void AddElement_appends_with_the_next_index_and_ClearElement_leaves_only_the_reference_children()
    {
        var f = new Fixture(rows: 2);
        f.List.Orderable = false;
        var loose = UiFactory.Panel(f.T.Root, Rgba.White, "Loose");
        loose.rectTransform.sizeDelta = new Vec2(0, 100);
        f.List.AddElement(loose.gameObject);
        // The cast picks the overload. A null element is ignored: no fourth row and no new index.
        f.List.AddElement((SceneObject)null);

        Assert.Same(loose.gameObject, f.List[2]);
        Assert.Null(f.List[3]);
        Assert.Equal("0 1 2", string.Join(" ", f.List.Indexes));
        Assert.NotNull(loose.gameObject.GetComponent<ListElement>().orderableList);
        // Normal mode was set at the start, so adding an element has put the list back into
        // orderable mode.
        Assert.True(f.List.orderable);

        f.List.ClearElement();
        Assert.Equal(0, f.List.elementsCount);
        // The count is 0 at once, but the children are counted only after a frame has run.
        f.T.Step();
        Assert.Equal(f.List.referencePointsCount, f.List.content.childCount);
    }

    /// <summary>
    /// The lower limit belongs to the area and the upper does not, so neighbouring areas never both
    /// claim a shared edge.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 10f, true)]
    [InlineData(10f, 5f, 10f, false)]
    [InlineData(4.9f, 5f, 10f, false)]
    public void InArea_includes_the_lower_limit_only(float p, float min, float max, bool inside)
    {
        Assert.Equal(inside, QuorvixUtility.InArea(p, min, max));
        Assert.Equal(inside, QuorvixUtility.InArea(new Vec2(p, p), new Rect(min, min, max - min, max - min)));
    }

    /// <summary>
    /// For (-3, 12) in a square from 0 to 10, x lies 3 before the start, giving -3, and y lies 2
    /// past the end, giving 2. Inside, both are 0.
    /// </summary>
    [Theory]
    [InlineData(-3f, 12f, -3f, 2f)]
    [InlineData(5f, 5f, 0f, 0f)]
    public void OutArea_is_the_signed_distance_beyond_the_rectangle(float x, float y, float dx, float dy)
    {
        Assert.Equal(new Vec2(dx, dy), QuorvixUtility.OutArea(new Vec2(x, y), new Rect(0, 0, 10, 10)));
        Assert.Equal(dx, QuorvixUtility.OutArea(x, 0, 10));
    }
}
