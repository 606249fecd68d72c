using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>Places the off-screen thumbnail camera by the same orbit rule as the view camera.</summary>
public sealed class VirtualCamera : Component
{
    public Vec3 m_Center;
    public float m_Scale = 10f;
    public float m_Distance = 60f;
    public float m_Angle = 45f;
    public float m_Degree = 45f;

    public void SetScale(float scale) => m_Scale = MathUtil.Clamp(scale, CameraAngle.SCALE_MIN, CameraAngle.SCALE_MAX);

    public override void onLateFrame()
    {
        OrbitPlacement.Place(transform, ref m_Angle, ref m_Degree, m_Distance, m_Center);
        var cam = GetComponent<Camera>();
        if (cam != null) cam.orthographicSize = m_Scale;
    }
}
