using Brickora.Cameras;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene.Tools;

/// <summary>
/// Reads the pointer each frame and hands what the UI did not take to the tools and the camera gestures. A left
/// press grabs a handle, or goes to the current mode's tool, or else orbits; the right button only orbits and the
/// middle button only pans (desktop habits: neither makes a tap, grabs a handle or starts a range). A release with
/// no orbit or handle drag in between is a tap for the mode's tool. Two fingers pinch and cancel the press.
/// </summary>
public sealed class EditPointer : Component, IWired
{
    private SceneManager _manager;
    private ToolBox _tools;
    private CameraGestures _camera;

    /// <summary>The press in progress can still end as a tap.</summary>
    public bool m_EventOn;
    /// <summary>The press in progress orbits the view.</summary>
    public bool m_CameraAngleOn;
    private bool _panOn;
    private bool _handleOn;
    private EditTool _pressTool;
    private Vec2 _last;

    public void Wire(SceneManager manager, ToolBox tools, CameraGestures camera)
    {
        _manager = Wired.Need(manager);
        _tools = Wired.Need(tools);
        _camera = Wired.Need(camera);
    }

    public bool IsWired => _camera != null;

    private Input In => World.Input;

    public override void onFrame()
    {
        if (!_manager.isPointerOverUI()) ReadUnhandled();
        if (In.pointerHeld) Held(In.mousePosition);
        else EndPress();
    }

    private void ReadUnhandled()
    {
        if (In.touchCount >= 2)
        {
            EndPress();
            _camera.Pinch(In.GetTouch(0).position, In.GetTouch(1).position);
            return;
        }
        _camera.EndPinch();
        if (In.wheelDelta != 0) _camera.Zoom(In.wheelDelta);
        if (In.pointerDown) Press(In.mousePosition, In.pointerButton);
        if (In.pointerUp && m_EventOn) _tools.For(_manager.CurrentMode.Value)?.Tap();
    }

    private void Press(Vec2 p, int button)
    {
        EndPress();
        _last = p;
        _manager.StartPointer(p);
        if (button != 0)
        {
            m_CameraAngleOn = button == 2;
            _panOn = button == 1;
            return;
        }
        m_EventOn = true;
        if (_tools.Handles.ClaimPress()) _handleOn = true;
        else
        {
            var tool = _tools.For(_manager.CurrentMode.Value);
            if (tool != null && tool.ClaimPress(p)) _pressTool = tool;
        }
        m_CameraAngleOn = !_handleOn && _pressTool == null;
    }

    private void Held(Vec2 p)
    {
        if (_panOn) _camera.Pan(_last, p);
        if (m_CameraAngleOn)
        {
            if (Vec2.Distance(p, _last) > 0) m_EventOn = false;
            _camera.Orbit(_last, p);
        }
        if (_handleOn && _tools.Handles.Drag(_last, p)) m_EventOn = false;
        if (_pressTool != null && _pressTool.Drag(_last, p)) m_EventOn = false;
        _last = p;
        _manager.TrackPointer(p);
    }

    private void EndPress()
    {
        if (_handleOn) _tools.Handles.EndPress();
        _pressTool?.EndPress();
        _handleOn = false;
        _pressTool = null;
        m_EventOn = m_CameraAngleOn = _panOn = false;
    }
}
