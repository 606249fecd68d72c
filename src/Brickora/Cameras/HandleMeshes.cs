/*
 * Builds the handle meshes from round sections, keeping nothing between calls. Arrow and TurnArrow
 * each make a Builder, append sections with Frustum, which closes ends through Disc, and finish
 * with ToMesh. Sections only append to the shared lists, so each notes the vertex count on entry
 * and offsets its triangle indices by it.
 */
using System.Numerics;
using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>Meshes of the move arrows and turn handles.</summary>
public static class HandleMeshes
{
    private sealed class Builder
    {
        /// <summary>
        /// Pos and Nor run in parallel, one normal per position; Idx holds three indices into them
        /// per triangle.
        /// </summary>
        public readonly List<Vec3> Pos = new(), Nor = new();
        public readonly List<int> Idx = new();

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { Name = name };
            m.Set(Pos.ToArray(), Nor.ToArray(), null, Idx.ToArray());
            return m;
        }

        /// <summary>A tube or cone section along <paramref name="axis"/> from a to b with radii ra and rb.</summary>
        public void Frustum(Vec3 a, Vec3 b, float ra, float rb, int seg, bool capA, bool capB)
        {
            var axis = Vector3.Normalize(b - a);
            // The helper vector switches to x when the axis is nearly vertical, since y crossed
            // with a parallel axis gives a zero vector, which normalizes to NaN. For the same
            // reason a and b must differ.
            var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX, axis));
            var v = Vector3.Cross(axis, u);
            float len = Vec3.Distance(a, b);
            float slope = (ra - rb) / len;
            int start = Pos.Count;
            // Runs to seg inclusive: the last pair repeats the first one's place, so the strip
            // closes without wrapping its indices.
            for (int i = 0; i <= seg; i++)
            {
                float t = i * MathF.Tau / seg;
                var dir = u * MathF.Cos(t) + v * MathF.Sin(t);
                var n = Vector3.Normalize(dir + axis * slope);
                Pos.Add(a + dir * ra); Nor.Add(n);
                Pos.Add(b + dir * rb); Nor.Add(n);
            }
            for (int i = 0; i < seg; i++)
            {
                int k = start + i * 2;
                Idx.AddRange(new[] { k, k + 2, k + 1, k + 1, k + 2, k + 3 });
            }
            // Caps get vertices of their own because the rim needs the flat cap normal besides the
            // side normal.
            if (capA && ra > 0) Disc(a, -axis, u, v, ra, seg);
            if (capB && rb > 0) Disc(b, axis, u, v, rb, seg);
        }

        private void Disc(Vec3 c, Vec3 n, Vec3 u, Vec3 v, float r, int seg)
        {
            int centre = Pos.Count;
            Pos.Add(c); Nor.Add(n);
            for (int i = 0; i <= seg; i++)
            {
                float t = i * MathF.Tau / seg;
                Pos.Add(c + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r); Nor.Add(n);
            }
            for (int i = 0; i < seg; i++) Idx.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
        }
    }

    /// <summary>A straight arrow along +x: shaft from <paramref name="from"/> to the head, head of the given length.</summary>
    public static Mesh Arrow(float from = 0.6f, float length = 1.5f, float shaft = 0.07f, float head = 0.2f, float headLength = 0.45f)
    {
        var b = new Builder();
        var a = new Vec3(from, 0, 0);
        // With the defaults the shaft runs from x = 0.6 to 1.65 and the head from there to 2.1.
        var h = new Vec3(from + length - headLength, 0, 0);
        var tip = new Vec3(from + length, 0, 0);
        b.Frustum(a, h, shaft, shaft, 16, true, false);
        b.Frustum(h, tip, head, 0.001f, 20, true, false);
        return b.ToMesh("Arrow");
    }

    /// <summary>A quarter-circle turn handle in the horizontal plane around the origin, with a head at its end.</summary>
    public static Mesh TurnArrow(float radius, float startDeg, float sweepDeg, float tube = 0.07f, float head = 0.2f)
    {
        var b = new Builder();
        int steps = 18;
        Vec3 At(float deg) { float r = deg * MathUtil.Deg2Rad; return new Vec3(MathF.Cos(r) * radius, 0, MathF.Sin(r) * radius); }
        // Angle the 0.45 long head takes on the arc, signed like the sweep. Radius 1.8 gives 0.25
        // rad, about 14.3 degrees, so a sweep from 0 to 90 ends its tube near 75.7.
        float headDeg = 0.45f / radius * MathUtil.Rad2Deg * MathF.Sign(sweepDeg);
        float end = startDeg + sweepDeg - headDeg;
        for (int i = 0; i < steps; i++)
        {
            float d0 = startDeg + (end - startDeg) * i / steps, d1 = startDeg + (end - startDeg) * (i + 1) / steps;
            b.Frustum(At(d0), At(d1), tube, tube, 12, i == 0, false);
        }
        b.Frustum(At(end), At(startDeg + sweepDeg), head, 0.001f, 20, true, false);
        return b.ToMesh("TurnArrow");
    }
}
