using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// The shared body and stud meshes of blocks. Every triangle is wound counter-clockwise seen from outside, so back
/// faces can be culled.
/// </summary>
public static class BlockMeshes
{
    /// <summary>A unit cube centred on its origin, with flat faces.</summary>
    public static Mesh Cube()
    {
        var pos = new List<Vec3>(); var nor = new List<Vec3>(); var uv = new List<Vec2>(); var idx = new List<int>();
        void Face(Vec3 n, Vec3 u, Vec3 v)
        {
            int b = pos.Count;
            var c = n * 0.5f;
            pos.Add(c - u * 0.5f - v * 0.5f); pos.Add(c + u * 0.5f - v * 0.5f); pos.Add(c + u * 0.5f + v * 0.5f); pos.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) nor.Add(n);
            uv.Add(new Vec2(0, 0)); uv.Add(new Vec2(1, 0)); uv.Add(new Vec2(1, 1)); uv.Add(new Vec2(0, 1));
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        var m = new Mesh { Name = "Cube", BackFaceCulling = true, Outline = MeshOutline.All | MeshOutline.FootShadow };
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    /// <summary>
    /// An upright cylinder of diameter 1 and height 2 centred on its origin: smooth side, flat caps. The texture
    /// coordinates mark the rims for the outline: v runs from 0 at the foot of the side to 1 at its top, and from 0.5
    /// at a cap's centre to 1 on its rim; u stays 0.5.
    /// </summary>
    public static Mesh Cylinder(int segments = 32, string name = "Cylinder") => Cylinder(segments, name, bottom: true);

    private static Mesh Cylinder(int segments, string name, bool bottom)
    {
        var pos = new List<Vec3>(); var nor = new List<Vec3>(); var uv = new List<Vec2>(); var idx = new List<int>();
        const float r = 0.5f, h = 1f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            pos.Add(new Vec3(n.X * r, -h, n.Z * r)); nor.Add(n); uv.Add(new Vec2(0.5f, 0));
            pos.Add(new Vec3(n.X * r, h, n.Z * r)); nor.Add(n); uv.Add(new Vec2(0.5f, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            idx.AddRange(new[] { b, b + 3, b + 1, b, b + 2, b + 3 });
        }
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            if (up < 0 && !bottom) continue;
            int c = pos.Count;
            pos.Add(new Vec3(0, y, 0)); nor.Add(new Vec3(0, up, 0)); uv.Add(new Vec2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                pos.Add(new Vec3(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); nor.Add(new Vec3(0, up, 0)); uv.Add(new Vec2(0.5f, 1));
            }
            for (int i = 0; i < segments; i++)
                if (up > 0) idx.AddRange(new[] { c, c + 1 + i, c + 2 + i });
                else idx.AddRange(new[] { c, c + 2 + i, c + 1 + i });
        }
        // A stud always stands on a block, never on the ground.
        var m = new Mesh { Name = name, BackFaceCulling = true, Outline = bottom ? MeshOutline.All | MeshOutline.FootShadow : MeshOutline.All };
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    /// <summary>The stud: a cylinder with fewer segments and no bottom (it always stands on a top face).</summary>
    public static Mesh Stud(int segments = 20) => Cylinder(segments, "Stud", bottom: false);

    /// <summary>
    /// Stud levels from the finest down: segment count, whether the renderer traces the round surface per pixel
    /// instead of drawing its triangles (<see cref="Mesh.TracedCylinder"/>; the segments then only serve what reads
    /// the geometry), and the smallest on-screen stud width (pixels) each is for.
    /// </summary>
    public static readonly (int segments, bool traced, float minPixels)[] StudDetail = { (20, false, 28f), (12, true, 0f) };

    /// <summary>The stud mesh of each <see cref="StudDetail"/> level, shared by everything that draws studs.</summary>
    public static readonly Mesh[] StudLevels = StudDetail.Select(d => Traced(Stud(d.segments), d.traced)).ToArray();

    private static Mesh Traced(Mesh m, bool traced) { m.TracedCylinder = traced; if (traced) m.Name += "-traced"; return m; }

    /// <summary>The smallest on-screen width of each level, as a renderer of stud grids takes it.</summary>
    public static readonly float[] StudLevelMinPixels = StudDetail.Select(d => d.minPixels).ToArray();

    /// <summary>The detail level (index into <see cref="StudLevels"/>) for a stud that is this many pixels wide.</summary>
    public static int StudLevelFor(float pixels)
    {
        for (int i = 0; i < StudDetail.Length; i++)
            if (pixels >= StudDetail[i].minPixels) return i;
        return StudDetail.Length - 1;
    }

    /// <summary>Box faces by bit: +x, −x, +y, −y, +z, −z.</summary>
    public const int FacePosX = 1, FaceNegX = 2, FacePosY = 4, FaceNegY = 8, FacePosZ = 16, FaceNegZ = 32, AllFaces = 63;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh[]> WithoutFaces = new();

    /// <summary>
    /// The mesh without the triangles that lie on the faces of its bounding box named by <paramref name="hidden"/>
    /// (a cube's sides, a cylinder's caps); the mesh itself when nothing is hidden. Results are shared per mesh and
    /// face set; they stay as long as the source mesh lives.
    /// </summary>
    public static Mesh Without(Mesh mesh, int hidden)
    {
        hidden &= AllFaces;
        if (hidden == 0 || mesh == null) return mesh;
        // Asked once per block as a model is built: the last mesh's variants are at hand, and one already built is
        // read without a lock.
        var last = Volatile.Read(ref _lastVariants);
        if (last == null || last.Source != mesh)
            Volatile.Write(ref _lastVariants, last = new Variants(mesh, WithoutFaces.GetValue(mesh, _ => new Mesh[AllFaces + 1])));
        var built = Volatile.Read(ref last.ByFaces[hidden]);
        if (built != null) return built;
        lock (last.ByFaces)
            return last.ByFaces[hidden] ??= BuildWithout(mesh, hidden);
    }

    private sealed record Variants(Mesh Source, Mesh[] ByFaces);
    private static Variants _lastVariants;

    private static Mesh BuildWithout(Mesh mesh, int hidden)
    {
        var b = mesh.LocalBounds();
        var keep = new List<int>(mesh.Indices.Length);
        const float eps = 1e-4f;
        bool On(int face, Vec3 p) => face switch
        {
            FacePosX => MathF.Abs(p.X - b.Max.X) < eps,
            FaceNegX => MathF.Abs(p.X - b.Min.X) < eps,
            FacePosY => MathF.Abs(p.Y - b.Max.Y) < eps,
            FaceNegY => MathF.Abs(p.Y - b.Min.Y) < eps,
            FacePosZ => MathF.Abs(p.Z - b.Max.Z) < eps,
            _ => MathF.Abs(p.Z - b.Min.Z) < eps,
        };
        var idx = mesh.Indices; var pos = mesh.Positions;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            bool drop = false;
            for (int f = 1; f <= FaceNegZ && !drop; f <<= 1)
                drop = (hidden & f) != 0 && On(f, pos[idx[t]]) && On(f, pos[idx[t + 1]]) && On(f, pos[idx[t + 2]]);
            if (!drop) { keep.Add(idx[t]); keep.Add(idx[t + 1]); keep.Add(idx[t + 2]); }
        }
        // Only the vertices that are still used: each costs its shading on every copy drawn.
        var remap = new int[pos.Length];
        Array.Fill(remap, -1);
        var p = new List<Vec3>(); var n = new List<Vec3>(); var uv = new List<Vec2>();
        for (int i = 0; i < keep.Count; i++)
        {
            int v = keep[i];
            if (remap[v] < 0)
            {
                remap[v] = p.Count;
                p.Add(pos[v]);
                n.Add(v < mesh.Normals.Length ? mesh.Normals[v] : Vec3.UnitY);
                uv.Add(v < mesh.Uvs.Length ? mesh.Uvs[v] : Vec2.Zero);
            }
            keep[i] = remap[v];
        }
        var m = new Mesh { Name = mesh.Name + "-" + hidden, BackFaceCulling = mesh.BackFaceCulling, Outline = mesh.Outline };
        m.Set(p.ToArray(), n.ToArray(), uv.ToArray(), keep.ToArray());
        return m;
    }

    /// <summary>Stud placement relative to the centre of its top cell: 0.6 wide, 0.18 high, standing on the top face.</summary>
    public static readonly Vec3 StudLocalScale = new(0.6f, 0.09f, 0.6f);
    public static readonly Vec3 StudLocalPosition = new(0, 0.5f + 0.09f, 0);
}
