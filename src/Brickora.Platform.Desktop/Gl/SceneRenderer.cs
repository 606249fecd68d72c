using System.Numerics;
using Silk.NET.OpenGL;

namespace Brickora.Platform.Desktop.Gl;

/// <summary>
/// Draws what one camera sees into a frame buffer: background; opaque meshes and instanced renderers, outlined as
/// their meshes ask (<see cref="Mesh.Outline"/>: the lines are drawn by the meshes' own shading, no pass of their own);
/// the selection mask; transparent meshes back to front, each far side then near side, blended without writing
/// depth; then overlay meshes over everything, each with a dark rim behind it; and, when something is selected, the
/// selection outline over the resolved picture. Opaque faces are culled only for meshes that say
/// their winding allows it (<see cref="Mesh.BackFaceCulling"/>); normals come per vertex from the mesh. Opaque meshes
/// that differ only in their placement and colour go out together as one instanced draw, and instanced renderers
/// draw their whole instance buffer in one call. A material whose colour is not fully opaque draws in the
/// transparent pass.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GL _gl;
    private readonly GlResources _res;
    /// <summary>Mesh programs by what they are built with (see <see cref="Shaders.MeshFeatures"/>), made on first use.</summary>
    private readonly Dictionary<Shaders.MeshFeatures, MeshProgram> _meshPrograms = new();
    private sealed class MeshProgram(GlProgram program)
    {
        public readonly GlProgram Program = program;
        /// <summary>The frame whose camera values the program holds.</summary>
        public int Frame = -1;
    }
    /// <summary>The mesh program in use, and what it is built with; none after anything else drew.</summary>
    private GlProgram _mesh;
    private Shaders.MeshFeatures _meshFeatures = NoProgram;
    private const Shaders.MeshFeatures NoProgram = (Shaders.MeshFeatures)(-1);
    private int _frame;
    /// <summary>Values of one camera's frame that every mesh program gets when it is first used in that frame.</summary>
    private Matrix4x4 _viewProj, _invViewProj;
    private Vec3 _keyDir, _glintDir, _camPos, _camForward;
    private bool _ortho;
    /// <summary>State of the passes that programs pick up when they come into use: opaque, face side (0 both).</summary>
    private int _opaqueFlag = 1, _faceSide;
    private GlProgram _hullProgram;
    private GlProgram _hull => _hullProgram ??= new GlProgram(_gl, "hull", Shaders.HullVertex, Shaders.HullFragment);
    private GlProgram _gradientProgram;
    private GlProgram _gradient => _gradientProgram ??= new GlProgram(_gl, "gradient", Shaders.GradientVertex, Shaders.GradientFragment);
    /// <summary>Selection outline programs by sample count (see <see cref="Shaders.SelectionFragment"/>).</summary>
    private readonly Dictionary<int, GlProgram> _selectionPrograms = new();
    private GlProgram SelectionProgram(int samples)
    {
        samples = Math.Max(1, samples);
        if (!_selectionPrograms.TryGetValue(samples, out var p))
            _selectionPrograms[samples] = p = new GlProgram(_gl, "selection", Shaders.FullScreenVertex, Shaders.SelectionFragment(samples));
        return p;
    }
    private readonly uint _emptyVao;
    private static readonly Material DefaultMaterial = new();

    /// <summary>The key light in the camera's frame: from its upper left, a little in front of it.</summary>
    private const float KeyRight = -1f, KeyUp = 0.55f, KeyBack = 0.55f;

    /// <summary>Direction towards the key light for a camera: it follows the camera, so every view is lit.</summary>
    public static Vec3 KeyLightDirection(Transform camera) =>
        Vector3.Normalize(KeyRight * camera.right + KeyUp * camera.up - KeyBack * camera.forward);

    /// <summary>
    /// The surface normal that shows the highlight: level, turned 40 degrees from the view towards the camera's
    /// left, so round sides seen from above still catch it.
    /// </summary>
    public static Vec3 GlintDirection(Transform camera)
    {
        var towards = -camera.forward;
        var level = new Vec3(towards.X, 0, towards.Z);
        if (level.LengthSquared() < 1e-6f) level = camera.up; // looking straight down
        level = Vector3.Normalize(level);
        var left = Vector3.Normalize(new Vec3(-camera.right.X, 0, -camera.right.Z));
        return Vector3.Normalize(level * MathF.Cos(0.7f) + left * MathF.Sin(0.7f) + new Vec3(0, 0.25f, 0));
    }

    /// <summary>Outline colour and strength; accent of the selection outline.</summary>
    private static readonly Vector4 LineColor = new(0.06f, 0.06f, 0.08f, 0.8f);
    private static readonly Vector4 AccentColor = new(1f, 0.6f, 0.05f, 1f);
    /// <summary>Colour and width (pixels) of the rim drawn around overlay meshes.</summary>
    private static readonly Vector4 HullColor = new(0.06f, 0.06f, 0.08f, 1f);
    private const float HullWidth = 1.2f;
    /// <summary>Strength and reach (world units) of the contact shadow at the foot of a block standing on the ground.</summary>
    private const float AoStrength = 0.35f, AoRadius = 0.3f;
    /// <summary>How dark a shade texture's full red makes a mesh (<see cref="Material.shadeTexture"/>).</summary>
    private const float ShadeStrength = 0.5f;
    /// <summary>Depth range of overlay meshes: in front of anything the scene can hold.</summary>
    private const double OverlayDepth = 0.0005;

    /// <summary>Outlines and contact shadows are drawn; both on by default (the bench turns them off to measure them).</summary>
    public bool Outlines = true, ContactShadows = true;

    private struct DrawItem
    {
        public GlMesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public float Distance;
    }

    /// <summary>What opaque items must share to be drawn in one instanced call.</summary>
    private readonly record struct BatchKey(GlMesh Mesh, uint Texture, bool Lit, float Shininess, Vec2 UvScale);

    /// <summary>Floats per instance: the model matrix (16) then the colour (4).</summary>
    private const int InstanceFloats = 20;
    private const uint InstanceStride = InstanceFloats * sizeof(float);

    private readonly uint _instanceVbo;
    private nuint _instanceCapacity; // bytes allocated for _instanceVbo
    private float[] _instanceData = new float[InstanceFloats * 256];
    private readonly Dictionary<BatchKey, int> _batchIndex = new();
    private readonly List<BatchKey> _batchKeys = new();
    private int[] _itemBatch = new int[256], _batchCount = new int[64], _batchStart = new int[64], _order = new int[256];
    private uint[] _itemTexture = new uint[256];
    private bool[] _batchShearFree = new bool[64];

    private readonly List<DrawItem> _opaque = new(), _transparent = new(), _overlayOpaque = new(), _overlayTransparent = new();
    private readonly List<InstancedMeshRenderer> _instanced = new();
    // How many pixels one world unit covers on screen: a constant for orthographic views; for perspective views
    // divided by the distance from the camera.
    private float _pixelsPerUnit;
    private bool _perspective;
    private bool _culling;
    /// <summary>Set while transparent meshes and the selection mask draw: they need the far side of every mesh too.</summary>
    private bool _bothSides;
    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GL gl, GlResources res)
    {
        _gl = gl; _res = res;
        _emptyVao = gl.GenVertexArray();
        _instanceVbo = gl.GenBuffer();
    }

    /// <summary>
    /// Renders the camera into the frame buffer and resolves it: afterwards the picture, outlines included, is in
    /// the frame buffer's single-sampled colour (<see cref="GlFramebuffer.ResolveFbo"/>, which is left bound), ready
    /// for the UI to be drawn over and to be read. The colour is cleared unless <paramref name="clearColor"/> is false
    /// (then only depth is cleared and the camera draws over what is there).
    /// </summary>
    public void Draw(World world, Camera cam, GlFramebuffer fb, bool clearColor)
    {
        bool selection = DrawScene(world, cam, fb, clearColor, out var viewProj);
        fb.Resolve();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.ResolveFbo);
        _gl.Viewport(0, 0, (uint)fb.Width, (uint)fb.Height);
        if (selection) DrawSelectionOutline(fb);
    }

    /// <summary>Draws the scene into the multisampled buffers; whether a selection was drawn into the mask.</summary>
    private bool DrawScene(World world, Camera cam, GlFramebuffer fb, bool clearColor, out Matrix4x4 viewProj)
    {
        viewProj = Matrix4x4.Identity;
        int width = fb.Width, height = fb.Height;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.DrawFbo);
        fb.DrawPicture();
        _gl.Viewport(0, 0, (uint)width, (uint)height);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Disable(EnableCap.CullFace);
        // Cameras look down their +z (a left-handed view), which mirrors the picture: a triangle wound counter-clockwise
        // around its outward normal shows clockwise on screen.
        _gl.FrontFace(FrontFaceDirection.CW);
        _culling = false;
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        var bg = cam.backgroundColor;
        // A gradient background is drawn behind the opaque meshes once they are in (where the depth test finds
        // nothing in front), so the pixels they cover are neither shaded for it nor cleared.
        Rgba? gradient = clearColor ? cam.backgroundBottomColor : null;
        if (gradient != null) _gl.Clear(ClearBufferMask.DepthBufferBit);
        else if (clearColor)
        {
            _gl.ClearColor(bg.r, bg.g, bg.b, bg.a);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        else _gl.Clear(ClearBufferMask.DepthBufferBit);

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        // The camera's own aspect comes from its target; correct it when drawing somewhere else.
        float aspect = height > 0 ? (float)width / height : 1f;
        float camAspect = cam.aspect;
        if (aspect > 0 && camAspect > 0 && MathF.Abs(aspect - camAspect) > 1e-6f) proj.M11 *= camAspect / aspect;
        viewProj = view * proj;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;

        _perspective = !cam.orthographic;
        _pixelsPerUnit = cam.orthographic
            ? height / (2f * MathF.Max(1e-4f, cam.orthographicSize))
            : height / (2f * MathF.Tan(MathF.Max(1e-3f, cam.fieldOfView) * MathF.PI / 360f));
        Collect(world, cam.cullingMask, camPos);
        if (_opaque.Count + _transparent.Count + _overlayOpaque.Count + _overlayTransparent.Count + _instanced.Count == 0)
        {
            if (gradient is Rgba empty) DrawGradient(empty, bg);
            return false;
        }

        _frame++;
        _meshFeatures = NoProgram;
        _viewProj = viewProj;
        if (!Matrix4x4.Invert(viewProj, out _invViewProj)) _invViewProj = Matrix4x4.Identity;
        _keyDir = KeyLightDirection(cam.transform);
        _glintDir = GlintDirection(cam.transform);
        _camPos = camPos;
        _camForward = forward;
        _ortho = cam.orthographic;
        _opaqueFlag = 1; _faceSide = 0;
        _gl.ActiveTexture(TextureUnit.Texture0);

        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);

        DrawOpaque(_opaque);
        DrawInstanced(_instanced);
        if (gradient is Rgba bottom) DrawGradient(bottom, bg);
        bool selection = DrawSelectionMask(fb, _transparent);
        DrawTransparent(_transparent, fb);
        if (_overlayOpaque.Count + _overlayTransparent.Count > 0)
        {
            // Over everything, in a sliver of depth in front of the scene. The overlay carries no outlines of the
            // scene's kind: a dark rim drawn behind each opaque mesh sets it off from anything, even its own colour.
            _gl.DepthRange(0, OverlayDepth);
            _noOutlines = true;
            if (Outlines) DrawHulls(_overlayOpaque, viewProj, width, height);
            DrawOpaque(_overlayOpaque);
            DrawTransparent(_overlayTransparent, fb);
            _noOutlines = false;
            _gl.DepthRange(0, 1);
        }

        fb.DrawPicture();
        _gl.DepthMask(true);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.DepthTest);
        SetCulling(false);
        _gl.BindVertexArray(0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _opaque.Clear(); _transparent.Clear(); _overlayOpaque.Clear(); _overlayTransparent.Clear(); _instanced.Clear();
        _meshFeatures = NoProgram;
        return selection;
    }

    /// <summary>Puts the mesh program built with <paramref name="f"/> in use, with this frame's camera and pass state.</summary>
    private GlProgram UseMesh(Shaders.MeshFeatures f)
    {
        if (f == _meshFeatures) return _mesh;
        if (!_meshPrograms.TryGetValue(f, out var mp))
            _meshPrograms[f] = mp = new MeshProgram(new GlProgram(_gl, "mesh", Shaders.MeshVertex(f), Shaders.MeshFragment(f)));
        var p = mp.Program;
        p.Use();
        _mesh = p; _meshFeatures = f;
        if (mp.Frame != _frame)
        {
            mp.Frame = _frame;
            p.Set("uViewProj", _viewProj);
            if ((f & Shaders.MeshFeatures.TracedCylinder) != 0) p.Set("uInvViewProj", _invViewProj);
            p.Set("uKeyDir", _keyDir);
            p.Set("uGlintDir", _glintDir);
            p.Set("uCamPos", _camPos);
            p.Set("uCamForward", _camForward);
            p.Set("uOrtho", _ortho ? 1 : 0);
            p.Set("uTex", 0);
            if ((f & (Shaders.MeshFeatures.Lines | Shaders.MeshFeatures.Silhouettes)) != 0)
            {
                p.Set("uLine", LineColor);
                p.Set("uAo", AoStrength);
                p.Set("uAoRadius", AoRadius);
                p.Set("uShadeStrength", ShadeStrength);
                p.Set("uShade", 1);
            }
        }
        p.Set("uOpaque", _opaqueFlag);
        if ((f & Shaders.MeshFeatures.FaceSides) != 0) p.Set("uFaceSide", _faceSide);
        return p;
    }

    /// <summary>What a draw of this mesh in this material needs compiled in.</summary>
    private Shaders.MeshFeatures FeaturesOf(GlMesh gm, bool lit, uint texture, Shaders.MeshFeatures drawn, bool shade = false, bool grid = false)
    {
        var f = drawn;
        // The outlines the mesh asks for, each compiled in only where it is drawn (most blocks are boxes, which
        // need no silhouettes); the overlay and the selection copies get none.
        var outline = Outlines && !_noOutlines ? gm.Outline : MeshOutline.None;
        if ((outline & MeshOutline.FaceBorders) != 0)
        {
            f |= Shaders.MeshFeatures.Lines;
            if (ContactShadows && (outline & MeshOutline.FootShadow) != 0) f |= Shaders.MeshFeatures.Shadows;
            if (ContactShadows && shade) f |= Shaders.MeshFeatures.Shade;
        }
        if ((outline & MeshOutline.Silhouette) != 0) f |= Shaders.MeshFeatures.Silhouettes;
        if (gm.TracedCylinder) f = (f & ~Shaders.MeshFeatures.ShearFree) | Shaders.MeshFeatures.TracedCylinder;
        if (lit) f |= Shaders.MeshFeatures.Lit;
        if (texture != 0) f |= Shaders.MeshFeatures.Textured;
        if (grid) f |= Shaders.MeshFeatures.Grid;
        if (_faceSide != 0) f |= Shaders.MeshFeatures.FaceSides;
        return f;
    }

    private void SetOpaque(bool opaque) { _opaqueFlag = opaque ? 1 : 0; if (_meshFeatures != NoProgram) _mesh.Set("uOpaque", _opaqueFlag); }
    /// <summary>0 draws both sides of every face; 1 only the far side, 2 only the near side (with its own programs).</summary>
    private void SetFaceSide(int side)
    {
        _faceSide = side;
        if (_meshFeatures != NoProgram && (_meshFeatures & Shaders.MeshFeatures.FaceSides) != 0 && side != 0) _mesh.Set("uFaceSide", side);
    }

    /// <summary>Set while the overlay and the selection copies draw: they get no outlines of the scene's kind.</summary>
    private bool _noOutlines;

    /// <summary>The dark rim of each overlay mesh: the mesh pushed out on screen, drawn flat, without depth, before the meshes themselves.</summary>
    private void DrawHulls(List<DrawItem> items, Matrix4x4 viewProj, int width, int height)
    {
        if (items.Count == 0) return;
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(false);
        SetCulling(false);
        var hull = _hull;
        hull.Use();
        hull.Set("uViewProj", viewProj);
        hull.Set("uViewport", new Vec2(width, height));
        hull.Set("uWidth", HullWidth);
        hull.Set("uColor", HullColor);
        foreach (var it in items)
        {
            if (!Matrix4x4.Invert(it.Model, out var inv)) continue;
            hull.Set("uModel", it.Model);
            hull.Set("uNormalMatrix", Matrix4x4.Transpose(inv));
            _gl.BindVertexArray(it.Mesh.Vao);
            unsafe { _gl.DrawElements(PrimitiveType.Triangles, (uint)it.Mesh.IndexCount, DrawElementsType.UnsignedInt, null); }
        }
        _gl.DepthMask(true);
        _meshFeatures = NoProgram;
    }

    private void SetCulling(bool on)
    {
        if (on == _culling) return;
        _culling = on;
        if (on) _gl.Enable(EnableCap.CullFace); else _gl.Disable(EnableCap.CullFace);
    }

    /// <summary>Each instanced renderer: its mesh once per instance, placements and colours from its buffer.</summary>
    private unsafe void DrawInstanced(List<InstancedMeshRenderer> items)
    {
        if (items.Count == 0) return;
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(true);
        foreach (var r in items)
        {
            var gm = _res.Mesh(r.mesh);
            var gi = _res.Instances(r.instances);
            if (gm == null || gi == null) continue;
            var m = r.sharedMaterial ?? DefaultMaterial;
            uint tex = m.mainTexture != null ? _res.Texture(m.mainTexture) : 0;
            SetCulling(gm.BackFaceCulling);
            // Instance placements are turned and scaled, never sheared.
            var prog = UseMesh(FeaturesOf(gm, m.lit, tex, Shaders.MeshFeatures.Instanced | Shaders.MeshFeatures.ShearFree));
            prog.Set("uShininess", m.shininess);
            prog.Set("uUvScale", m.mainTextureScale);
            _gl.BindTexture(TextureTarget.Texture2D, tex);
            _gl.BindVertexArray(gm.Vao);
            _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gi.Vbo);
            if (!gm.InstanceAttributes)
            {
                for (uint a = 3; a < 8; a++) { _gl.EnableVertexAttribArray(a); _gl.VertexAttribDivisor(a, 1); }
                gm.InstanceAttributes = true;
            }
            _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, InstanceStride, (void*)(16 * sizeof(float)));
            for (uint c = 0; c < 4; c++)
                _gl.VertexAttribPointer(4 + c, 4, VertexAttribPointerType.Float, false, InstanceStride, (void*)(c * 4 * sizeof(float)));
            bool cover = TracedCoverage(gm, true);
            _gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)gm.IndexCount, DrawElementsType.UnsignedInt, null, (uint)gi.Count);
            if (cover) TracedCoverage(gm, false);
        }
    }

    /// <summary>Marks where the selection lies on screen (materials flagged <see cref="Material.highlight"/>); false when none is drawn.</summary>
    private bool DrawSelectionMask(GlFramebuffer fb, List<DrawItem> items)
    {
        bool any = false;
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].Material.highlight) continue;
            if (!any)
            {
                any = true;
                fb.DrawMask();
                _gl.ClearColor(0, 0, 0, 0);
                _gl.Clear(ClearBufferMask.ColorBufferBit);
                _gl.Disable(EnableCap.Blend);
                _gl.Disable(EnableCap.DepthTest); // the outline shows the selection through whatever is in front
                _gl.DepthMask(false);
                SetOpaque(true);
                SetFaceSide(0);
            }
            _bothSides = true;
            DrawItemNow(items[i]);
            _bothSides = false;
        }
        if (any) { _gl.Enable(EnableCap.DepthTest); _gl.DepthMask(true); fb.DrawPicture(); }
        return any;
    }

    /// <summary>Blends the selection outline, found from every sample of the selection mask, over the resolved picture.</summary>
    private void DrawSelectionOutline(GlFramebuffer fb)
    {
        var target = fb.SampledTarget;
        var prog = SelectionProgram(fb.Samples);
        SetCulling(false);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(false);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        prog.Use();
        prog.Set("uMask", 1);
        prog.Set("uSize", fb.Width, fb.Height);
        prog.Set("uAccent", AccentColor);
        _gl.ActiveTexture(TextureUnit.Texture1); _gl.BindTexture(target, fb.MaskTexture);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindTexture(target, 0);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(true);
    }

    private void DrawOpaque(List<DrawItem> items)
    {
        if (items.Count == 0) return;
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(true);
        SetOpaque(true);
        SetFaceSide(0);
        if (items.Count == 1) { DrawItemNow(items[0]); return; }

        // Group the items by everything but placement and colour, keeping the groups in the order they first appear
        // and the items of a group in scene order.
        int n = items.Count;
        EnsureItemArrays(n);
        _batchIndex.Clear(); _batchKeys.Clear();
        // Neighbours in the list mostly share their group (a block's body, then its studs, then the next block's
        // body): the last two groups are compared field by field before the look-up by hash.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        BatchKey recent0 = default, recent1 = default;
        int recentBatch0 = -1, recentBatch1 = -1;
        for (int i = 0; i < n; i++)
        {
            var m = span[i].Material;
            uint tex = m.mainTexture != null ? _res.Texture(m.mainTexture) : 0;
            _itemTexture[i] = tex;
            var key = new BatchKey(span[i].Mesh, tex, m.lit, m.shininess, m.mainTextureScale);
            int b;
            if (recentBatch0 >= 0 && SameGroup(key, recent0)) b = recentBatch0;
            else if (recentBatch1 >= 0 && SameGroup(key, recent1))
            {
                b = recentBatch1;
                (recent0, recent1, recentBatch0, recentBatch1) = (recent1, recent0, recentBatch1, recentBatch0);
            }
            else
            {
                if (!_batchIndex.TryGetValue(key, out b))
                {
                    b = _batchKeys.Count;
                    _batchIndex.Add(key, b);
                    _batchKeys.Add(key);
                }
                (recent1, recentBatch1) = (recent0, recentBatch0);
                (recent0, recentBatch0) = (key, b);
            }
            _itemBatch[i] = b;
        }
        int batches = _batchKeys.Count;
        if (_batchCount.Length < batches)
        {
            _batchCount = new int[Math.Max(batches, _batchCount.Length * 2)];
            _batchStart = new int[_batchCount.Length];
        }
        Array.Clear(_batchCount, 0, batches);
        for (int i = 0; i < n; i++) _batchCount[_itemBatch[i]]++;
        for (int b = 0, start = 0; b < batches; b++) { _batchStart[b] = start; start += _batchCount[b]; }
        for (int i = 0; i < n; i++) _order[_batchStart[_itemBatch[i]]++] = i;
        for (int b = 0, start = 0; b < batches; b++) { _batchStart[b] = start; start += _batchCount[b]; }

        // One upload for every instance of every group; each group then points its attributes at its own slice.
        if (_instanceData.Length < n * InstanceFloats) _instanceData = new float[Math.Max(n, _instanceData.Length / InstanceFloats * 2) * InstanceFloats];
        var data = _instanceData;
        if (_batchShearFree.Length < batches) _batchShearFree = new bool[Math.Max(batches, _batchShearFree.Length * 2)];
        for (int b = 0; b < batches; b++)
        {
            if (_batchCount[b] < 2) continue;
            int k = _batchStart[b] * InstanceFloats;
            bool shearFree = true;
            for (int j = 0; j < _batchCount[b]; j++)
            {
                ref readonly var it = ref span[_order[_batchStart[b] + j]];
                var mm = it.Model;
                // A collapsed scale shows nothing (the single path skips it); a zero colour alpha would not, so keep
                // the slot and fold the model to a point instead.
                if (MathF.Abs(mm.GetDeterminant()) < float.Epsilon) mm = default;
                shearFree = shearFree && ShearFree(mm);
                var c = it.Material.color;
                data[k] = mm.M11; data[k + 1] = mm.M12; data[k + 2] = mm.M13; data[k + 3] = mm.M14;
                data[k + 4] = mm.M21; data[k + 5] = mm.M22; data[k + 6] = mm.M23; data[k + 7] = mm.M24;
                data[k + 8] = mm.M31; data[k + 9] = mm.M32; data[k + 10] = mm.M33; data[k + 11] = mm.M34;
                data[k + 12] = mm.M41; data[k + 13] = mm.M42; data[k + 14] = mm.M43; data[k + 15] = mm.M44;
                data[k + 16] = c.r; data[k + 17] = c.g; data[k + 18] = c.b; data[k + 19] = c.a;
                k += InstanceFloats;
            }
            _batchShearFree[b] = shearFree;
        }
        UploadInstances(n);

        // The groups first, then the lone items: these include the large ground, most of which the blocks cover, and
        // what the depth test rejects costs no shading.
        for (int b = 0; b < batches; b++)
            if (_batchCount[b] > 1) DrawBatch(_batchKeys[b], _batchStart[b], _batchCount[b], _batchShearFree[b]);
        for (int b = 0; b < batches; b++)
            if (_batchCount[b] == 1) DrawItemNow(items[_order[_batchStart[b]]], _itemTexture[_order[_batchStart[b]]]);
    }

    /// <summary>
    /// An opaque traced cylinder writes how much of each pixel it covers as alpha: turned into the share of the
    /// pixel's samples it covers (and then into full alpha), so its outline is smoothed like a mesh's. True when
    /// switched on for this draw.
    /// </summary>
    private bool TracedCoverage(GlMesh gm, bool on)
    {
        if (!gm.TracedCylinder || _opaqueFlag == 0) return false;
        // Alpha-to-one is not honoured by every driver (software GL ignores it), which left rings of partly
        // transparent pixels round the studs of a picture: blending replaces the colour and only raises the alpha.
        if (on)
        {
            _gl.Enable(EnableCap.SampleAlphaToCoverage); _gl.Enable(EnableCap.SampleAlphaToOne);
            _gl.Enable(EnableCap.Blend);
            _gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One, BlendingFactor.One);
        }
        else
        {
            _gl.Disable(EnableCap.SampleAlphaToCoverage); _gl.Disable(EnableCap.SampleAlphaToOne);
            _gl.Disable(EnableCap.Blend);
        }
        return true;
    }

    private static bool SameGroup(in BatchKey a, in BatchKey b) =>
        a.Mesh == b.Mesh && a.Texture == b.Texture && a.Lit == b.Lit && a.Shininess == b.Shininess && a.UvScale == b.UvScale;

    private void EnsureItemArrays(int n)
    {
        if (_itemBatch.Length >= n) return;
        int size = Math.Max(n, _itemBatch.Length * 2);
        _itemBatch = new int[size]; _order = new int[size]; _itemTexture = new uint[size];
    }

    private unsafe void UploadInstances(int n)
    {
        nuint bytes = (nuint)(n * InstanceStride);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceVbo);
        if (bytes > _instanceCapacity)
        {
            _instanceCapacity = Math.Max(bytes, _instanceCapacity * 2);
            _gl.BufferData(BufferTargetARB.ArrayBuffer, _instanceCapacity, null, BufferUsageARB.StreamDraw);
        }
        // Written in place (GL keeps what earlier draws read): new storage every frame would cost a software renderer
        // fresh pages to fault in and clear each time.
        fixed (float* d = _instanceData) _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, d);
    }

    /// <summary>Whether the placement only turns, scales and moves (its axes stay at right angles).</summary>
    private static bool ShearFree(in Matrix4x4 m)
    {
        const float tol = 1e-4f;
        float xy = m.M11 * m.M21 + m.M12 * m.M22 + m.M13 * m.M23;
        float xz = m.M11 * m.M31 + m.M12 * m.M32 + m.M13 * m.M33;
        float yz = m.M21 * m.M31 + m.M22 * m.M32 + m.M23 * m.M33;
        float scale = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
            + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Abs(xy) + MathF.Abs(xz) + MathF.Abs(yz) <= tol * scale;
    }

    private unsafe void DrawBatch(in BatchKey key, int start, int count, bool shearFree)
    {
        var gm = key.Mesh;
        SetCulling(gm.BackFaceCulling);
        var prog = UseMesh(FeaturesOf(gm, key.Lit, key.Texture,
            Shaders.MeshFeatures.Instanced | (shearFree ? Shaders.MeshFeatures.ShearFree : 0)));
        prog.Set("uShininess", key.Shininess);
        prog.Set("uUvScale", key.UvScale);
        _gl.BindTexture(TextureTarget.Texture2D, key.Texture);
        _gl.BindVertexArray(gm.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceVbo);
        nint offset = (nint)start * (nint)InstanceStride;
        if (!gm.InstanceAttributes)
        {
            for (uint a = 3; a < 8; a++) { _gl.EnableVertexAttribArray(a); _gl.VertexAttribDivisor(a, 1); }
            gm.InstanceAttributes = true;
        }
        _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, InstanceStride, (void*)(offset + 16 * sizeof(float)));
        for (uint c = 0; c < 4; c++)
            _gl.VertexAttribPointer(4 + c, 4, VertexAttribPointerType.Float, false, InstanceStride, (void*)(offset + c * 4 * sizeof(float)));
        bool cover = TracedCoverage(gm, true);
        _gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)gm.IndexCount, DrawElementsType.UnsignedInt, null, (uint)count);
        if (cover) TracedCoverage(gm, false);
    }

    /// <summary>
    /// Transparent meshes back to front, blended, without writing depth. A see-through block is outlined too; the
    /// selection copies are not (the selection outline shows them).
    /// </summary>
    private void DrawTransparent(List<DrawItem> items, GlFramebuffer fb)
    {
        if (items.Count == 0) return;
        items.Sort(BackToFront);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        _gl.DepthMask(false);
        SetOpaque(false);
        _bothSides = true;
        bool overlay = _noOutlines;
        foreach (var it in items)
        {
            _noOutlines = overlay || it.Material.highlight;
            SetFaceSide(1);
            DrawItemNow(it);
            SetFaceSide(2);
            DrawItemNow(it);
        }
        _noOutlines = overlay;
        _bothSides = false;
        SetFaceSide(0);
        _gl.DepthMask(true);
        _gl.Disable(EnableCap.Blend);
    }

    private void DrawItemNow(in DrawItem it) =>
        DrawItemNow(it, it.Material.mainTexture != null && !HasGrid(it.Material) ? _res.Texture(it.Material.mainTexture) : 0);

    /// <summary>Drawn with its grid worked out per pixel instead of its texture (lone draws only; the ground).</summary>
    private static bool HasGrid(Material m) => m.gridLineWidth > 0;

    private void DrawItemNow(in DrawItem it, uint tex)
    {
        var m = it.Material;
        var model = it.Model;
        if (!Matrix4x4.Invert(model, out var inv)) return; // collapsed scale: nothing visible
        SetCulling(!_bothSides && it.Mesh.BackFaceCulling && model.GetDeterminant() > 0);
        // Looked up (and uploaded, which binds it) before the main texture is bound; only the few meshes that have
        // one draw with the program that reads it.
        uint shade = Outlines && ContactShadows && m.shadeTexture != null ? _res.Texture(m.shadeTexture) : 0;
        bool grid = HasGrid(m);
        if (grid) tex = 0; // a grouped item's texture was looked up before it turned out to be drawn alone
        var prog = UseMesh(FeaturesOf(it.Mesh, m.lit, tex, Shaders.MeshFeatures.None, shade != 0, grid));
        if (grid)
        {
            prog.Set("uGridTile", m.gridTile);
            prog.Set("uGridLine", m.gridLine);
            prog.Set("uGridWidth", m.gridLineWidth);
        }
        prog.Set("uModel", model);
        prog.Set("uNormalMatrix", Matrix4x4.Transpose(inv));
        prog.Set("uColor", m.color);
        prog.Set("uShininess", m.shininess);
        prog.Set("uUvScale", m.mainTextureScale);
        _gl.BindTexture(TextureTarget.Texture2D, tex);
        _gl.BindVertexArray(it.Mesh.Vao);
        if (shade != 0)
        {
            _gl.ActiveTexture(TextureUnit.Texture1);
            _gl.BindTexture(TextureTarget.Texture2D, shade);
            _gl.ActiveTexture(TextureUnit.Texture0);
        }
        bool cover = TracedCoverage(it.Mesh, true);
        unsafe { _gl.DrawElements(PrimitiveType.Triangles, (uint)it.Mesh.IndexCount, DrawElementsType.UnsignedInt, null); }
        if (cover) TracedCoverage(it.Mesh, false);
        if (shade != 0)
        {
            _gl.ActiveTexture(TextureUnit.Texture1);
            _gl.BindTexture(TextureTarget.Texture2D, 0);
            _gl.ActiveTexture(TextureUnit.Texture0);
        }
    }

    /// <summary>
    /// The background gradient on every sample still at the far plane (all of them before anything is drawn),
    /// without writing depth; leaves the depth test on.
    /// </summary>
    private void DrawGradient(Rgba bottom, Rgba top)
    {
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.DepthMask(false);
        _gl.Disable(EnableCap.Blend);
        SetCulling(false);
        _gradient.Use();
        _meshFeatures = NoProgram;
        _gradient.Set("uBottom", bottom);
        _gradient.Set("uTop", top);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
        _gl.DepthMask(true);
    }

    // ---- collecting ----

    /// <summary>Every renderer on an active object whose layer the camera sees (the world keeps the list).</summary>
    private void Collect(World world, int mask, Vec3 camPos)
    {
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var c = renderers[i];
            var o = c.gameObject;
            if (o == null || !o.activeInHierarchy || o.IsDestroyed) continue;
            int layer = o.layer;
            if (layer < 0 || layer >= 32 || (mask & (1 << layer)) == 0) continue;
            switch (c)
            {
                case MeshRenderer r when r.enabled: AddMesh(o, r, camPos); break;
                case GridMeshRenderer grid when grid.enabled: AddGrid(o, grid, camPos); break;
                case InstancedMeshRenderer ir when ir.enabled: _instanced.Add(ir); break;
            }
        }
    }

    private void AddMesh(SceneObject o, MeshRenderer r, Vec3 camPos)
    {
        var gm = _res.Mesh(o.GetComponent<MeshFilter>()?.mesh);
        // A block inside others has every face left out: nothing to draw, nothing to sort or group.
        if (gm == null || gm.IndexCount == 0) return;
        var mat = r.sharedMaterial ?? DefaultMaterial;
        var model = o.transform.localToWorld;
        var item = new DrawItem { Mesh = gm, Material = mat, Model = model };
        bool transparent = IsTransparent(mat);
        if (transparent)
            item.Distance = Vector3.DistanceSquared(Vector3.Transform(gm.BoundsCenter, model), camPos);
        var list = mat.overlay ? (transparent ? _overlayTransparent : _overlayOpaque)
            : (transparent ? _transparent : _opaque);
        list.Add(item);
    }

    /// <summary>Drawn in the transparent pass: flagged so, or a colour that is not fully opaque.</summary>
    private static bool IsTransparent(Material mat) => mat.transparent || mat.color.a < 0.999f;

    /// <summary>One draw item per shown cell of the grid, in the level of detail its on-screen size asks for.</summary>
    private void AddGrid(SceneObject o, GridMeshRenderer grid, Vec3 camPos)
    {
        int cells = grid.CellCount;
        if (cells == 0 || grid.levels.Length == 0) return;
        // Studs under other blocks are all hidden: skip such a grid before working out its size on screen.
        int firstShown = 0;
        while (firstShown < cells && grid.IsHidden(firstShown)) firstShown++;
        if (firstShown == cells) return;
        var model = o.transform.localToWorld;
        float pixels = grid.width * _pixelsPerUnit * new Vector3(model.M11, model.M12, model.M13).Length();
        if (_perspective) pixels /= MathF.Max(1e-3f, Vector3.Distance(model.Translation, camPos));
        var gm = _res.Mesh(grid.levels[grid.LevelFor(pixels)]);
        if (gm == null) return;
        var mat = grid.materialFrom?.sharedMaterial ?? DefaultMaterial;
        bool transparent = IsTransparent(mat);
        var list = mat.overlay ? (transparent ? _overlayTransparent : _overlayOpaque) : (transparent ? _transparent : _opaque);
        var scale = Matrix4x4.CreateScale(grid.scale);
        for (int c = 0, cell = 0; c < grid.columns; c++)
            for (int r = 0; r < grid.rows; r++, cell++)
            {
                if (grid.IsHidden(cell)) continue;
                var local = scale;
                local.Translation = grid.origin + new Vec3(c, 0, r);
                var item = new DrawItem { Mesh = gm, Material = mat, Model = local * model };
                if (transparent) item.Distance = Vector3.DistanceSquared(Vector3.Transform(gm.BoundsCenter, item.Model), camPos);
                list.Add(item);
            }
    }

    public void Dispose()
    {
        foreach (var p in _meshPrograms.Values) p.Program.Dispose();
        _gradientProgram?.Dispose();
        _hullProgram?.Dispose();
        foreach (var p in _selectionPrograms.Values) p.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
        _gl.DeleteBuffer(_instanceVbo);
    }
}
