/*
 * Keeps the palette's entry objects under m_Content in step with the JSON text in the settings;
 * child order is the stored order. Creation migrates earlier keys when that text is missing, then
 * Restart clones the template for each stored type and starts a coroutine that draws the
 * thumbnails one by one on the shared stage. A tap only sets m_Select; onLateFrame compares it
 * with m_LastSelect and passes the type to the scene manager. The block type editor returns its
 * result through SetEditBlock, which saves the whole list. Wire must run before selecting, editing
 * or drawing, which use its references.
 */
using System.Collections;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Palette;

/// <summary>
/// The palette bar: a scrolling row of block types stored as JSON under "AddBlockList". A tap makes an entry the
/// type that add mode places; each entry shows a thumbnail rendered off screen.
/// </summary>
public sealed class ButtonSelectBlock : Component, IWired
{
    public const string KEY = "AddBlockList";
    /// <summary>
    /// EditBlockListJson.MAX_ENTRIES has the same value and limits reading; raising only this one
    /// would let users add entries that are left out at the next load.
    /// </summary>
    public const int MAX_ENTRIES = 100;

    public SceneObject m_Manager;
    public SceneObject m_EditBlockManager;
    public SceneObject m_EntryTemplate;
    public SceneObject m_Content;
    public SceneObject m_RawImageEditBlock;
    public SceneObject m_RawImageSortBlock;
    public SceneObject m_RawImageButtonAddMax;
    public SceneObject m_Select;
    /// <summary>
    /// The selection already applied by onLateFrame; setting it to null makes the next late frame
    /// apply m_Select again.
    /// </summary>
    public SceneObject m_LastSelect;

    /// <summary>
    /// The length also sets how many earlier entries are migrated, and the first item is the
    /// starting type for a new entry when none is chosen.
    /// </summary>
    public readonly EditBlock[] m_DefaultBlock =
    {
        new(new Vec3(1, 1, 1), new Rgba(1, 0, 0, 1), 0),
        new(new Vec3(1, 1, 2), new Rgba(0, 1, 0, 1), 0),
        new(new Vec3(2, 1, 2), new Rgba(0, 0, 1, 1), 0),
        new(new Vec3(2, 1, 4), new Rgba(1, 1, 0, 1), 0),
        new(new Vec3(2, 1, 8), new Rgba(0, 1, 1, 1), 0),
    };

    private Vec2 _shownPosition;
    private RoutineHandle _pass;

    private SceneManager _manager;
    private EditBlockManager _stage;
    private RawImageEditBlock _editor;
    private SceneManager Manager => _manager;
    private EditBlockManager Stage => _stage;

    public void Wire(SceneManager manager, EditBlockManager stage, RawImageEditBlock editor)
    {
        _manager = Wired.Need(manager);
        _stage = Wired.Need(stage);
        _editor = Wired.Need(editor);
        m_Manager = manager.gameObject;
        m_EditBlockManager = stage.gameObject;
        m_RawImageEditBlock = editor.gameObject;
    }

    public bool IsWired => _editor != null;

    /// <summary>Makes a palette entry the chosen one (its type is what add mode places from the next frame).</summary>
    public void Choose(SceneObject entry) => m_Select = entry;
    private Settings Store => World.Settings;

    public override void onCreated()
    {
        _shownPosition = gameObject.rectTransform?.anchoredPosition ?? Vec2.Zero;
        // The key's presence decides, not its content, so a stored but empty palette stays empty
        // instead of getting the defaults back.
        if (!Store.HasKey(KEY)) MigrateEarlierEntries();
        Restart();
    }

