using System.Numerics;
using Brickora.Blocks;
using Brickora.Platform;

namespace Brickora.Cameras;

/// <summary>
/// Framing: the orbit centre and zoom at which a set of block boxes (with their studs), seen from an orbit's angles,
/// fills a region of the view, centred, with a margin. The fit is made on the boxes' projected outline, not on a
/// bounding sphere, so a flat or long model fills the picture as well as a cube does.
/// </summary>
public static class ViewFit
{
    /// <summary>How far a stud stands above the top of its block (its radius is half its scale).</summary>
    public static float StudHeight => BlockMeshes.StudLocalPosition.Y + BlockMeshes.StudLocalScale.Y - 0.5f;

    /// <summary>The result of a fit: the orbit centre, the view's half height (the orthographic size) and the model's depth extent.</summary>
    public readonly record struct Framing(Vec3 center, float halfHeight, float depth);

    /// <summary>
    /// Fits boxes (centre and size) seen from elevation <paramref name="angle"/> and azimuth <paramref name="degree"/>
    /// into the part <paramref name="region"/> of the view (fractions of its width and height, from the bottom left)
    /// of a view of the aspect (width / height), leaving <paramref name="margin"/> of the region's size free on every
    /// side. Null when there is nothing to fit.
    /// </summary>
    public static Framing? Fit(IEnumerable<(Vec3 center, Vec3 size)> boxes, float angle, float degree, float aspect,
        Rect region, float margin)
    {
        var q = MathUtil.EulerToQuaternion(new Vec3(angle, degree, 0));
        var right = Vector3.Transform(Vec3.UnitX, q);
        var up = Vector3.Transform(Vec3.UnitY, q);
        var forward = Vector3.Transform(Vec3.UnitZ, q);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        float minW = float.MaxValue, maxW = float.MinValue;
        float stud = StudHeight, radius = BlockMeshes.StudLocalScale.X / 2;
        // How far a stud's round edge reaches along each view axis beyond its centre.
        float reachU = radius * new Vec2(right.X, right.Z).Length(), reachV = radius * new Vec2(up.X, up.Z).Length();
        float reachW = radius * new Vec2(forward.X, forward.Z).Length();
        bool any = false;
        void Add(Vec3 c, float ru, float rv, float rw)
        {
            float u = Vector3.Dot(c, right), v = Vector3.Dot(c, up), w = Vector3.Dot(c, forward);
            minU = MathF.Min(minU, u - ru); maxU = MathF.Max(maxU, u + ru);
            minV = MathF.Min(minV, v - rv); maxV = MathF.Max(maxV, v + rv);
            minW = MathF.Min(minW, w - rw); maxW = MathF.Max(maxW, w + rw);
        }
        foreach (var (center, size) in boxes)
        {
            if (!float.IsFinite(center.X + center.Y + center.Z + size.X + size.Y + size.Z)) continue;
            any = true;
            var lo = center - size / 2;
            var hi = center + size / 2;
            for (int k = 0; k < 8; k++)
                Add(new Vec3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z), 0, 0, 0);
            // The studs: round, on the top cells, so the outermost ones' centres and their radius bound them.
            int nx = (int)MathF.Floor(size.X), nz = (int)MathF.Floor(size.Z);
            if (nx < 1 || nz < 1) continue;
            float x0 = lo.X + 0.5f, x1 = lo.X + nx - 0.5f, z0 = lo.Z + 0.5f, z1 = lo.Z + nz - 0.5f;
            for (int k = 0; k < 8; k++)
                Add(new Vec3((k & 1) == 0 ? x0 : x1, (k & 2) == 0 ? hi.Y : hi.Y + stud, (k & 4) == 0 ? z0 : z1), reachU, reachV, reachW);
        }
        if (!any) return null;

