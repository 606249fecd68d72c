namespace Brickora.Scene;

/// <summary>Whether the scene differs from the model as last opened, saved or started, so nothing is lost on leaving.</summary>
public sealed partial class SceneManager
{
    /// <summary>True when the blocks differ from the last opened, saved or new model (undoing back to it counts as no change).</summary>
    public bool HasUnsavedChanges => Document.HasUnsavedChanges;

    /// <summary>The selection was moved or turned and that is not in the history yet.</summary>
    public bool HasPendingSelectionEdit => m_SelectBlock.Count > 0 && m_BlockHistoryReq;

    /// <summary>The scene holds work that is not in its file (restored after a crash): it counts as unsaved.</summary>
    internal void markUnsaved() => m_BlockHistory.MarkDirty();
}
