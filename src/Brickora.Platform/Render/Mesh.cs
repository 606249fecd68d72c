using System.Numerics;

namespace Brickora.Platform;

/// <summary>Something the backend may hold a copy of (GPU buffer, texture); released through <see cref="Destroy"/>.</summary>
public abstract class GpuResource
{
    /// <summary>Backend's own data for this resource.</summary>
    public object? BackendData;
    public bool IsDestroyed { get; private set; }
    /// <summary>Bumped on every change of the content.</summary>
    public int Version { get; protected set; }

    public void MarkChanged() => Version++;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (BackendData != null) ReleaseQueue.Enqueue(this);
    }

    /// <summary>Resources whose backend data waits for the render thread to release it.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<GpuResource> ReleaseQueue = new();
}

/// <summary>The outlines a mesh asks for (<see cref="Mesh.Outline"/>).</summary>
[Flags]
public enum MeshOutline
{
    None = 0,
    /// <summary>
    /// A line along the border of every face. The texture coordinates tell where it is: each runs from 0 to 1 across
    /// a flat face, and a line is drawn where one reaches 0 or 1 (one held at 0.5 draws none, so a disc's coordinate
    /// runs from 0.5 at its centre to 1 on its rim).
    /// </summary>
    FaceBorders = 1,
    /// <summary>A line where a round surface turns away from the view.</summary>
    Silhouette = 2,
    All = FaceBorders | Silhouette,
    /// <summary>
    /// With <see cref="FaceBorders"/>, and with contact shadows on: the sides darken towards the ground (height 0)
    /// near it, as a block's that stands on the ground.
    /// </summary>
    FootShadow = 4,
}

/// <summary>Triangle mesh: positions, normals, optional texture coordinates, indices.</summary>
public sealed class Mesh : GpuResource
{
    public string Name = "";
    public Vec3[] Positions = Array.Empty<Vec3>();
    public Vec3[] Normals = Array.Empty<Vec3>();
    public Vec2[] Uvs = Array.Empty<Vec2>();
    public int[] Indices = Array.Empty<int>();
    /// <summary>
    /// Every triangle is wound counter-clockwise around its outward normal (seen from outside, in this world's
    /// coordinates) and nothing is meant to be seen from behind,
    /// so the backend may skip triangles that face away from the camera.
    /// </summary>
    public bool BackFaceCulling;
    /// <summary>
    /// The mesh stands for the upright cylinder of diameter 1 and height 2 centred on its origin (as placed by its
    /// model), closed at the top and standing on something at the bottom, and the backend traces that surface per
    /// pixel over the few pixels it covers instead of drawing its triangles: four vertices whatever its size. The
    /// triangles are kept for everything that reads the mesh's geometry. For small round parts seen in great
    /// numbers (studs).
    /// </summary>
    public bool TracedCylinder;
    /// <summary>Which thin dark lines the renderer draws on the mesh when outlines are on.</summary>
    public MeshOutline Outline;

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void Set(Vec3[] positions, Vec3[] normals, Vec2[] uvs, int[] indices)
    {
        Positions = positions; Normals = normals; Uvs = uvs ?? new Vec2[positions.Length]; Indices = indices;
        MarkChanged();
    }

    public Bounds LocalBounds()
    {
        if (Positions.Length == 0) return new Bounds(Vec3.Zero, Vec3.Zero);
        var min = Positions[0]; var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }

    /// <summary>One mesh with a placement, for <see cref="Combine"/>.</summary>
    public struct Instance
    {
        public Mesh mesh;
        public Matrix4x4 transform;
        public Instance(Mesh mesh, Matrix4x4 transform) { this.mesh = mesh; this.transform = transform; }
    }

    /// <summary>Fills this mesh with all instances merged, their placements applied.</summary>
    public void Combine(IReadOnlyList<Instance> instances)
    {
        int vc = 0, ic = 0;
        foreach (var inst in instances) { vc += inst.mesh.VertexCount; ic += inst.mesh.Indices.Length; }
        var pos = new Vec3[vc]; var nor = new Vec3[vc]; var uv = new Vec2[vc]; var idx = new int[ic];
        int v = 0, i = 0;
        foreach (var inst in instances)
        {
            var m = inst.mesh;
            var t = inst.transform;
            Matrix4x4.Invert(t, out var inv);
            var nt = Matrix4x4.Transpose(inv);
            bool identity = t.IsIdentity;
            for (int k = 0; k < m.Indices.Length; k++) idx[i + k] = m.Indices[k] + v;
            for (int k = 0; k < m.Positions.Length; k++)
            {
                if (identity) { pos[v + k] = m.Positions[k]; nor[v + k] = m.Normals.Length > k ? m.Normals[k] : Vec3.UnitY; }
                else
                {
                    pos[v + k] = Vector3.Transform(m.Positions[k], t);
                    var n = m.Normals.Length > k ? Vector3.TransformNormal(m.Normals[k], nt) : Vec3.UnitY;
                    float len = n.Length();
                    nor[v + k] = len > 0 ? n / len : Vec3.UnitY;
                }
                uv[v + k] = m.Uvs.Length > k ? m.Uvs[k] : Vec2.Zero;
            }
            v += m.Positions.Length; i += m.Indices.Length;
        }
        Set(pos, nor, uv, idx);
    }
}