        aspect = aspect > 0 ? aspect : 1f;
        float rw = MathF.Max(1e-3f, region.width), rh = MathF.Max(1e-3f, region.height);
        float room = MathF.Max(0.05f, 1f - 2f * margin);
        // Half height of the whole view at which the model's outline fills the region less its margins.
        float halfU = (maxU - minU) / 2, halfV = (maxV - minV) / 2;
        float halfHeight = MathF.Max(halfU / (rw * aspect * room), halfV / (rh * room));
        halfHeight = MathF.Max(halfHeight, 0.25f);
        // The region's centre, in view units from the view's centre; the orbit centre is put so the model's lands there.
        float offU = (region.x + rw / 2 - 0.5f) * 2 * halfHeight * aspect;
        float offV = (region.y + rh / 2 - 0.5f) * 2 * halfHeight;
        float cu = (minU + maxU) / 2 - offU, cv = (minV + maxV) / 2 - offV, cw = (minW + maxW) / 2;
        return new Framing(right * cu + up * cv + forward * cw, halfHeight, maxW - minW);
    }

    /// <summary>Share of a picture (render, thumbnail) left free on each side of the model.</summary>
    public const float PictureMargin = 0.04f;

    /// <summary>
    /// Points an off-screen orbit camera (square picture) at the boxes so that their outline fills the picture but
    /// <see cref="PictureMargin"/>. False, and nothing changed, when there is nothing to fit.
    /// </summary>
    public static bool FitPicture(VirtualCamera orbit, Platform.Camera cam, IEnumerable<(Vec3 center, Vec3 size)> boxes)
    {
        if (PictureFraming(boxes, orbit.m_Angle, orbit.m_Degree) is not Framing f) return false;
        UsePictureFraming(orbit, cam, f);
        return true;
    }

    /// <summary>The framing of <see cref="FitPicture"/> for an orbit at these angles, worked out from the boxes alone.</summary>
    public static Framing? PictureFraming(IEnumerable<(Vec3 center, Vec3 size)> boxes, float angle, float degree) =>
        Fit(boxes, angle, degree, 1f, new Rect(0, 0, 1, 1), PictureMargin);

    /// <summary>Points the off-screen orbit camera by a framing of <see cref="PictureFraming"/>.</summary>
    public static void UsePictureFraming(VirtualCamera orbit, Platform.Camera cam, Framing f)
    {
        orbit.m_Center = f.center;
        orbit.m_Scale = f.halfHeight; // not clamped like a user's zoom: a big model still fits
        orbit.m_Distance = MathF.Max(60f, f.depth + 10f);
        cam.farClipPlane = MathF.Max(cam.farClipPlane, orbit.m_Distance + f.depth);
    }

    /// <summary>The boxes of the model's blocks in the scene (blocks tagged <paramref name="tag"/>).</summary>
    public static List<(Vec3 center, Vec3 size)> BoxesOf(World world, string tag)
    {
        var boxes = new List<(Vec3, Vec3)>();
        foreach (var o in world.FindWithTag(tag))
        {
            if (o.DestroyPending) continue; // on its way out (a model replaced within the frame)
            var b = o.GetComponent<Block>();
            if (b != null) boxes.Add((o.transform.position, b.GetSize()));
        }
        return boxes;
    }

    /// <summary>
    /// The part of the editor's window where the model is not covered by the bars and the camera buttons, as
    /// fractions of the window.
    /// </summary>
    public static Rect EditorRegion(int width, int height)
    {
        float w = MathF.Max(1, width), h = MathF.Max(1, height);
        const float top = 100, bottom = 124, left = 24, right = 176; // bars, hint line and camera buttons, in pixels
        float x0 = MathF.Min(left / w, 0.3f), x1 = MathF.Max(1 - right / w, 0.7f);
        float y0 = MathF.Min(bottom / h, 0.35f), y1 = MathF.Max(1 - top / h, 0.65f);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The view camera onto the whole model (the fit button, the Home key).</summary>
    public static bool FitModel(World world, CameraAngle camera) =>
        FitView(camera, BoxesOf(world, Scene.SceneManager.STR_BLOCK), world.Backend.ScreenWidth, world.Backend.ScreenHeight);

    /// <summary>
    /// Turns the view camera's orbit onto the model: centre and zoom so that every block shows in the free part of
    /// the window, from the orbit's current (target) angles. Nothing changes when there is no block.
    /// </summary>
    public static bool FitView(CameraAngle camera, IEnumerable<(Vec3 center, Vec3 size)> boxes, int screenWidth, int screenHeight)
    {
        var fit = Fit(boxes, camera.m_Angle, camera.m_Degree, screenHeight > 0 ? (float)screenWidth / screenHeight : 1f,
            EditorRegion(screenWidth, screenHeight), 0.04f);
        if (fit is not Framing f) return false;
        camera.SetCenter(f.center);
        camera.SetScale(f.halfHeight);
        return true;
    }
}
