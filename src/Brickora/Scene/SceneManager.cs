using System.Collections;
using Brickora.Blocks;
using Brickora.Camera;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>
/// The editing controller: edit and select modes, the type that add mode places, the selection, and the
/// per-frame reading of the pointer that orbits the camera and turns taps into edits.
/// </summary>
public sealed partial class SceneManager : Component
{
    public const int MODE_NONE = 0, MODE_ADD = 1, MODE_DELETE = 2, MODE_POINT = 3, MODE_RANGE = 4, MODE_GALLERY = 5;
    public const int SELECT_NONE = 0, SELECT_DELETE = 1, SELECT_MOVE = 2, SELECT_ROTATE = 3, SELECT_DUPLICATE = 4;
    public const string STR_BLOCK = "Block";
    public const string STR_PANEL = "Panel";
    public const string STR_UI = "UI";
    public const string FILE_EXTENSION = ".vb";
    /// <summary>Settings key of the store page address, and its value when the setting is absent.</summary>
    public const string MARKET_URL_KEY = "MARKET_URL";
    public const string MARKET_URL_DEFAULT = "https://brickora.example/store";

    /// <summary>The app's private data folder.</summary>
    public string FILE_PATH;
    public string MARKET_URL => World.Settings.GetString(MARKET_URL_KEY, MARKET_URL_DEFAULT);

    // scene references
    public SceneObject m_TemplateBlock;
    public SceneObject m_TemplateTmpBlock;
    public SceneObject m_GroupBlock;
    public SceneObject m_Camera;
    public int m_Mode;
    public int m_SelectMode;
    public SceneObject m_SelectArea;
    public SceneObject m_ButtonMenu;
    public SceneObject m_ButtonSelectMode;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageShowToast;
    public SceneObject m_RawImageShowToastText;
    public SceneObject m_RawImageProcessing;
    public SceneObject m_AdController;

    public bool m_DebugMode;
    public string m_FileName = "";
    public Vec3 m_AddBlockSize;
    public Rgba m_AddBlockColor;
    public int m_AddBlockType;
    public SceneObject m_GroupSelectBlock;
    public List<SelectBlock> m_SelectBlock = new();
    public Vec3 m_SelectBlockTmpCenter;
    public Ground m_Ground;
    public BlockHistory m_BlockHistory;
    public bool m_BlockHistoryReq;
    public bool m_EventOn;
    public bool m_CameraAngleOn;
    public bool m_SelectRangeOn;
    public Vec2 m_MousePos;
    public float m_TouchDistance = -1;
    public string m_UiButtonName;
    public Vec3 m_UiButtonPoint;
    public Vec2 m_MousePosStart;
    public Platform.Stopwatch m_StopWatch;
    public Platform.Stopwatch m_AdStopWatch;

    private CameraAngle _cameraAngle;
    /// <summary>The current press (middle button) pans the view.</summary>
    private bool _panOn;
    private Platform.Camera _camera;
    private static readonly int MaskBlock = Layers.Mask(STR_BLOCK);
    private static readonly int MaskBlockOrPanel = Layers.Mask(STR_BLOCK, STR_PANEL);
    private static readonly int MaskUi = Layers.Mask(STR_UI);

    public CameraAngle CameraAngle => _cameraAngle ??= m_Camera.GetComponent<CameraAngle>();
    public Platform.Camera ViewCamera => _camera ??= m_Camera.GetComponent<Platform.Camera>();

    /// <summary>Called after every edit with the toolkit-side effects (toast label text and the range rectangle).</summary>
    public ISceneUi Ui;

    public override void onCreated()
    {
        m_RawImageShowToast?.SetActive(false);
        FILE_PATH = World.DataFolder;
        m_Ground = GetComponent<Ground>();
        m_BlockHistory = GetComponent<BlockHistory>();
        m_BlockHistoryReq = false;
        m_DebugMode = false;
        m_FileName = "";
        m_StopWatch = new Platform.Stopwatch(World.Clock);
    }

    public override void onShown()
    {
        m_Mode = MODE_ADD;
        m_SelectMode = SELECT_NONE;
        m_AdController?.SetActive(false);
        m_AdStopWatch = Platform.Stopwatch.StartNew(World.Clock);
    }

    private Input In => World.Input;

    /// <summary>
    /// Whether the UI took this frame's pointer (see <see cref="Input.pointerHandled"/>): any touch it took, or the
    /// mouse when no finger is down. A press that began on the UI stays the UI's, also when its click closed the
    /// panel under the pointer.
    /// </summary>
    public bool isPointerOverUI() => In.anyTouchHandled || (In.touchCount == 0 && In.pointerHandled);

    /// <summary>Name of the nearest handle under the pointer, writing the hit point; null on a miss.</summary>
    public string rayUiButton(ref Vec3 point)
    {
        var ray = ViewCamera.ScreenPointToRay(In.mousePosition);
        if (!World.Physics.Raycast(ray, out var hit, MaskUi)) return null;
        point = hit.point;
        return hit.gameObject.name;
    }

