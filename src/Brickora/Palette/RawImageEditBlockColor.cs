using System.Collections;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Palette;

/// <summary>The selection colour editor: an HSV picker, a preview of the first selected block, OK and Cancel.</summary>
public sealed class RawImageEditBlockColor : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_EditBlockManager;
    public SceneObject m_RawImageEditBlockColor;
    public ImageView m_RawImagePreview;
    public SceneObject m_ColorPicker;
    public EditBlock m_EditBlock;
    public SceneManager m_SceneManager;
    public EditBlockManager m_EditBlockManagerScript;

    private ColorPicker Picker => m_ColorPicker.GetComponent<ColorPicker>();

    /// <summary>The colour the editor opened on, and the picker's reading of it (hue, saturation and value round it).</summary>
    private Rgba _opened, _openedOnPicker;

    public void Wire(SceneManager manager, EditBlockManager stage)
    {
        m_SceneManager = Wired.Need(manager);
        m_EditBlockManagerScript = Wired.Need(stage);
        m_Manager = manager.gameObject;
        m_EditBlockManager = stage.gameObject;
    }

    public bool IsWired => m_EditBlockManagerScript != null;

    public override void onCreated() => Picker.onColorChanged.AddListener(_ => UpdateEditBlockColor());

    public void SetEditBlock(EditBlock editBlock)
    {
        m_EditBlock = editBlock;
        Picker.color = editBlock.color;
        _opened = editBlock.color;
        _openedOnPicker = Picker.color;
    }

    /// <summary>The picker's colour, or exactly the colour opened on while the picker still shows that.</summary>
    public Rgba ChosenColor => Picker.color == _openedOnPicker ? _opened : Picker.color;

    public void UpdateEditBlockColor()
    {
        m_EditBlock.color = ChosenColor;
        if (gameObject.activeInHierarchy) StartRoutine(updateEditBlock());
    }

    public void OnClickButtonOK()
    {
        m_SceneManager.SetSelectBlockColor(ChosenColor);
        m_RawImageEditBlockColor.SetActive(false);
    }

    public void OnClickButtonCancel() => m_RawImageEditBlockColor.SetActive(false);

    public override void onShown()
    {
        m_EditBlockManagerScript.SetCameraEnabled(true);
        Preview.Clear(m_RawImagePreview);
        StartRoutine(updateEditBlock());
    }

    public override void onHidden()
    {
        m_EditBlockManagerScript.SetCameraEnabled(false);
        Preview.Clear(m_RawImagePreview);
    }

    private IEnumerator updateEditBlock()
    {
        m_RawImagePreview.enabled = false;
        m_EditBlockManagerScript.SetEditBlock(m_EditBlock);
        yield return WaitForEndOfFrame.Instance;
        Preview.Show(m_RawImagePreview, m_EditBlockManagerScript.GetTexture());
    }
}

/// <summary>Image views that own the thumbnail they show.</summary>
public static class Preview
{
    public static void Clear(ImageView view)
    {
        if (view == null) return;
        view.texture?.Destroy();
        view.texture = null;
        view.enabled = false;
    }

    /// <summary>Thumbnail buttons keep their normal tint under the pointer.</summary>
    public static void HighlightAsNormal(Button b)
    {
        var colors = b.colors;
        colors.highlightedColor = colors.normalColor;
        b.colors = colors;
    }

    public static void Show(ImageView view, Image image)
    {
        if (view == null) { image?.Destroy(); return; }
        if (view.texture != image) view.texture?.Destroy();
        view.texture = image;
        view.enabled = image != null;
    }
}
