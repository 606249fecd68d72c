using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Scene;

/// <summary>
/// Fingers on a touch screen: each is a touch, and the first one also drives the primary pointer (as the window
/// system reports it).
/// </summary>
public class TouchTests
{
    private static void Finger(EditorHost h, int id, InputEventKind kind, Vec2 at)
    {
        h.World.Input.Push(new InputEvent { Kind = kind, TouchId = id, Position = at });
        if (id != 0) return;
        if (kind == InputEventKind.TouchDown) h.PointerDown(at);
        else if (kind == InputEventKind.TouchMove) h.PointerMove(at);
        else h.PointerUp(at);
    }

    private static readonly Vec2 A = new(500, 360), B = new(600, 360);

    [Fact]
    public void APinchZoomsFromItsSecondFrameAndLiftingTheFingersMakesNoTapAndNoOrbit()
    {
        using var h = new EditorHost();
        float degree = h.CameraAngle.m_Degree, angle = h.CameraAngle.m_Angle;
        Finger(h, 0, InputEventKind.TouchDown, A);
        Finger(h, 1, InputEventKind.TouchDown, B);
        h.Step();
        Assert.Equal(10f, h.CameraAngle.m_Scale); // the first frame only measures the distance
        Finger(h, 1, InputEventKind.TouchMove, B + new Vec2(50, 0));
        h.Step();
        Assert.Equal(9f, h.CameraAngle.m_Scale, 4); // 50 pixels apart: one step in
        Finger(h, 1, InputEventKind.TouchMove, B - new Vec2(50, 0));
        h.Step();
        Assert.Equal(11f, h.CameraAngle.m_Scale, 4);

        Finger(h, 1, InputEventKind.TouchUp, B - new Vec2(50, 0));
        h.Step();
        Finger(h, 0, InputEventKind.TouchMove, A + new Vec2(40, 30)); // the finger left alone no longer orbits
        h.Step();
        Finger(h, 0, InputEventKind.TouchUp, A + new Vec2(40, 30));
        h.Step(2);
        Assert.Empty(h.Blocks());
        Assert.Equal((degree, angle), (h.CameraAngle.m_Degree, h.CameraAngle.m_Angle));
        Assert.Equal(11f, h.CameraAngle.m_Scale, 4);
    }

    [Fact]
    public void WhileATouchRestsOnTheUiNoPinchOrTapIsTakenButADragBegunInTheSceneStillOrbits()
    {
        using var h = new EditorHost();
        h.Step();
        // The add mode button: shown disabled in add mode, so a finger on it presses nothing.
        var onUi = h.Scene.ModeButtons[SceneManager.MODE_ADD].rectTransform.screenRect.center;
        var ground = h.ScreenOf(new Vec3(0.5f, 0, 0.5f));

        // A pinch with one finger on the UI: no zoom; lifting adds nothing.
        Finger(h, 0, InputEventKind.TouchDown, onUi);
        Finger(h, 1, InputEventKind.TouchDown, ground);
        h.Step();
        Finger(h, 1, InputEventKind.TouchMove, ground + new Vec2(80, 0));
        h.Step();
        Finger(h, 1, InputEventKind.TouchUp, ground + new Vec2(80, 0));
        Finger(h, 0, InputEventKind.TouchUp, onUi);
        h.Step(2);
        Assert.Equal(10f, h.CameraAngle.m_Scale);
        Assert.Empty(h.Blocks());
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());

        // A drag begun in the scene goes on orbiting when a second finger lands on the UI.
        float degree = h.CameraAngle.m_Degree;
        Finger(h, 0, InputEventKind.TouchDown, ground);
        h.Step();
        Finger(h, 1, InputEventKind.TouchDown, onUi);
        Finger(h, 0, InputEventKind.TouchMove, ground + new Vec2(20, 0));
        h.Step();
        Assert.Equal(degree + 4f, h.CameraAngle.m_Degree, 3);
        Finger(h, 1, InputEventKind.TouchUp, onUi);
        Finger(h, 0, InputEventKind.TouchUp, ground + new Vec2(20, 0));
        h.Step(2);
        Assert.Empty(h.Blocks());
    }
}
