using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// The unit cells of a model's opaque blocks that stand on whole grid cells, for finding what lies against a block
/// with a few look-ups: the way to work out hidden parts for a whole model at once (opening it, or drawing it
/// without a scene). Blocks off the grid and very large ones are not filed: they hide nothing (conservative).
/// </summary>
public sealed class CoverIndex
{
    /// <summary>Blocks with more cells than this are not filed as covers.</summary>
    private const int MaxCoverCells = 64;
    /// <summary>Cells of a block's shell looked up at most; a block with a larger shell is left whole.</summary>
    private const int MaxShellCells = 512;

    private readonly Dictionary<long, int> _cells;
    private readonly List<HiddenFaces.Cover> _boxes;
    private int[] _seen;
    private int _query;

    public CoverIndex(int capacity)
    {
        _cells = new Dictionary<long, int>(capacity);
        _boxes = new List<HiddenFaces.Cover>(capacity);
        _seen = new int[Math.Max(1, capacity)];
    }

    /// <summary>Files a block of a shape (a cover only when <paramref name="covers"/>); returns its number.</summary>
    public int Add(Vec3 center, Vec3 size, int type, bool covers)
    {
        int index = _boxes.Count;
        _boxes.Add(new HiddenFaces.Cover(center, size, type));
        if (covers && Aligned(center, size, out var lo, out var n) && (long)n.x * n.y * n.z <= MaxCoverCells)
            for (int x = 0; x < n.x; x++)
                for (int y = 0; y < n.y; y++)
                    for (int z = 0; z < n.z; z++)
                        _cells.TryAdd(Key(lo.x + x, lo.y + y, lo.z + z), index);
        return index;
    }

    /// <summary>Adds the distinct covers in the one-cell shell around the block (its six sides) to the list.</summary>
    public void Neighbours(Vec3 center, Vec3 size, List<HiddenFaces.Cover> into)
    {
        if (!Aligned(center, size, out var lo, out var n)) return;
        long shell = 2L * ((long)n.x * n.y + (long)n.y * n.z + (long)n.x * n.z);
        if (shell > MaxShellCells) return;
        if (_seen.Length < _boxes.Count) Array.Resize(ref _seen, Math.Max(_boxes.Count, _seen.Length * 2));
        int query = ++_query;
        void Look(int x, int y, int z)
        {
            if (!_cells.TryGetValue(Key(x, y, z), out int j) || _seen[j] == query) return;
            _seen[j] = query;
            into.Add(_boxes[j]);
        }
        for (int y = 0; y < n.y; y++)
            for (int z = 0; z < n.z; z++) { Look(lo.x - 1, lo.y + y, lo.z + z); Look(lo.x + n.x, lo.y + y, lo.z + z); }
        for (int x = 0; x < n.x; x++)
            for (int z = 0; z < n.z; z++) { Look(lo.x + x, lo.y - 1, lo.z + z); Look(lo.x + x, lo.y + n.y, lo.z + z); }
        for (int x = 0; x < n.x; x++)
            for (int y = 0; y < n.y; y++) { Look(lo.x + x, lo.y + y, lo.z - 1); Look(lo.x + x, lo.y + y, lo.z + n.z); }
    }

    /// <summary>
    /// One number for a cell: 21 bits a coordinate (±1,048,576), enough for the cells looked at: corners within
    /// ±1,000,000 (see <see cref="Aligned"/>) and at most a few hundred cells beyond them (the cover and shell limits).
    /// </summary>
    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Whether the box stands on whole grid cells: whole size, corner on whole numbers; its lowest cell and cell counts.</summary>
    private static bool Aligned(Vec3 center, Vec3 size, out (int x, int y, int z) lo, out (int x, int y, int z) n)
    {
        var min = center - size / 2;
        lo = ((int)MathF.Round(min.X), (int)MathF.Round(min.Y), (int)MathF.Round(min.Z));
        n = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y), (int)MathF.Round(size.Z));
        const float e = 1e-3f;
        return MathF.Abs(min.X) < 1e6f && MathF.Abs(min.Y) < 1e6f && MathF.Abs(min.Z) < 1e6f && size.X < 1e6f && size.Y < 1e6f && size.Z < 1e6f
            && MathF.Abs(min.X - lo.x) < e && MathF.Abs(min.Y - lo.y) < e && MathF.Abs(min.Z - lo.z) < e
            && MathF.Abs(size.X - n.x) < e && MathF.Abs(size.Y - n.y) < e && MathF.Abs(size.Z - n.z) < e
            && n.x >= 1 && n.y >= 1 && n.z >= 1;
    }
}
