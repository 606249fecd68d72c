using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Files;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>
/// The editing scene built in code: templates, the block and selection groups, the ground, the cameras, the
/// thumbnail stage, the handles and every screen panel with its buttons bound to their handlers.
/// </summary>
public sealed partial class EditorScene
{
    public World World;
    public SceneManager Manager;
    /// <summary>The editing tools, one per mode.</summary>
    public ToolBox Tools;
    /// <summary>Reads the pointer and hands it to the tools and the camera gestures.</summary>
    public EditPointer Pointer;
    public CameraGestures CameraGestures;
    public Ground Ground;
    public BlockHistory History;
    public FpsControl Fps;
    public CameraAngle CameraAngle;
    public Camera ViewCamera;
    public EditBlockManager Thumbnails;
    public SceneObject TemplateBlock, TemplateTmpBlock, TemplateThumbnailBlock;
    public SceneObject GroupBlock, GroupSelectBlock;
    public UiMoveBlock MoveHandles;
    public UiRotateBlock RotateHandles;
    public UICameraControl CameraControl;
    public UiSystem Ui;
    public Canvas Canvas;
    /// <summary>Every screen panel and dialog, listed once; they take the keyboard while open.</summary>
    public readonly ScreenRegistry Screens = new();
    /// <summary>The controller's view of the screens (range rectangle, toast).</summary>
    public EditorScreens SceneUi;

    public ButtonSelectBlock Palette;
    public ButtonMode ModeBar;
    public ButtonSelectMode SelectModeBar;
    public RawImageEditBlockColor ColorEditor;
    public ButtonMenu MenuButton;
    public TopBarFit TopBar;
    public SceneObject MenuPanel;
    /// <summary>The menu's list of entries.</summary>
    public SceneObject MenuEntries;
    public KeyboardShortcuts Shortcuts;
    public PlacementPreview Preview;
    public ModeHint Hint;
    public SceneObject ToastPanel;
    public Label ToastLabel;
    public SceneObject ProcessingPanel;
    public SceneObject SelectArea;
    public Button DebugButton;
    public Label FpsLabel;
    public Button UndoButton, RedoButton;
    public readonly Dictionary<int, Button> ModeButtons = new();

    /// <param name="connectGallery">Makes the gallery client; by default the one the settings name.</param>
    /// <param name="ads">Makes the advertising service; by default the house-ad service.</param>
    public static EditorScene Build(World world, Func<Gallery.GalleryClient> connectGallery = null, Func<World, IAdService> ads = null)
    {
        var s = new EditorScene { World = world };
        world.BeginLoad();
        s.Ui = new UiSystem(world);
        world.Ui = s.Ui;
        SceneBuilder.Build(world, s);
        HandleBuilder.Build(world, s);
        ScreenBuilder.Build(world, s, connectGallery ?? (() => Gallery.GalleryConnection.Open(world)), ads);
        Wiring.Verify(world);
        world.EndLoad();
        return s;
    }
}
