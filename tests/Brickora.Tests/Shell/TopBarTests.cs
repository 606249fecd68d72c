/*
 * Checks how the top bar adapts to the window width, on an EditorHost of a given size. The first
 * test starts at five sizes and checks level, caption and button geometry; the second shrinks a
 * running window and then rests the pointer on a button to time its tooltip.
 */
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

/// <summary>The top bar fits the window: shorter captions, then icons with tooltips, and nothing overlaps.</summary>
public class TopBarTests
{
    [Theory]
    [InlineData(1920, 1080, TopBarFit.LEVEL_FULL, "1  Add")]
    [InlineData(1280, 720, TopBarFit.LEVEL_FULL, "1  Add")]
    [InlineData(800, 600, TopBarFit.LEVEL_FULL, "1  Add")]
    [InlineData(640, 480, TopBarFit.LEVEL_SHORT, "Add")]
    [InlineData(480, 360, TopBarFit.LEVEL_ICONS, "\u271A")]
    public void TheButtonsNeverOverlapAndShortenWhenTheWindowIsNarrow(int width, int height, int level, string addCaption)
    {
        using var h = new EditorHost(width: width, height: height);
        h.Step(2);
        Assert.Equal(level, h.Scene.TopBar.m_Level);
        Assert.Equal(addCaption, h.Scene.ModeButtons[1].label.text);

        var bar = h.Scene.TopBar;
        var buttons = new[] { h.Scene.MenuButton.gameObject }
            .Concat(h.Scene.ModeButtons.Values.Select(b => b.gameObject))
            .Concat(new[] { h.Scene.UndoButton.gameObject, h.Scene.RedoButton.gameObject, h.Scene.DebugButton.gameObject })
            .Select(o => o.rectTransform.screenRect).ToList();
        foreach (var r in buttons) Assert.True(r.x >= 0 && r.xMax <= width, $"a button leaves the window at {width}: {r.x}..{r.xMax}");
        // Each pair is compared once, as j starts behind i. Buttons that only touch give an
        // intersection of width zero and pass.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.True(Rect.Intersect(buttons[i], buttons[j]).width <= 0, $"buttons {i} and {j} overlap at {width} x {height}");
        // Every caption fits its button.
        foreach (var b in h.Scene.ModeButtons.Values.Append(h.Scene.UndoButton))
            Assert.True(b.label.MeasureWidth(b.label.text) <= b.rectTransform.size.X, $"'{b.label.text}' is wider than its button");
    }

    [Fact]
    public void ResizingTheWindowRefitsTheBarAndRestingOnAButtonShowsItsTooltip()
    {
        using var h = new EditorHost();
        h.Step();
        Assert.Equal(TopBarFit.LEVEL_FULL, h.Scene.TopBar.m_Level);
        // The new size is set before the Resize event is pushed, so that whoever handles the event
        // reads 480 x 360.
        h.Backend.ScreenWidth = 480; h.Backend.ScreenHeight = 360;
        h.Push(InputEventKind.Resize);
        h.RunLikeTheApp(0.5);
        Assert.Equal(TopBarFit.LEVEL_ICONS, h.Scene.TopBar.m_Level);

        var undo = h.Scene.UndoButton.rectTransform.screenRect.center;
        h.PointerMove(undo);
        // After 0.3 nothing may show and after 0.7 in total the text must, so the tooltip's delay
        // has to lie between the two.
        h.RunLikeTheApp(0.3);
        Assert.Null(Tooltip.ShownText(h.World));
        h.RunLikeTheApp(0.4);
        Assert.Equal("Undo (Ctrl+Z)", Tooltip.ShownText(h.World));
        // Moving 200 away leaves the button, and one step has to be enough to hide the tooltip.
        h.PointerMove(undo + new Vec2(0, -200));
        h.Step();
        Assert.Null(Tooltip.ShownText(h.World));
    }
}
