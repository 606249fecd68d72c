using System.Numerics;

namespace Brickora.Platform;

/// <summary>
/// A camera looking along its object's +z axis, with +x to the right and +y up on screen.
/// Screen pixels have their origin at the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    public bool orthographic;
    /// <summary>Half of the visible height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Layers drawn by this camera.</summary>
    public int cullingMask = Layers.All;
    /// <summary>Cameras draw in increasing order of depth.</summary>
    public float depth;
    public Rgba backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Background drawn as a vertical gradient from this colour (bottom) to <see cref="backgroundColor"/> (top) when set.</summary>
    public Rgba? backgroundBottomColor;
    /// <summary>Off-screen target, or null to draw to the window.</summary>
    public RenderTarget? targetTexture;

    public int pixelWidth => targetTexture?.Width ?? World.Backend.ScreenWidth;
    public int pixelHeight => targetTexture?.Height ?? World.Backend.ScreenHeight;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(transform.rotation);
            var world = rot * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space, depth mapped to -1..1 (OpenGL style), w = z for perspective.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float h = orthographicSize, w = h * a;
                m.M11 = 1f / w; m.M22 = 1f / h; m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
                m.M11 = t / a; m.M22 = t; m.M33 = (f + n) / (f - n); m.M34 = 1f; m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>
    /// World point on the viewing ray through pixel (x, y) at <c>z</c> world units in front of the camera
    /// (measured along the view direction).
    /// </summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        float w = pixelWidth, h = pixelHeight;
        float nx = w == 0 ? 0 : screen.X / w * 2f - 1f;
        float ny = h == 0 ? 0 : screen.Y / h * 2f - 1f;
        Vec3 local;
        if (orthographic)
            local = new Vec3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z);
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vec3(nx * tan * aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Screen pixel (x, y) and depth of a world point.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float wv = orthographic ? 1f : clip.W;
        if (MathF.Abs(wv) < 1e-12f) wv = 1e-12f;
        return new Vec3((clip.X / wv + 1f) * 0.5f * pixelWidth, (clip.Y / wv + 1f) * 0.5f * pixelHeight, v.Z);
    }

    /// <summary>Ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vec2 pixel)
    {
        var a = ScreenToWorldPoint(new Vec3(pixel, nearClipPlane));
        if (orthographic) return new Ray(a, transform.forward);
        var b = ScreenToWorldPoint(new Vec3(pixel, nearClipPlane + 1f));
        return new Ray(a, b - a);
    }
}