    /// <summary>Builds the palette from the earlier per-entry keys (defaults where missing), stores it and removes those keys.</summary>
    private void MigrateEarlierEntries()
    {
        var list = new EditBlockList();
        for (int i = 0; i < m_DefaultBlock.Length; i++)
        {
            var d = m_DefaultBlock[i];
            // Falls back per value: without "AddBlock01_SizeZ", entry 1 takes 2 from its default
            // while its other stored values are kept.
            float F(string suffix, float def) => Store.GetFloat(EditBlockListJson.LegacyKey(i, suffix), def);
            var e = new EditBlock(
                new Vec3(F("_SizeX", d.size.X), F("_SizeY", d.size.Y), F("_SizeZ", d.size.Z)),
                new Rgba(F("_ColorR", d.color.r), F("_ColorG", d.color.g), F("_ColorB", d.color.b), F("_ColorA", d.color.a)),
                Store.GetInt(EditBlockListJson.LegacyKey(i, EditBlockListJson.LegacyTypeSuffix), d.type));
            list.editBlocks.Add(e);
            foreach (var s in EditBlockListJson.LegacyFloatSuffixes) Store.DeleteKey(EditBlockListJson.LegacyKey(i, s));
            Store.DeleteKey(EditBlockListJson.LegacyKey(i, EditBlockListJson.LegacyTypeSuffix));
        }
        Store.SetString(KEY, EditBlockListJson.Write(list));
    }

    /// <summary>The stored palette; an unreadable text gives an empty list.</summary>
    public static EditBlockList ReadStored(Settings settings, IDevLog log = null) =>
        EditBlockListJson.Read(settings.GetString(KEY, ""), log) ?? new EditBlockList();

    public IReadOnlyList<SceneObject> Entries => m_Content.children;

    public void Restart()
    {
        foreach (var c in m_Content.children.ToArray()) { c.SetActive(false); World.Destroy(c); }
        var list = ReadStored(Store, World.Log);
        m_Select = null;
        for (int i = 0; i < list.editBlocks.Count; i++)
        {
            var entry = NewEntry(i);
            // The type is set at once and the image follows from the thumbnail pass, so an entry
            // can be chosen before its picture exists.
            entry.GetComponent<ButtonAddBlock>().SetEditBlock(list.editBlocks[i], null);
            if (i == 0) m_Select = entry;
        }
        m_LastSelect = null;
        SetContentX(0);
        StartThumbnailPass();
    }

    private SceneObject NewEntry(int index)
    {
        var entry = World.Clone(m_EntryTemplate, m_Content);
        entry.name = "AddBlock" + index.ToString("00");
        entry.GetComponent<ButtonAddBlock>().m_ButtonSelectBlock = gameObject;
        return entry;
    }

    private void SetContentX(float x)
    {
        var rt = m_Content.rectTransform;
        if (rt != null) rt.anchoredPosition = new Vec2(x, rt.anchoredPosition.Y);
    }

    public override void onShown()
    {
        if (gameObject.rectTransform != null) gameObject.rectTransform.anchoredPosition = _shownPosition;
        // Entries clear their thumbnails when hidden, so they are drawn again here; with no
        // entries yet there is nothing to draw.
        if (Created()) StartThumbnailPass();
    }

    private bool Created() => m_Content != null && m_Content.childCount > 0;

    public override void onHidden()
    {
        var rt = gameObject.rectTransform;
        // Shifts the bar left by twice its width, so a width of 400 gives x = -800; onShown puts
        // back the position saved at creation.
        if (rt != null) rt.anchoredPosition = new Vec2(-2 * rt.size.X, rt.anchoredPosition.Y);
    }

    public override void onLateFrame()
    {
        if (m_Select == m_LastSelect) return;
        m_LastSelect = m_Select;
        foreach (var c in m_Content.children) c.GetComponent<ButtonAddBlock>()?.SetInteractable(true);
        // With no usable selection the buttons are all enabled again, but the scene manager keeps
        // the type it was last given.
        if (m_Select == null || m_Select.IsDestroyed) return;
        var entry = m_Select.GetComponent<ButtonAddBlock>();
        entry.SetInteractable(false);
        var e = entry.GetEditBlock();
        Manager.SetAddBlock(e.size, e.color, e.type);
    }