    public override void onFrame()
    {
        var p = In.mousePosition;

        if (m_Mode != MODE_POINT && m_Mode != MODE_RANGE)
        {
            ReleaseSelectBlock(true);
            m_SelectMode = SELECT_NONE;
        }
        else if (m_SelectBlock.Count == 0) m_SelectMode = SELECT_NONE;

        bool rangeSized = false;
        if (!isPointerOverUI())
        {
            if (In.touchCount >= 2)
            {
                m_UiButtonName = null;
                m_SelectRangeOn = m_EventOn = m_CameraAngleOn = false;
                float d = Vec2.Distance(In.GetTouch(0).position, In.GetTouch(1).position);
                if (m_TouchDistance > 0) CameraAngle.SetScale(CameraAngle.m_Scale + (m_TouchDistance - d) / 50f);
                m_TouchDistance = d;
            }
            else
            {
                m_TouchDistance = -1;
                if (In.wheelDelta != 0) CameraAngle.SetScale(CameraAngle.m_Scale - In.wheelDelta);
                if (In.pointerDown && In.pointerButton != 0)
                {
                    // Desktop mouse habits: the right button only orbits and the middle button only pans; neither
                    // makes a tap, grabs a handle or starts a range.
                    m_MousePos = p;
                    m_MousePosStart = p;
                    m_SelectRangeOn = false;
                    m_EventOn = false;
                    m_UiButtonName = null;
                    m_CameraAngleOn = In.pointerButton == 2;
                    _panOn = In.pointerButton == 1;
                }
                else if (In.pointerDown)
                {
                    _panOn = false;
                    m_MousePos = p;
                    m_MousePosStart = p;
                    m_SelectRangeOn = false;
                    m_EventOn = true;
                    m_CameraAngleOn = true;
                    m_UiButtonName = rayUiButton(ref m_UiButtonPoint);
                    if (m_UiButtonName != null)
                    {
                        m_CameraAngleOn = false;
                        m_UiButtonPoint -= m_GroupSelectBlock.transform.position;
                    }
                    else if (m_Mode == MODE_RANGE && m_SelectMode == SELECT_NONE)
                    {
                        m_CameraAngleOn = false;
                        m_SelectRangeOn = true;
                        ReleaseSelectBlock(true);
                    }
                }
                if (In.pointerUp && m_EventOn) DispatchTap();
            }
        }

        if (In.pointerHeld)
        {
            if (_panOn && Vec2.Distance(p, m_MousePos) > 0)
            {
                // The point under the pointer follows it: move the centre by the world distance the pointer covered.
                var from = CameraAngle.ScreenToWorldPoint(new Vec3(m_MousePos, 0));
                var to = CameraAngle.ScreenToWorldPoint(new Vec3(p, 0));
                CameraAngle.SetCenter(CameraAngle.GetCenter() - (to - from));
            }
            if (m_CameraAngleOn)
            {
                if (Vec2.Distance(p, m_MousePos) > 0) m_EventOn = false;
                CameraAngle.m_Degree += (p.X - m_MousePos.X) / 5f;
                CameraAngle.m_Angle += (p.Y - m_MousePos.Y) / -5f;
            }
            if (m_UiButtonName != null && Vec2.Distance(p, m_MousePos) > 0)
            {
                m_EventOn = false;
                dragHandleStep();
            }
            if (m_SelectRangeOn)
            {
                var topLeft = new Vec2(MathF.Min(m_MousePosStart.X, p.X), MathF.Max(m_MousePosStart.Y, p.Y));
                var size = new Vec2(MathF.Abs(m_MousePosStart.X - p.X), MathF.Abs(m_MousePosStart.Y - p.Y));
                Ui?.PlaceSelectArea(topLeft, size);
                rangeSized = true;
            }
            m_MousePos = p;
        }
        else
        {
            m_UiButtonName = null;
            m_SelectRangeOn = m_EventOn = m_CameraAngleOn = false;
            _panOn = false;
        }

        if (!rangeSized) Ui?.PlaceSelectArea(Vec2.Zero, Vec2.Zero);

        bool hasSelection = m_SelectBlock.Count > 0;
        if (m_ButtonSelectMode != null && m_ButtonSelectMode.activeSelf != hasSelection) m_ButtonSelectMode.SetActive(hasSelection);

        bool menuShown = m_RawImageMenu != null && m_RawImageMenu.activeInHierarchy;
        if (m_Mode == MODE_RANGE && m_SelectMode == SELECT_NONE && !menuShown) CameraAngle.SetCameraMode(1);
        else CameraAngle.SetCameraMode(World.Settings.GetInt("CameraMode", 1));
    }

