using System.Collections;
using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>
/// The editing controller: edit and select modes, the type that add mode places, the selection, and the
/// per-frame reading of the pointer that orbits the camera and turns taps into edits.
/// </summary>
public sealed partial class SceneManager : Component, IWired
{
    public const int MODE_NONE = (int)EditMode.None, MODE_ADD = (int)EditMode.Add, MODE_DELETE = (int)EditMode.Delete,
        MODE_POINT = (int)EditMode.Point, MODE_RANGE = (int)EditMode.Range, MODE_GALLERY = (int)EditMode.Gallery;
    public const int SELECT_NONE = (int)SelectAction.None, SELECT_DELETE = (int)SelectAction.Delete, SELECT_MOVE = (int)SelectAction.Move,
        SELECT_ROTATE = (int)SelectAction.Rotate, SELECT_DUPLICATE = (int)SelectAction.Duplicate;
    public const string STR_BLOCK = "Block";
    public const string STR_PANEL = "Panel";
    public const string STR_UI = "UI";
    public const string FILE_EXTENSION = ".vb";
    /// <summary>Settings key of the store page address. There is no built-in address.</summary>
    public const string MARKET_URL_KEY = "MARKET_URL";

    /// <summary>The app's private data folder.</summary>
    public string FILE_PATH;
    /// <summary>
    /// The store page address the settings give, when it is a web address; else "": the share text then carries no
    /// address and no rating prompt is offered (its OK would lead nowhere).
    /// </summary>
    public string MARKET_URL => World.Settings.GetString(MARKET_URL_KEY, "") is var url && IsWebAddress(url) ? url : "";

    /// <summary>Whether the settings give a store page address (see <see cref="MARKET_URL"/>).</summary>
    public bool HasStoreAddress => MARKET_URL.Length > 0;

    /// <summary>An absolute http or https address: only such an address is handed to the desktop, never a file or program.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    // scene references
    public SceneObject m_TemplateBlock;
    public SceneObject m_TemplateTmpBlock;
    public SceneObject m_GroupBlock;
    public SceneObject m_Camera;
    /// <summary>The editing mode; the mode bar, the hint line and the tools follow it.</summary>
    public readonly Observable<EditMode> CurrentMode = new(EditMode.None);
    /// <summary>What the selection does with the next tap; the select bar and the handles follow it.</summary>
    public readonly Observable<SelectAction> CurrentSelectAction = new(SelectAction.None);
    /// <summary>How many blocks are selected; the select bar shows while there are any.</summary>
    public readonly Observable<int> SelectionCount = new(0);
    /// <summary>The debug switch (frame rate shown, no interstitials).</summary>
    public readonly Observable<bool> DebugMode = new(false);

    public int m_Mode { get => (int)CurrentMode.Value; set => CurrentMode.Value = (EditMode)value; }
    public int m_SelectMode { get => (int)CurrentSelectAction.Value; set => CurrentSelectAction.Value = (SelectAction)value; }
    public SceneObject m_SelectArea;
    public SceneObject m_ButtonMenu;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageShowToast;
    public SceneObject m_RawImageShowToastText;
    public SceneObject m_RawImageProcessing;
    public SceneObject m_AdController;

    public bool m_DebugMode { get => DebugMode.Value; set => DebugMode.Value = value; }
    public Vec3 m_AddBlockSize;
    public Rgba m_AddBlockColor;
    public int m_AddBlockType;
    public SceneObject m_GroupSelectBlock;
    public List<SelectBlock> m_SelectBlock = new();
    public Vec3 m_SelectBlockTmpCenter;
    public Ground m_Ground;
    public BlockHistory m_BlockHistory;
    /// <summary>The selection was moved or turned since its last history step.</summary>
    public bool m_BlockHistoryReq
    {
        get => _blockHistoryReq;
        set
        {
            if (_blockHistoryReq == value) return;
            _blockHistoryReq = value;
            _document?.NoteChanged();
        }
    }
    private bool _blockHistoryReq;
    public bool m_SelectRangeOn;
    public Vec2 m_MousePos;
    public string m_UiButtonName;
    public Vec3 m_UiButtonPoint;
    public Vec2 m_MousePosStart;
    public Platform.Stopwatch m_StopWatch;
    public Platform.Stopwatch m_AdStopWatch;

    private CameraAngle _cameraAngle;
    private Camera _camera;
    private static readonly int MaskBlock = Layers.Mask(STR_BLOCK);
    private static readonly int MaskBlockOrPanel = Layers.Mask(STR_BLOCK, STR_PANEL);
    private static readonly int MaskUi = Layers.Mask(STR_UI);

    public CameraAngle CameraAngle => _cameraAngle ??= m_Camera.GetComponent<CameraAngle>();
    public Camera ViewCamera => _camera ??= m_Camera.GetComponent<Camera>();

    /// <summary>Called after every edit with the toolkit-side effects (toast label text and the range rectangle).</summary>
    public ISceneUi Ui;

    /// <summary>The set-up hands the controller its history, ground and view camera.</summary>
    public void Wire(BlockHistory history, Ground ground, CameraAngle camera)
    {
        m_BlockHistory = Wired.Need(history);
        m_Ground = Wired.Need(ground);
        _cameraAngle = Wired.Need(camera);
        m_Camera = camera.gameObject;
        FILE_PATH = World.DataFolder;
    }

