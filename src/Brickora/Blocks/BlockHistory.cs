using System.Collections;
using System.Runtime.InteropServices;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>One block in a history snapshot.</summary>
public struct BlockData : IEquatable<BlockData>
{
    public Vec3 pos;
    public Vec3 size;
    public Rgba color;
    public int type;

    public readonly bool Equals(BlockData o) => pos == o.pos && size == o.size && color == o.color && type == o.type;
    public override readonly bool Equals(object obj) => obj is BlockData o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(pos, size, color, type);
}

/// <summary>
/// Whole-model snapshots for undo and redo. Owns what can be undone or redone and the clean point (the snapshot
/// that matches the model as last opened, saved or started), and raises <see cref="Changed"/> whenever any of
/// them may have changed; the undo and redo buttons follow it.
/// </summary>
public sealed class BlockHistory : Component
{
    public SceneObject m_ButtonHistoryPrev;
    public SceneObject m_ButtonHistoryNext;
    public List<List<BlockData>> m_BlockHistory = new();
    public int m_BlockHistoryIndex = -1;
    public const int historyMax = 50;

    /// <summary>Index of the clean snapshot; -1 when no snapshot in the list is the saved model.</summary>
    private int _cleanIndex = -1;
    /// <summary>The next snapshot taken is the saved model (at start and after a reset by open or new).</summary>
    private bool _cleanIsNext = true;

    /// <summary>Raised after a snapshot was taken, the history was stepped or cleared, or the clean point moved.</summary>
    public event Action Changed;

    /// <summary>The snapshot the scene shows, or null while the history is empty.</summary>
    public List<BlockData> Current => m_BlockHistoryIndex >= 0 && m_BlockHistoryIndex < m_BlockHistory.Count ? m_BlockHistory[m_BlockHistoryIndex] : null;

    public bool CanUndo => m_BlockHistoryIndex > 0;
    public bool CanRedo => m_BlockHistoryIndex < m_BlockHistory.Count - 1;

    /// <summary>The current snapshot is the saved model (or the history waits for its next snapshot to be it).</summary>
    public bool IsClean => _cleanIsNext || (_cleanIndex >= 0 && _cleanIndex == m_BlockHistoryIndex);

    public override void onCreated()
    {
        Changed += ShowOnButtons;
        ClearHistory();
        addHistory();
    }

    private void ShowOnButtons()
    {
        SetInteractable(m_ButtonHistoryPrev, CanUndo);
        SetInteractable(m_ButtonHistoryNext, CanRedo);
    }

    private static void SetInteractable(SceneObject o, bool value)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = value;
    }

    /// <summary>The current snapshot is the saved model.</summary>
    public void MarkClean()
    {
        _cleanIndex = Current != null ? m_BlockHistoryIndex : -1;
        _cleanIsNext = Current == null;
        Changed?.Invoke();
    }

    /// <summary>The history was reset: its next snapshot is the saved model.</summary>
    public void MarkCleanAtNext()
    {
        _cleanIsNext = true;
        Changed?.Invoke();
    }

    /// <summary>No snapshot is the saved model (work restored after a crash is not in any file).</summary>
    public void MarkDirty()
    {
        _cleanIsNext = false;
        _cleanIndex = -1;
        Changed?.Invoke();
    }

    public void ClearHistory()
    {
        m_BlockHistory = new List<List<BlockData>>();
        m_BlockHistoryIndex = -1;
        _cleanIndex = -1;
        Changed?.Invoke();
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
        var snapshot = new List<BlockData>(World.FindWithTagCount(Ground.TAG_BLOCK));
        foreach (var o in World.EachWithTag(Ground.TAG_BLOCK))
        {
            var b = o.GetComponent<Block>();
            if (b == null || b.IsTemp) continue;
            snapshot.Add(createBlockData(o));
        }
        if (m_BlockHistoryIndex + 1 < m_BlockHistory.Count)
        {
            m_BlockHistory.RemoveRange(m_BlockHistoryIndex + 1, m_BlockHistory.Count - m_BlockHistoryIndex - 1);
            if (_cleanIndex > m_BlockHistoryIndex) _cleanIndex = -1; // the saved state was on the redo side: gone
        }
        m_BlockHistory.Add(snapshot);
        if (_cleanIsNext) { _cleanIndex = m_BlockHistory.Count - 1; _cleanIsNext = false; }
        int trimmed = 0;
        while (m_BlockHistory.Count - 1 > historyMax) { m_BlockHistory.RemoveAt(0); trimmed++; }
        if (trimmed > 0 && _cleanIndex >= 0) _cleanIndex = _cleanIndex - trimmed >= 0 ? _cleanIndex - trimmed : -1;
        m_BlockHistoryIndex = m_BlockHistory.Count - 1;
        Changed?.Invoke();
    }

    public List<BlockData> GetHistoryData(int value)
    {
        m_BlockHistoryIndex += value;
        if (m_BlockHistoryIndex > m_BlockHistory.Count - 1) m_BlockHistoryIndex = m_BlockHistory.Count - 1;
        if (m_BlockHistoryIndex < 0) m_BlockHistoryIndex = 0;
        Changed?.Invoke();
        return m_BlockHistory.Count == 0 ? new List<BlockData>() : m_BlockHistory[m_BlockHistoryIndex];
    }

    /// <summary>
    /// Makes the model show the snapshot: blocks it does not hold are destroyed (at the end of the frame, as ever),
    /// the ones it holds and the model lacks are made by <paramref name="create"/>, in the snapshot's order, and every
    /// block that is already right stays as it is. Undoing a one-block edit therefore touches one block.
    /// </summary>
    public void RestoreScene(List<BlockData> snapshot, Action<BlockData> create)
    {
        int count = World.FindWithTagCount(Ground.TAG_BLOCK);
        var blocks = new List<SceneObject>(count);
        var data = new List<BlockData>(count);
        foreach (var o in World.EachWithTag(Ground.TAG_BLOCK))
        {
            if (o.DestroyPending) continue;
            var b = o.GetComponent<Block>();
            if (b == null || b.m_Temp) { World.Destroy(o); continue; }
            blocks.Add(o);
            data.Add(new BlockData { pos = o.transform.localPosition, size = b.m_Size, color = b.m_Color, type = b.m_Type });
        }
        var current = CollectionsMarshal.AsSpan(data);

        // The model and the snapshot mostly agree at both ends (an edit touches a few blocks): only the middle is sorted out.
        int head = 0, n = current.Length, m = snapshot.Count;
        while (head < n && head < m && current[head].Equals(snapshot[head])) head++;
        int tail = 0;
        while (tail < n - head && tail < m - head && current[n - 1 - tail].Equals(snapshot[m - 1 - tail])) tail++;

        var wanted = new Dictionary<BlockData, int>();
        for (int i = head; i < m - tail; i++) CollectionsMarshal.GetValueRefOrAddDefault(wanted, snapshot[i], out _)++;
        for (int i = head; i < n - tail; i++)
        {
            ref int left = ref CollectionsMarshal.GetValueRefOrNullRef(wanted, current[i]);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref left) && left > 0) { left--; continue; }
            World.Destroy(blocks[i]);
        }
        for (int i = head; i < m - tail; i++)
        {
            ref int left = ref CollectionsMarshal.GetValueRefOrNullRef(wanted, snapshot[i]);
            if (left > 0) { left--; create(snapshot[i]); }
        }
    }

    public BlockData createBlockData(SceneObject block)
    {
        var b = block.GetComponent<Block>();
        return new BlockData { pos = block.transform.localPosition, size = b.Size, color = b.Color, type = b.ShapeNumber };
    }
}
