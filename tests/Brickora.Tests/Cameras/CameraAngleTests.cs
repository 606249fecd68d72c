/*
 * Checks how the orbit camera turns requested scale, distance, angles and centre into what is
 * shown. Scale is clamped when it is set, while directly written angles are only put in range by
 * the next frame. The view transform then eases towards those targets, so tests of the final
 * picture run many frames first. Conversions from screen to world are checked by projecting a
 * known point to a pixel and mapping it back.
 */
using Brickora.Cameras;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Cameras;

public class CameraAngleTests
{
    /// <summary>
    /// The scale is held to 1 to 30 at once, before any frame. The next frame sets the distance to
    /// six times it (12.5 gives 75) and the orthographic size to the scale itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(100f, 30f)]
    [InlineData(12.5f, 12.5f)]
    public void ScaleIsClampedAndDrivesDistanceAndOrthographicHeight(float requested, float stored)
    {
        using var h = new EditorHost();
        h.CameraAngle.SetScale(requested);
        Assert.Equal(stored, h.CameraAngle.m_Scale);
        h.Step();
        Assert.Equal(stored * 6, h.CameraAngle.GetDistance(), 4);
        Assert.Equal(stored, h.Scene.ViewCamera.orthographicSize);
    }

    /// <summary>
    /// Each frame derives the distance from the scale again, so 100 gives way to 10 * 6 = 60.
    /// </summary>
    [Fact]
    public void AWrittenDistanceLastsUntilTheNextFrame()
    {
        using var h = new EditorHost();
        h.CameraAngle.SetDistance(100);
        Assert.Equal(100, h.CameraAngle.GetDistance());
        h.Step();
        Assert.Equal(60, h.CameraAngle.GetDistance());
    }

    /// <summary>
    /// The field is written directly, past any setter, so it is the frame update that has to bring
    /// it into 0 to 90.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(120f, 90f)]
    public void ElevationIsClamped(float written, float expected)
    {
        using var h = new EditorHost();
        h.CameraAngle.m_Angle = written;
        h.Step();
        Assert.Equal(expected, h.CameraAngle.m_Angle);
    }

    /// <summary>
    /// One frame adds or takes off a single turn: 600 becomes 240, still beyond 180, and only the
    /// second frame brings it to -120.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f, -170f)]
    [InlineData(-200f, 160f, 160f)]
    [InlineData(600f, 240f, -120f)]
    public void AzimuthWrapsOncePerFrame(float written, float afterOne, float afterTwo)
    {
        using var h = new EditorHost();
        h.CameraAngle.m_Degree = written;
        h.Step();
        Assert.Equal(afterOne, h.CameraAngle.m_Degree, 3);
        h.Step();
        Assert.Equal(afterTwo, h.CameraAngle.m_Degree, 3);
    }

    /// <summary>
    /// From -170 to 170 the shorter way is 20 degrees down through 180, so one frame moves by -2.
    /// The long way round would give -136. Elevation goes from 10 towards 30 and gains 2.
    /// </summary>
    [Fact]
    public void EasingTakesATenthOfTheShorterWayEachFrame()
    {
        using var h = new EditorHost();
        var t = h.Scene.ViewCamera.transform;
        t.localEulerAngles = new Vec3(45, -170, 0);
        h.CameraAngle.m_Degree = 170;
        h.Step();
        Assert.Equal(-172f, t.localEulerAngles.Y, 3);
        t.localEulerAngles = new Vec3(10, 0, 0);
        h.CameraAngle.m_Degree = 0;
        h.CameraAngle.m_Angle = 30;
        h.Step();
        Assert.Equal(12f, t.localEulerAngles.X, 3);
    }

