using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// Which parts of a block no one can see: box faces that lie against opaque cubes, and studs buried in an opaque
/// block above. Only cubes hide faces (a cylinder leaves the corners of its box open); a round block hides the studs
/// that stand inside its disc. The answers are conservative: a face counts as hidden only when the neighbours cover
/// all of it.
/// </summary>
// The piece buffers on the stack are written before they are read: no need to clear them first (a face is worked out
// six times a block, a hundred thousand blocks when a model opens).
[System.Runtime.CompilerServices.SkipLocalsInit]
public static class HiddenFaces
{
    private const float Eps = 1e-3f;
    /// <summary>More neighbours than this on one face are not worth sorting out: the face stays.</summary>
    private const int MaxPiecesPerFace = 64;

    /// <summary>Whether a block of this colour hides what lies against it (a round one only studs: see <see cref="Cover"/>).</summary>
    public static bool Covers(int type, Rgba color, bool temp) => !temp && color.a >= 1f;

    /// <summary>An opaque block next to the one worked out: its box, and whether it is round.</summary>
    public readonly record struct Cover(Bounds Box, bool Round)
    {
        public Cover(Vec3 center, Vec3 size, int type) : this(new Bounds(center - size / 2, center + size / 2), type == Block.TYPE_CYLINDER) { }
    }

    /// <summary>
    /// How far a stud may reach past the side of a round block above and still count as buried in it: the studs
    /// of a round block's grid reach a little past its disc (a 2 x 2 one's by 0.007), where they would show through.
    /// </summary>
    private const float RoundReach = 0.01f;

    /// <summary>
    /// The faces (<see cref="BlockMeshes.FacePosX"/> ...) of the box min..max that the cover boxes hide, and a bottom
    /// that stands on the ground. The covers may include the box itself and anything else; only those that reach past
    /// a face count for it.
    /// </summary>
    public static int Faces(Vec3 min, Vec3 max, ReadOnlySpan<Cover> covers)
    {
        // The view never goes below the ground: a bottom face on it is never seen.
        int mask = MathF.Abs(min.Y) < Eps ? BlockMeshes.FaceNegY : 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (FaceCovered(min, max, axis, true, covers)) mask |= 1 << (axis * 2);
            if (FaceCovered(min, max, axis, false, covers)) mask |= 1 << (axis * 2 + 1);
        }
        return mask;
    }

    private static float C(Vec3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static bool FaceCovered(Vec3 min, Vec3 max, int axis, bool positive, ReadOnlySpan<Cover> covers)
    {
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        float plane = positive ? C(max, axis) : C(min, axis);
        float u0 = C(min, u), u1 = C(max, u), v0 = C(min, v), v1 = C(max, v);
        Span<float> pu0 = stackalloc float[MaxPiecesPerFace], pu1 = stackalloc float[MaxPiecesPerFace];
        Span<float> pv0 = stackalloc float[MaxPiecesPerFace], pv1 = stackalloc float[MaxPiecesPerFace];
        int n = 0;
        foreach (var cover in covers)
        {
            if (cover.Round) continue;
            var c = cover.Box;
            float cMin = C(c.Min, axis), cMax = C(c.Max, axis);
            // The cover must start at (or before) the face and reach out beyond it.
            bool reaches = positive ? cMin <= plane + Eps && cMax > plane + Eps : cMax >= plane - Eps && cMin < plane - Eps;
            if (!reaches) continue;
            float a0 = MathF.Max(u0, C(c.Min, u)), a1 = MathF.Min(u1, C(c.Max, u));
            float b0 = MathF.Max(v0, C(c.Min, v)), b1 = MathF.Min(v1, C(c.Max, v));
            if (a1 - a0 <= Eps || b1 - b0 <= Eps) continue;
            if (a0 <= u0 + Eps && a1 >= u1 - Eps && b0 <= v0 + Eps && b1 >= v1 - Eps) return true; // one piece covers it all
            if (n == MaxPiecesPerFace) return false;
            pu0[n] = a0; pu1[n] = a1; pv0[n] = b0; pv1[n] = b1; n++;
        }
        if (n < 2) return false;
        // Several pieces: every cell between their edges must lie inside one of them.
        Span<float> us = stackalloc float[2 * n + 2], vs = stackalloc float[2 * n + 2];
        int nu = Edges(us, pu0[..n], pu1[..n], u0, u1), nv = Edges(vs, pv0[..n], pv1[..n], v0, v1);
        for (int i = 0; i + 1 < nu; i++)
            for (int j = 0; j + 1 < nv; j++)
            {
                float cu = (us[i] + us[i + 1]) / 2, cv = (vs[j] + vs[j + 1]) / 2;
                bool inside = false;
                for (int k = 0; k < n && !inside; k++)
                    inside = cu >= pu0[k] && cu <= pu1[k] && cv >= pv0[k] && cv <= pv1[k];
                if (!inside) return false;
            }
        return true;
    }

    /// <summary>The sorted distinct edges of the pieces and the face along one direction; returns how many.</summary>
    private static int Edges(Span<float> into, ReadOnlySpan<float> lo, ReadOnlySpan<float> hi, float from, float to)
    {
        int n = 0;
        into[n++] = from; into[n++] = to;
        for (int i = 0; i < lo.Length; i++) { into[n++] = lo[i]; into[n++] = hi[i]; }
        var s = into[..n];
        s.Sort();
        int m = 0;
        for (int i = 0; i < n; i++)
            if (m == 0 || s[i] - s[m - 1] > Eps) s[m++] = s[i];
        return m;
    }

    /// <summary>
    /// The studs on the top of the box min..max (a grid of columns along x by rows along z, one per cell) that the
    /// covers bury: one bit per cell (index column × rows + row), null when none is; and how many are.
    /// </summary>
    public static ulong[] Studs(Vec3 min, Vec3 max, int columns, int rows, ReadOnlySpan<Cover> covers, out int hidden)
    {
        hidden = 0;
        ulong[] bits = null;
        if (covers.IsEmpty) return null;
        for (int c = 0, cell = 0; c < columns; c++)
            for (int r = 0; r < rows; r++, cell++)
            {
                if (!StudCovered(min.X + c + 0.5f, max.Y, min.Z + r + 0.5f, covers)) continue;
                bits ??= new ulong[(columns * rows + 63) / 64];
                bits[cell >> 6] |= 1UL << (cell & 63);
                hidden++;
            }
        return bits;
    }

    /// <summary>Whether the stud standing on the top face at (x, top, z) lies (all but a sliver) inside one of the covers.</summary>
    public static bool StudCovered(float x, float top, float z, ReadOnlySpan<Cover> covers)
    {
        float r = BlockMeshes.StudLocalScale.X / 2, h = BlockMeshes.StudLocalScale.Y * 2;
        foreach (var cover in covers)
        {
            var c = cover.Box;
            if (c.Min.Y > top + Eps || c.Max.Y < top + h - Eps) continue;
            if (!cover.Round)
            {
                if (c.Min.X <= x - r + Eps && c.Max.X >= x + r - Eps && c.Min.Z <= z - r + Eps && c.Max.Z >= z + r - Eps) return true;
                continue;
            }
            // Inside the round block's disc (the narrower one, for a round block longer one way than the other).
            float radius = MathF.Min(c.Max.X - c.Min.X, c.Max.Z - c.Min.Z) / 2;
            float dx = x - (c.Min.X + c.Max.X) / 2, dz = z - (c.Min.Z + c.Max.Z) / 2;
            if (MathF.Sqrt(dx * dx + dz * dz) + r <= radius + RoundReach) return true;
        }
        return false;
    }
}
