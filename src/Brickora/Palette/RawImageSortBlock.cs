using System.Collections;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Palette;

/// <summary>
/// The palette sort screen: one row per palette entry in a reorderable list, with the entry's thumbnail, a drag
/// handle and a delete button. OK stores the rows, in the order the user left them, as the palette and rebuilds
/// the palette bar; Cancel leaves the palette as it was.
/// </summary>
public sealed class RawImageSortBlock : Component, IWired
{
    /// <summary>Tag of the rows and prefix of their names.</summary>
    public const string STR_ELEMENT = "SortElement";

    public SceneObject m_EditBlockManager;
    public SceneObject m_TemplateSortElement;
    public SceneObject m_Content;
    public SceneObject m_RawImageSortBlock;
    public SceneObject m_ButtonSelectBlock;

    private EditBlockManager _stage;
    private ButtonSelectBlock _palette;
    private EditBlockManager Stage => _stage;

    public void Wire(EditBlockManager stage, ButtonSelectBlock palette)
    {
        _stage = Wired.Need(stage);
        _palette = Wired.Need(palette);
        m_EditBlockManager = stage.gameObject;
        m_ButtonSelectBlock = palette.gameObject;
    }

    public bool IsWired => _palette != null;

    /// <summary>The rows in the content, in display order (a row lifted by a drag is not among them).</summary>
    public List<SceneObject> Rows() =>
        m_Content.children.Where(c => c.tag == STR_ELEMENT && !c.DestroyPending && !c.IsDestroyed).ToList();

    public override void onShown()
    {
        Restart();
        StartRoutine(thumbnailPass());
    }

    public override void onHidden()
    {
        DropDraggedRow();
        DestroyRows();
    }

    public void Restart()
    {
        DestroyRows();
        var list = ButtonSelectBlock.ReadStored(World.Settings, World.Log);
        for (int i = 0; i < list.editBlocks.Count; i++)
        {
            var row = World.Clone(m_TemplateSortElement, m_Content);
            row.name = STR_ELEMENT + i.ToString("00");
            var index = row.GetComponentInChildren<ElementIndex>();
            if (index != null) index.Index = i;
            row.GetComponent<SortElement>().SetEditBlock(list.editBlocks[i], null);
        }
        var rt = m_Content.rectTransform;
        if (rt != null) rt.anchoredPosition = new Vec2(rt.anchoredPosition.X, 0);
    }

    private void DestroyRows()
    {
        foreach (var row in Rows())
        {
            row.SetActive(false);
            World.Destroy(row);
        }
    }

    /// <summary>Ends a drag in progress in this list, so the lifted row is back in its placeholder's slot.</summary>
    private void DropDraggedRow()
    {
        var active = ListElement.ActiveElement;
        if (active != null && active.orderableList != null && active.orderableList.content == m_Content)
            ListElement.ActiveElement = null;
    }

    private IEnumerator thumbnailPass()
    {
        yield return null;
        var stage = Stage;
        foreach (var row in Rows())
        {
            if (row.IsDestroyed || row.DestroyPending) continue;
            var element = row.GetComponent<SortElement>();
            yield return StageTurn.Take(stage);
            var copy = element.GetEditBlock();
            stage.SetEditBlock(copy);
            yield return WaitForEndOfFrame.Instance;
            var image = stage.GetTexture();
            if (row.IsDestroyed || row.DestroyPending) image.Destroy();
            else element.SetEditBlock(copy, image);
            yield return null; // the next row is staged before its frame is drawn
        }
        stage.SetCameraEnabled(false);
    }

    public void OnClickButtonOK()
    {
        DropDraggedRow();
        var list = new EditBlockList();
        foreach (var row in Rows()) list.editBlocks.Add(row.GetComponent<SortElement>().GetEditBlock());
        World.Settings.SetString(ButtonSelectBlock.KEY, EditBlockListJson.Write(list));

        var bar = m_ButtonSelectBlock;
        // Hiding and showing the bar resets its thumbnails; a bar hidden by the mode stays hidden.
        if (bar.activeSelf)
        {
            bar.SetActive(false);
            bar.SetActive(true);
        }
        _palette.Restart();
        m_RawImageSortBlock.SetActive(false);
    }

    public void OnClickButtonCancel() => m_RawImageSortBlock.SetActive(false);

    // The list's events; the order is read from the content at OK.
    public void OnChangeModeListener(bool orderable) { }
    public void OnSelectListener(int index) { }
    public void OnBeginOrderListener(int index) { }
    public void OnUpdateOrderListener(int slot) { }
    public void OnEndOrderListener(int position) { }
}