    public bool CheckButton()
    {
        // The 100th entry can still be added at 99 children; at 100 the message is shown and the
        // caller must stop.
        if (m_Content.childCount >= MAX_ENTRIES) { ShowButtonAddMaxError(); return false; }
        return true;
    }

    public void OnClickButtonAdd()
    {
        if (!CheckButton()) return;
        var type = m_Select != null && !m_Select.IsDestroyed ? m_Select.GetComponent<ButtonAddBlock>().GetEditBlock() : m_DefaultBlock[0];
        OpenEditBlock(null, type);
    }

    public void OpenEditBlock(SceneObject obj, EditBlock editBlock)
    {
        // The editor must hold the type before its panel is activated, because being shown starts
        // its preview from that type.
        _editor.SetEditBlock(obj, editBlock);
        m_RawImageEditBlock?.SetActive(true);
    }

    public void OnClickButtonSort() => m_RawImageSortBlock?.SetActive(true);
    public void ShowButtonAddMaxError() => m_RawImageButtonAddMax?.SetActive(true);
    public void OnClickButtonAddMaxOK() => m_RawImageButtonAddMax?.SetActive(false);

    /// <summary>Stores a new (obj null) or edited entry and the whole palette.</summary>
    public void SetEditBlock(SceneObject obj, EditBlock editBlock, Image image)
    {
        if (obj == null)
        {
            // The child count is read before cloning, so a sixth entry gets index 5 and the name
            // "AddBlock05".
            obj = NewEntry(m_Content.childCount);
            m_Select = obj;
            StartRoutine(ScrollLast());
        }
        obj.GetComponent<ButtonAddBlock>().SetEditBlock(editBlock, image);
        Save();
        // Editing the chosen entry leaves m_Select unchanged; without this reset, add mode would
        // go on placing the old type.
        m_LastSelect = null;
    }

    /// <summary>Writes the entries in child order as the stored palette.</summary>
    private void Save()
    {
        var list = new EditBlockList();
        foreach (var c in m_Content.children)
        {
            // Children already marked for destruction can still be listed here and must not be
            // stored.
            if (c.DestroyPending || c.IsDestroyed) continue;
            list.editBlocks.Add(c.GetComponent<ButtonAddBlock>().GetEditBlock());
        }
        Store.SetString(KEY, EditBlockListJson.Write(list));
    }

    private IEnumerator ScrollLast()
    {
        // The content width is read after this wait, not when the entry is cloned; a width of 900
        // then scrolls to x = -900.
        yield return new WaitSeconds(0.1f);
        var rt = m_Content.rectTransform;
        if (rt != null) SetContentX(-rt.size.X);
    }

    private void StartThumbnailPass()
    {
        // Stops a running pass first, so two passes never draw the same entries side by side.
        _pass?.Stop();
        _pass = StartRoutine(ThumbnailPass());
    }

    private IEnumerator ThumbnailPass()
    {
        yield return null;
        var stage = Stage;
        stage.SetCameraEnabled(true);
        foreach (var c in m_Content.children.ToArray())
        {
            if (c.IsDestroyed || c.DestroyPending) continue;
            var entry = c.GetComponent<ButtonAddBlock>();
            // The stage is shared with the block type editor and the sort screen: one staging per frame.
            yield return StageTurn.Take(stage);
            var copy = entry.GetEditBlock();
            stage.SetEditBlock(copy);
            yield return WaitForEndOfFrame.Instance;
            var image = stage.GetTexture();
            // The entry may have been destroyed during the waits; nothing would then own the
            // image, so it is released here.
            if (c.IsDestroyed || c.DestroyPending) image.Destroy();
            else entry.SetEditBlock(copy, image);
            yield return null; // the next entry is staged before its frame is drawn
        }
        stage.SetCameraEnabled(false);
    }
}
