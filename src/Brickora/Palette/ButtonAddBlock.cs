using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Palette;

/// <summary>One palette entry: its block type, its button and its thumbnail.</summary>
public sealed class ButtonAddBlock : Component
{
    public SceneObject m_ButtonSelectBlock;
    public EditBlock m_EditBlock;

    private Button Button => GetComponent<Button>();
    private ImageView Thumbnail => gameObject.GetComponentInChildren<ImageView>();

    public override void onCreated()
    {
        var b = Button;
        if (b == null) return;
        var colors = b.colors;
        colors.highlightedColor = colors.normalColor;
        b.colors = colors;
        b.onClick.AddListener(OnClickButtonAddBlock);
        gameObject.Find("Edit")?.GetComponent<Button>()?.onClick.AddListener(OnClickButtonEditBlock);
    }

    public override void onShown() => ClearThumbnail();
    public override void onHidden() => ClearThumbnail();
    public override void onDestroyed() => ClearThumbnail();

    private void ClearThumbnail()
    {
        var view = Thumbnail;
        if (view == null) return;
        view.texture?.Destroy();
        view.texture = null;
        view.enabled = false;
    }

    public void SetEditBlock(EditBlock editBlock, Image image)
    {
        m_EditBlock = editBlock;
        if (image == null) return;
        var view = Thumbnail;
        if (view == null) { image.Destroy(); return; }
        view.texture?.Destroy();
        view.texture = image;
        view.enabled = true;
    }

    public EditBlock GetEditBlock() => m_EditBlock;
    public Image GetTexture() => Thumbnail?.texture;
    public void SetInteractable(bool value) { if (Button != null) Button.interactable = value; }

    private ButtonSelectBlock Bar => m_ButtonSelectBlock.GetComponent<ButtonSelectBlock>();

    public void OnClickButtonAddBlock() => Bar.m_Select = gameObject;

    public void OnClickButtonEditBlock()
    {
        Bar.m_Select = gameObject;
        Bar.OpenEditBlock(gameObject, m_EditBlock);
    }
}
