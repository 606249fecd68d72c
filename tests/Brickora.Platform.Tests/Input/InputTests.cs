/*
 * Checks how queued input events turn into per-frame state. Each test pushes events into the
 * world's input, steps the world, and reads the flags and position that frame left behind. The
 * down, up and back flags last one frame, so a further step with an empty queue must clear them.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Leaves y at 0; the x value marks which tap an event belongs to.
    /// </summary>
    private static InputEvent E(InputEventKind k, float x = 0) => new() { Kind = k, Position = new Vec2(x, 0) };

    [Fact]
    public void APressAndReleaseWithinOneFrameAreBothReported()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        input.Push(E(InputEventKind.PointerDown, 5));
        input.Push(E(InputEventKind.PointerUp, 5));
        t.Step();
        Assert.True(input.pointerDown);
        Assert.True(input.pointerUp);
        // The release arrived in the same frame, so nothing is held at its end.
        Assert.False(input.pointerHeld);
    }

    [Fact]
    public void ASecondTapInTheSameFrameWaitsForTheNextFrame()
    {
        var t = new TestWorld();
        var input = t.World.Input;
        input.Push(E(InputEventKind.PointerDown, 1));
        input.Push(E(InputEventKind.PointerUp, 1));
        input.Push(E(InputEventKind.PointerDown, 2));
        input.Push(E(InputEventKind.PointerUp, 2));
        t.Step();
        // A position of 1 shows that the frame stopped before the second press, which stays queued
        // for the next step.
        Assert.Equal(1, input.mousePosition.X);
        t.Step();
        Assert.True(input.pointerDown && input.pointerUp);
        Assert.Equal(2, input.mousePosition.X);
        t.Step();
        Assert.False(input.pointerDown || input.pointerUp);
    }

    [Theory]
    [InlineData(Key.Back, KeyModifiers.None, true)]
    [InlineData(Key.Left, KeyModifiers.Alt, true)]
    [InlineData(Key.Escape, KeyModifiers.None, false)]
    [InlineData(Key.Left, KeyModifiers.None, false)]
    [InlineData(Key.Left, KeyModifiers.Alt | KeyModifiers.Shift, false)]
    public void TheBackKeyIsTheMouseBackButtonOrAltLeftAndNotEscape(Key key, KeyModifiers mods, bool back)
    {
        var t = new TestWorld();
        t.World.Input.Push(new InputEvent { Kind = InputEventKind.KeyDown, Key = key, Modifiers = mods });
        t.Step();
        // Modifiers must match exactly: Alt with Left counts, while Alt and Shift with Left does
        // not.
        Assert.Equal(back, t.World.Input.backKeyDown);
        t.Step();
        Assert.False(t.World.Input.backKeyDown);
    }
}
