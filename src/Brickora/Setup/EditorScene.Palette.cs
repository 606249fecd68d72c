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

    /// <summary>Whether the block type editor or the sort screen is shown.</summary>
    public bool PaletteScreenOpen =>
        BlockEditorPanel.activeInHierarchy || SortPanel.activeInHierarchy;
}