    private void DispatchTap()
    {
        switch (m_Mode)
        {
            case MODE_ADD: addBlock(); break;
            case MODE_DELETE: delBlock(); break;
            case MODE_POINT or MODE_RANGE:
                switch (m_SelectMode)
                {
                    case SELECT_NONE:
                        if (m_Mode == MODE_POINT) pointBlock(); else rangeBlock();
                        break;
                    case SELECT_DELETE: delBlock(); break;
                    case SELECT_MOVE or SELECT_ROTATE: moveBlock(); break;
                }
                break;
        }
    }

    public void SetMode(int mode)
    {
        m_Mode = mode;
        if (mode >= 1 && mode <= 5)
        {
            CommitPendingHistory();
            m_SelectMode = SELECT_NONE;
        }
    }

    public int GetMode() => m_Mode;

    public void SetSelectMode(int mode)
    {
        m_SelectMode = mode;
        if (mode == SELECT_DUPLICATE)
        {
            CommitPendingHistory();
            selectDuplicateBlock();
            m_SelectMode = SELECT_MOVE;
        }
        else if (mode == SELECT_DELETE)
        {
            CommitPendingHistory();
            selectDelBlock();
            m_SelectMode = SELECT_NONE;
        }
    }

    public int GetSelectMode() => m_SelectMode;

    /// <summary>Records the selection's pending moves and turns as one history step.</summary>
    private void CommitPendingHistory()
    {
        if (m_SelectBlock.Count > 0 && m_BlockHistoryReq)
        {
            m_BlockHistory.AddHistory(false);
            m_BlockHistoryReq = false;
        }
    }

    public void SetAddBlock(Vec3 size, Rgba color, int type)
    {
        m_AddBlockSize = size;
        m_AddBlockColor = color;
        m_AddBlockType = type;
    }

    public void ShowToast(string text) => StartRoutine(toast(text));

    private IEnumerator toast(string text)
    {
        Ui?.SetToastText(text);
        m_RawImageShowToast?.SetActive(true);
        yield return new WaitSeconds(2f);
        m_RawImageShowToast?.SetActive(false);
    }

    public void OnClickButtonDebug() => m_DebugMode = !m_DebugMode;

    public void updateDraw()
    {
        m_Ground.UpdatePanel();
        StartRoutine(updateCylinder());
    }

    public void OnClickButtonHistory(int value) => StartRoutine(buttonHistory(value));

    public IEnumerator buttonHistory(int value)
    {
        m_StopWatch.Restart();
        m_RawImageProcessing?.SetActive(true);
        yield return null;
        if (m_SelectBlock.Count > 0 && value < 0) value = 0;
        ReleaseSelectBlock(false);
        // Only the blocks that differ from the snapshot are destroyed or made again; the model shows the same.
        var snapshot = m_BlockHistory.GetHistoryData(value);
        m_BlockHistory.RestoreScene(snapshot, d => CreateBlock(d.pos, d.size, d.color, d.type));
        yield return null;
        updateDraw();
    }

    /// <summary>Clones the block template into the block group at a local position and builds it.</summary>
    internal SceneObject CreateBlock(Vec3 localPosition, Vec3 size, Rgba color, int type)
    {
        var o = World.Clone(m_TemplateBlock, m_GroupBlock);
        o.transform.localScale = Vec3.One;
        o.transform.localPosition = localPosition;
        o.GetComponent<Block>().Create(size, color, type, false);
        return o;
    }

    /// <summary>Destroys every block of the model.</summary>
    public void clearBlock()
    {
        foreach (var o in World.FindWithTag(STR_BLOCK)) World.Destroy(o);
    }

    /// <summary>The cylinder contact pass: shows or hides the stud groups that contact probes watch.</summary>
    public IEnumerator updateCylinder()
    {
        if (!m_StopWatch.IsRunning) m_StopWatch.Restart();
        yield return null;
        foreach (var probe in World.FindWithTag(CylinderColider.TAG))
        {
            if (m_RawImageProcessing != null && !m_RawImageProcessing.activeSelf && m_StopWatch.ElapsedSeconds > 0.2)
            {
                m_RawImageProcessing.SetActive(true);
                yield return null;
            }
            var t = probe.transform;
            var found = World.Physics.OverlapBox(t.position, t.lossyScale * 0.5f, t.rotation, MaskBlock);
            probe.GetComponent<CylinderColider>()?.UpdateEnabled(found.Count == 0);
        }
        m_StopWatch.Stop();
        double elapsed = m_StopWatch.ElapsedSeconds;
        if (elapsed < 0.5) yield return new WaitSeconds((float)(0.5 - elapsed));
        m_RawImageProcessing?.SetActive(false);
    }
}

/// <summary>What the controller asks of the screens around it.</summary>
public interface ISceneUi
{
    /// <summary>Places the range rectangle: top-left corner and size in screen pixels.</summary>
    void PlaceSelectArea(Vec2 topLeft, Vec2 size);
    void SetToastText(string text);
}
