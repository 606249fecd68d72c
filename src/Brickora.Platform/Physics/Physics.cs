using System.Numerics;

namespace Brickora.Platform;

/// <summary>
/// Ray picking and box-overlap queries over box colliders, backed by a uniform grid of cells so
/// that both stay fast with tens of thousands of blocks. Large colliders (the ground) are kept in
/// a separate list and always tested.
/// </summary>
public sealed class Physics
{
    private const float CellSize = 2f;
    private const int MaxCellsPerCollider = 512;
    private readonly World _world;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();
    /// <summary>Colliders to file again at the next query, each once (its <see cref="Collider.Queued"/> flag says it is here).</summary>
    private readonly List<Collider> _dirty = new();
    /// <summary>Number of the current query; a collider carries the number of the last query that tested it.</summary>
    private int _query;
    private int _minX = int.MaxValue, _minY = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxY = int.MinValue, _maxZ = int.MinValue;

    internal Physics(World world) { _world = world; }

    private readonly List<(Bounds bounds, int layer)> _changedRegions = new();
    private bool _trackChanges;

    /// <summary>
    /// Records where colliders appear, move, change or vanish (their old and new bounds), for
    /// <see cref="TakeChangedRegions"/>. Off until someone asks for it, so nothing piles up unread.
    /// </summary>
    public bool TrackChanges
    {
        get => _trackChanges;
        set { _trackChanges = value; if (!value) _changedRegions.Clear(); }
    }

    /// <summary>Tells the index that the collider changed in a way it cannot see (what it stands for, not where).</summary>
    public void MarkChanged(Collider c) => OnColliderChanged(c);

    /// <summary>Moves the regions changed since the last call on the layers of the mask into the list.</summary>
    public void TakeChangedRegions(List<Bounds> into, int layerMask = Layers.All)
    {
        Flush();
        foreach (var (b, layer) in _changedRegions)
            if ((layerMask & (1 << layer)) != 0) into.Add(b);
        _changedRegions.Clear();
    }

    private void NoteRegion(Collider c, Bounds b)
    {
        if (_trackChanges && c.gameObject != null) _changedRegions.Add((b, c.gameObject.layer));
    }

    internal void Register(Collider c)
    {
        c.Registered = true;
        c.Dirty = true;
        Queue(c);
    }

    /// <summary>Takes the collider out of the index; if it waits to be filed again, the next flush passes it over.</summary>
    internal void Unregister(Collider c)
    {
        if (c.InIndex) NoteRegion(c, c.CachedBounds);
        RemoveFromIndex(c);
        c.Registered = false;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (!c.Registered || c.Dirty) return;
        c.Dirty = true;
        Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _dirty.Add(c);
    }

    internal void OnObjectActiveChanged(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c) OnColliderChanged(c);
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private void Flush()
    {
        if (_dirty.Count == 0) return;
        foreach (var c in _dirty)
        {
            c.Queued = false;
            if (!c.Registered) continue;
            c.Dirty = false;
            if (c.InIndex) NoteRegion(c, c.CachedBounds);
            RemoveFromIndex(c);
            if (c.IsQueryable) { AddToIndex(c); NoteRegion(c, c.CachedBounds); }
        }
        _dirty.Clear();
    }

