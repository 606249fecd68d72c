using Brickora.Palette;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Setup;

public sealed partial class EditorScene
{
    public RawImageEditBlock BlockEditor;
    public SceneObject BlockEditorPanel;
    public RawImageSortBlock SortScreen;
    public SceneObject SortPanel;
    public ReOrderableList SortList;
    /// <summary>The spot of the timed interstitial (the controller's m_AdController).</summary>
    public AdController Interstitial;

    /// <summary>Whether the block type editor or the sort screen is shown.</summary>
    public bool PaletteScreenOpen =>
        BlockEditorPanel.activeInHierarchy || SortPanel.activeInHierarchy;
}
