using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>The shared body and stud meshes of blocks.</summary>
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
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        var m = new Mesh { Name = "Cube" };
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    /// <summary>An upright cylinder of diameter 1 and height 2 centred on its origin: smooth side, flat caps.</summary>
    public static Mesh Cylinder(int segments = 32, string name = "Cylinder")
    {
        var pos = new List<Vec3>(); var nor = new List<Vec3>(); var idx = new List<int>();
        const float r = 0.5f, h = 1f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            pos.Add(new Vec3(n.X * r, -h, n.Z * r)); nor.Add(n);
            pos.Add(new Vec3(n.X * r, h, n.Z * r)); nor.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            idx.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        foreach (var (y, up) in new[] { (h, 1f), (-h, -1f) })
        {
            int c = pos.Count;
            pos.Add(new Vec3(0, y, 0)); nor.Add(new Vec3(0, up, 0));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                pos.Add(new Vec3(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); nor.Add(new Vec3(0, up, 0));
            }
            for (int i = 0; i < segments; i++)
                if (up > 0) idx.AddRange(new[] { c, c + 1 + i, c + 2 + i });
                else idx.AddRange(new[] { c, c + 2 + i, c + 1 + i });
        }
        var m = new Mesh { Name = name };
        m.Set(pos.ToArray(), nor.ToArray(), null, idx.ToArray());
        return m;
    }

    /// <summary>The stud: the cylinder with fewer segments (a stud is small on screen).</summary>
    public static Mesh Stud() => Cylinder(20, "Stud");

    /// <summary>Stud placement relative to the centre of its top cell: 0.6 wide, 0.18 high, standing on the top face.</summary>
    public static readonly Vec3 StudLocalScale = new(0.6f, 0.09f, 0.6f);
    public static readonly Vec3 StudLocalPosition = new(0, 0.5f + 0.09f, 0);
}
