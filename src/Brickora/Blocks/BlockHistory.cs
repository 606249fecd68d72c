using System.Collections;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>One block in a history snapshot.</summary>
public struct BlockData
{
    public Vec3 pos;
    public Vec3 size;
    public Rgba color;
    public int type;
}

/// <summary>Whole-model snapshots for undo and redo; drives the undo and redo buttons.</summary>
public sealed class BlockHistory : Component
{
    public SceneObject m_ButtonHistoryPrev;
    public SceneObject m_ButtonHistoryNext;
    public List<List<BlockData>> m_BlockHistory = new();
    public int m_BlockHistoryIndex = -1;
    public const int historyMax = 50;

    /// <summary>Raised with each new snapshot, after it became the current one.</summary>
    public event Action<List<BlockData>> SnapshotTaken;

    /// <summary>The snapshot the scene shows, or null while the history is empty.</summary>
    public List<BlockData> Current => m_BlockHistoryIndex >= 0 && m_BlockHistoryIndex < m_BlockHistory.Count ? m_BlockHistory[m_BlockHistoryIndex] : null;

    public override void onCreated()
    {
        ClearHistory();
        addHistory();
    }

    public override void onFrame()
    {
        SetInteractable(m_ButtonHistoryPrev, m_BlockHistoryIndex > 0);
        SetInteractable(m_ButtonHistoryNext, m_BlockHistoryIndex < m_BlockHistory.Count - 1);
    }

    private static void SetInteractable(SceneObject o, bool value)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = value;
    }

    public void ClearHistory()
    {
        m_BlockHistory = new List<List<BlockData>>();
        m_BlockHistoryIndex = -1;
    }

    public void AddHistory(bool delay)
    {
        if (!delay) addHistory();
        else StartRoutine(DelayedSnapshot());
    }

    private IEnumerator DelayedSnapshot()
    {
        yield return null;
        addHistory();
    }

    public void addHistory()
    {
        var objects = World.FindWithTag(Ground.TAG_BLOCK);
        var snapshot = new List<BlockData>(objects.Count);
        foreach (var o in objects)
        {
            var b = o.GetComponent<Block>();
            if (b == null || b.m_Temp) continue;
            snapshot.Add(createBlockData(o));
        }
        if (m_BlockHistoryIndex + 1 < m_BlockHistory.Count)
            m_BlockHistory.RemoveRange(m_BlockHistoryIndex + 1, m_BlockHistory.Count - m_BlockHistoryIndex - 1);
        m_BlockHistory.Add(snapshot);
        while (m_BlockHistory.Count - 1 > historyMax) m_BlockHistory.RemoveAt(0);
        m_BlockHistoryIndex = m_BlockHistory.Count - 1;
        SnapshotTaken?.Invoke(snapshot);
    }

    public List<BlockData> GetHistoryData(int value)
    {
        m_BlockHistoryIndex += value;
        if (m_BlockHistoryIndex > m_BlockHistory.Count - 1) m_BlockHistoryIndex = m_BlockHistory.Count - 1;
        if (m_BlockHistoryIndex < 0) m_BlockHistoryIndex = 0;
        return m_BlockHistory.Count == 0 ? new List<BlockData>() : m_BlockHistory[m_BlockHistoryIndex];
    }

    public BlockData createBlockData(SceneObject block)
    {
        var b = block.GetComponent<Block>();
        return new BlockData { pos = block.transform.localPosition, size = b.m_Size, color = b.m_Color, type = b.m_Type };
    }
}
