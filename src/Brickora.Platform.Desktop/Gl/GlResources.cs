/*
 * Keeps GPU copies of meshes, instance data, images and render targets in step with their CPU-side
 * resources. A copy sits in its resource's BackendData, tagged with its owner and, except for
 * render targets, with the version last uploaded. A lookup returns the copy while those tags match
 * and otherwise creates or refills it, so it must be repeated to pick up changes. Destroyed
 * resources are refused by the lookups, and DrainReleaseQueue frees their GL objects. The calls
 * need the owner's GL context to be current.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>GPU copy of a <see cref="Mesh"/>: interleaved position, normal and uv, 32-bit indices.</summary>
internal sealed class GlMesh
{
    /// <summary>
    /// Compared by reference with the owner of the GlResources doing the lookup; a copy with a
    /// different owner is not reused.
    /// </summary>
    public object Owner;
    public uint Vao, Vbo, Ebo;
    public int IndexCount;
    public int Version = -1;
    public Vec3 BoundsCenter;
    /// <summary>The per-instance attributes (colour, model matrix) are enabled with divisor 1 on <see cref="Vao"/>.</summary>
    public bool InstanceAttributes;
    /// <summary>Copied from <see cref="Mesh.BackFaceCulling"/>.</summary>
    public bool BackFaceCulling;
    /// <summary>Copied from <see cref="Mesh.TracedCylinder"/>.</summary>
    public bool TracedCylinder;
    /// <summary>Copied from <see cref="Mesh.Outline"/>.</summary>
    public MeshOutline Outline;
}

/// <summary>GPU copy of an <see cref="InstanceBuffer"/>.</summary>
internal sealed class GlInstances
{
    public object Owner;
    public uint Vbo;
    public int Version = -1;
    /// <summary>
    /// Size of the GL buffer's storage in bytes, not instances; it can exceed what Count instances
    /// need.
    /// </summary>
    public nuint Capacity;
    public int Count;
}

/// <summary>GPU copy of an <see cref="Image"/>.</summary>
internal sealed class GlTexture
{
    public object Owner;
    public uint Id;
    /// <summary>
    /// Starts at -1 so that a new copy counts as out of date and Texture uploads its pixels; image
    /// versions must therefore not use -1.
    /// </summary>
    public int Version = -1;
    public bool Smooth;
}

/// <summary>Uploads meshes and images on first use, re-uploads them when their version moves, and frees them.</summary>
internal sealed class GlResources
{
    /// <summary>
    /// Stand in for the mesh's own geometry when it is a traced cylinder: a square in the plane y =
    /// 0, split along the diagonal from corner 0 to corner 2.
    /// </summary>
    private static readonly Vec3[] TracedCorners = { new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1) };
    private static readonly Vec3[] TracedNormals = { Vec3.UnitY, Vec3.UnitY, Vec3.UnitY, Vec3.UnitY };
    private static readonly int[] TracedQuad = { 0, 1, 2, 0, 2, 3 };
    private readonly GL _gl;
    private readonly object _owner;
    /// <summary>
    /// Stays 0 when neither anisotropy extension is present, which makes Texture skip that
    /// parameter.
    /// </summary>
    private readonly float _maxAnisotropy;

    private const GLEnum TextureMaxAnisotropy = (GLEnum)0x84FE;
    private const GLEnum MaxTextureMaxAnisotropy = (GLEnum)0x84FF;

    public GlResources(GL gl, object owner)
    {
        _gl = gl; _owner = owner;
        // Extensions are read one by one because core profiles no longer offer them as a single
        // string.
        int n = gl.GetInteger(GetPName.NumExtensions);
        for (uint i = 0; i < n; i++)
        {
            var ext = gl.GetStringS(StringName.Extensions, i);
            if (ext is "GL_EXT_texture_filter_anisotropic" or "GL_ARB_texture_filter_anisotropic")
            {
                // Capped at 8 even where the driver allows more: a limit of 16 gives 8, a limit of
                // 4 stays 4.
                _maxAnisotropy = Math.Min(8f, gl.GetFloat(MaxTextureMaxAnisotropy));
                break;
            }
        }
    }

    // ---- meshes ----

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    public GlMesh Mesh(Mesh mesh)
    {
        if (mesh == null || mesh.IsDestroyed) return null;
        var gm = mesh.BackendData as GlMesh;
        if (gm != null && gm.Owner != _owner) gm = null;
        // An unchanged mesh with no valid triangles returns null here without being processed
        // again.
        if (gm != null && gm.Version == mesh.Version) return gm.IndexCount > 0 ? gm : null;
        if (gm == null)
        {
            gm = new GlMesh { Owner = _owner, Vao = _gl.GenVertexArray(), Vbo = _gl.GenBuffer(), Ebo = _gl.GenBuffer() };
            mesh.BackendData = gm;
        }
        Upload(gm, mesh);
        return gm.IndexCount > 0 ? gm : null;
    }

    private unsafe void Upload(GlMesh gm, Mesh mesh)
    {
        // Recorded before the early return below, so an empty mesh also counts as up to date until
        // its version moves.
        gm.Version = mesh.Version;
        var pos = mesh.Positions ?? Array.Empty<Vec3>();
        var idxSrc = mesh.Indices ?? Array.Empty<int>();
        var normalsSrc = mesh.Normals;
        if (mesh.TracedCylinder)
        {
            // The corners of the rectangle the vertex stage spans on screen around the traced cylinder.
            pos = TracedCorners;
            idxSrc = TracedQuad;
            normalsSrc = TracedNormals;
        }
        int vc = pos.Length;
        // Drop triangles that point past the vertex list instead of letting the GPU read garbage.
        var idx = new uint[idxSrc.Length - idxSrc.Length % 3];
        int ic = 0;
        for (int t = 0; t + 2 < idxSrc.Length; t += 3)
        {
            int a = idxSrc[t], b = idxSrc[t + 1], c = idxSrc[t + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends:
            // with 4 vertices, -1 becomes 4294967295 and is dropped, as is 4.
            if ((uint)a >= vc || (uint)b >= vc || (uint)c >= vc) continue;
            idx[ic++] = (uint)a; idx[ic++] = (uint)b; idx[ic++] = (uint)c;
        }
        gm.IndexCount = ic;
        gm.TracedCylinder = mesh.TracedCylinder;
        gm.BackFaceCulling = mesh.BackFaceCulling && !mesh.TracedCylinder; // the traced rectangle has no outside
        gm.Outline = mesh.Outline;
        // The old buffer contents may remain, but an IndexCount of 0 keeps the mesh from being
        // returned for drawing. Past this point at least one index was in range, so pos[0] exists.
        if (ic == 0) return;

        // Supplied normals are used only when there is one per vertex; otherwise they are computed
        // from the triangles that were kept.
        var normals = normalsSrc != null && normalsSrc.Length == vc ? normalsSrc : ComputeNormals(pos, idx, ic);
        // A uv list of the wrong length is ignored, and the uv slots in the vertex data then stay
        // 0.
        var uvs = mesh.Uvs != null && mesh.Uvs.Length == vc && !mesh.TracedCylinder ? mesh.Uvs : null;
        var data = new float[vc * 8];
        Vec3 min = pos[0], max = pos[0];
        for (int i = 0; i < vc; i++)
        {
            var p = pos[i]; var n = normals[i];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            int o = i * 8;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            if (uvs != null) { data[o + 6] = uvs[i].X; data[o + 7] = uvs[i].Y; }
        }
        // Centre of the axis-aligned box around the whole vertex list, including vertices no
        // triangle uses. Corners (0,0,0) and (2,4,6) give (1,2,3); a traced cylinder's square
        // gives the origin.
        gm.BoundsCenter = (min + max) * 0.5f;

        _gl.BindVertexArray(gm.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gm.Vbo);
        fixed (float* d = data)
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(float)), d, BufferUsageARB.StaticDraw);
        // The vertex array records this binding, so it must be made while gm.Vao is bound, and the
        // vertex array is unbound at the end with the index buffer still attached.
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gm.Ebo);
        fixed (uint* d = idx)
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(ic * sizeof(uint)), d, BufferUsageARB.StaticDraw);
        // Eight floats make 32 bytes per vertex: position at byte 0, normal at 12, uv at 24. The
        // slots must agree with the attribute locations bound in GlProgram.
        const uint stride = 8 * sizeof(float);
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        _gl.EnableVertexAttribArray(1);
        _gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        _gl.EnableVertexAttribArray(2);
        _gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)(6 * sizeof(float)));
        _gl.BindVertexArray(0);
    }

    /// <summary>Area-weighted vertex normals, for meshes that come without normals.</summary>
    private static Vec3[] ComputeNormals(Vec3[] pos, uint[] idx, int count)
    {
        var n = new Vec3[pos.Length];
        for (int t = 0; t < count; t += 3)
        {
            var a = pos[idx[t]]; var b = pos[idx[t + 1]]; var c = pos[idx[t + 2]];
            // The cross product's length is twice the triangle's area, so summing it unnormalised
            // gives the weighting. Edges (1,0,0) and (0,1,0) add (0,0,1); edges twice as long add
            // (0,0,4).
            var fn = Vector3.Cross(b - a, c - a);
            n[idx[t]] += fn; n[idx[t + 1]] += fn; n[idx[t + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex that no triangle uses, or whose contributions cancel out, has no direction
            // to normalise; it gets the up axis instead of a division by zero.
            n[i] = len > 1e-12f ? n[i] / len : Vec3.UnitY;
        }
        return n;
    }

    // ---- instance data ----

    /// <summary>The uploaded instance data, or null when there is nothing to draw.</summary>
    public unsafe GlInstances Instances(InstanceBuffer buffer)
    {
        if (buffer == null || buffer.IsDestroyed || buffer.Count == 0) return null;
        var gi = buffer.BackendData as GlInstances;
        if (gi != null && gi.Owner != _owner) gi = null;
        if (gi != null && gi.Version == buffer.Version) return gi;
        if (gi == null)
        {
            gi = new GlInstances { Owner = _owner, Vbo = _gl.GenBuffer() };
            buffer.BackendData = gi;
        }
        gi.Version = buffer.Version;
        gi.Count = buffer.Count;
        // Widened to long before multiplying so that a large count does not overflow int. GL reads
        // this many bytes from buffer.Data, which must hold at least that much.
        nuint bytes = (nuint)((long)buffer.Count * InstanceBuffer.FloatsPerInstance * sizeof(float));
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gi.Vbo);
        fixed (float* d = buffer.Data)
        {
            // Storage is reallocated when the data outgrows it or falls below a quarter of it, and
            // otherwise overwritten in place, so small changes in count cost no allocation. With a
            // capacity of 4096 bytes, 1024 bytes are written in place, while 1000 or 5000
            // reallocate.
            if (bytes > gi.Capacity || bytes < gi.Capacity / 4)
            {
                _gl.BufferData(BufferTargetARB.ArrayBuffer, bytes, d, BufferUsageARB.DynamicDraw);
                gi.Capacity = bytes;
            }
            else _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, d);
        }
        return gi;
    }

    // ---- textures ----

    /// <summary>The uploaded texture of an image (0 when it cannot be drawn).</summary>
    public unsafe uint Texture(Image image)
    {
        // Pixels must hold at least four bytes per pixel, so a 2x2 image needs 16; with fewer, the
        // upload would read past the array.
        if (image == null || image.IsDestroyed || image.Pixels == null || image.Pixels.Length < image.Width * image.Height * 4) return 0;
        var gt = image.BackendData as GlTexture;
        if (gt != null && gt.Owner != _owner) gt = null;
        // This path binds nothing, whereas an upload leaves the texture bound on the active unit,
        // so callers must bind the returned id themselves.
        if (gt != null && gt.Version == image.Version && gt.Smooth == image.Smooth) return gt.Id;
        bool fresh = gt == null;
        if (fresh)
        {
            gt = new GlTexture { Owner = _owner, Id = _gl.GenTexture() };
            image.BackendData = gt;
        }
        _gl.BindTexture(TextureTarget.Texture2D, gt.Id);
        // When only Smooth changed, the pixels and mipmaps are kept and just the sampling
        // parameters below are set again.
        if (gt.Version != image.Version)
        {
            _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
            fixed (byte* p = image.Pixels)
            {
                if (fresh)
                    _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)image.Width, (uint)image.Height, 0,
                        PixelFormat.Rgba, PixelType.UnsignedByte, p);
                else
                    _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)image.Width, (uint)image.Height,
                        PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            // Mipmaps are rebuilt after each pixel upload because the minification filter reads
            // them; stale levels would show the old image at a distance.
            _gl.GenerateMipmap(TextureTarget.Texture2D);
            gt.Version = image.Version;
        }
        // Minification is always trilinear (and anisotropic when available) so fine grids stay clean far away;
        // a non-smooth image only keeps its hard pixels when magnified.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.LinearMipmapLinear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter,
            (int)(image.Smooth ? TextureMagFilter.Linear : TextureMagFilter.Nearest));
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.Repeat);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.Repeat);
        if (_maxAnisotropy > 1f) _gl.TexParameter(TextureTarget.Texture2D, TextureMaxAnisotropy, _maxAnisotropy);
        gt.Smooth = image.Smooth;
        return gt.Id;
    }

    // ---- render targets ----

    public GlFramebuffer Target(RenderTarget target, int samples)
    {
        if (target == null || target.IsDestroyed) return null;
        // A reused target keeps its contents and is not bound here. A change of size fails this
        // test, so the old framebuffer is disposed and a new one made.
        if (target.BackendData is GlFramebuffer fb && fb.Owner == _owner && fb.Width == target.Width && fb.Height == target.Height)
            return fb;
        if (target.BackendData is GlFramebuffer old && old.Owner == _owner) old.Dispose();
        fb = new GlFramebuffer(_gl, _owner, target.Width, target.Height, samples);
        // New GL storage has undefined contents, so it starts out as the clear colour. Clear also
        // leaves the draw framebuffer bound.
        fb.Clear(target.ClearColor);
        target.BackendData = fb;
        return fb;
    }

    // ---- release ----

    /// <summary>Frees the GPU copies of destroyed resources. Runs on the GL thread.</summary>
    public void DrainReleaseQueue()
    {
        // The count is taken once, so resources queued while this runs cannot prolong the loop;
        // they wait for a later call.
        int n = GpuResource.ReleaseQueue.Count;
        while (n-- > 0 && GpuResource.ReleaseQueue.TryDequeue(out var r))
        {
            // A resource that was never uploaded has null BackendData and matches no case.
            switch (r.BackendData)
            {
                case GlMesh gm when gm.Owner == _owner:
                    _gl.DeleteVertexArray(gm.Vao); _gl.DeleteBuffer(gm.Vbo); _gl.DeleteBuffer(gm.Ebo);
                    r.BackendData = null;
                    break;
                case GlInstances gi when gi.Owner == _owner:
                    _gl.DeleteBuffer(gi.Vbo);
                    r.BackendData = null;
                    break;
                case GlTexture gt when gt.Owner == _owner:
                    _gl.DeleteTexture(gt.Id);
                    r.BackendData = null;
                    break;
                case GlFramebuffer fb when fb.Owner == _owner:
                    fb.Dispose();
                    r.BackendData = null;
                    break;
            }
        }
    }
}
