/*
 * Folds the state behind a picture into one 64-bit number, so that two moments can be compared
 * without keeping a copy of either. Of walks the screen size, cameras, renderers and UI commands
 * in that order, and hands one running hash by reference to a helper for each kind of item. The
 * hash depends on order, so the same items listed differently give another value. Large content
 * such as meshes and images enters as object identity plus a version counter, so an edit in place
 * shows only if it bumps that counter. Identity and string hashes hold only within one process, so
 * the result must not be stored or compared between runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brickora.Platform;

/// <summary>
/// A fingerprint of everything a frame would show: the enabled cameras, every drawn mesh (its placement, mesh
/// content and material) and the UI draw list. Two frames with the same fingerprint draw the same picture, so the
/// frame loop draws only when it changes (or when something asked for a frame). Anything that changes the picture
/// from outside these (a backend setting, say) asks with <see cref="World.RequestFrame"/>.
/// </summary>
public static class VisibleState
{
    public static ulong Of(World world)
    {
        var h = new Fingerprint();
        h.Add(world.Backend.ScreenWidth); h.Add(world.Backend.ScreenHeight);
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++) AddCamera(ref h, cams[i]);
        var renderers = world.Renderers;
        h.Add(renderers.Count);
        for (int i = 0; i < renderers.Count; i++) Add(ref h, renderers[i]);
        if (world.Ui is IUiDrawSource ui)
        {
            var list = ui.DrawCommands;
            h.Add(list.Count);
            for (int i = 0; i < list.Count; i++) AddCommand(ref h, list[i]);
        }
        return h.Value;
    }

    private static void AddCamera(ref Fingerprint h, Camera c)
    {
        // A camera that is off adds only this flag, so changing its settings leaves the
        // fingerprint alone until it is switched on.
        bool on = c.enabled && c.gameObject != null && c.gameObject.activeInHierarchy && !c.Destroyed;
        h.Add(on);
        if (!on) return;
        h.Add(c.orthographic); h.Add(c.orthographicSize); h.Add(c.fieldOfView);
        h.Add(c.nearClipPlane); h.Add(c.farClipPlane); h.Add(c.cullingMask); h.Add(c.depth);
        // Clear stands in for a missing bottom colour, and the HasValue flag then tells null from
        // a colour that really is Clear.
        h.Add(c.backgroundColor); h.Add(c.backgroundBottomColor ?? Rgba.Clear); h.Add(c.backgroundBottomColor.HasValue);
        h.AddRef(c.targetTexture);
        h.Add(c.transform.localToWorld);
    }

    private static void Add(ref Fingerprint h, Component c)
    {
        var o = c.gameObject;
        // Objects that are inactive or destroyed add nothing beyond their place in the renderer
        // count.
        if (o == null || !o.activeInHierarchy || o.IsDestroyed) return;
        switch (c)
        {
            case GridMeshRenderer g: AddGrid(ref h, o, g); break;
            case InstancedMeshRenderer ir:
                h.Add(ir.enabled); h.AddRef(ir.mesh); h.Add(ir.mesh?.Version ?? 0); h.AddRef(ir.instances); h.Add(ir.instances?.Version ?? 0);
                AddMaterial(ref h, ir.sharedMaterial);
                break;
            case MeshRenderer r when r.enabled:
                var mesh = o.GetComponent<MeshFilter>()?.mesh;
                if (mesh == null) return;
                h.AddRef(o); h.Add(o.layer);
                h.AddRef(mesh); h.Add(mesh.Version);
                // The placement by its version (bumped by every change of it or an ancestor): cheaper than the matrix.
                h.Add(o.transform.Version);
                // Reads sharedMaterial because the material getter would create an own instance
                // and assign it, changing the very state being measured.
                AddMaterial(ref h, r.sharedMaterial);
                break;
        }
    }

    private static void AddGrid(ref Fingerprint h, SceneObject o, GridMeshRenderer g)
    {
        h.Add(g.enabled);
        if (!g.enabled) return;
        h.AddRef(o); h.Add(o.layer); h.AddRef(g.levels); h.AddRef(g.hidden);
        h.Add(g.columns); h.Add(g.rows); h.Add(g.origin.X); h.Add(g.origin.Y); h.Add(g.origin.Z); h.Add(g.scale.X);
        h.Add(o.transform.Version);
        AddMaterial(ref h, g.materialFrom?.sharedMaterial);
    }

    private static void AddMaterial(ref Fingerprint h, Material? m)
    {
        // The reference goes in first, so swapping to another instance with equal values still
        // changes the result.
        h.AddRef(m);
        if (m == null) return;
        h.Add(m.color); h.AddRef(m.mainTexture); h.Add(m.mainTexture?.Version ?? 0);
        h.Add(m.mainTextureScale.X); h.Add(m.mainTextureScale.Y);
        h.AddRef(m.shadeTexture); h.Add(m.shadeTexture?.Version ?? 0);
        h.Add(m.gridTile); h.Add(m.gridLine); h.Add(m.gridLineWidth);
        h.Add(m.transparent); h.Add(m.lit); h.Add(m.overlay); h.Add(m.highlight); h.Add(m.shininess);
    }

    private static void AddCommand(ref Fingerprint h, in UiDrawCommand c)
    {
        h.Add((int)c.Kind); h.Add(c.Rect); h.Add(c.Color); h.Add(c.Clip);
        h.AddRef(c.Image); h.Add(c.Image?.Version ?? 0); h.Add(c.Uv);
        h.Add(c.Text); h.Add(c.FontSize); h.Add((int)c.Align); h.Add(c.Bold);
        h.Add(c.CornerRadius); h.Add(c.Outline);
    }

    /// <summary>FNV-1a style 64-bit running hash.</summary>
    private struct Fingerprint
    {
        private ulong _v;
        public Fingerprint() { _v = 14695981039346656037UL; }
        public readonly ulong Value => _v;

        public void Add(ulong x) { _v = (_v ^ x) * 1099511628211UL; }
        /// <summary>
        /// Going through uint stops sign extension: -1 enters as 0xFFFFFFFF, not as 64 set bits.
        /// </summary>
        public void Add(int x) => Add((ulong)(uint)x);
        public void Add(bool x) => Add(x ? 1UL : 2UL);
        /// <summary>
        /// Hashes the exact bits, so any change of value counts, however small; 0 and -0 differ
        /// too.
        /// </summary>
        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));
        /// <summary>
        /// A null string enters as length -1 and an empty one as length 0, which keeps them apart.
        /// </summary>
        public void Add(string s) { Add(s?.Length ?? -1); if (s != null) Add(s.GetHashCode()); }
        /// <summary>
        /// The low bit is forced on for objects, so none can enter as the 0 that means null: a hash
        /// of 6 enters as 7.
        /// </summary>
        public void AddRef(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o) | 1);
        public void Add(Rgba c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
        public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

        public void Add(in Matrix4x4 m)
        {
            // The fourth column is left out; in an affine placement it is constant (0, 0, 0, 1),
            // and the translation sits in M41 to M43.
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
        }
    }
}