    private void AddToIndex(Collider c)
    {
        var b = c.WorldBounds();
        c.CachedBounds = b;
        // Cells of the box shrunk a hair, so a block whose face lies on a cell boundary is not filed in the next cell too.
        const float e = 1e-3f;
        int x0 = Cell(b.Min.X + e), y0 = Cell(b.Min.Y + e), z0 = Cell(b.Min.Z + e);
        int x1 = Cell(MathF.Max(b.Max.X - e, b.Min.X + e)), y1 = Cell(MathF.Max(b.Max.Y - e, b.Min.Y + e)), z1 = Cell(MathF.Max(b.Max.Z - e, b.Min.Z + e));
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        c.InIndex = true;
        if (count > MaxCellsPerCollider || count <= 0)
        {
            c.Large = true;
            _large.Add(c);
            return;
        }
        c.Large = false;
        c.MinCellX = x0; c.MinCellY = y0; c.MinCellZ = z0; c.MaxCellX = x1; c.MaxCellY = y1; c.MaxCellZ = z1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<Collider>(4);
                    list.Add(c);
                }
        if (x0 < _minX) _minX = x0; if (y0 < _minY) _minY = y0; if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1; if (y1 > _maxY) _maxY = y1; if (z1 > _maxZ) _maxZ = z1;
    }

    private void RemoveFromIndex(Collider c)
    {
        if (!c.InIndex) return;
        c.InIndex = false;
        if (c.Large) { _large.Remove(c); return; }
        for (int x = c.MinCellX; x <= c.MaxCellX; x++)
            for (int y = c.MinCellY; y <= c.MaxCellY; y++)
                for (int z = c.MinCellZ; z <= c.MaxCellZ; z++)
                {
                    long k = Key(x, y, z);
                    if (_cells.TryGetValue(k, out var list))
                    {
                        list.Remove(c);
                        if (list.Count == 0) _cells.Remove(k);
                    }
                }
    }

    // ---------------- ray picking ----------------

    /// <summary>Nearest hit of the ray on the layers of <paramref name="layerMask"/>, with no distance limit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, int layerMask = Layers.All, float maxDistance = float.PositiveInfinity)
    {
        Flush();
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _large) TryHit(c, ray, layerMask, ref best, ref hit, ref found);
        if (_cells.Count > 0) WalkCells(ray, layerMask, ref best, ref hit, ref found);
        return found;
    }

    private void WalkCells(Ray ray, int layerMask, ref float best, ref RaycastHit hit, ref bool found)
    {
        // Clip the ray to the occupied cell range, then step cell by cell (3D DDA).
        var lo = new Vec3(_minX, _minY, _minZ) * CellSize;
        var hi = new Vec3(_maxX + 1, _maxY + 1, _maxZ + 1) * CellSize;
        if (!SlabRange(ray.Origin, ray.Direction, lo, hi, out float tEnter, out float tExit)) return;
        tEnter = MathF.Max(tEnter, 0);
        if (tEnter > best) return;
        var p = ray.GetPoint(tEnter + 1e-4f);
        int x = Math.Clamp(Cell(p.X), _minX, _maxX), y = Math.Clamp(Cell(p.Y), _minY, _maxY), z = Math.Clamp(Cell(p.Z), _minZ, _maxZ);
        var d = ray.Direction;
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float NextT(int cell, int step, float o, float dir) =>
            step == 0 ? float.PositiveInfinity : (((cell + (step > 0 ? 1 : 0)) * CellSize) - o) / dir;
        float tx = NextT(x, sx, ray.Origin.X, d.X), ty = NextT(y, sy, ray.Origin.Y, d.Y), tz = NextT(z, sz, ray.Origin.Z, d.Z);
        float dtx = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float dty = sy == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        float dtz = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
        int guard = 0;
        while (guard++ < 100000)
        {
            if (_cells.TryGetValue(Key(x, y, z), out var list))
                foreach (var c in list) TryHit(c, ray, layerMask, ref best, ref hit, ref found);
            float tNext = MathF.Min(tx, MathF.Min(ty, tz));
            if (tNext > best || tNext > tExit) return;
            if (tx <= ty && tx <= tz) { x += sx; tx += dtx; if (x < _minX || x > _maxX) return; }
            else if (ty <= tz) { y += sy; ty += dty; if (y < _minY || y > _maxY) return; }
            else { z += sz; tz += dtz; if (z < _minZ || z > _maxZ) return; }
        }
    }

    private static bool SlabRange(Vec3 o, Vec3 d, Vec3 lo, Vec3 hi, out float tmin, out float tmax)
    {
        tmin = float.NegativeInfinity; tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return tmax >= 0;
    }

    private void TryHit(Collider c, Ray ray, int layerMask, ref float best, ref RaycastHit hit, ref bool found)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return;
        if (c is not BoxCollider box) return;
        var toLocal = box.transform.worldToLocal;
        var lo = Vector3.Transform(ray.Origin, toLocal);
        var ld = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = box.LocalMin; var max = box.LocalMax;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; bool minFace = true;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float da = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            bool enterMin = true;
            if (t1 > t2) { (t1, t2) = (t2, t1); enterMin = false; }
            if (t1 > tmin) { tmin = t1; axis = a; minFace = enterMin; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return;
        }
        if (tmax < 0) return;
        float t = tmin >= 0 ? tmin : tmax;
        var local = lo + ld * t;
        if (tmin >= 0 && axis >= 0)
        {
            // Put the point exactly on the entered face.
            float face = axis == 0 ? (minFace ? min.X : max.X) : axis == 1 ? (minFace ? min.Y : max.Y) : (minFace ? min.Z : max.Z);
            if (axis == 0) local.X = face; else if (axis == 1) local.Y = face; else local.Z = face;
        }
        var world = Vector3.Transform(local, box.transform.localToWorld);
        float dist = Vector3.Distance(world, ray.Origin);
        if (dist >= best && found) return;
        if (dist > best) return;
        best = dist;
        found = true;
        hit = new RaycastHit { collider = c, point = world, localPoint = local, distance = dist };
    }

    // ---------------- overlap ----------------

    /// <summary>Colliders on the layers of the mask that overlap the oriented box.</summary>
    public List<Collider> OverlapBox(Vec3 center, Vec3 halfExtents, Quaternion rotation, int layerMask = Layers.All)
    {
        var result = new List<Collider>();
        Overlap(center, halfExtents, rotation, layerMask, result, null);
        return result;
    }

    /// <summary>
    /// Adds the colliders on the layers of the mask whose world bounds (the axis-aligned box around each) overlap the
    /// axis-aligned box to the list: a quick neighbour look-up that may include a turned collider near a corner.
    /// </summary>
    public void OverlapBounds(Vec3 center, Vec3 halfExtents, int layerMask, List<Collider> into) =>
        Overlap(center, halfExtents, Quaternion.Identity, layerMask, into, null, boundsOnly: true);

    /// <summary>Whether any collider on the mask overlaps the box and <paramref name="counts"/> says it counts; stops at the first.</summary>
    public bool OverlapBoxAny(Vec3 center, Vec3 halfExtents, Quaternion rotation, int layerMask, Func<Collider, bool> counts)
    {
        var result = new List<Collider>(2);
        return Overlap(center, halfExtents, rotation, layerMask, result, counts ?? (static _ => true));
    }

    /// <summary>Collects overlapping colliders; with <paramref name="stop"/>, returns true at the first one it accepts.</summary>
    private bool Overlap(Vec3 center, Vec3 halfExtents, Quaternion rotation, int layerMask, List<Collider> result, Func<Collider, bool>? stop,
        bool boundsOnly = false)
    {
        Flush();
        var ax = Vector3.Transform(Vec3.UnitX, rotation);
        var ay = Vector3.Transform(Vec3.UnitY, rotation);
        var az = Vector3.Transform(Vec3.UnitZ, rotation);
        var ext = new Vec3(
            MathF.Abs(ax.X) * halfExtents.X + MathF.Abs(ay.X) * halfExtents.Y + MathF.Abs(az.X) * halfExtents.Z,
            MathF.Abs(ax.Y) * halfExtents.X + MathF.Abs(ay.Y) * halfExtents.Y + MathF.Abs(az.Y) * halfExtents.Z,
            MathF.Abs(ax.Z) * halfExtents.X + MathF.Abs(ay.Z) * halfExtents.Y + MathF.Abs(az.Z) * halfExtents.Z);
        var qb = new Bounds(center - ext, center + ext);
        bool Test(Collider c)
        {
            if (boundsOnly ? (layerMask & (1 << c.gameObject.layer)) == 0 || !c.CachedBounds.Intersects(qb)
                    : !TestOverlap(c, qb, center, halfExtents, ax, ay, az, layerMask))
                return false;
            result.Add(c);
            return stop != null && stop(c);
        }
        foreach (var c in _large) if (Test(c)) return true;
        int x0 = Cell(qb.Min.X), y0 = Cell(qb.Min.Y), z0 = Cell(qb.Min.Z);
        int x1 = Cell(qb.Max.X), y1 = Cell(qb.Max.Y), z1 = Cell(qb.Max.Z);
        x0 = Math.Max(x0, _minX); y0 = Math.Max(y0, _minY); z0 = Math.Max(z0, _minZ);
        x1 = Math.Min(x1, _maxX); y1 = Math.Min(y1, _maxY); z1 = Math.Min(z1, _maxZ);
        if (x1 < x0 || y1 < y0 || z1 < z0) return false;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // A collider spans several cells: test it once.
        int query = ++_query;
        bool First(Collider c)
        {
            if (c.LastQuery == query) return false;
            c.LastQuery = query;
            return true;
        }
        if (cells > _cells.Count)
        {
            foreach (var list in _cells.Values)
                foreach (var c in list)
                    if (First(c) && Test(c)) return true;
            return false;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var list))
                        foreach (var c in list)
                            if (First(c) && Test(c)) return true;
        return false;
    }

    private static bool TestOverlap(Collider c, Bounds qb, Vec3 center, Vec3 half, Vec3 ax, Vec3 ay, Vec3 az, int layerMask)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (!c.CachedBounds.Intersects(qb)) return false;
        if (c is not BoxCollider box) return false;
        box.WorldBox(out var bc, out var bh, out var bx, out var by, out var bz);
        return ObbOverlap(center, half, ax, ay, az, bc, bh, bx, by, bz);
    }

    /// <summary>Separating-axis test of two oriented boxes; touching faces count as overlapping.</summary>
    internal static bool ObbOverlap(Vec3 ca, Vec3 ha, Vec3 a0, Vec3 a1, Vec3 a2, Vec3 cb, Vec3 hb, Vec3 b0, Vec3 b1, Vec3 b2)
    {
        Span<Vec3> A = stackalloc Vec3[3] { a0, a1, a2 };
        Span<Vec3> B = stackalloc Vec3[3] { b0, b1, b2 };
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        var t = cb - ca;
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(A[i], B[j]);
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + 1e-6f;
            }
        Span<float> T = stackalloc float[3] { Vector3.Dot(t, A[0]), Vector3.Dot(t, A[1]), Vector3.Dot(t, A[2]) };
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * AR[i * 3] + eb[1] * AR[i * 3 + 1] + eb[2] * AR[i * 3 + 2];
            if (MathF.Abs(T[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * AR[j] + ea[1] * AR[3 + j] + ea[2] * AR[6 + j];
            float tj = T[0] * R[j] + T[1] * R[3 + j] + T[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * AR[i2 * 3 + j] + ea[i2] * AR[i1 * 3 + j];
                float rb = eb[j1] * AR[i * 3 + j2] + eb[j2] * AR[i * 3 + j1];
                float tv = MathF.Abs(T[i2] * R[i1 * 3 + j] - T[i1] * R[i2 * 3 + j]);
                if (tv > ra + rb) return false;
            }
        return true;
    }
}
