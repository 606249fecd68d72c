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

    /// <summary>The model's instance data; <paramref name="leaveOutHidden"/> false draws every face and stud.</summary>
    public static ModelInstances Build(IReadOnlyList<ThumbnailBlock> blocks, Mesh cube, Mesh cylinder, Mesh stud, bool leaveOutHidden = true)
    {
        int n = blocks.Count;
        var index = new CoverIndex(n);
        foreach (var b in blocks) index.Add(b.center, b.size, b.shape, leaveOutHidden && HiddenFaces.Covers(b.shape, b.color, false));

        var bodies = new Dictionary<Mesh, List<int>>();
        var bodyMatrix = new Matrix4x4[n];
        var studs = new List<(Vector3 at, int block)>(n);
        var covers = new List<HiddenFaces.Cover>();
        for (int i = 0; i < n; i++)
        {
            var b = blocks[i];
            var half = b.size / 2;
            var min = b.center - half; var max = b.center + half;
            covers.Clear();
            index.Neighbours(b.center, b.size, covers);
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers);
            int hidden = leaveOutHidden ? HiddenFaces.Faces(min, max, span) : 0;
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
            int columns = b.size.X >= 1 && b.size.X < 1e6f ? (int)MathF.Ceiling(b.size.X) : 0;
            int rows = b.size.Z >= 1 && b.size.Z < 1e6f ? (int)MathF.Ceiling(b.size.Z) : 0;
            var buried = HiddenFaces.Studs(min, max, columns, rows, span, out _);
            for (int x = 0, cell = 0; x < columns; x++)
                for (int z = 0; z < rows; z++, cell++)
                {
                    if (buried != null && (buried[cell >> 6] & (1UL << (cell & 63))) != 0) continue;
                    studs.Add((new Vector3(min.X + x + 0.5f, max.Y + BlockMeshes.StudLocalPosition.Y - 0.5f, min.Z + z + 0.5f), i));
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

    /// <summary>
    /// Makes the blocks drawn objects under the parent (a root when null), on the layer and with the tag: the opaque
    /// ones as instance batches with their hidden parts left out, the see-through ones as objects of their own (the
    /// transparent pass draws them one by one, so what is behind them shows).
    /// </summary>
    public static void Stage(World world, SceneObject parent, int layer, string tag, IReadOnlyList<ThumbnailBlock> blocks,
        Mesh cube, Mesh cylinder, Mesh stud, Material material, bool leaveOutHidden = true) =>
        Stage(world, parent, layer, tag, blocks, Opaque(blocks, cube, cylinder, stud, leaveOutHidden), cube, cylinder, stud, material);

    /// <summary>The instance data of the blocks that <see cref="Stage"/> draws in batches: the fully opaque ones.</summary>
    public static ModelInstances Opaque(IReadOnlyList<ThumbnailBlock> blocks, Mesh cube, Mesh cylinder, Mesh stud, bool leaveOutHidden = true)
    {
        var opaque = new List<ThumbnailBlock>(blocks.Count);
        foreach (var b in blocks)
            if (b.color.a >= 1f) opaque.Add(b);
        return Build(opaque, cube, cylinder, stud, leaveOutHidden);
    }

    /// <summary>
    /// <see cref="Stage"/> with the opaque blocks' instance data made beforehand by <see cref="Opaque"/> from the same
    /// blocks and meshes (which needs no world, so it can be made on another thread).
    /// </summary>
    public static void Stage(World world, SceneObject parent, int layer, string tag, IReadOnlyList<ThumbnailBlock> blocks,
        ModelInstances opaque, Mesh cube, Mesh cylinder, Mesh stud, Material material)
    {
        foreach (var b in blocks)
            if (b.color.a < 1f) AddSeeThrough(world, parent, layer, tag, b, b.shape == Block.TYPE_CYLINDER ? cylinder : cube, stud, material);
        foreach (var batch in opaque.Batches)
        {
            var o = world.CreateObject("Blocks", parent);
            if (!string.IsNullOrEmpty(tag)) o.tag = tag;
            o.layer = layer;
            var r = o.AddComponent<InstancedMeshRenderer>();
            r.mesh = batch.mesh;
            r.sharedMaterial = material;
            r.instances.Set(batch.data, batch.count);
        }
    }

    /// <summary>A see-through block as drawn objects of its own: the body in its box and a stud on every top cell.</summary>
    private static void AddSeeThrough(World world, SceneObject parent, int layer, string tag, in ThumbnailBlock b, Mesh body, Mesh stud,
        Material look)
    {
        var material = new Material(look) { color = b.color };
        void Part(Mesh mesh, Vec3 position, Vec3 scale)
        {
            var o = world.CreateObject("SeeThrough", parent);
            if (!string.IsNullOrEmpty(tag)) o.tag = tag;
            o.layer = layer;
            o.transform.localPosition = position;
            o.transform.localScale = scale;
            o.AddComponent<MeshFilter>().mesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        var (offset, scale) = Block.BodyPlacement(b.size, b.shape == Block.TYPE_CYLINDER, 0);
        Part(body, b.center + offset, scale);
        var min = b.center - b.size / 2;
        float top = b.center.Y + b.size.Y / 2 + BlockMeshes.StudLocalPosition.Y - 0.5f;
        for (int x = 0; x < (int)MathF.Floor(b.size.X); x++)
            for (int z = 0; z < (int)MathF.Floor(b.size.Z); z++)
                Part(stud, new Vec3(min.X + x + 0.5f, top, min.Z + z + 0.5f), BlockMeshes.StudLocalScale);
    }

    private static Matrix4x4 BodyPlacement(Vec3 center, Vec3 size, bool cylinder, int hidden)
    {
        var (offset, scale) = Block.BodyPlacement(size, cylinder, hidden);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center + offset);
    }
}
