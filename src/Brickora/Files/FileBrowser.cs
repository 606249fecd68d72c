using System.Collections;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Files;

/// <summary>
/// The paged list of the model files in the data folder, ten to a page: each file button shows the model's name
/// and a thumbnail rendered off screen, one per frame. The screen that embeds it receives the tapped name.
/// </summary>
public sealed class FileBrowser : Component, IWired
{
    public const int pageSize = 10;
    public const string strBlock = EditBlockManager.STR_BLOCK;
    /// <summary>Names of a file button's children: the model name and the thumbnail.</summary>
    public const string TEXT_CHILD = "Text", IMAGE_CHILD = "Image";

    public delegate void CallbackClickButtonFile(string fileName);

    public SceneObject m_EditBlockManager;
    public Label m_Path;
    public Label m_Page;
    /// <summary>Container whose children are the file buttons.</summary>
    public SceneObject m_ButtonFile;
    public Button m_ButtonPagePrev;
    public Button m_ButtonPageNext;
    public int m_PageNum;
    public CallbackClickButtonFile m_CallbackClickButtonFile;
    public RoutineHandle m_ThumbnailPass;
    /// <summary>Shown instead of the buttons while the folder holds no model.</summary>
    public SceneObject m_Empty;
    /// <summary>Names of the last listing, in natural name order (numbers by value), so pages stay put between visits.</summary>
    public IReadOnlyList<string> m_FileNames = Array.Empty<string>();
    /// <summary>Whether each name of the last listing can be opened (see <see cref="ModelLimits.CheckName"/>).</summary>
    public IReadOnlyList<bool> m_FileUsable = Array.Empty<bool>();

    /// <summary>What a file button shows under the name of a file that cannot be opened.</summary>
    public const string UNUSABLE_NOTE = "(cannot be opened)";
    /// <summary>Name of the delete control of a file button on the open screen.</summary>
    public const string DELETE_CHILD = "ButtonDelete";
    public SceneObject m_Manager;

    private EditBlockManager _stage;
    private SceneManager _manager;
    private EditBlockManager Stage => _stage;

    private string Folder => _manager.DataFolder;

    public void Wire(SceneManager manager, EditBlockManager stage)
    {
        _manager = Wired.Need(manager);
        _stage = Wired.Need(stage);
        m_Manager = manager.gameObject;
        m_EditBlockManager = stage.gameObject;
    }

    public bool IsWired => _stage != null;

    public bool IsThumbnailPassRunning => m_ThumbnailPass != null && !m_ThumbnailPass.IsDone;

    public void SetCallbackClickButtonFile(CallbackClickButtonFile callback) => m_CallbackClickButtonFile = callback;

    public IEnumerable<SceneObject> FileButtons => m_ButtonFile.children;

    /// <summary>The model name a file button shows.</summary>
    public static string NameOf(SceneObject button) => button?.Find(TEXT_CHILD)?.GetComponent<Label>()?.text ?? "";

    public static ImageView ImageOf(SceneObject button) => button?.Find(IMAGE_CHILD)?.GetComponent<ImageView>();

    public override void onShown()
    {
        if (m_Path != null) m_Path.text = Folder;
        foreach (var b in FileButtons) DestroyPicture(b);
        m_PageNum = 0;
        m_ThumbnailPass = null;
        UpdatePanel();
    }

    public override void onHidden()
    {
        // Hiding stops the pass; leave the stage empty and its camera off as a finished pass would.
        if (IsThumbnailPassRunning) EndPass();
        m_ThumbnailPass?.Stop();
        m_ThumbnailPass = null;
        foreach (var b in FileButtons) DestroyPicture(b);
    }

    private static void DestroyPicture(SceneObject button)
    {
        var image = ImageOf(button);
        if (image == null) return;
        image.texture?.Destroy();
        image.texture = null;
    }

    /// <summary>Rereads the folder, keeps the page within the listing, fills the buttons and restarts the thumbnails.</summary>
    public void UpdatePanel()
    {
        var entries = new ModelFileStore(Folder, World.Log).List();
        entries.Sort((x, y) => NaturalOrder.Instance.Compare(x.Name, y.Name));
        m_FileNames = entries.Select(e => e.Name).ToArray();
        m_FileUsable = entries.Select(e => e.Usable).ToArray();
        int n = m_FileNames.Count;
        int lastPage = (n - 1) / pageSize;
        m_PageNum = Math.Max(0, Math.Min(m_PageNum, lastPage));
        if (m_Page != null) m_Page.text = (m_PageNum + 1) + " / " + (lastPage + 1);

        int first = m_PageNum * pageSize;
        int last = Math.Min(first + pageSize, n) - 1;
        if (m_ButtonPagePrev != null) m_ButtonPagePrev.interactable = first > 0;
        if (m_ButtonPageNext != null) m_ButtonPageNext.interactable = last < n - 1;

        int i = first;
        foreach (var button in FileButtons)
        {
            var image = ImageOf(button);
            if (image != null) image.enabled = true;
            if (i > last) button.SetActive(false);
            else
            {
                button.SetActive(true);
                bool usable = m_FileUsable[i];
                var text = button.Find(TEXT_CHILD)?.GetComponent<Label>();
                if (text != null) text.text = usable ? m_FileNames[i] : m_FileNames[i] + "\n" + UNUSABLE_NOTE;
                // A file whose name cannot be used is shown, but can be neither opened nor deleted here.
                var b = button.GetComponent<Button>();
                if (b != null) b.interactable = usable;
                button.Find(DELETE_CHILD)?.SetActive(usable);
            }
            i++;
        }
        m_Empty?.SetActive(n == 0);

        m_ThumbnailPass?.Stop();
        m_ThumbnailPass = StartRoutine(thumbnailPass());
    }

    private static bool IsUsable(SceneObject button) => button.GetComponent<Button>()?.interactable ?? true;

    public void OnClickButtonFile(SceneObject button)
    {
        if (m_CallbackClickButtonFile == null || !IsUsable(button)) return;
        m_CallbackClickButtonFile(NameOf(button));
    }

    public void OnClickButtonPage(int value)
    {
        m_PageNum += value;
        UpdatePanel();
    }

    private IEnumerator thumbnailPass()
    {
        var stage = Stage;
        stage.SetCameraEnabled(true);
        bool first = true;
        foreach (var button in FileButtons.ToArray())
        {
            if (!button.activeSelf || !IsUsable(button)) continue;
            // The next file is staged before its frame is drawn, and the stage is shared with the palette
            // screens: one staging per frame.
            if (!first) yield return null;
            first = false;
            yield return StageTurn.Take(stage);
            stage.OpenBlockFile(NameOf(button));
            yield return WaitForEndOfFrame.Instance;
            var picture = stage.GetTexture();
            var image = ImageOf(button);
            if (image == null) { picture.Destroy(); continue; }
            image.texture?.Destroy();
            image.texture = picture;
            image.enabled = true;
        }
        EndPass();
    }

    private void EndPass()
    {
        foreach (var o in World.FindWithTag(strBlock))
        {
            o.SetActive(false);
            World.Destroy(o);
        }
        Stage.SetCameraEnabled(false);
    }
}
