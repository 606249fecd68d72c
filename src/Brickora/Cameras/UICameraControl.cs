/*
 * Turns button presses into steps of the orbit camera's zoom or centre. Pressing starts a routine
 * that waits one interval before its first step; releasing stops it and makes a single step only
 * if the routine has made none. Zoom and pan keep separate routine handles but share m_LongPress
 * and m_LongPressTime. Wire must run first, as the handlers use m_CameraAngle unchecked.
 */
using System.Collections;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>
/// The on-screen camera buttons: zoom, pan, reset and fit. A tap makes one step on release; holding repeats the step
/// every 0.2 s and, after five steps, twice as fast (panning then also five times as far).
/// </summary>
public sealed class UICameraControl : Component, IWired
{
    public SceneObject m_Camera;
    public CameraAngle m_CameraAngle;
    public RoutineHandle m_CameraScaleRepeat;
    public RoutineHandle m_CameraCenterRepeat;
    public float m_LongPressTime = 0.2f;
    public bool m_LongPress;

    public void Wire(CameraAngle camera)
    {
        m_CameraAngle = Wired.Need(camera);
        m_Camera = camera.gameObject;
    }

    public bool IsWired => m_CameraAngle != null;

    public void OnPointerDownButtonCameraScale(int value)
    {
        // Ends a repeat left from an earlier press; once its handle is overwritten below, nothing
        // could stop it.
        StopRoutine(m_CameraScaleRepeat);
        m_LongPress = false;
        m_CameraScaleRepeat = StartRoutine(ScaleRepeat(value));
    }

    public void OnPointerUpButtonCameraScale(int value)
    {
        StopRoutine(m_CameraScaleRepeat);
        m_CameraScaleRepeat = null;
        if (!m_LongPress) addCameraScale(value);
        m_LongPress = false;
    }

    public void OnPointerDownButtonCameraCenterX(int value) => StartPan(value, 0);
    public void OnPointerDownButtonCameraCenterY(int value) => StartPan(0, value);
    public void OnPointerUpButtonCameraCenterX(int value) => EndPan(value, 0);
    public void OnPointerUpButtonCameraCenterY(int value) => EndPan(0, value);

    private void StartPan(int x, int y)
    {
        StopRoutine(m_CameraCenterRepeat);
        m_LongPress = false;
        m_CameraCenterRepeat = StartRoutine(PanRepeat(x, y));
    }

    private void EndPan(int x, int y)
    {
        StopRoutine(m_CameraCenterRepeat);
        m_CameraCenterRepeat = null;
        if (!m_LongPress) moveCameraCenter(x, y);
        m_LongPress = false;
    }

    /// <summary>
    /// Resets zoom and both target angles along with the centre.
    /// </summary>
    public void OnClickButtonCameraCenter() => m_CameraAngle.SetReset();

    /// <summary>Centres and zooms the view on the whole model.</summary>
    public void OnClickButtonCameraFit() => ViewFit.FitModel(World, m_CameraAngle);

    /// <summary>
    /// A positive value widens the view, which zooms out; SetScale keeps the result within 1 to 30.
    /// </summary>
    public void addCameraScale(int value) => m_CameraAngle.SetScale(m_CameraAngle.GetScale() + value);

    public void moveCameraCenter(int x, int y)
    {
        int w = World.Backend.ScreenWidth, h = World.Backend.ScreenHeight;
        // The middle of the screen at the orbit distance is the current centre, so a point 10
        // pixels off it becomes the new one. At width 1280, x = 1 reads pixel 650.
        var p = new Vec3(w / 2 + 10 * x, h / 2 + 10 * y, 0);
        m_CameraAngle.SetCenter(m_CameraAngle.ScreenToWorldPoint(p));
    }

    private IEnumerator ScaleRepeat(int value)
    {
        float interval = m_LongPressTime;
        int count = 0;
        yield return new WaitSeconds(interval);
        while (true)
        {
            m_LongPress = true;
            addCameraScale(value);
            count++;
            // By default steps come at about 0.2, 0.4 and so on to 1.0 s, then at 1.1, 1.2.
            if (count == 5) interval *= 0.5f;
            yield return new WaitSeconds(interval);
        }
    }

    private IEnumerator PanRepeat(int x, int y)
    {
        float interval = m_LongPressTime;
        int count = 0;
        yield return new WaitSeconds(interval);
        while (true)
        {
            m_LongPress = true;
            moveCameraCenter(x, y);
            count++;
            // x and y are this routine's own copies, so the 50 pixel step ends with the press.
            if (count == 5) { interval *= 0.5f; x *= 5; y *= 5; }
            yield return new WaitSeconds(interval);
        }
    }
}
