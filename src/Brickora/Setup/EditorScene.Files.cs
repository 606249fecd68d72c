using Brickora.Files;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>The main menu, the file screens and their notices, settings and the rating prompt.</summary>
public sealed partial class EditorScene
{
    public RawImageMenu Menu;
    public SceneObject FileOpenPanel, FileSavePanel, SettingPanel, QuestionLikePanel, QuestionLike2Panel;
    public RawImageFileOpen FileOpen;
    public RawImageFileSave FileSave;
    public RawImageSetting Setting;
    public RawImageQuestionLike QuestionLike;
    public FileBrowser OpenBrowser, SaveBrowser;
    public DialogWithOkAndCancel FileNewDialog, FileDeleteDialog;
    public DialogWithOkAndCancel NotSupportedNotice, FailedDeleteNotice, FailedWriteNotice;
    /// <summary>Asks before quitting with unsaved changes.</summary>
    public DialogWithOkAndCancel QuitDialog;
    /// <summary>Asks before opening a model over unsaved changes.</summary>
    public DialogWithOkAndCancel OpenUnsavedDialog;
    /// <summary>Offers to restore unsaved work found at start.</summary>
    public DialogWithOkAndCancel RecoveryDialog;
    public Recovery Recovery;
    public QuitGuard QuitGuard;
    public FileDrop FileDrop;

    /// <summary>Every listed screen and dialog (the registry's list).</summary>
    public IReadOnlyList<ScreenRegistry.Screen> FileModals => Screens.All;

    /// <summary>Whether any listed screen or dialog (the menu included) is open.</summary>
    public bool IsFileScreenOpen => Screens.AnyOpen;

    /// <summary>Ctrl+S / Ctrl+O: the save or open screen, from the editor or from the menu (nothing else can be open then).</summary>
    public void OpenFileScreen(bool save)
    {
        bool fromMenu = MenuPanel.activeInHierarchy;
        if (fromMenu) MenuPanel.SetActive(false);
        else Manager.ReleaseSelectBlock(true);
        (save ? FileSavePanel : FileOpenPanel).SetActive(true);
        // Cancel goes back where the screen came from.
        if (save) FileSave.m_CancelToMenu = fromMenu;
        else FileOpen.m_CancelToMenu = fromMenu;
    }

    /// <summary>Opens a model file given on the command line, as the open screen does.</summary>
    public void OpenModelAtStart(string path)
    {
        if (Manager.OpenBlockPath(path)) Manager.ShowToast("Successful.");
        else RawImageFileOpen.ShowOpenFailure(NotSupportedNotice, path, path);
    }
}
