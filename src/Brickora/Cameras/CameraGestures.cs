using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>
/// The pointer gestures that move the view: orbit (a drag), pan (the middle button; the point under the pointer
/// follows it), pinch (two fingers) and the wheel (zoom). The editor's pointer reader hands it the presses no tool took.
/// </summary>
public sealed class CameraGestures : Component, IWired
{
    private CameraAngle _camera;
    /// <summary>Distance between the two fingers of a pinch in the previous frame; -1 while there is no pinch.</summary>
    public float m_TouchDistance = -1;

    public void Wire(CameraAngle camera) => _camera = Wired.Need(camera);

    public bool IsWired => _camera != null;

    /// <summary>Wheel notches: a turn towards the user zooms in (a lower scale).</summary>
    public void Zoom(float wheel) => _camera.SetScale(_camera.GetScale() - wheel);

    /// <summary>Two fingers: moving them apart zooms in, together zooms out.</summary>
    public void Pinch(Vec2 a, Vec2 b)
    {
        float d = Vec2.Distance(a, b);
        if (m_TouchDistance > 0) _camera.SetScale(_camera.GetScale() + (m_TouchDistance - d) / 50f);
        m_TouchDistance = d;
    }

    public void EndPinch() => m_TouchDistance = -1;

    /// <summary>A drag turns the view: sideways about the vertical, up and down in elevation.</summary>
    public void Orbit(Vec2 from, Vec2 to)
    {
        _camera.SetDegree(_camera.GetDegree() + (to.X - from.X) / 5f);
        _camera.SetAngle(_camera.GetAngle() + (to.Y - from.Y) / -5f);
    }

    /// <summary>The point under the pointer follows it: the centre moves by the world distance the pointer covered.</summary>
    public void Pan(Vec2 from, Vec2 to)
    {
        if (Vec2.Distance(from, to) <= 0) return;
        var a = _camera.ScreenToWorldPoint(new Vec3(from, 0));
        var b = _camera.ScreenToWorldPoint(new Vec3(to, 0));
        _camera.SetCenter(_camera.GetCenter() - (b - a));
    }
}
