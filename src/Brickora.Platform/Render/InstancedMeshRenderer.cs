using System.Numerics;

namespace Brickora.Platform;

/// <summary>
/// Per-instance data of an <see cref="InstancedMeshRenderer"/>: for each instance a placement matrix (16 floats, row
/// by row as <see cref="Matrix4x4"/> stores them, in world space; it turns, scales and moves, never shears) and a
/// colour (4 floats). The
/// backend keeps a GPU copy and uploads it again only when <see cref="GpuResource.Version"/> moves.
/// </summary>
public sealed class InstanceBuffer : GpuResource
{
    public const int FloatsPerInstance = 20;

    public float[] Data = Array.Empty<float>();
    public int Count { get; private set; }

    /// <summary>Takes the array as the content (no copy): <paramref name="count"/> instances from its start.</summary>
    public void Set(float[] data, int count)
    {
        if (count < 0 || (long)count * FloatsPerInstance > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Data = data; Count = count;
        MarkChanged();
    }

    /// <summary>Writes one instance into a data array at slot <paramref name="index"/>.</summary>
    public static void Write(float[] data, int index, in Matrix4x4 m, Rgba c)
    {
        int k = index * FloatsPerInstance;
        data[k] = m.M11; data[k + 1] = m.M12; data[k + 2] = m.M13; data[k + 3] = m.M14;
        data[k + 4] = m.M21; data[k + 5] = m.M22; data[k + 6] = m.M23; data[k + 7] = m.M24;
        data[k + 8] = m.M31; data[k + 9] = m.M32; data[k + 10] = m.M33; data[k + 11] = m.M34;
        data[k + 12] = m.M41; data[k + 13] = m.M42; data[k + 14] = m.M43; data[k + 15] = m.M44;
        data[k + 16] = c.r; data[k + 17] = c.g; data[k + 18] = c.b; data[k + 19] = c.a;
    }
}

/// <summary>
/// Draws one mesh many times in a single call, each copy with its own placement and colour from
/// <see cref="instances"/>. The material gives everything else (light, shininess, texture); its colour is not used.
/// Opaque materials only.
/// </summary>
public sealed class InstancedMeshRenderer : Component
{
    private bool _enabled = true;
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; DrawingChanged(); } }
    internal override bool Draws => _enabled;
    public Mesh? mesh;
    public Material? sharedMaterial;
    public InstanceBuffer instances = new();

    public override void onDestroyed() => instances?.Destroy();
}

/// <summary>
/// Draws one small mesh at every cell of a grid on its object's local x-z plane (columns along x, rows along z, one
/// unit apart), in the material of another renderer, leaving out the cells marked hidden. The copies batch with
/// every other copy of the same mesh, so a thousand grids cost one draw call. The mesh comes from a list of levels
/// of detail, finest first: each level is used while one copy is at least that many pixels wide on screen.
/// </summary>
public sealed class GridMeshRenderer : Component
{
    private bool _enabled = true;
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; DrawingChanged(); } }
    internal override bool Draws => _enabled;
    /// <summary>Meshes from the finest down.</summary>
    public Mesh[] levels = Array.Empty<Mesh>();
    /// <summary>For each level, the smallest on-screen width in pixels (of <see cref="width"/>) it is drawn at.</summary>
    public float[] levelMinPixels = Array.Empty<float>();
    /// <summary>Width of one copy in world units, for choosing the level.</summary>
    public float width = 1f;
    /// <summary>The renderer whose material (colour, transparency) the copies are drawn in.</summary>
    public MeshRenderer? materialFrom;
    /// <summary>Local position of the copy in the first cell.</summary>
    public Vec3 origin;
    public int columns, rows;
    /// <summary>Local scale of each copy.</summary>
    public Vec3 scale = Vec3.One;
    /// <summary>One bit per cell (index column × rows + row); null when no cell is hidden.</summary>
    public ulong[]? hidden;

    public int CellCount => Math.Max(0, columns) * Math.Max(0, rows);

    /// <summary>
    /// The level meshes, their limits and the hidden bits are shared with the original (they are replaced, never
    /// changed in place); the material source is the one reference into the tree, and its owner sets it again.
    /// </summary>
    protected internal override bool RefersIntoItsTree => false;

    protected internal override void onCloned(Component source) => materialFrom = null;

    public bool IsHidden(int cell) => hidden != null && cell >> 6 < hidden.Length && (hidden[cell >> 6] & (1UL << (cell & 63))) != 0;

    /// <summary>The level for a copy that is this many pixels wide.</summary>
    public int LevelFor(float pixels)
    {
        int n = Math.Min(levels.Length, levelMinPixels.Length);
        for (int i = 0; i < n; i++)
            if (pixels >= levelMinPixels[i]) return i;
        return levels.Length - 1;
    }
}
