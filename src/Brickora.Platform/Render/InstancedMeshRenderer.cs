using System.Numerics;

namespace Brickora.Platform;

/// <summary>
/// Per-instance data of an <see cref="InstancedMeshRenderer"/>: for each instance a placement matrix (16 floats, row
/// by row as <see cref="Matrix4x4"/> stores them, relative to the renderer's object) and a colour (4 floats). The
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
    public bool enabled = true;
    public Mesh mesh;
    public Material sharedMaterial;
    public InstanceBuffer instances = new();

    public override void onDestroyed() => instances?.Destroy();
}
