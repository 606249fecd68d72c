using Brickora.Blocks;
using Brickora.Files;

namespace Brickora.Export;

/// <summary>
/// The closed triangle mesh of one block for the exports: the body (a box, or an upright cylinder filling the box's
/// footprint) and one stud per whole top cell, each a closed shell facing outwards. Studs reach a little into the
/// body, so that a slicer merges them with it instead of meeting a face lying exactly on another.
/// </summary>
/// <remarks>
/// Coordinates are grid units in the export frame: right-handed with Y up, which is the editor's frame with the
/// x axis mirrored (as model files store it). Triangles wind counter-clockwise seen from outside.
/// Vertices are not shared between faces of different normals, so each face keeps a flat normal.
/// </remarks>
public sealed partial class BrickSolid
{
    /// <summary>Segments of a cylinder body and of a stud (as the editor draws them).</summary>
    public const int BODY_SEGMENTS = 32, STUD_SEGMENTS = 20;
    /// <summary>How far a stud reaches into the body below the top face, grid units.</summary>
    public const float STUD_SINK = 0.05f;

    public readonly List<Vec3> Positions = new();
    public readonly List<Vec3> Normals = new();
    /// <summary>Three vertex indices per triangle.</summary>
    public readonly List<int> Indices = new();

    public int TriangleCount => Indices.Count / 3;

    /// <summary>The block's centre in the export frame.</summary>
    public static Vec3 ExportCenter(ThumbnailBlock b) => new(-b.center.X, b.center.Y, b.center.Z);

    /// <summary>The solid of a block, placed at its position.</summary>
    public static BrickSolid Of(ThumbnailBlock b)
    {
        var s = new BrickSolid();
        Vec3 c = ExportCenter(b), half = b.size / 2;
        if (b.shape == Block.TYPE_CYLINDER) s.AddCylinder(c - new Vec3(0, half.Y, 0), half.X, half.Z, b.size.Y, BODY_SEGMENTS);
        else s.AddBox(c - half, c + half);

        float studRadius = BlockMeshes.StudLocalScale.X / 2, studHeight = BlockMeshes.StudLocalScale.Y * 2;
        float top = c.Y + half.Y;
        foreach (var (x, z) in StudCells(b.size))
        {
            // Cell centres counted from the block's corner in the editor's frame; x is mirrored here.
            var foot = new Vec3(c.X + half.X - x, top - STUD_SINK, c.Z - half.Z + z);
            s.AddCylinder(foot, studRadius, studRadius, studHeight + STUD_SINK, STUD_SEGMENTS);
        }
        return s;
    }

    /// <summary>
    /// Centres of the top cells that carry a stud, measured from the block's low corner in the editor's frame: one
    /// per whole cell (a size that is not a whole number leaves its last, partial row bare).
    /// </summary>
    public static IEnumerable<(float x, float z)> StudCells(Vec3 size)
    {
        const float eps = 1e-3f;
        for (int i = 0; i + 1 <= size.X + eps; i++)
            for (int k = 0; k + 1 <= size.Z + eps; k++)
                yield return (i + 0.5f, k + 0.5f);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void AddBox(Vec3 min, Vec3 max)
    {
        Vec3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        // Each face: its outward normal and its corners counter-clockwise seen from outside.
        Quad(Vec3.UnitX, P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1));
        Quad(-Vec3.UnitX, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));
        Quad(Vec3.UnitY, P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0));
        Quad(-Vec3.UnitY, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
        Quad(Vec3.UnitZ, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
        Quad(-Vec3.UnitZ, P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0));
    }

    private void Quad(Vec3 n, Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c); Positions.Add(d);
        for (int k = 0; k < 4; k++) Normals.Add(n);
        Indices.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>
    /// An upright cylinder with an elliptic cross-section of radii <paramref name="rx"/> and <paramref name="rz"/>,
    /// standing on <paramref name="foot"/> (the centre of its bottom cap) and <paramref name="height"/> high.
    /// The side has smooth normals; the caps are fans around their centres.
    /// </summary>
    public void AddCylinder(Vec3 foot, float rx, float rz, float height, int segments)
    {
        // The rings are computed once, so the side and the caps meet on bit-identical points.
        var ring = new Vec3[segments];
        var bottom = new Vec3[segments];
        var top = new Vec3[segments];
        var up = new Vec3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            // Counter-clockwise seen from above (+Y) in a right-handed frame: from +X towards -Z.
            float a = i * MathF.Tau / segments;
            ring[i] = new Vec3(MathF.Cos(a) * rx, 0, -MathF.Sin(a) * rz);
            bottom[i] = foot + ring[i];
            top[i] = bottom[i] + up;
        }

        int side = Positions.Count;
        for (int i = 0; i < segments; i++)
        {
            // The normal of an ellipse at this point: the gradient of (x/rx)² + (z/rz)².
            var n = Vec3.Normalize(new Vec3(ring[i].X / (rx * rx), 0, ring[i].Z / (rz * rz)));
            Positions.Add(bottom[i]); Normals.Add(n);
            Positions.Add(top[i]); Normals.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = side + 2 * i, b1 = side + 2 * ((i + 1) % segments);
            // Going round counter-clockwise from above, outward faces run bottom, next bottom, next top.
            Indices.AddRange(new[] { b0, b1, b1 + 1, b0, b1 + 1, b0 + 1 });
        }

        foreach (bool topCap in new[] { true, false })
        {
            int centre = Positions.Count;
            var n = topCap ? Vec3.UnitY : -Vec3.UnitY;
            var rim = topCap ? top : bottom;
            Positions.Add(topCap ? foot + up : foot); Normals.Add(n);
            for (int i = 0; i < segments; i++) { Positions.Add(rim[i]); Normals.Add(n); }
            for (int i = 0; i < segments; i++)
            {
                int r0 = centre + 1 + i, r1 = centre + 1 + (i + 1) % segments;
                if (topCap) Indices.AddRange(new[] { centre, r0, r1 });
                else Indices.AddRange(new[] { centre, r1, r0 });
            }
        }
    }
}
