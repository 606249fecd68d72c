using Brickora.Blocks;
using Brickora.Files;

namespace Brickora.Export;

/// <summary>
/// Single shells of whole grid cells: the surface of a set of unit cells, with a stud on every top face left open.
/// The top face of such a cell has a round hole that the stud's wall rises from, so body and studs are one closed
/// surface. Every face is a whole cell face, so faces meet edge to edge (no edge ends in the middle of another).
/// </summary>
public sealed partial class BrickSolid
{
    /// <summary>
    /// Whether the block is a box on whole grid units (whole size, corner on the grid), which can be built from
    /// cells.
    /// </summary>
    public static bool IsGridBox(ThumbnailBlock b)
    {
        if (b.shape != Block.TYPE_CUBE) return false;
        var min = b.center - b.size / 2;
        return Whole(b.size.X) && Whole(b.size.Y) && Whole(b.size.Z) && Whole(min.X) && Whole(min.Y) && Whole(min.Z);
    }

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-4f;

    /// <summary>The cells of a grid box, in the export frame (the editor's x mirrored): cell (x, y, z) spans x..x+1.</summary>
    public static IEnumerable<(int x, int y, int z)> CellsOf(ThumbnailBlock b)
    {
        var min = b.center - b.size / 2;
        int i0 = (int)MathF.Round(min.X), j0 = (int)MathF.Round(min.Y), k0 = (int)MathF.Round(min.Z);
        int sx = (int)MathF.Round(b.size.X), sy = (int)MathF.Round(b.size.Y), sz = (int)MathF.Round(b.size.Z);
        for (int i = i0; i < i0 + sx; i++)
            for (int j = j0; j < j0 + sy; j++)
                for (int k = k0; k < k0 + sz; k++)
                    yield return (-i - 1, j, k);
    }

    /// <summary>The closed surface of the cells, studs included.</summary>
    public static BrickSolid OfCells(IEnumerable<(int x, int y, int z)> cells)
    {
        var set = cells as HashSet<(int, int, int)> ?? new HashSet<(int, int, int)>(cells);
        var s = new BrickSolid();
        float studRadius = BlockMeshes.StudLocalScale.X / 2, studHeight = BlockMeshes.StudLocalScale.Y * 2;
        foreach (var (x, y, z) in set)
        {
            Vec3 P(int dx, int dy, int dz) => new(x + dx, y + dy, z + dz);
            if (!set.Contains((x + 1, y, z))) s.Quad(Vec3.UnitX, P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1));
            if (!set.Contains((x - 1, y, z))) s.Quad(-Vec3.UnitX, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));
            if (!set.Contains((x, y - 1, z))) s.Quad(-Vec3.UnitY, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
            if (!set.Contains((x, y, z + 1))) s.Quad(Vec3.UnitZ, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
            if (!set.Contains((x, y, z - 1))) s.Quad(-Vec3.UnitZ, P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0));
            if (!set.Contains((x, y + 1, z))) s.TopWithStud(x, y + 1, z, studRadius, studHeight);
        }
        return s;
    }

    /// <summary>
    /// The top face of cell (x, z) at height <paramref name="top"/> with a round hole in its middle, and the stud
    /// rising from the hole's rim: its wall and its cap.
    /// </summary>
    private void TopWithStud(int x, int top, int z, float radius, float height)
    {
        const int n = STUD_SEGMENTS; // a multiple of 4: the rim has a point towards each side of the cell
        var centre = new Vec3(x + 0.5f, top, z + 0.5f);
        var rim = new Vec3[n];
        var lid = new Vec3[n];
        var up = new Vec3(0, height, 0);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            rim[i] = centre + new Vec3(MathF.Cos(a) * radius, 0, -MathF.Sin(a) * radius);
            lid[i] = rim[i] + up;
        }

        // The ring between the square and the hole: each corner fans over the quarter of the rim facing it, and each
        // side closes with the rim point facing that side. Going round from +x towards -z (counter-clockwise from
        // above), the corners are (+x,-z), (-x,-z), (-x,+z), (+x,+z).
        var corners = new[]
        {
            new Vec3(x + 1, top, z), new Vec3(x, top, z), new Vec3(x, top, z + 1), new Vec3(x + 1, top, z + 1),
        };
        int q = n / 4;
        for (int c = 0; c < 4; c++)
        {
            for (int i = c * q; i < (c + 1) * q; i++) Triangle(Vec3.UnitY, corners[c], rim[(i + 1) % n], rim[i]);
            Triangle(Vec3.UnitY, corners[c], corners[(c + 1) % 4], rim[((c + 1) * q) % n]);
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var normal = Vec3.Normalize(rim[i] - centre);
            int b = Positions.Count;
            Positions.Add(rim[i]); Positions.Add(rim[j]); Positions.Add(lid[j]); Positions.Add(lid[i]);
            Normals.Add(normal); Normals.Add(Vec3.Normalize(rim[j] - centre)); Normals.Add(Vec3.Normalize(rim[j] - centre)); Normals.Add(normal);
            Indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var capCentre = centre + up;
        for (int i = 0; i < n; i++) Triangle(Vec3.UnitY, capCentre, lid[i], lid[(i + 1) % n]);
    }

    /// <summary>One flat triangle, wound so that it faces <paramref name="normal"/>.</summary>
    private void Triangle(Vec3 normal, Vec3 a, Vec3 b, Vec3 c)
    {
        if (Vec3.Dot(Vec3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(normal); Normals.Add(normal); Normals.Add(normal);
        Indices.AddRange(new[] { i, i + 1, i + 2 });
    }
}
