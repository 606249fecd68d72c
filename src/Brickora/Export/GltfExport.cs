using System.Runtime.InteropServices;
using Brickora.Files;
using Brickora.Platform;
using SharpGLTF.Schema2;
using Accessor = SharpGLTF.Schema2.Accessor;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Brickora.Export;

/// <summary>
/// glTF 2.0 binary (.glb): one node and one mesh per block (its body and studs), one material per colour with
/// alpha kept (blended when below 1). Metres, one grid unit = 8 mm, Y up, right-handed (the editor's x mirrored).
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
        var materials = new Dictionary<Rgba, GltfMaterial>();

        // Geometry goes into three shared buffer views (positions, normals, indices); each block's accessors
        // are windows on them.
        var solids = new List<BrickSolid>(blocks.Count);
        int vertexCount = 0, indexCount = 0;
        foreach (var b in blocks)
        {
            var s = BrickSolid.Of(new ThumbnailBlock(Vec3.Zero, b.size, b.color, b.shape));
            solids.Add(s);
            vertexCount += s.Positions.Count;
            indexCount += s.Indices.Count;
        }
        if (blocks.Count == 0)
        {
            model.DefaultScene = scene;
            return model;
        }

        var positions = new Vec3[vertexCount];
        var normals = new Vec3[vertexCount];
        var indices = new uint[indexCount];
        int v = 0, ix = 0;
        foreach (var s in solids)
        {
            for (int i = 0; i < s.Positions.Count; i++)
            {
                positions[v + i] = s.Positions[i] * METRES_PER_UNIT;
                normals[v + i] = s.Normals[i];
            }
            // Indices stay relative to their own block's first vertex: each accessor starts at its block.
            for (int i = 0; i < s.Indices.Count; i++) indices[ix + i] = (uint)s.Indices[i];
            v += s.Positions.Count;
            ix += s.Indices.Count;
        }
        var posView = model.UseBufferView(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        var norView = model.UseBufferView(MemoryMarshal.AsBytes(normals.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        var idxView = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);

        v = 0; ix = 0;
        for (int n = 0; n < blocks.Count; n++)
        {
            var b = blocks[n];
            var s = solids[n];
            string name = $"Block {n + 1}";
            GltfMesh mesh = model.CreateMesh(name);
            var prim = mesh.CreatePrimitive();

            var pos = model.CreateAccessor();
            pos.SetVertexData(posView, v * 12, s.Positions.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
            prim.SetVertexAccessor("POSITION", pos);
            var nor = model.CreateAccessor();
            nor.SetVertexData(norView, v * 12, s.Normals.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", nor);
            var idx = model.CreateAccessor();
            idx.SetIndexData(idxView, ix * 4, s.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(idx);
            prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            prim.Material = MaterialFor(model, materials, b.color);

            var node = scene.CreateNode(name);
            node.Mesh = mesh;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, BrickSolid.ExportCenter(b) * METRES_PER_UNIT);

            v += s.Positions.Count;
            ix += s.Indices.Count;
        }
        model.DefaultScene = scene;
        return model;
    }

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