    /// <summary>
    /// Holds in both camera modes. The 200 frames let the easing die out, since the mapping follows
    /// the camera's present place and not its target.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void ScreenCentreMapsToTheOrbitCentreOnceSettled(int mode)
    {
        using var h = new EditorHost(seed: s => s.SetInt("CameraMode", mode));
        h.CameraAngle.SetCenter(new Vec3(2, 1, -3));
        h.Step(200);
        var c = h.CameraAngle.ScreenToWorldPoint(new Vec3(640, 360, 0));
        Assert.True(Vec3.Distance(new Vec3(2, 1, -3), c) < 1e-3f, c.ToString());
        Assert.Equal(mode, h.CameraAngle.GetCameraMode());
    }

    [Fact]
    public void HorizontalPlaneCrossingAndAxisProjectionsLandOnTheirTargets()
    {
        using var h = new EditorHost();
        h.Step(100);
        var cam = h.CameraAngle;
        var px = new Vec3(h.ScreenOf(new Vec3(3, 0, -2)), 0);
        var onGround = cam.ScreenToWorldPointY(px, 0);
        Assert.True(Vec3.Distance(new Vec3(3, 0, -2), onGround) < 1e-3f, onGround.ToString());
        // Along x through (y 0.5, z 0.5): the pixel of (4, 0.5, 0.5) gives x = 4.
        var pxx = new Vec3(h.ScreenOf(new Vec3(4, 0.5f, 0.5f)), 0);
        Assert.Equal(4f, cam.ScreenToWorldPointYZ(pxx, 0.5f, 0.5f).X, 2);
        // The same round trip for z and y: the two axes in the method's name are held at the given
        // values, and the remaining one is read.
        var pxz = new Vec3(h.ScreenOf(new Vec3(0.5f, 0.5f, -3)), 0);
        Assert.Equal(-3f, cam.ScreenToWorldPointXY(pxz, 0.5f, 0.5f).Z, 2);
        var pxy = new Vec3(h.ScreenOf(new Vec3(0.5f, 2.5f, 0.5f)), 0);
        Assert.Equal(2.5f, cam.ScreenToWorldPointXZ(pxy, 0.5f, 0.5f).Y, 2);
    }

    /// <summary>
    /// A mode of 2 is stored as 1.
    /// </summary>
    [Fact]
    public void CameraModeIsBinaryAndResetRestoresTheDefaults()
    {
        using var h = new EditorHost();
        var cam = h.CameraAngle;
        cam.SetCameraMode(2);
        Assert.Equal(1, cam.GetCameraMode());
        cam.SetCameraMode(0);
        Assert.Equal(0, cam.GetCameraMode());
        // Moves all five values off their defaults, so a reset that forgot one would show. They
        // are read back without a frame in between.
        cam.SetScale(3); cam.m_Angle = 10; cam.m_Degree = -20; cam.SetCenter(Vec3.One); cam.SetDistance(7);
        cam.SetReset();
        Assert.Equal((10f, 60f, 45f, 135f, Vec3.Zero), (cam.m_Scale, cam.m_Distance, cam.m_Angle, cam.m_Degree, cam.m_Center));
    }

    /// <summary>
    /// At scale 15 the view camera's rule would put it 90 away; this one must stay at 60 and change
    /// its orthographic size only, with 1 as the lower limit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3.8f, 3.8f)]
    [InlineData(15f, 15f)]
    public void TheThumbnailCameraZoomsByItsHeightAloneAndStaysAtItsDistance(float scale, float height)
    {
        using var h = new EditorHost();
        h.Step(10); // the palette's own thumbnails use the stage in the first frames
        var vcObj = h.Scene.Thumbnails.m_VirtualCamera;
        var vc = vcObj.GetComponent<VirtualCamera>();
        vc.m_Center = new Vec3(1, 2, 3);
        vc.SetScale(scale);
        h.Step(200);
        Assert.Equal(height, vcObj.GetComponent<Platform.Camera>().orthographicSize);
        // Unlike the view camera, whose distance follows its scale, it stands where it was put: 60 from the centre.
        Assert.Equal(60f, Vec3.Distance(vc.m_Center, vcObj.transform.position), 3);
    }
}
