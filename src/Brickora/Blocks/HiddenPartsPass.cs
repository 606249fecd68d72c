using System.Numerics;
using System.Runtime.InteropServices;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// Keeps every block's hidden parts up to date: each late frame it takes the places where block colliders appeared,
/// moved, changed or vanished since the last frame (from the grid index), finds the blocks that touch them and works
/// out again which of their faces and studs opaque neighbours cover. An edit therefore costs what it touches: the
/// changed blocks and their neighbours.
/// </summary>
public sealed class HiddenPartsPass : Component
{
    private const float Touch = 0.01f;
    /// <summary>More changes than this in one frame are handled by going over every block once.</summary>
    private const int BulkRegions = 2000;
    private readonly List<Bounds> _regions = new();
    private readonly List<Collider> _found = new();
    private readonly HashSet<Block> _blocks = new();
    private readonly List<HiddenFaces.Cover> _covers = new();
    private int _blockMask;

    public override void onCreated()
    {
        _blockMask = 1 << Layers.NameToLayer(Ground.TAG_BLOCK);
        World.Physics.TrackChanges = true;
    }

    public override void onDestroyed() => World.Physics.TrackChanges = false;

    public override void onLateFrame() => Update();

    /// <summary>Brings the hidden parts of the blocks around every change since the last call up to date.</summary>
    public void Update()
    {
        _regions.Clear();
        World.Physics.TakeChangedRegions(_regions, _blockMask);
        if (_regions.Count == 0) return;
        _blocks.Clear();
        if (_regions.Count > BulkRegions)
        {
            // A whole model came or went (opened, cleared): every block once, without looking up each change.
            RecomputeAll();
            return;
        }
        foreach (var r in _regions)
        {
            _found.Clear();
            World.Physics.OverlapBounds(r.Center, r.Size / 2 + new Vec3(Touch), _blockMask, _found);
            foreach (var c in _found)
                if (BlockOf(c) is Block b) _blocks.Add(b);
        }
        foreach (var b in _blocks) Recompute(b);
        _blocks.Clear();
    }

    private static Block BlockOf(Collider c) => c.gameObject.parent?.GetComponent<Block>();

    private static bool Upright(SceneObject o)
    {
        var q = o.transform.rotation;
        return MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
    }

    private static bool Standing(Block b) => b.gameObject.activeInHierarchy && !b.gameObject.DestroyPending && Upright(b.gameObject);

    /// <summary>Works out the block's hidden faces and studs from the opaque cubes around it.</summary>
    public void Recompute(Block b)
    {
        if (b.IsTemp || b.gameObject == null || b.gameObject.IsDestroyed) return;
        if (!Standing(b)) { b.SetHiddenParts(0, null, false); return; }
        var center = b.transform.position;
        var half = b.Size / 2;
        _found.Clear();
        World.Physics.OverlapBounds(center, half + new Vec3(Touch), _blockMask, _found);
        _covers.Clear();
        foreach (var c in _found)
        {
            var nb = BlockOf(c);
            if (nb == null || nb == b || !Standing(nb) || !HiddenFaces.Covers(nb.ShapeNumber, nb.Color, nb.IsTemp)) continue;
            _covers.Add(new HiddenFaces.Cover(nb.transform.position, nb.Size, nb.ShapeNumber));
        }
        Apply(b, center, CollectionsMarshal.AsSpan(_covers));
    }

    /// <summary>Every block of the model at once, neighbours found through a cell index instead of the grid index.</summary>
    public void RecomputeAll()
    {
        var blocks = new List<Block>(World.FindWithTagCount(Ground.TAG_BLOCK));
        foreach (var o in World.EachWithTag(Ground.TAG_BLOCK))
            if (o.GetComponent<Block>() is Block b && !b.IsTemp && !o.DestroyPending) blocks.Add(b);
        var index = new CoverIndex(blocks.Count);
        var standing = new bool[blocks.Count];
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            standing[i] = Standing(b);
            index.Add(b.transform.position, b.Size, b.ShapeNumber, standing[i] && HiddenFaces.Covers(b.ShapeNumber, b.Color, b.IsTemp));
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!standing[i]) { b.SetHiddenParts(0, null, false); continue; }
            var center = b.transform.position;
            _covers.Clear();
            index.Neighbours(center, b.Size, _covers);
            Apply(b, center, CollectionsMarshal.AsSpan(_covers));
        }
    }

    private static void Apply(Block b, Vec3 center, ReadOnlySpan<HiddenFaces.Cover> covers)
    {
        var half = b.Size / 2;
        int faces = HiddenFaces.Faces(center - half, center + half, covers);
        if (b.ShapeNumber == Block.TYPE_CYLINDER) faces &= BlockMeshes.FacePosY | BlockMeshes.FaceNegY;
        var grid = b.Studs;
        var bits = HiddenFaces.Studs(center - half, center + half, grid.columns, grid.rows, covers, out int hidden);
        bool all = grid.CellCount > 0 && hidden == grid.CellCount;
        b.SetHiddenParts(faces, all ? null : bits, all);
    }
}
