using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>Places the off-screen thumbnail camera by the same orbit rule as the view camera.</summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Where the orbit starts: its zoom (half height of the view) and its elevation and azimuth in degrees.</summary>
    public const float START_SCALE = 10f, START_ANGLE = 45f, START_DEGREE = 45f;

    public Vec3 m_Center;
    public float m_Scale = START_SCALE;
    public float m_Distance = 60f;
    public float m_Angle = START_ANGLE;
    public float m_Degree = START_DEGREE;

    public void SetScale(float scale) => m_Scale = MathUtil.Clamp(scale, CameraAngle.SCALE_MIN, CameraAngle.SCALE_MAX);

    public override void onLateFrame()
    {
        OrbitPlacement.Place(transform, ref m_Angle, ref m_Degree, m_Distance, m_Center);
        var cam = GetComponent<Camera>();
        if (cam != null) cam.orthographicSize = m_Scale;
    }
}
