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

    public override void callbackClickButtonFile(string fileName)
    {
        if (m_UnsavedConfirm != null && Manager.HasUnsavedChanges)
        {
            string current = string.IsNullOrEmpty(Manager.m_FileName) ? "this model" : "'" + Manager.m_FileName + "'";
            m_UnsavedConfirm.SetInformation($"The changes to {current} are not saved. Open '{fileName}' anyway?");
            m_UnsavedConfirm.SetCallbackClickButton(() => openFile(fileName), null);
            m_UnsavedConfirm.gameObject.SetActive(true);
            return;
        }
        openFile(fileName);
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

    public void OnClickButtonCancel()
    {
        m_RawImageFileOpen.SetActive(false);
        m_RawImageMenu?.SetActive(true);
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
