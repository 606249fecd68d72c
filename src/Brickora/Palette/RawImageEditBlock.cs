using System.Collections;
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Palette;

/// <summary>
/// The block type editor: sixteen size and shape presets drawn one per frame, an HSV colour picker, a preview of
/// the type being edited, OK and Cancel. Opened by the palette on an entry (or on a copy for a new entry); OK
/// renders the final thumbnail and hands the type back to the palette, which stores it.
/// </summary>
public sealed class RawImageEditBlock : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_EditBlockManager;
    public SceneObject m_RawImageEditBlock;
    public SceneObject m_ButtonSelectBlock;
    public SceneObject m_GroupBlockId;
    public SceneObject m_TemplateButtonBlockId;
    public ImageView m_RawImagePreview;
    public SceneObject m_ColorPicker;
    /// <summary>Optional caption under the preview naming the size and shape.</summary>
    public Label m_PreviewCaption;
    /// <summary>The palette entry being edited; null while a new entry is being created.</summary>
    public SceneObject m_ButtonAddBlock;
    public EditBlock m_EditBlock;
    public EditBlockManager m_EditBlockManagerScript;

    /// <summary>The colour every preset thumbnail is drawn in.</summary>
    public static readonly Rgba PRESET_COLOR = new(0, 0.5f, 1, 1);

    public readonly EditBlock[] m_SupportEditBlocks =
    {
        Preset(Block.TYPE_CYLINDER, 1, 1),
        Preset(Block.TYPE_CUBE, 1, 1),
        Preset(Block.TYPE_CUBE, 2, 2),
        Preset(Block.TYPE_CUBE, 4, 4),
        Preset(Block.TYPE_CUBE, 1, 2),
        Preset(Block.TYPE_CUBE, 2, 1),
        Preset(Block.TYPE_CUBE, 1, 3),
        Preset(Block.TYPE_CUBE, 3, 1),
        Preset(Block.TYPE_CUBE, 1, 4),
        Preset(Block.TYPE_CUBE, 4, 1),
        Preset(Block.TYPE_CUBE, 2, 4),
        Preset(Block.TYPE_CUBE, 4, 2),
        Preset(Block.TYPE_CUBE, 2, 8),
        Preset(Block.TYPE_CUBE, 8, 2),
        Preset(Block.TYPE_CUBE, 10, 10),
        Preset(Block.TYPE_CUBE, 20, 20),
    };

    private static EditBlock Preset(int type, float x, float z) => new(new Vec3(x, 1, z), PRESET_COLOR, type);

    private RoutineHandle _confirm;

    private ColorPicker Picker => m_ColorPicker.GetComponent<ColorPicker>();
    private SceneManager _manager;
    private ButtonSelectBlock _palette;
    private EditBlockManager Stage => m_EditBlockManagerScript;

    public void Wire(SceneManager manager, EditBlockManager stage, ButtonSelectBlock palette)
    {
        _manager = Wired.Need(manager);
        m_EditBlockManagerScript = Wired.Need(stage);
        _palette = Wired.Need(palette);
        m_Manager = manager.gameObject;
        m_EditBlockManager = stage.gameObject;
        m_ButtonSelectBlock = palette.gameObject;
    }

    public bool IsWired => _palette != null;

    public override void onCreated() => Picker.onColorChanged.AddListener(_ => UpdateEditBlockColor());

    /// <summary>Opens on an entry (or null for a new one) and its type; called before the panel is shown.</summary>
    public void SetEditBlock(SceneObject obj, EditBlock editBlock)
    {
        m_ButtonAddBlock = obj;
        m_EditBlock = editBlock;
        Picker.color = editBlock.color;
    }

    public void UpdateEditBlockColor()
    {
        m_EditBlock.color = Picker.color;
        StartRoutine(updateEditBlock());
    }

    /// <summary>A preset was chosen: its size and shape replace the edited ones; the colour stays.</summary>
    public void OnClickButtonBlockId(EditBlock editBlock)
    {
        m_EditBlock.size = editBlock.size;
        m_EditBlock.type = editBlock.type;
        StartRoutine(updateEditBlock());
    }

    public void OnClickButtonOK()
    {
        // A second OK before the first is stored would store the entry twice.
        if (_confirm is { IsDone: false }) return;
        _confirm = StartRoutine(setButtonSelectBlock());
        _manager.ActiveAd();
    }

    public void OnClickButtonCancel() => m_RawImageEditBlock.SetActive(false);

    public override void onLateFrame()
    {
        foreach (var c in m_GroupBlockId.children)
        {
            var b = c.GetComponent<ButtonBlockId>();
            if (b == null) continue;
            var e = b.GetEditBlock();
            b.SetChosen(e.size == m_EditBlock.size && e.type == m_EditBlock.type);
        }
    }

    public override void onShown()
    {
        Stage.SetCameraEnabled(true);
        Preview.Clear(m_RawImagePreview);
        StartRoutine(updateEditBlock());
        StartRoutine(drawButtonBlockId());
    }

    public override void onHidden()
    {
        Stage.SetCameraEnabled(false);
        foreach (var c in m_GroupBlockId.children.ToArray())
        {
            c.SetActive(false);
            World.Destroy(c);
        }
        Preview.Clear(m_RawImagePreview);
    }

    /// <summary>Draws the edited type into the preview. The old picture stays up until the new one is read.</summary>
    private IEnumerator updateEditBlock()
    {
        yield return StageTurn.Take(Stage);
        var staged = m_EditBlock;
        Stage.SetEditBlock(staged);
        if (m_PreviewCaption != null) m_PreviewCaption.text = EditBlockText.Describe(staged);
        yield return WaitForEndOfFrame.Instance;
        Preview.Show(m_RawImagePreview, Stage.GetTexture());
    }

    /// <summary>Rebuilds the preset buttons, one thumbnail per frame, after the preview's first frame.</summary>
    private IEnumerator drawButtonBlockId()
    {
        foreach (var c in m_GroupBlockId.children.ToArray())
        {
            c.SetActive(false);
            World.Destroy(c);
        }
        yield return null;
        foreach (var preset in m_SupportEditBlocks)
        {
            var o = World.Clone(m_TemplateButtonBlockId, m_GroupBlockId);
            var button = o.GetComponent<ButtonBlockId>();
            button.SetRawImageEditBlock(gameObject);
            // The button knows its preset at once, so a tap before its thumbnail arrives already works.
            button.SetEditBlock(preset, null);
            yield return StageTurn.Take(Stage);
            Stage.SetEditBlock(preset);
            yield return WaitForEndOfFrame.Instance;
            button.SetEditBlock(preset, Stage.GetTexture());
            yield return null; // the next preset is staged before its frame is drawn
        }
    }

    /// <summary>Renders the final thumbnail, hands the type to the palette and closes.</summary>
    private IEnumerator setButtonSelectBlock()
    {
        yield return StageTurn.Take(Stage);
        Stage.SetEditBlock(m_EditBlock);
        yield return WaitForEndOfFrame.Instance;
        var image = Stage.GetTexture();
        _palette.SetEditBlock(m_ButtonAddBlock, m_EditBlock, image);
        m_RawImageEditBlock.SetActive(false);
    }
}
