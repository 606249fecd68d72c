using System.Numerics;
using Brickora.Blocks;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// A model's blocks as instance data, ready to draw without any scene objects: one batch per body mesh (a cube
/// or cylinder without the faces its neighbours hide) and one batch of studs, each instance a placement and a
/// colour. Placements are those the blocks of the editor get (the body just inside its box, a stud on every top
/// cell that no opaque cube buries).
/// </summary>
public sealed class ModelInstances
{
    public readonly struct Batch
    {
        public readonly Mesh mesh;
        public readonly float[] data;
        public readonly int count;
        public Batch(Mesh mesh, float[] data, int count) { this.mesh = mesh; this.data = data; this.count = count; }
    }

    public readonly List<Batch> Batches = new();

    /// <summary>Faces of a block's shell looked up before culling is given up for it (the block is drawn whole).</summary>
    private const int MaxShellCells = 512;
    /// <summary>Blocks with more cells than this are not filed as covers (they hide nothing; conservative).</summary>
    private const int MaxCoverCells = 64;

    public static ModelInstances Build(IReadOnlyList<ThumbnailBlock> blocks, Mesh cube, Mesh cylinder, Mesh stud)
    {
        int n = blocks.Count;
        // Unit cells of the opaque, grid-aligned cubes: the neighbour look-up.
        var cells = new Dictionary<(int, int, int), int>(n);
        var aligned = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i];
            if (!Aligned(b, out var lo)) continue;
            aligned[i] = true;
            if (!HiddenFaces.Covers(b.shape, b.color, false)) continue;
            int sx = (int)b.size.X, sy = (int)b.size.Y, sz = (int)b.size.Z;
            if ((long)sx * sy * sz > MaxCoverCells) continue;
            for (int x = 0; x < sx; x++)
                for (int y = 0; y < sy; y++)
                    for (int z = 0; z < sz; z++)
                        cells.TryAdd((lo.x + x, lo.y + y, lo.z + z), i);
        }

        var bodies = new Dictionary<Mesh, List<int>>();
        var bodyMatrix = new Matrix4x4[n];
        var studs = new List<(Vector3 at, int block)>(n);
        var covers = new List<Bounds>();
        var seen = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i];
            var half = b.size / 2;
            var min = b.center - half; var max = b.center + half;
            covers.Clear(); seen.Clear();
            if (aligned[i]) Neighbours(blocks, cells, b, covers, seen);
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers);
            int hidden = covers.Count > 0 ? HiddenFaces.Faces(min, max, span) : 0;
            bool cyl = b.shape == Block.TYPE_CYLINDER;
            // A cylinder's side never lies on its box's side faces: only its caps can go.
            if (cyl) hidden &= BlockMeshes.FacePosY | BlockMeshes.FaceNegY;
            if (hidden != BlockMeshes.AllFaces)
            {
                var mesh = BlockMeshes.Without(cyl ? cylinder : cube, hidden);
                if (!bodies.TryGetValue(mesh, out var list)) bodies[mesh] = list = new List<int>();
                list.Add(i);
                bodyMatrix[i] = BodyPlacement(b.center, b.size, cyl, hidden);
            }
            int cx = (int)MathF.Floor(b.size.X), cz = (int)MathF.Floor(b.size.Z);
            float top = max.Y;
            for (int x = 0; x < cx; x++)
                for (int z = 0; z < cz; z++)
                {
                    float px = min.X + x + 0.5f, pz = min.Z + z + 0.5f;
                    if (covers.Count > 0 && HiddenFaces.StudCovered(px, top, pz, span)) continue;
                    studs.Add((new Vector3(px, top + BlockMeshes.StudLocalPosition.Y - 0.5f, pz), i));
                }
        }

        var result = new ModelInstances();
        foreach (var (mesh, list) in bodies)
        {
            var data = new float[list.Count * InstanceBuffer.FloatsPerInstance];
            for (int k = 0; k < list.Count; k++) InstanceBuffer.Write(data, k, bodyMatrix[list[k]], blocks[list[k]].color);
            result.Batches.Add(new Batch(mesh, data, list.Count));
        }
        if (studs.Count > 0)
        {
            var data = new float[studs.Count * InstanceBuffer.FloatsPerInstance];
            var scale = Matrix4x4.CreateScale(BlockMeshes.StudLocalScale);
            for (int k = 0; k < studs.Count; k++)
            {
                var m = scale; m.Translation = studs[k].at;
                InstanceBuffer.Write(data, k, m, blocks[studs[k].block].color);
            }
            result.Batches.Add(new Batch(stud, data, studs.Count));
        }
        return result;
    }

    private static Matrix4x4 BodyPlacement(Vec3 center, Vec3 size, bool cylinder, int hidden)
    {
        var (offset, scale) = Block.BodyPlacement(size, cylinder, hidden);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center + offset);
    }

    /// <summary>Whether the block stands on whole grid cells (whole size, corner on whole numbers); its lowest cell.</summary>
    private static bool Aligned(in ThumbnailBlock b, out (int x, int y, int z) lo)
    {
        var min = b.center - b.size / 2;
        lo = ((int)MathF.Round(min.X), (int)MathF.Round(min.Y), (int)MathF.Round(min.Z));
        const float e = 1e-3f;
        return MathF.Abs(min.X - lo.x) < e && MathF.Abs(min.Y - lo.y) < e && MathF.Abs(min.Z - lo.z) < e
            && Whole(b.size.X) && Whole(b.size.Y) && Whole(b.size.Z) && b.size.X >= 1 && b.size.Y >= 1 && b.size.Z >= 1
            && MathF.Abs(min.X) < 1e6f && MathF.Abs(min.Y) < 1e6f && MathF.Abs(min.Z) < 1e6f;
    }

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    /// <summary>The cover boxes in the one-cell shell around the block (its six sides).</summary>
    private static void Neighbours(IReadOnlyList<ThumbnailBlock> blocks, Dictionary<(int, int, int), int> cells, in ThumbnailBlock b,
        List<Bounds> covers, HashSet<int> seen)
    {
        Aligned(b, out var lo);
        int sx = (int)MathF.Round(b.size.X), sy = (int)MathF.Round(b.size.Y), sz = (int)MathF.Round(b.size.Z);
        long shell = 2L * ((long)sx * sy + (long)sy * sz + (long)sx * sz);
        if (shell > MaxShellCells) return;
        void Look(int x, int y, int z)
        {
            if (!cells.TryGetValue((x, y, z), out int j) || !seen.Add(j)) return;
            var c = blocks[j];
            covers.Add(new Bounds(c.center - c.size / 2, c.center + c.size / 2));
        }
        for (int y = 0; y < sy; y++)
            for (int z = 0; z < sz; z++) { Look(lo.x - 1, lo.y + y, lo.z + z); Look(lo.x + sx, lo.y + y, lo.z + z); }
        for (int x = 0; x < sx; x++)
            for (int z = 0; z < sz; z++) { Look(lo.x + x, lo.y - 1, lo.z + z); Look(lo.x + x, lo.y + sy, lo.z + z); }
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++) { Look(lo.x + x, lo.y + y, lo.z - 1); Look(lo.x + x, lo.y + y, lo.z + sz); }
    }
}
