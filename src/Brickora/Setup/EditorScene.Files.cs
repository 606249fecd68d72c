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

    /// <summary>A screen or dialog of the file screens with what Enter (confirm) and Escape (cancel) do on it.</summary>
    public sealed record FileModal(SceneObject Panel, Action Confirm, Action Cancel);

    /// <summary>The file screens and dialogs, topmost first.</summary>
    public readonly List<FileModal> FileModals = new();

    private FileModal TopFileModal() => FileModals.FirstOrDefault(f => f.Panel.activeInHierarchy);

    /// <summary>Whether one of the file screens, their dialogs, the settings, the rating prompt or the menu is open.</summary>
    public bool IsFileScreenOpen => TopFileModal() != null || MenuPanel.activeInHierarchy;

    /// <summary>Escape: cancels the topmost open file screen or dialog; false when none is open.</summary>
    public bool CancelTopFileScreen()
    {
        var top = TopFileModal();
        if (top == null) return false;
        top.Cancel?.Invoke();
        return true;
    }

    /// <summary>Enter: confirms the topmost open file screen or dialog; false when none is open.</summary>
    public bool ConfirmTopFileScreen()
    {
        var top = TopFileModal();
        if (top == null) return false;
        top.Confirm?.Invoke();
        return true;
    }

    /// <summary>Ctrl+S / Ctrl+O: the save or open screen, from the editor or from the menu.</summary>
    public void OpenFileScreen(bool save)
    {
        if (MenuPanel.activeInHierarchy) MenuPanel.SetActive(false);
        else Manager.ReleaseSelectBlock(true);
        (save ? FileSavePanel : FileOpenPanel).SetActive(true);
    }

    /// <summary>Opens a model file given on the command line, as the open screen does.</summary>
    public void OpenModelAtStart(string path)
    {
        if (Manager.OpenBlockPath(path)) Manager.ShowToast("Successful.");
        else RawImageFileOpen.ShowOpenFailure(NotSupportedNotice, path, path);
    }
}
