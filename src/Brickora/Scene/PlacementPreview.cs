using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Scene;

/// <summary>
/// In add mode, a faint copy of the add type follows the mouse and shows where a click would place it.
/// It is drawn only; it has no collider and is not part of the model.
/// </summary>
public sealed class PlacementPreview : Component, IWired
{
    public SceneManager m_SceneManager;
    private CameraAngle _camera;
    private ScreenRegistry _screens;
    /// <summary>Template of the preview (the temporary-copy look).</summary>
    public SceneObject m_Template;
    public float m_Alpha = 0.35f;

    private SceneObject _ghost;
    private Vec2 _lastPointer = new(float.NaN);
    private Vec3 _lastSize;
    private Rgba _lastColor;
    private int _lastType = -1;
    private int _lastBlockCount = -1;
    private Vec3 _lastCameraPosition, _lastCameraAngles;

    public void Wire(SceneManager manager, SceneObject template, CameraAngle camera, ScreenRegistry screens)
    {
        m_SceneManager = Wired.Need(manager);
        m_Template = Wired.Need(template);
        _camera = Wired.Need(camera);
        _screens = Wired.Need(screens);
    }

    public bool IsWired => _screens != null;

    public override void onLateFrame()
    {
        var m = m_SceneManager;
        var input = World.Input;
        var type = m.AddBlockType;
        bool wanted = m.CurrentMode.Value == EditMode.Add && !input.pointerHeld && input.touchCount == 0
            && type.size.X > 0 && !input.PointerHandled && !_screens.AnyOpen;
        if (!wanted) { Hide(); return; }

        int blocks = World.FindWithTagCount(SceneManager.STR_BLOCK);
        bool typeChanged = type.size != _lastSize || type.color != _lastColor || type.type != _lastType;
        var cam = _camera.transform;
        bool cameraMoved = cam.localPosition != _lastCameraPosition || cam.localEulerAngles != _lastCameraAngles;
        if (input.mousePosition == _lastPointer && !typeChanged && blocks == _lastBlockCount && !input.pointerUp && !cameraMoved) return;
        _lastPointer = input.mousePosition;
        _lastBlockCount = blocks;
        _lastCameraPosition = cam.localPosition;
        _lastCameraAngles = cam.localEulerAngles;

        if (!m.findAddPosition(out var position)) { Hide(); return; }
        Show(type, position, typeChanged);
    }

    /// <summary>Shows the preview of the type at the model-frame position (built again when the type changed).</summary>
    private void Show(EditBlock type, Vec3 position, bool typeChanged)
    {
        if (_ghost == null || _ghost.IsDestroyed)
        {
            _ghost = World.Clone(m_Template, m_SceneManager.BlockGroup);
            _ghost.name = "PlacementPreview";
            typeChanged = true;
        }
        if (typeChanged)
        {
            (_lastSize, _lastColor, _lastType) = (type.size, type.color, type.type);
            var b = _ghost.GetComponent<Block>();
            b.m_TransparentAlpha = m_Alpha;
            b.Create(_lastSize, _lastColor, _lastType, true);
            _ghost.Find("Mesh").GetComponent<MeshRenderer>().material.highlight = false; // a preview, not a selection
            // The copy look is 0.2 larger than the block; the preview shows the block's own size.
            var sz = _lastSize;
            _ghost.transform.localScale = new Vec3(sz.X / (sz.X + 0.2f), sz.Y / (sz.Y + 0.2f), sz.Z / (sz.Z + 0.2f));
        }
        _ghost.transform.localPosition = position;
        _ghost.SetActive(true);
    }

    private void Hide()
    {
        if (_ghost != null && !_ghost.IsDestroyed && _ghost.activeSelf) _ghost.SetActive(false);
        _lastPointer = new Vec2(float.NaN);
    }

    /// <summary>The preview object while it is shown, else null.</summary>
    public SceneObject Shown => _ghost != null && !_ghost.IsDestroyed && _ghost.activeSelf ? _ghost : null;
}