    public bool IsWired => _cameraAngle != null;

    /// <summary>The app's private data folder.</summary>
    public string DataFolder => FILE_PATH;

    public override void onCreated()
    {
        m_RawImageShowToast?.SetActive(false);
        m_BlockHistoryReq = false;
        m_DebugMode = false;
        m_StopWatch = new Platform.Stopwatch(World.Clock);
        if (World.Settings.GetString(MARKET_URL_KEY, "") is { Length: > 0 } url && !IsWebAddress(url))
            World.Log.Info($"The {MARKET_URL_KEY} setting is not a web address and is not used: {url}");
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
    /// Whether the UI took this frame's pointer (see <see cref="Input.PointerHandled"/>): any touch it took, or the
    /// mouse when no finger is down. A press that began on the UI stays the UI's, also when its click closed the
    /// panel under the pointer.
    /// </summary>
    public bool isPointerOverUI() => In.AnyTouchHandled || (In.touchCount == 0 && In.PointerHandled);

    /// <summary>Name of the nearest handle under the pointer, writing the hit point; null on a miss.</summary>
    public string rayUiButton(ref Vec3 point) => RayHandle(ref point)?.Name;

    /// <summary>The nearest handle under the pointer, writing the hit point; null on a miss.</summary>
    internal HandleId? RayHandle(ref Vec3 point)
    {
        var ray = ViewCamera.ScreenPointToRay(In.mousePosition);
        if (!World.Physics.Raycast(ray, out var hit, MaskUi)) return null;
        var tag = hit.gameObject.GetComponent<HandleTag>();
        if (tag == null) return null;
        point = hit.point;
        return tag.Id;
    }

    /// <summary>The per-frame rules of the controller; the pointer itself is read by <see cref="Tools.EditPointer"/>.</summary>
    public override void onFrame()
    {
        if (!CurrentMode.Value.Selects())
        {
            ReleaseSelectBlock(true);
            m_SelectMode = SELECT_NONE;
        }
        else if (m_SelectBlock.Count == 0) m_SelectMode = SELECT_NONE;

        // A range selection is drawn in the orthographic view.
        bool menuShown = m_RawImageMenu != null && m_RawImageMenu.activeInHierarchy;
        if (m_Mode == MODE_RANGE && m_SelectMode == SELECT_NONE && !menuShown) CameraAngle.SetCameraMode(1);
        else CameraAngle.SetCameraMode(World.Settings.GetInt("CameraMode", 1));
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
            // The copies sit exactly on the originals, so nothing on screen shows what happened: say it.
            int n = m_SelectBlock.Count;
            if (n > 0) ShowToast(DuplicatedText(n));
        }
        else if (mode == SELECT_DELETE)
        {
            CommitPendingHistory();
            selectDelBlock();
            m_SelectMode = SELECT_NONE;
        }
    }

    public int GetSelectMode() => m_SelectMode;

    /// <summary>What a duplicate says: "3 blocks duplicated: move them with the arrows".</summary>
    public static string DuplicatedText(int count) =>
        count == 1 ? "1 block duplicated: move it with the arrows" : $"{count} blocks duplicated: move them with the arrows";

    /// <summary>Records the selection's pending moves and turns as one history step.</summary>
    private void CommitPendingHistory()
    {
        if (m_SelectBlock.Count > 0 && m_BlockHistoryReq)
        {
            m_BlockHistory.AddHistory(false);
            m_BlockHistoryReq = false;
        }
    }

    /// <summary>The type add mode places.</summary>
    public EditBlock AddBlockType => new(m_AddBlockSize, m_AddBlockColor, m_AddBlockType);

    /// <summary>The group that holds the model's blocks.</summary>
    public SceneObject BlockGroup => m_GroupBlock;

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

    public void OnClickButtonDebug() => DebugMode.Value = !DebugMode.Value;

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
        // Only what differs: every change of a placement is passed on to the children.
        if (o.transform.localScale != Vec3.One) o.transform.localScale = Vec3.One;
        o.transform.localPosition = localPosition;
        o.GetComponent<Block>().Create(size, color, type, false);
        return o;
    }

    /// <summary>
    /// Makes the model hold exactly these blocks, in this order, reusing its block objects: the model's first blocks
    /// are moved and rebuilt in place where they differ, the ones left over are destroyed (at the end of the frame) and
    /// the ones missing are made. Opening a model over another makes and destroys no object for the blocks the two
    /// have in number, and leaves a block that stands as it should untouched.
    /// </summary>
    internal void ReplaceBlocks(IReadOnlyList<BlockData> blocks)
    {
        int next = 0;
        foreach (var o in World.EachWithTag(STR_BLOCK))
        {
            if (o.DestroyPending) continue;
            var b = o.GetComponent<Block>();
            if (b == null || b.IsTemp || next >= blocks.Count) { World.Destroy(o); continue; }
            var d = blocks[next++];
            var t = o.transform;
            if (t.localScale != Vec3.One) t.localScale = Vec3.One;
            if (t.localPosition != d.pos) t.localPosition = d.pos;
            if (b.Size != d.size || b.Color != d.color || b.ShapeNumber != d.type) b.Create(d.size, d.color, d.type, false);
        }
        for (; next < blocks.Count; next++)
        {
            var d = blocks[next];
            CreateBlock(d.pos, d.size, d.color, d.type);
        }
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
