using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Palette;

/// <summary>One row of the palette sort screen: the entry it stands for, its thumbnail and its delete button.</summary>
public sealed class SortElement : Component
{
    public EditBlock m_EditBlock;
    public SceneObject m_ButtonDelete;
    /// <summary>Optional caption naming the size and shape.</summary>
    public Label m_Caption;
    /// <summary>Outline of the row while it is lifted by a drag (clear for none).</summary>
    public Rgba m_LiftedOutline = Rgba.Clear;

    private ImageView Thumbnail => gameObject.GetComponentInChildren<ImageView>();

    public override void onCreated() =>
        m_ButtonDelete?.GetComponent<Button>()?.onClick.AddListener(OnClickButtonDelete);

    public override void onShown() => Preview.Clear(Thumbnail);

    public override void onLateFrame()
    {
        var bg = GetComponent<Panel>();
        var list = GetComponent<ListElement>()?.orderableList;
        if (bg == null || list == null) return;
        bool lifted = list.dummy != null && list.element == gameObject;
        bg.outlineColor = m_LiftedOutline;
        bg.outlineWidth = lifted && m_LiftedOutline.a > 0 ? 2.5f : 0;
    }
    public override void onHidden() => Preview.Clear(Thumbnail);
    public override void onDestroyed() => Preview.Clear(Thumbnail);

    public void SetEditBlock(EditBlock editBlock, Image image)
    {
        m_EditBlock = editBlock;
        if (m_Caption != null) m_Caption.text = EditBlockText.Describe(editBlock);
        if (image != null) Preview.Show(Thumbnail, image);
    }

    public EditBlock GetEditBlock() => m_EditBlock;

    /// <summary>Removes the row from the list at once.</summary>
    public void OnClickButtonDelete()
    {
        gameObject.SetActive(false);
        World.Destroy(gameObject);
    }

    /// <summary>Removes the row, like the delete button.</summary>
    public void OnClickButtonSort() => OnClickButtonDelete();
}
