using System.Numerics;
using Xunit.Abstractions;
using static Brickora.Platform.Desktop.Tests.TestScene;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>
/// A mesh marked <see cref="Mesh.TracedCylinder"/> draws the same picture as a finely divided cylinder of the same
/// placement: drawn alone, in a group of copies and from an instance buffer, in perspective from low, high and
/// straight above, and orthographic.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class TracedCylinderTests
{
    private readonly GlHost _host;
    private readonly ITestOutputHelper _out;

    public TracedCylinderTests(GlHost host, ITestOutputHelper output) { _host = host; _out = output; }

    /// <summary>The cylinder of diameter 1 and height 2 centred on its origin, closed at the top, open below.</summary>
    private static Mesh FineCylinder()
    {
        var m = Cylinder(0.5f, 2f, 256);
        var pos = m.Positions.Select(p => p - new Vec3(0, 1, 0)).ToArray();
        m.Set(pos, m.Normals, null, m.Indices);
        return m;
    }

    /// <summary>Share of pixels whose colour differs by more than a small step.</summary>
    private static double Differing(Image a, Image b)
    {
        int differ = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            for (int c = 0; c < 3; c++)
                if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > 40) { differ++; break; }
        return differ / (double)(a.Width * a.Height);
    }

    [Theory]
    [InlineData(20f, 30f, false)]
    [InlineData(55f, 150f, false)]
    [InlineData(90f, 0f, false)]
    [InlineData(35f, 240f, true)]
    public void ATracedCylinderLooksLikeItsTriangles(float elevation, float azimuth, bool orthographic)
    {
        if (_host.SkipReason != null) { _out.WriteLine(_host.SkipReason); return; }
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var fine = FineCylinder();
            var traced = new Mesh { Name = "traced", TracedCylinder = true };
            traced.Set(fine.Positions, fine.Normals, null, fine.Indices);
            var plate = new Material { color = new Rgba(0.2f, 0.5f, 0.85f) };
            var stud = new Material { color = new Rgba(0.85f, 0.15f, 0.1f), shininess = 0.4f };
            AddMesh(world, "plate", Box(new Vec3(4, 0.5f, 4)), plate, new Vec3(0, -0.25f, 0));

            // Studs as a block draws them: flat and wide, standing on the plate. One alone, three grouped as copies
            // of one mesh, three from an instance buffer.
            var studScale = new Vec3(0.9f, 0.2f, 0.9f);
            var single = AddMesh(world, "single", fine, stud, new Vec3(-1.2f, 0.2f, -1.2f));
            single.transform.localScale = studScale;
            var group = new List<SceneObject>();
            for (int i = 0; i < 3; i++)
            {
                var o = AddMesh(world, "group" + i, fine, stud, new Vec3(-1.2f + 1.2f * i, 0.2f, 0));
                o.transform.localScale = studScale;
                group.Add(o);
            }
            var instanced = world.CreateObject("instanced").AddComponent<InstancedMeshRenderer>();
            instanced.sharedMaterial = stud;
            var data = new float[3 * InstanceBuffer.FloatsPerInstance];
            for (int i = 0; i < 3; i++)
                InstanceBuffer.Write(data, i, Matrix4x4.CreateScale(studScale) * Matrix4x4.CreateTranslation(-1.2f + 1.2f * i, 0.2f, 1.2f),
                    new Rgba(0.95f, 0.8f, 0.1f));
            instanced.instances.Set(data, 3);

            var rt = new RenderTarget(256, 256);
            var cam = OrbitCamera(world, Vec3.Zero, elevation, azimuth, 9f, rt);
            cam.backgroundColor = new Rgba(0.9f, 0.9f, 0.92f);
            if (orthographic) { cam.orthographic = true; cam.orthographicSize = 3.2f; }

            Image Draw(Mesh m, bool studs = true)
            {
                foreach (var o in group.Append(single))
                {
                    o.GetComponent<MeshFilter>().mesh = m;
                    o.SetActive(studs);
                }
                instanced.mesh = m;
                instanced.enabled = studs;
                backend.RenderCameraInto(world, cam, rt);
                return backend.ReadPixels(rt);
            }

            var none = Draw(fine, studs: false);
            var meshes = Draw(fine);
            var rays = Draw(traced);
            double shown = Differing(none, meshes), apart = Differing(meshes, rays);
            _out.WriteLine($"studs cover {shown:P1} of the picture; traced and meshed differ on {apart:P2}");
            Assert.True(shown > 0.03, $"the studs show ({shown:P1})");
            // Only the rims may differ (the traced outline is found once a pixel, the meshed one per sample, and the
            // line drawn over it): a stud misplaced by a tenth of its width already differs on a third of its pixels.
            Assert.True(apart < shown * 0.12, $"traced and meshed studs differ on {apart:P2} of the picture (studs cover {shown:P1})");
        });
    }
}
