/*
 * Drives the dropdown, input field, toggles and colour picker through simulated pointer and
 * keyboard input and checks their values and events. Each test builds its own UiTestWorld, creates
 * controls under its root, attaches listeners that record into locals, and steps a frame so that
 * the controls have screen positions before they are clicked. Click runs its own frame, while
 * typed text and keys wait for the next Step. A theme shared by the dropdown and picker tests is
 * that changes made from code raise no event, whereas user changes do.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Dropdown_choice_sets_the_value_once_and_a_press_elsewhere_only_closes_the_list()
    {
        var t = new UiTestWorld();
        var d = UiFactory.Dropdown(t.Root, new[] { "Small", "Medium", "Large" });
        // A later sibling, so normally drawn over the dropdown and its list.
        var behind = UiFactory.Button(t.Root, "behind");
        // Puts the button where the open list will drop, and makes it wide enough to stick out at
        // the sides.
        behind.rectTransform.Place(UiAnchor.Center, new Vec2(0, -90), new Vec2(300, 40));
        int behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        t.Step();

        t.Click(UiTestWorld.Center(d));
        Assert.True(d.isExpanded);
        Assert.Equal(3, d.items.Count);
        // The list lies over the button behind it and takes the click.
        var large = UiTestWorld.Center(d.items[2]);
        Assert.Same(d.items[2].gameObject, t.Ui.Raycast(large));
        t.Click(large);
        Assert.False(d.isExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Large", d.captionLabel.text);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal(0, behindClicks);

        t.Click(UiTestWorld.Center(d));
        // The button reaches 150 to each side of its centre, so 140 is still on it. The press
        // closes the list and is used up by that, hence no click on the button although the UI has
        // captured the pointer.
        t.Click(UiTestWorld.Center(behind) + new Vec2(140, 0)); // on the button, outside the list
        Assert.False(d.isExpanded);
        Assert.Equal(0, behindClicks);
        Assert.True(t.Ui.PointerCapturedByUI);
        Assert.Equal(new[] { 2 }, changes);

        d.value = 0; // from code: silent
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused_and_submits_on_enter()
    {
        var t = new UiTestWorld();
        var f = UiFactory.InputField(t.Root, "Name");
        f.maxLength = 5;
        var values = new List<string>();
        string submitted = null, ended = null;
        f.onValueChanged.AddListener(values.Add);
        f.onSubmit.AddListener(s => submitted = s);
        f.onEndEdit.AddListener(s => ended = s);
        t.Step();

        // Without focus the text is dropped, not queued: it does not turn up once the field is
        // clicked.
        t.Type("ignored"); t.Step();
        Assert.Equal("", f.text);

        t.Click(UiTestWorld.Center(f));
        Assert.True(t.Ui.HasKeyboardFocus);
        t.Type("hello"); t.Step();
        // From "hello" the caret goes from 5 to 3, and Backspace removes the second l, leaving
        // "helo" with the caret at 2.
        t.Key(Key.Left); t.Key(Key.Left); t.Key(Key.Backspace); t.Step();
        // With four of five characters used, only X goes in, at the caret: "heXlo". The cut-off
        // paste still raises a single change.
        t.Type("XYZ"); t.Step(); // only one fits
        t.Key(Key.Home); t.Key(Key.Delete); t.Step();
        Assert.Equal("eXlo", f.text);
        // One entry per edit that altered the text; moving the caret adds none.
        Assert.Equal(new[] { "hello", "helo", "heXlo", "eXlo" }, values);

        t.Key(Key.Enter); t.Step();
        Assert.Equal("eXlo", submitted);
        Assert.Equal("eXlo", ended);
        Assert.True(t.Ui.HasKeyboardFocus); // this frame's Enter belonged to the field
        // Focus is given up a frame later, so that other code asking about keyboard focus does not
        // act on the same Enter.
        t.Step();
        Assert.False(t.Ui.HasKeyboardFocus);
    }

    [Fact]
    public void Press_elsewhere_takes_the_keyboard_away()
    {
        var t = new UiTestWorld();
        var f = UiFactory.InputField(t.Root);
        t.Step();
        t.Click(UiTestWorld.Center(f));
        Assert.True(f.isFocused);
        t.Click(new Vec2(10, 10));
        Assert.False(t.Ui.HasKeyboardFocus);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_both_changes()
    {
        var t = new UiTestWorld();
        var group = t.Root.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(t.Root, "A", isOn: true, group);
        var b = UiFactory.Toggle(t.Root, "B", isOn: false, group);
        // Moves A clear of B, so that a click at B's centre cannot land on A.
        a.rectTransform.anchoredPosition = new Vec2(0, 40);
        var log = new List<string>();
        a.onValueChanged.AddListener(on => log.Add("A " + on));
        b.onValueChanged.AddListener(on => log.Add("B " + on));
        t.Step();

        t.Click(UiTestWorld.Center(b));
        // The old toggle is switched off before the new one reports, so listeners see A's change
        // first.
        Assert.Equal(new[] { "A False", "B True" }, log);
        Assert.Same(b, group.activeToggle);
        Assert.False(a.graphic.enabled);

        t.Click(UiTestWorld.Center(b)); // the only one on stays on
        Assert.True(b.isOn);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Third row by hand: the largest part is 0.8 and the smallest 0.2, so value is 0.8, saturation
    /// 0.6 / 0.8 = 0.75, and hue (4 + (0.2 - 0.4) / 0.6) / 6 = 0.6111. Grey has no hue, and both
    /// hue and saturation are expected as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.6111111f, 0.75f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    public void Color_picker_round_trips_colours_through_hsv(float r, float g, float b, float h, float s, float v)
    {
        var t = new UiTestWorld();
        var p = UiFactory.ColorPicker(t.Root, Rgba.White);
        var c = new Rgba(r, g, b, 0.5f);
        p.color = c;
        Assert.Equal(h, p.hue, 4);
        Assert.Equal(s, p.saturation, 4);
        Assert.Equal(v, p.value, 4);
        Assert.True(Rgba.SqrDistance(c, p.color) < 1e-9f, $"{p.color} != {c}");
    }

    [Fact]
    public void Color_picker_notifies_only_user_changes()
    {
        var t = new UiTestWorld();
        var p = UiFactory.ColorPicker(t.Root, new Rgba(1, 0, 0));
        var seen = new List<Rgba>();
        p.onColorChanged.AddListener(seen.Add);
        t.Step();
        p.color = new Rgba(0, 0, 1);
        p.SetHsv(0, 1, 1);
        t.Step();
        Assert.Empty(seen);

        var sv = p.svArea.rectTransform.screenRect;
        // Saturation grows to the right and value upwards, since screen y counts from the bottom.
        t.Click(new Vec2(sv.x + sv.width * 0.75f, sv.y + sv.height * 0.25f));
        Assert.Single(seen);
        Assert.Equal(0.75f, p.saturation, 1);
        Assert.Equal(0.25f, p.value, 1);
        Assert.Equal(p.color, seen[0]);

        var hue = p.hueArea.rectTransform.screenRect;
        t.Drag(new Vec2(hue.center.X, hue.y + 1), new Vec2(hue.center.X, hue.y + hue.height / 3));
        Assert.Equal(1f / 3, p.hue, 2);
        // One change came from the click, so the drag must add at least two: it reports while
        // moving, not just on release.
        Assert.True(seen.Count > 2);
        Assert.Equal(p.color, seen[^1]);
    }
}
