/*
 * Supplies the geometry, worlds, cameras and pixel measures that the rendering tests combine. A
 * test creates a world around its backend, passes the meshes built here to AddMesh, places a
 * camera, and compares the rendered image through PixelAt, Luma or Diff. The mesh builders fill
 * plain lists and hand them to Mesh.Set as arrays, so vertex order and index order must agree
 * within each builder. FixedUi stands in for a real UI when a test wants known draw commands. The
 * static helpers keep no state between calls.
 */
using System.Numerics;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>Meshes, worlds and cameras for the rendering tests.</summary>
internal static class TestScene
{
    /// <summary>
    /// Time and log come from test doubles, so neither depends on the machine; the last argument
    /// points at the system's temp folder.
    /// </summary>
    public static World NewWorld(IBackend backend) =>
        new(backend, new FakeClock(), new Settings(), new MemoryLog(), Path.GetTempPath());

    /// <summary>An axis-aligned box centred on the origin, flat normals per face, outlined along its edges.</summary>
    public static Mesh Box(Vec3 size)
    {
        var h = size * 0.5f;
        var pos = new List<Vec3>(); var nor = new List<Vec3>(); var uv = new List<Vec2>(); var idx = new List<int>();
        // Adds one face with four corners of its own, since corners shared between faces could not
        // hold flat normals. In each of the six calls u × v points against n, so the faces all
        // wind the same way seen from outside; swapping u and v in one call would flip that face.
        void Face(Vec3 n, Vec3 u, Vec3 v)
        {
            // Taken before the corners are added, so it is the index of the first one. For the
            // second face b is 4 and the triangles are 4, 5, 6 and 4, 6, 7.
            int b = pos.Count;
            var c = n * h;
            var uu = u * h; var vv = v * h;
            pos.Add(c - uu - vv); pos.Add(c + uu - vv); pos.Add(c + uu + vv); pos.Add(c - uu + vv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            uv.Add(new Vec2(0, 0)); uv.Add(new Vec2(1, 0)); uv.Add(new Vec2(1, 1)); uv.Add(new Vec2(0, 1));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY);
        Face(-Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY);
        Face(Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ);
        Face(-Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ);
        Face(Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY);
        Face(-Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY);
        var m = new Mesh { Name = "box", Outline = MeshOutline.All }; // outlined like a block
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    /// <summary>A closed cylinder along +y with smooth side normals, base at y = 0.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32)
    {
        var pos = new List<Vec3>(); var nor = new List<Vec3>(); var idx = new List<int>();
        // The inclusive bound repeats the first column at the seam, so 32 segments give 33
        // columns. Each column adds a bottom vertex at an even index and a top one at the next odd
        // index.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
            pos.Add(n * radius); nor.Add(n);
            pos.Add(n * radius + new Vec3(0, height, 0)); nor.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            // b and b + 1 are this column's bottom and top, b + 2 and b + 3 the next column's; the
            // repeated column spares the last segment a wrap-around.
            int b = i * 2;
            idx.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        // The cap needs its own vertices because its normals point up while the wall's point
        // outward. The centre is at top and rim vertex i at top + 1 + i. No triangles are added
        // for the base.
        int top = pos.Count;
        pos.Add(new Vec3(0, height, 0)); nor.Add(Vec3.UnitY);
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pos.Add(new Vec3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius)); nor.Add(Vec3.UnitY);
        }
        for (int i = 0; i < segments; i++) idx.AddRange(new[] { top, top + 2 + i, top + 1 + i });
        var m = new Mesh { Name = "cylinder" };
        m.Set(pos.ToArray(), nor.ToArray(), null, idx.ToArray());
        return m;
    }

    /// <summary>A quad in the xy plane facing -z, centred on the origin.</summary>
    public static Mesh Quad(float w, float h)
    {
        var m = new Mesh { Name = "quad" };
        m.Set(new[] { new Vec3(-w / 2, -h / 2, 0), new Vec3(w / 2, -h / 2, 0), new Vec3(w / 2, h / 2, 0), new Vec3(-w / 2, h / 2, 0) },
            new[] { -Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ, -Vec3.UnitZ },
            new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1) },
            new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    public static SceneObject AddMesh(World world, string name, Mesh mesh, Material material, Vec3 position, SceneObject parent = null)
    {
        // The position is local, so it is a world position only when there is no parent.
        var o = world.CreateObject(name, parent);
        o.transform.localPosition = position;
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }

    /// <summary>A camera orbiting <paramref name="target"/> at an elevation and azimuth (degrees), looking at it.</summary>
    public static Camera OrbitCamera(World world, Vec3 target, float elevation, float azimuth, float distance, RenderTarget rt = null)
    {
        var o = world.CreateObject("camera");
        o.transform.localEulerAngles = new Vec3(elevation, azimuth, 0);
        // The rotation must be set first, because forward is read from it. With both angles 0 the
        // camera stands distance units from the target on its -z side.
        o.transform.position = target - o.transform.forward * distance;
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.fieldOfView = 35;
        return cam;
    }

    /// <summary>A camera at <paramref name="position"/> looking along +z.</summary>
    public static Camera ForwardCamera(World world, Vec3 position, RenderTarget rt)
    {
        // Leaves the rotation alone and so relies on a new object facing +z.
        var o = world.CreateObject("camera");
        o.transform.localPosition = position;
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.backgroundColor = Rgba.Black;
        return cam;
    }

    /// <summary>
    /// The image must come from this camera at its current placement, and the point must fall
    /// inside it. The cast drops the fraction of the pixel position. Nothing checks for occlusion,
    /// so a hidden point yields the colour in front of it.
    /// </summary>
    public static Rgba PixelAt(Image img, Camera cam, Vec3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return img.GetPixel((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0; alpha is ignored.
    /// </summary>
    public static float Luma(Rgba c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>
    /// Sums the channel differences without alpha: black against white gives 3, not 1.
    /// </summary>
    public static float Diff(Rgba a, Rgba b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>A grid texture: thin dark lines on a light ground, one cell per image.</summary>
    public static Image GridImage(int size = 64)
    {
        var img = new Image(size, size);
        img.Fill(new Rgba(0.82f, 0.84f, 0.86f));
        var line = new Rgba(0.55f, 0.58f, 0.62f);
        for (int i = 0; i < size; i++)
        {
            // Paints just row 0 and column 0. When the image repeats, the neighbouring copies
            // supply the cell's other two sides.
            img.SetPixel(i, 0, line); img.SetPixel(0, i, line);
        }
        return img;
    }
}

/// <summary>A UI that only hands out a fixed draw list.</summary>
internal sealed class FixedUi : IUiSystem, IUiDrawSource
{
    /// <summary>
    /// DrawCommands returns this same list, so commands added after the UI is attached to a world
    /// are seen as well.
    /// </summary>
    public readonly List<UiDrawCommand> Commands = new();
    public IReadOnlyList<UiDrawCommand> DrawCommands => Commands;
    public void ProcessInput(World world) { }
    public void Layout(World world) { }
    public bool IsPointerOverUI(int pointerId) => false;
}
