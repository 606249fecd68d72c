using System.Runtime.InteropServices;
using Brickora.Files;
using Brickora.Platform;
using SharpGLTF.Schema2;
using Accessor = SharpGLTF.Schema2.Accessor;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Brickora.Export;

/// <summary>
/// glTF 2.0 binary (.glb): one node per block; one mesh (body and studs) per kind of block, that is per size,
/// shape and colour, and one material per colour with alpha kept (blended when below 1). Metres, one grid unit = 8 mm, Y up, right-handed (the editor's x mirrored).
/// </summary>
public static class GltfExport
{
    public const float METRES_PER_UNIT = 0.008f;

    public static void Write(IReadOnlyList<ThumbnailBlock> blocks, string modelName, Stream output)
    {
        var model = Build(blocks, modelName);
        model.WriteGLB(output);
    }

    public static ModelRoot Build(IReadOnlyList<ThumbnailBlock> blocks, string modelName)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = ExportInfo.ProgramLine;
        var scene = model.UseScene(string.IsNullOrEmpty(modelName) ? "Model" : modelName);
        model.DefaultScene = scene;
        if (blocks.Count == 0) return model;

        // Blocks of one size and shape share their geometry (one set of accessors), and blocks that also share a
        // colour share their mesh; each block is a node placed at its centre.
        var shapes = new Dictionary<(Vec3 size, int shape), int>();
        var solids = new List<BrickSolid>();
        foreach (var b in blocks)
            if (!shapes.ContainsKey((b.size, b.shape)))
            {
                shapes[(b.size, b.shape)] = solids.Count;
                solids.Add(BrickSolid.Of(new ThumbnailBlock(Vec3.Zero, b.size, b.color, b.shape)));
            }

        // All geometry goes into three buffer views (positions, normals, indices); accessors are windows on them.
        int vertexCount = solids.Sum(x => x.Positions.Count), indexCount = solids.Sum(x => x.Indices.Count);
        var positions = new Vec3[vertexCount];
        var normals = new Vec3[vertexCount];
        var indices = new uint[indexCount];
        var firsts = new (int vertex, int index)[solids.Count];
        int v = 0, ix = 0;
        for (int n = 0; n < solids.Count; n++)
        {
            var sol = solids[n];
            firsts[n] = (v, ix);
            for (int i = 0; i < sol.Positions.Count; i++)
            {
                positions[v + i] = sol.Positions[i] * METRES_PER_UNIT;
                normals[v + i] = sol.Normals[i];
            }
            // Indices stay relative to their own solid's first vertex: each accessor starts there.
            for (int i = 0; i < sol.Indices.Count; i++) indices[ix + i] = (uint)sol.Indices[i];
            v += sol.Positions.Count;
            ix += sol.Indices.Count;
        }
        var posView = model.UseBufferView(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        var norView = model.UseBufferView(MemoryMarshal.AsBytes(normals.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        var idxView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);

        var accessors = new (Accessor pos, Accessor nor, Accessor idx)[solids.Count];
        for (int n = 0; n < solids.Count; n++)
        {
            var sol = solids[n];
            var pos = model.CreateAccessor();
            pos.SetVertexData(posView, firsts[n].vertex * 12, sol.Positions.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
            var nor = model.CreateAccessor();
            nor.SetVertexData(norView, firsts[n].vertex * 12, sol.Normals.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
            var idx = model.CreateAccessor();
            idx.SetIndexData(idxView, firsts[n].index * 4, sol.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            accessors[n] = (pos, nor, idx);
        }

        var materials = new Dictionary<Rgba, GltfMaterial>();
        var meshes = new Dictionary<(int solid, Rgba colour), GltfMesh>();
        for (int n = 0; n < blocks.Count; n++)
        {
            var b = blocks[n];
            int solid = shapes[(b.size, b.shape)];
            if (!meshes.TryGetValue((solid, b.color), out var mesh))
            {
                mesh = model.CreateMesh(MeshName(b));
                var prim = mesh.CreatePrimitive();
                prim.SetVertexAccessor("POSITION", accessors[solid].pos);
                prim.SetVertexAccessor("NORMAL", accessors[solid].nor);
                prim.SetIndexAccessor(accessors[solid].idx);
                prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
                prim.Material = MaterialFor(model, materials, b.color);
                meshes[(solid, b.color)] = mesh;
            }
            var node = scene.CreateNode($"Block {n + 1}");
            node.Mesh = mesh;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, BrickSolid.ExportCenter(b) * METRES_PER_UNIT);
        }
        return model;
    }

    /// <summary>"Brick 2 x 4 x 1 #FF0000", "Round 1 x 1 x 1 …": the block's kind, its size (x by z by height) and colour.</summary>
    private static string MeshName(ThumbnailBlock b) =>
        FormattableString.Invariant($"{(b.shape == Blocks.Block.TYPE_CYLINDER ? "Round" : "Brick")} {b.size.X} x {b.size.Z} x {b.size.Y} {ExportInfo.ColourName(b.color)}");

    private static GltfMaterial MaterialFor(ModelRoot model, Dictionary<Rgba, GltfMaterial> materials, Rgba c)
    {
        if (materials.TryGetValue(c, out var m)) return m;
        m = model.CreateMaterial(ExportInfo.ColourName(c));
        m.InitializePBRMetallicRoughness();
        // glTF colour factors are linear; the editor's colours are the sRGB values it shows.
        SetParameter(m, "BaseColor", "RGBA", new System.Numerics.Vector4(
            SrgbToLinear(c.r), SrgbToLinear(c.g), SrgbToLinear(c.b), Math.Clamp(c.a, 0f, 1f)));
        // Plastic: not metallic, fairly smooth.
        SetParameter(m, "MetallicRoughness", "MetallicFactor", 0f);
        SetParameter(m, "MetallicRoughness", "RoughnessFactor", 0.4f);
        m.Alpha = ExportInfo.IsTransparent(c) ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        materials[c] = m;
        return m;
    }

    private static void SetParameter(GltfMaterial m, string channel, string name, object value) =>
        m.FindChannel(channel).Value.Parameters.First(p => p.Name == name).Value = value;

    public static float SrgbToLinear(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    public static float LinearToSrgb(float l)
    {
        l = Math.Clamp(l, 0f, 1f);
        return l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
    }
}
