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
        Preview.HighlightAsNormal(b);
        b.onClick.AddListener(OnClickButtonAddBlock);
        gameObject.Find("Edit")?.GetComponent<Button>()?.onClick.AddListener(OnClickButtonEditBlock);
    }

    public override void onShown() => Preview.Clear(Thumbnail);
    public override void onHidden() => Preview.Clear(Thumbnail);
    public override void onDestroyed() => Preview.Clear(Thumbnail);

    public void SetEditBlock(EditBlock editBlock, Image image)
    {
        m_EditBlock = editBlock;
        if (image != null) Preview.Show(Thumbnail, image);
    }

    public EditBlock GetEditBlock() => m_EditBlock;
    public Image GetTexture() => Thumbnail?.texture;
    /// <summary>Usable, or (false) the chosen entry: the button is pressed in and its ring shows, the thumbnail keeps its colours.</summary>
    public void SetInteractable(bool value)
    {
        if (Button != null) Button.interactable = value;
        var ring = gameObject.Find(CHOSEN_RING)?.GetComponent<Graphic>();
        if (ring != null) ring.enabled = !value;
    }

    /// <summary>Name of the child drawn around the chosen entry.</summary>
    public const string CHOSEN_RING = "ChosenRing";

    private ButtonSelectBlock Bar => m_ButtonSelectBlock.GetComponent<ButtonSelectBlock>();

    public void OnClickButtonAddBlock() => Bar.Choose(gameObject);

    public void OnClickButtonEditBlock()
    {
        Bar.Choose(gameObject);
        Bar.OpenEditBlock(gameObject, m_EditBlock);
    }
}
