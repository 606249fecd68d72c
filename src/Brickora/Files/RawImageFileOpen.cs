using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Files;

/// <summary>The open screen: lists the model files, opens the tapped one and deletes files after a confirmation.</summary>
public sealed class RawImageFileOpen : FileScreen
{
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageFileOpen;
    public SceneObject m_RawImageFileDelete;
    public SceneObject m_RawImageFileNotSupported;
    public SceneObject m_RawImageFileFaileDelete;
    public string m_DeleteFileName = "";

    /// <summary>The notice for a file that is there but cannot be read as a model.</summary>
    public const string NOT_SUPPORTED_TEXT = "This file cannot be opened: it is not a Brickora model, or it is damaged.";

    /// <summary>The notice for a model file that is not there (any more), naming it.</summary>
    public static string MissingText(string file) => $"The file '{file}' cannot be opened: it does not exist.";

    /// <summary>Shows the not-supported notice with the text that fits why <paramref name="path"/> could not be opened.</summary>
    public static void ShowOpenFailure(DialogWithOkAndCancel notice, string path, string shownName)
    {
        if (notice == null) return;
        notice.SetInformation(File.Exists(path) || Directory.Exists(path) ? NOT_SUPPORTED_TEXT : MissingText(shownName));
        notice.gameObject.SetActive(true);
    }


    /// <summary>Asks before an open would drop unsaved changes; set with the scene (none: open at once).</summary>
    public DialogWithOkAndCancel m_UnsavedConfirm;

    public override void callbackClickButtonFile(string fileName) => AskBeforeOpening(m_UnsavedConfirm, Manager, fileName, () => openFile(fileName));

    /// <summary>
    /// Runs <paramref name="open"/> now, or, when the scene has unsaved changes and a confirmation is given, once the
    /// user confirms that those changes may go.
    /// </summary>
    public static void AskBeforeOpening(DialogWithOkAndCancel confirm, SceneManager manager, string shownName, Action open)
    {
        if (confirm == null || !manager.HasUnsavedChanges) { open(); return; }
        string current = string.IsNullOrEmpty(manager.m_FileName) ? "this model" : "'" + manager.m_FileName + "'";
        confirm.SetInformation($"The changes to {current} are not saved. Open '{shownName}' anyway?");
        confirm.SetCallbackClickButton(() => open(), null);
        confirm.gameObject.SetActive(true);
    }

    private void openFile(string fileName)
    {
        if (Manager.OpenBlockFile(fileName))
        {
            m_RawImageFileOpen.SetActive(false);
            Manager.ShowToast("Successful.");
        }
        else
        {
            string path;
            try { path = Manager.Store.PathOf(fileName); }
            catch (ArgumentException) { path = null; }
            var notice = m_RawImageFileNotSupported?.GetComponent<DialogWithOkAndCancel>();
            if (notice != null && path != null) ShowOpenFailure(notice, path, fileName);
            else
            {
                notice?.SetInformation(NOT_SUPPORTED_TEXT);
                m_RawImageFileNotSupported?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Whether Cancel shows the main menu again: so when the screen was opened from the menu; a screen opened from
    /// the editor by its shortcut returns to the editor. Back to true whenever the screen is hidden.
    /// </summary>
    public bool m_CancelToMenu = true;

    public override void onHidden() => m_CancelToMenu = true;

    public void OnClickButtonCancel()
    {
        bool toMenu = m_CancelToMenu;
        m_RawImageFileOpen.SetActive(false);
        if (toMenu) m_RawImageMenu?.SetActive(true);
    }

    /// <summary>Asks before deleting the file of the button (the file button the delete control belongs to).</summary>
    public void OnClickButtonDelete(SceneObject button)
    {
        m_DeleteFileName = FileBrowser.NameOf(button);
        var dialog = m_RawImageFileDelete.GetComponent<DialogWithOkAndCancel>();
        dialog.SetDeleteFileName(m_DeleteFileName);
        dialog.SetCallbackClickButton(OnClickButtonDeleteOK, null);
        m_RawImageFileDelete.SetActive(true);
    }

    public void OnClickButtonDeleteOK()
    {
        if (deleteFile(m_DeleteFileName))
        {
            Browser.UpdatePanel();
            Manager.ShowToast("Successful.");
        }
        else m_RawImageFileFaileDelete?.SetActive(true);
    }

    /// <summary>Deletes the model file; a file that is already gone counts as deleted.</summary>
    public bool deleteFile(string fileName) => Manager.Store.Delete(fileName);
}
