using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>
/// Orbit controller of the view camera: eases the camera towards its target elevation and azimuth around a
/// centre every frame, keeps the distance tied to the zoom scale, and maps screen pixels to world points.
/// </summary>
public sealed class CameraAngle : Component
{
    public const float SCALE_MIN = 1f, SCALE_MAX = 30f;
    public const float DEFAULT_SCALE = 10f, DEFAULT_DISTANCE = 60f, DEFAULT_ANGLE = 45f, DEFAULT_DEGREE = 135f;

    /// <summary>Optional second camera that mirrors the view camera's projection.</summary>
    public SceneObject m_SubCamera;
    public Vec3 m_Center;
    public float m_Scale = DEFAULT_SCALE;
    public float m_Distance = DEFAULT_DISTANCE;
    public float m_Angle = DEFAULT_ANGLE;
    public float m_Degree = DEFAULT_DEGREE;

    private Camera _camera;

    public Camera Camera => _camera ??= GetComponent<Camera>();

    public override void onStarted() => m_Scale = Clamp(m_Scale);

    public override void onFrame() => copyCameraSetting();

    public override void onLateFrame() => OrbitPlacement.Place(transform, ref m_Angle, ref m_Degree, m_Distance, m_Center);

    public void copyCameraSetting()
    {
        var cam = Camera;
        cam.orthographicSize = m_Scale;
        m_Distance = m_Scale * 6f;
        if (m_SubCamera != null)
        {
            var sub = m_SubCamera.GetComponent<Camera>();
            if (sub != null)
            {
                sub.orthographic = cam.orthographic;
                sub.orthographicSize = cam.orthographicSize;
                sub.fieldOfView = cam.fieldOfView;
            }
        }
    }

    private static float Clamp(float s) => MathUtil.Clamp(s, SCALE_MIN, SCALE_MAX);

    public void SetScale(float scale) => m_Scale = Clamp(scale);
    public float GetScale() => m_Scale;
    public float GetDistance() => m_Distance;
    public void SetDistance(float distance) => m_Distance = distance;
    public float GetAngle() => m_Angle;
    public void SetAngle(float angle) => m_Angle = angle;
    public float GetDegree() => m_Degree;
    public void SetDegree(float degree) => m_Degree = degree;
    public Vec3 GetCenter() => m_Center;
    public void SetCenter(Vec3 center) => m_Center = center;

    public void SetReset()
    {
        m_Scale = DEFAULT_SCALE;
        m_Distance = DEFAULT_DISTANCE;
        m_Angle = DEFAULT_ANGLE;
        m_Degree = DEFAULT_DEGREE;
        m_Center = Vec3.Zero;
    }

    public int GetCameraMode() => Camera.orthographic ? 1 : 0;
    public void SetCameraMode(int value) => Camera.orthographic = value != 0;

    // ---- screen-to-world projections ----

    private Vec3 Unproject(Vec3 mousePos, float depth) => Camera.ScreenToWorldPoint(new Vec3(mousePos.X, mousePos.Y, depth));

    public Vec3 ScreenToWorldPoint(Vec3 mousePos) => Unproject(mousePos, m_Distance);

    public Vec3 ScreenToWorldPointDistance(Vec3 mousePos, float distance) => Unproject(mousePos, distance);

    /// <summary>
    /// A ray must travel at least this share of its length across a free axis (it runs more than about 3 degrees off
    /// the axis) for a point on the axis to be read from the pointer: nearer to parallel, a pixel spans an
    /// unbounded stretch of the axis.
    /// </summary>
    public const float MIN_CROSS_TRAVEL = 0.05f;

    /// <summary>
    /// Point on the ray whose travel, seen along x, reaches the line (y, z); the caller uses its x. Not a number when
    /// the ray runs (nearly) parallel to x.
    /// </summary>
    public Vec3 ScreenToWorldPointYZ(Vec3 mousePos, float y, float z)
    {
        var p0 = Unproject(mousePos, 0); var p1 = Unproject(mousePos, m_Distance);
        return AxisPoint(mousePos, p0, p1, Len(p0.Z - z, p0.Y - y), Len(p0.Z - p1.Z, p0.Y - p1.Y));
    }

    /// <summary>As <see cref="ScreenToWorldPointYZ"/> for the free axis y; the caller uses its y.</summary>
    public Vec3 ScreenToWorldPointXZ(Vec3 mousePos, float x, float z)
    {
        var p0 = Unproject(mousePos, 0); var p1 = Unproject(mousePos, m_Distance);
        return AxisPoint(mousePos, p0, p1, Len(p0.Z - z, p0.X - x), Len(p0.Z - p1.Z, p0.X - p1.X));
    }

    /// <summary>As <see cref="ScreenToWorldPointYZ"/> for the free axis z; the caller uses its z.</summary>
    public Vec3 ScreenToWorldPointXY(Vec3 mousePos, float x, float y)
    {
        var p0 = Unproject(mousePos, 0); var p1 = Unproject(mousePos, m_Distance);
        return AxisPoint(mousePos, p0, p1, Len(p0.Y - y, p0.X - x), Len(p0.Y - p1.Y, p0.X - p1.X));
    }

    /// <summary>
    /// The ray's point at depth D × num / den, where den is its travel across the free axis between depth 0 and D;
    /// not a number when that travel is below <see cref="MIN_CROSS_TRAVEL"/> of the whole.
    /// </summary>
    private Vec3 AxisPoint(Vec3 mousePos, Vec3 p0, Vec3 p1, float num, float den)
    {
        if (!(den >= MIN_CROSS_TRAVEL * Vec3.Distance(p0, p1))) return new Vec3(float.NaN);
        return Unproject(mousePos, m_Distance * num / den);
    }

    /// <summary>The crossing of the ray with the horizontal plane at height y.</summary>
    public Vec3 ScreenToWorldPointY(Vec3 mousePos, float y)
    {
        var p0 = Unproject(mousePos, 0); var p1 = Unproject(mousePos, m_Distance);
        return Unproject(mousePos, Ratio(p0.Y - y, p0.Y - p1.Y));
    }

    private static float Len(float a, float b) => MathF.Sqrt(a * a + b * b);

    /// <summary>Depth D × num / den; when the ray does not travel in the named coordinates the depth stays D.</summary>
    private float Ratio(float num, float den) => MathF.Abs(den) < 1e-6f ? m_Distance : m_Distance * num / den;
}

/// <summary>The late-frame orbit placement shared by the view camera and the thumbnail camera.</summary>
public static class OrbitPlacement
{
    public static void Place(Transform t, ref float angle, ref float degree, float distance, Vec3 center)
    {
        if (angle < 0) angle = 0; else if (angle > 90) angle = 90;
        if (degree > 180) degree -= 360;
        if (degree < -180) degree += 360;

        var e = t.localEulerAngles;
        float x = e.X, y = e.Y;
        x += (angle - x) / 10f;
        float c = degree - y;
        if (c > 180) c -= 360;
        if (c < -180) c += 360;
        y += c / 10f;
        t.localEulerAngles = new Vec3(x, y, 0);
        float rx = x * MathUtil.Deg2Rad, ry = y * MathUtil.Deg2Rad;
        t.localPosition = new Vec3(
            center.X - distance * MathF.Cos(rx) * MathF.Sin(ry),
            center.Y + distance * MathF.Sin(rx),
            center.Z - distance * MathF.Cos(rx) * MathF.Cos(ry));
    }
}
