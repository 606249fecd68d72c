using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>The selection: toggling blocks, range selection, release, and the delete, duplicate and colour actions.</summary>
public sealed partial class SceneManager
{
    private static Vec3 SizeOf(SceneObject o) => o.GetComponent<Block>().Size;

    /// <summary>The first selected block, or null while nothing is selected.</summary>
    public Block FirstSelectedBlock() => m_SelectBlock.Count > 0 ? m_SelectBlock[0].org.GetComponent<Block>() : null;

    /// <summary>Where the selection group stands (the centre of the copies' box while blocks are selected).</summary>
    public Vec3 SelectionCentre => m_GroupSelectBlock.transform.position;

    /// <summary>Bounds of the temporary copies (world position ± size / 2).</summary>
    internal Bounds CopiesBounds()
    {
        var first = m_SelectBlock[0].tmp;
        var b = new Bounds(first.transform.position - SizeOf(first) / 2, first.transform.position + SizeOf(first) / 2);
        foreach (var e in m_SelectBlock)
        {
            var p = e.tmp.transform.position; var s = SizeOf(e.tmp);
            b.Encapsulate(new Bounds(p - s / 2, p + s / 2));
        }
        return b;
    }

    /// <summary>With a block: toggles it in the selection. With null: releases the whole selection.</summary>
    public void setSelectBlock(SceneObject block)
    {
        if (block == null) { releaseSelection(); return; }

        toggle(block, m_SelectBlock.FindIndex(e => e.org == block));
        recentreSelection();
    }

    /// <summary>Toggles several blocks in turn; the same result as one <see cref="setSelectBlock"/> each, centred once.</summary>
    internal void setSelectBlocks(IEnumerable<SceneObject> blocks)
    {
        var index = new Dictionary<SceneObject, int>();
        for (int i = 0; i < m_SelectBlock.Count; i++) index[m_SelectBlock[i].org] = i;
        bool any = false;
        foreach (var block in blocks)
        {
            if (block == null) continue;
            any = true;
            int at = index.TryGetValue(block, out var i) ? i : -1;
            toggle(block, at);
            if (at < 0) { index[block] = m_SelectBlock.Count - 1; continue; }
            // A removal shifts the later entries: index them again.
            index.Clear();
            for (int k = 0; k < m_SelectBlock.Count; k++) index[m_SelectBlock[k].org] = k;
        }
        if (any) recentreSelection();
    }

    private void toggle(SceneObject block, int index)
    {
        if (index >= 0)
        {
            var tmp = m_SelectBlock[index].tmp;
            tmp.SetActive(false);
            World.Destroy(tmp);
            m_SelectBlock.RemoveAt(index);
        }
        else m_SelectBlock.Add(new SelectBlock(block, copyBlock(block, true)));
        SelectionCount.Value = m_SelectBlock.Count;
    }

    /// <summary>Moves the selection group to the centre of the copies' box, leaving every copy where it stands.</summary>
    private void recentreSelection()
    {
        m_SelectBlockTmpCenter = Vec3.Zero;
        if (m_SelectBlock.Count == 0) return;
        m_SelectBlockTmpCenter = CopiesBounds().Center;

        var g = m_GroupSelectBlock.transform.position;
        m_GroupSelectBlock.transform.position = m_SelectBlockTmpCenter;
        foreach (var e in m_SelectBlock)
        {
            if (e.tmp.parent == m_GroupSelectBlock)
                e.tmp.transform.position -= m_SelectBlockTmpCenter - g;
            e.tmp.SetParent(m_GroupSelectBlock, true);
        }
    }

    /// <summary>The blocks and copies of the selection, which never stand in each other's way (a set: looked up per overlap).</summary>
    private HashSet<SceneObject> ExceptionList()
    {
        var set = new HashSet<SceneObject>(m_SelectBlock.Count * 2);
        foreach (var e in m_SelectBlock) { set.Add(e.org); set.Add(e.tmp); }
        return set;
    }

    private void releaseSelection()
    {
        if (m_SelectBlock.Count > 0)
        {
            var exceptions = ExceptionList();
            bool valid = true;
            foreach (var e in m_SelectBlock)
            {
                if (!enablePosition(ToModel(e.org.transform.position), SizeOf(e.org), exceptions)) { valid = false; break; }
            }
            foreach (var e in m_SelectBlock)
            {
                if (!valid) { e.org.SetActive(false); World.Destroy(e.org); }
                e.tmp.SetActive(false);
                World.Destroy(e.tmp);
            }
            m_SelectBlock.Clear();
            SelectionCount.Value = 0;
            updateDraw();
        }
        m_BlockHistoryReq = false;
    }

    public void ReleaseSelectBlock(bool addHistory)
    {
        if (addHistory) CommitPendingHistory();
        setSelectBlock(null);
    }

    public void pointBlock()
    {
        if (PickUnderPointer(MaskBlock, out var hit)) { setSelectBlock(hit.gameObject.parent); return; }
        CommitPendingHistory();
        setSelectBlock(null);
    }

    public void rangeBlock()
    {
        if (!m_SelectRangeOn) return;
        var cam = CameraAngle;
        float F = ViewCamera.farClipPlane;
        var S = m_MousePosStart; var C = m_MousePos;
        Vec3 At(Vec2 px, float depth) => ToModel(cam.ScreenToWorldPointDistance(new Vec3(px, 0), depth));
        var p0 = At(S, 0);
        var p1 = At(S, F);
        var p2 = At(new Vec2(C.X, S.Y), F);
        var p3 = At(new Vec2(S.X, C.Y), F);
        var p4 = At(C, F);
        setSelectBlock(null);
        var half = new Vec3(Vec3.Distance(p1, p2) / 2, Vec3.Distance(p1, p3) / 2, F / 2);
        var found = World.Physics.OverlapBox(ToWorld((p0 + p4) / 2), half, m_Camera.transform.rotation, MaskBlock);
        setSelectBlocks(found.Select(c => c.gameObject.parent));
    }

    public void selectDelBlock()
    {
        if (m_SelectBlock.Count == 0) return;
        foreach (var e in m_SelectBlock) { e.org.SetActive(false); World.Destroy(e.org); }
        setSelectBlock(null);
        updateDraw();
        m_BlockHistory.AddHistory(true);
    }

    public void selectDuplicateBlock()
    {
        if (m_SelectBlock.Count == 0) return;
        var blocks = m_SelectBlock.Select(e => e.org).ToList();
        setSelectBlock(null);
        setSelectBlocks(blocks.Select(b => copyBlock(b, false)).ToList());
    }

    /// <summary>Recolours the selection with one history step; a colour every selected block already has records nothing.</summary>
    public void SetSelectBlockColor(Rgba color)
    {
        if (m_SelectBlock.TrueForAll(e => e.org.GetComponent<Block>().Color == color)) return;
        // Pending moves become their own step first; otherwise the release would record a second, identical
        // snapshot and the first undo after it would change nothing.
        CommitPendingHistory();
        foreach (var e in m_SelectBlock)
        {
            e.org.GetComponent<Block>().SetColor(color);
            e.tmp.GetComponent<Block>().SetColor(color);
        }
        updateDraw();
        m_BlockHistory.AddHistory(false);
    }
}
