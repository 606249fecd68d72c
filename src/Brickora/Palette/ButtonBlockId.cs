using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Palette;

/// <summary>One preset button of the block type editor: its preset, its thumbnail and an optional caption.</summary>
public sealed class ButtonBlockId : Component
{
    public SceneObject m_RawImageEditBlock;
    public EditBlock m_EditBlock;
    public Label m_Caption;
    /// <summary>Outline of the tile while its preset is the edited size and shape (clear for none).</summary>
    public Rgba m_ChosenOutline = Rgba.Clear;

    private Button Button => GetComponent<Button>();
    private ImageView Thumbnail => gameObject.GetComponentInChildren<ImageView>();

    public override void onCreated()
    {
        var b = Button;
        if (b == null) return;
        Preview.HighlightAsNormal(b);
        b.onClick.AddListener(OnClickButtonBlockId);
    }

    public override void onHidden() => Preview.Clear(Thumbnail);
    public override void onDestroyed() => Preview.Clear(Thumbnail);

    public void SetEditBlock(EditBlock editBlock, Image image)
    {
        m_EditBlock = editBlock;
        if (m_Caption != null) m_Caption.text = EditBlockText.Footprint(editBlock);
        if (image != null) Preview.Show(Thumbnail, image);
    }

    public EditBlock GetEditBlock() => m_EditBlock;
    public Image GetTexture() => Thumbnail?.texture;
    public void SetRawImageEditBlock(SceneObject obj) => m_RawImageEditBlock = obj;
    public void SetInteractable(bool value) { if (Button != null) Button.interactable = value; }

    /// <summary>Outlines the tile when its preset is the one being edited.</summary>
    public void SetChosen(bool chosen)
    {
        var bg = GetComponent<Panel>();
        if (bg == null) return;
        bg.outlineColor = m_ChosenOutline;
        bg.outlineWidth = chosen && m_ChosenOutline.a > 0 ? 2.5f : 0;
    }

    public void OnClickButtonBlockId() =>
        m_RawImageEditBlock?.GetComponent<RawImageEditBlock>()?.OnClickButtonBlockId(m_EditBlock);
}
