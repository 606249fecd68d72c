using Brickora.Blocks;

namespace Brickora.Scene;

/// <summary>Whether the scene differs from the model as last opened, saved or started, so nothing is lost on leaving.</summary>
public sealed partial class SceneManager
{
    private List<BlockData> _savedSnapshot;
    private bool _savedIsNextSnapshot = true;
    private bool _watchingHistory;

    /// <summary>True when the blocks differ from the last opened, saved or new model (undoing back to it counts as no change).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            WatchHistory();
            if (m_SelectBlock.Count > 0 && m_BlockHistoryReq) return true;
            if (_savedIsNextSnapshot) return false;
            return !ReferenceEquals(m_BlockHistory.Current, _savedSnapshot);
        }
    }

    private void WatchHistory()
    {
        if (_watchingHistory || m_BlockHistory == null) return;
        _watchingHistory = true;
        // The history's first snapshot at start-up is the state of a new model.
        if (_savedIsNextSnapshot && m_BlockHistory.Current != null) { _savedSnapshot = m_BlockHistory.Current; _savedIsNextSnapshot = false; }
        m_BlockHistory.SnapshotTaken += s =>
        {
            if (!_savedIsNextSnapshot) return;
            _savedSnapshot = s;
            _savedIsNextSnapshot = false;
        };
    }

    /// <summary>The scene now is the saved model.</summary>
    private void markSaved()
    {
        WatchHistory();
        _savedSnapshot = m_BlockHistory.Current;
        _savedIsNextSnapshot = _savedSnapshot == null;
    }

    /// <summary>The scene holds work that is not in its file (restored after a crash): it counts as unsaved.</summary>
    internal void markUnsaved()
    {
        WatchHistory();
        _savedIsNextSnapshot = false;
        _savedSnapshot = null;
    }

    /// <summary>The history was reset: its next snapshot is the saved model.</summary>
    private void markSavedAfterReset()
    {
        WatchHistory();
        _savedIsNextSnapshot = true;
    }
}
