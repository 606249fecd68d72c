using Brickora.Files;
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// Keeps a copy of unsaved work so that a crash or a power cut loses at most half a minute: while the model has
/// unsaved changes it is written every 30 seconds to "Recovery/autosave.vb" in the data folder (a subfolder, so the
/// file browser never lists it); the copy is removed once nothing is unsaved. If a copy is found at start, the
/// editor offers to restore it.
/// </summary>
public sealed class Recovery : Component, IWired
{
    public const string FOLDER = "Recovery";
    public const string FILE = "autosave.vb";
    public const string NAME_FILE = "autosave.name";
    public const float INTERVAL = 30f;

    public SceneManager m_SceneManager;
    public DialogWithOkAndCancel m_Dialog;
    private BlockHistory _history;

    public void Wire(SceneManager manager, BlockHistory history, DialogWithOkAndCancel dialog)
    {
        m_SceneManager = Wired.Need(manager);
        _history = Wired.Need(history);
        m_Dialog = Wired.Need(dialog);
    }

    public bool IsWired => _history != null;

    private double _nextWrite = INTERVAL;
    private object _writtenState;
    /// <summary>Whether a copy may be on disk (found at start or written since), so a clean frame need not look.</summary>
    private bool _copyOnDisk;

    public string FolderPath => Path.Combine(World.DataFolder, FOLDER);
    public string FilePath => Path.Combine(FolderPath, FILE);
    private string NamePath => Path.Combine(FolderPath, NAME_FILE);

    public override void onStarted()
    {
        if (!File.Exists(FilePath)) return;
        _copyOnDisk = true;
        m_Dialog.SetInformation("Brickora was closed before the last changes were saved. Restore them?");
        m_Dialog.SetCallbackClickButton(Restore, Discard);
        m_Dialog.gameObject.SetActive(true);
    }

    public override void onFrame()
    {
        var m = m_SceneManager;
        if (m_Dialog.gameObject.activeSelf) return; // the offer to restore comes first
        if (!m.HasUnsavedChanges)
        {
            if (_copyOnDisk) Discard();
            return;
        }
        if (World.Time < _nextWrite) { World.WakeAt(_nextWrite); return; }
        _nextWrite = World.Time + INTERVAL;
        var state = (object)_history.Current ?? m;
        if (ReferenceEquals(state, _writtenState) && !m.HasPendingSelectionEdit) return;
        Write();
        _writtenState = state;
    }

    /// <summary>Writes the scene as it stands (the selection is left alone) to the recovery file.</summary>
    public void Write()
    {
        try
        {
            var data = m_SceneManager.block2data();
            Directory.CreateDirectory(FolderPath);
            DataFiles.WriteAtomic(FilePath, s => BlockFileXml.WriteFile(s, data));
            DataFiles.WriteAtomicText(NamePath, m_SceneManager.m_FileName ?? "");
            _copyOnDisk = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("Recovery Save Error :" + e.Message);
        }
    }

    private void Restore()
    {
        var m = m_SceneManager;
        // The name beside the copy is read like any file from the data folder: a damaged one is no reason to stop.
        string name = "";
        try { if (File.Exists(NamePath)) name = System.Text.Encoding.UTF8.GetString(DataFiles.ReadRegularFile(NamePath, 4096)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Error("Recovery Load Error :" + e.Message); }
        if (m.OpenBlockPath(FilePath))
        {
            m.m_FileName = ModelFileStore.IsFileNameValid(name) ? name : "";
            m.markUnsaved();
            m.ShowToast("Restored.");
        }
        else m.ShowToast("The unsaved work could not be restored.");
    }

    /// <summary>Removes the recovery copy (nothing unsaved, or the user let it go).</summary>
    public void Discard()
    {
        _writtenState = null;
        _copyOnDisk = false;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            if (File.Exists(NamePath)) File.Delete(NamePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("Recovery Delete Error :" + e.Message);
        }
    }
}
