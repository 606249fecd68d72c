using System.Numerics;
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// Draws what one camera sees into the bound framebuffer: background, opaque meshes, transparent meshes back to
/// front, then overlay meshes over everything (depth cleared first). Faces are never culled, so meshes of either
/// winding draw; normals come per vertex from the mesh.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GL _gl;
    private readonly GlResources _res;
    private readonly GlProgram _mesh;
    private readonly GlProgram _gradient;
    private readonly uint _emptyVao;
    private static readonly Material DefaultMaterial = new();

    /// <summary>Direction towards the key light, fixed in the world (from above, slightly towards -x and +z).</summary>
    public static readonly Vec3 KeyLightDirection = Vector3.Normalize(new Vec3(-0.25f, 1f, 0.6f));

    private struct DrawItem
    {
        public GlMesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public float Distance;
    }

    private readonly List<DrawItem> _opaque = new(), _transparent = new(), _overlayOpaque = new(), _overlayTransparent = new();
    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GL gl, GlResources res)
    {
        _gl = gl; _res = res;
        _mesh = new GlProgram(gl, "mesh", Shaders.MeshVertex, Shaders.MeshFragment);
        _gradient = new GlProgram(gl, "gradient", Shaders.GradientVertex, Shaders.GradientFragment);
        _emptyVao = gl.GenVertexArray();
    }

    /// <summary>
    /// Renders the camera into the currently bound framebuffer of the given size. The colour is cleared unless
    /// <paramref name="clearColor"/> is false (then only depth is cleared and the camera draws over what is there).
    /// </summary>
    public void Draw(World world, Camera cam, int width, int height, bool clearColor)
    {
        _gl.Viewport(0, 0, (uint)width, (uint)height);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Disable(EnableCap.CullFace);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        var bg = cam.backgroundColor;
        if (clearColor)
        {
            _gl.ClearColor(bg.r, bg.g, bg.b, bg.a);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            if (cam.backgroundBottomColor is Rgba bottom) DrawGradient(bottom, bg);
        }
        else _gl.Clear(ClearBufferMask.DepthBufferBit);

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        // The camera's own aspect comes from its target; correct it when drawing somewhere else.
        float aspect = height > 0 ? (float)width / height : 1f;
        float camAspect = cam.aspect;
        if (aspect > 0 && camAspect > 0 && MathF.Abs(aspect - camAspect) > 1e-6f) proj.M11 *= camAspect / aspect;
        var viewProj = view * proj;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;

        Collect(world, cam.cullingMask, camPos);
        if (_opaque.Count + _transparent.Count + _overlayOpaque.Count + _overlayTransparent.Count == 0) return;

        _mesh.Use();
        _mesh.Set("uViewProj", viewProj);
        _mesh.Set("uKeyDir", KeyLightDirection);
        var fill = Vector3.Normalize(-forward - 0.6f * cam.transform.right + 0.3f * cam.transform.up);
        _mesh.Set("uFillDir", fill);
        _mesh.Set("uCamPos", camPos);
        _mesh.Set("uCamForward", forward);
        _mesh.Set("uOrtho", cam.orthographic ? 1 : 0);
        _mesh.Set("uTex", 0);
        _gl.ActiveTexture(TextureUnit.Texture0);

        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);

        DrawOpaque(_opaque);
        DrawTransparent(_transparent);
        if (_overlayOpaque.Count + _overlayTransparent.Count > 0)
        {
            _gl.DepthMask(true);
            _gl.Clear(ClearBufferMask.DepthBufferBit);
            DrawOpaque(_overlayOpaque);
            DrawTransparent(_overlayTransparent);
        }

        _gl.DepthMask(true);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.DepthTest);
        _gl.BindVertexArray(0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _opaque.Clear(); _transparent.Clear(); _overlayOpaque.Clear(); _overlayTransparent.Clear();
    }

    private void DrawOpaque(List<DrawItem> items)
    {
        if (items.Count == 0) return;
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(true);
        foreach (var it in items) DrawItemNow(it);
    }

    private void DrawTransparent(List<DrawItem> items)
    {
        if (items.Count == 0) return;
        items.Sort(BackToFront);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        _gl.DepthMask(false);
        foreach (var it in items) DrawItemNow(it);
        _gl.DepthMask(true);
        _gl.Disable(EnableCap.Blend);
    }

    private void DrawItemNow(in DrawItem it)
    {
        var m = it.Material;
        var model = it.Model;
        if (!Matrix4x4.Invert(model, out var inv)) return; // collapsed scale: nothing visible
        _mesh.Set("uModel", model);
        _mesh.Set("uNormalMatrix", Matrix4x4.Transpose(inv));
        _mesh.Set("uColor", m.color);
        _mesh.Set("uLit", m.lit ? 1 : 0);
        _mesh.Set("uShininess", m.shininess);
        uint tex = m.mainTexture != null ? _res.Texture(m.mainTexture) : 0;
        _mesh.Set("uHasTex", tex != 0 ? 1 : 0);
        _mesh.Set("uUvScale", m.mainTextureScale);
        _gl.BindTexture(TextureTarget.Texture2D, tex);
        _gl.BindVertexArray(it.Mesh.Vao);
        unsafe { _gl.DrawElements(PrimitiveType.Triangles, (uint)it.Mesh.IndexCount, DrawElementsType.UnsignedInt, null); }
    }

    private void DrawGradient(Rgba bottom, Rgba top)
    {
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.Blend);
        _gradient.Use();
        _gradient.Set("uBottom", bottom);
        _gradient.Set("uTop", top);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
    }

    // ---- collecting ----

    private void Collect(World world, int mask, Vec3 camPos)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], mask, camPos);
    }

    private void Visit(SceneObject o, int mask, Vec3 camPos)
    {
        if (!o.activeInHierarchy || o.IsDestroyed) return;
        int layer = o.layer;
        if (layer >= 0 && layer < 32 && (mask & (1 << layer)) != 0)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer r || !r.enabled) continue;
                var filter = o.GetComponent<MeshFilter>();
                var gm = _res.Mesh(filter?.mesh);
                if (gm == null) continue;
                var mat = r.sharedMaterial ?? DefaultMaterial;
                var model = o.transform.localToWorld;
                var item = new DrawItem { Mesh = gm, Material = mat, Model = model };
                if (mat.transparent)
                    item.Distance = Vector3.DistanceSquared(Vector3.Transform(gm.BoundsCenter, model), camPos);
                var list = mat.overlay ? (mat.transparent ? _overlayTransparent : _overlayOpaque)
                    : (mat.transparent ? _transparent : _opaque);
                list.Add(item);
            }
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], mask, camPos);
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _gradient.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
    }
}
