/*
 * Presses, holds and releases the on-screen camera buttons and checks what reaches the camera.
 * Repeats depend on elapsed time, so holds run in fixed short frames between the down and up
 * handlers. A press too short to repeat takes its single step on release.
 */
using Brickora.Cameras;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Cameras;

public class CameraControlTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The release comes after all the waiting, so it adds a step only if the hold made none.
    /// </summary>
    private static void Hold(EditorHost h, Action down, Action up, float seconds)
    {
        down();
        h.Wait(seconds, Dt);
        up();
    }

    /// <summary>
    /// The scale starts at 10 and each step takes off 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 9f)]   // a tap steps once, on release
    [InlineData(1.05f, 5f)]  // five steps at 0.2 .. 1.0 s, none on release
    [InlineData(1.25f, 3f)]  // then every 0.1 s: seven steps
    public void HoldingAZoomButtonRepeats(float seconds, float expectedScale)
    {
        using var h = new EditorHost();
        var c = h.Scene.CameraControl;
        Hold(h, () => c.OnPointerDownButtonCameraScale(-1), () => c.OnPointerUpButtonCameraScale(-1), seconds);
        Assert.Equal(expectedScale, h.CameraAngle.m_Scale, 3);
    }

    /// <summary>
    /// 23 frames are 1.15 s: five steps from 0.2 to 1.0 s, then a sixth at 1.1 s that goes five
    /// times as far.
    /// </summary>
    [Fact]
    public void PanRepeatsFiveTimesFartherAfterFiveSteps()
    {
        using var h = new EditorHost();
        h.Step(10);
        var c = h.Scene.CameraControl;
        var centres = new List<Vec3>();
        c.OnPointerDownButtonCameraCenterX(1);
        for (int i = 0; i < 23; i++) { h.Step(1, Dt); centres.Add(h.CameraAngle.m_Center); }
        c.OnPointerUpButtonCameraCenterX(1);
        // Frames without a step leave the centre in place and are filtered out.
        var moves = centres.Zip(centres.Skip(1), (a, b) => Vec3.Distance(a, b)).Where(d => d > 1e-5f).ToList();
        Assert.Equal(6, moves.Count);
        Assert.Equal(moves[0] * 5, moves[5], 3);
        Assert.Equal(moves[0], moves[4], 3);
    }

    /// <summary>
    /// Starts at a limit and steps outwards, so the scale must not change.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, 1f)]
    [InlineData(30f, 1, 30f)]
    public void ZoomStaysWithinItsLimits(float start, int step, float expected)
    {
        using var h = new EditorHost();
        h.CameraAngle.SetScale(start);
        var c = h.Scene.CameraControl;
        c.OnPointerDownButtonCameraScale(step);
        h.Step();
        c.OnPointerUpButtonCameraScale(step);
        Assert.Equal(expected, h.CameraAngle.m_Scale);
    }

    [Fact]
    public void ResetButtonRestoresTheDefaultView()
    {
        using var h = new EditorHost();
        var cam = h.CameraAngle;
        cam.SetScale(4); cam.m_Angle = 10; cam.m_Degree = 3; cam.SetCenter(new Vec3(1, 2, 3));
        h.Scene.CameraControl.OnClickButtonCameraCenter();
        Assert.Equal((10f, 45f, 135f, Vec3.Zero), (cam.m_Scale, cam.m_Angle, cam.m_Degree, cam.m_Center));
    }
}
