/*
 * Renders small block scenes off screen and checks how they look by comparing brightness and
 * colour at chosen points. Each test builds a world, places meshes, points an orthographic camera
 * at them, renders into a RenderTarget and reads the pixels back as an Image. World points are
 * projected through the same camera to find the pixel to sample, so the checks follow the geometry
 * and not fixed pixel positions. Most limits are relative, such as a seam against its faces, and
 * the measured values are logged before they are asserted. Each test returns early when the host
 * reports a skip reason.
 */
using Xunit.Abstractions;
using static Brickora.Platform.Desktop.Tests.TestScene;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>How blocks look on real pixels: outlines at seams, the light from every side, see-through materials.</summary>
[Collection(GlCollection.Name)]
public sealed class LookTests
{
    private readonly GlHost _host;
    private readonly ITestOutputHelper _out;

    public LookTests(GlHost host, ITestOutputHelper output) { _host = host; _out = output; }

    /// <summary>
    /// Logs why the host cannot render and returns true, on which the calling test ends without
    /// checking anything.
    /// </summary>
    private bool Skipped()
    {
        if (_host.SkipReason == null) return false;
        _out.WriteLine(_host.SkipReason);
        return true;
    }

    /// <summary>The darkest pixel within <paramref name="reach"/> pixels of where a world point lands.</summary>
    private static float DarkestNear(Image img, Camera cam, Vec3 world, int reach = 2)
    {
        // An outline is thin and may fall on either side of the projected point, so a square
        // around it is searched. A reach of 2 covers 5 by 5 pixels, and a reach of 1 covers 3 by
        // 3.
        var s = cam.WorldToScreenPoint(world);
        float min = float.MaxValue;
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
                min = MathF.Min(min, Luma(img.GetPixel((int)s.X + dx, (int)s.Y + dy)));
        return min;
    }

    [Theory]
    [InlineData(45, 135)]
    [InlineData(30, 20)]
    [InlineData(60, -100)]
    public void TheSeamBetweenTwoTouchingBlocksOfOneColourIsDarkerThanBothFaces(float elevation, float azimuth)
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var red = new Material { color = new Rgba(0.8f, 0.1f, 0.1f) };
            // Two unit boxes centred at x = -0.5 and x = 0.5 touch in the plane x = 0. They share
            // one material, so neither colour nor a gap can mark the seam; only a drawn outline
            // can.
            AddMesh(world, "a", Box(Vec3.One), red, new Vec3(-0.5f, 0, 0));
            AddMesh(world, "b", Box(Vec3.One), red, new Vec3(0.5f, 0, 0));
            var rt = new RenderTarget(200, 200);
            var cam = OrbitCamera(world, Vec3.Zero, elevation, azimuth, 6f, rt);
            // Without perspective, both tops are seen at the same angle and scale, which keeps the
            // two faces comparable.
            cam.orthographic = true;
            cam.orthographicSize = 1.6f;
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);

            // Along the seam on the top face, against the middle of each block's top.
            float faceA = Luma(PixelAt(img, cam, new Vec3(-0.5f, 0.5f, 0)));
            float faceB = Luma(PixelAt(img, cam, new Vec3(0.5f, 0.5f, 0)));
            // The sample lies on the seam at the height of the top faces, moved along z but still
            // clear of the outer edges at z = -0.5 and 0.5, whose own outlines could otherwise be
            // picked up.
            float seam = DarkestNear(img, cam, new Vec3(0, 0.5f, 0.2f));
            _out.WriteLine($"faces {faceA:F3} {faceB:F3}, seam {seam:F3}");
            // Checked first because the seam test means little if the faces already differ: a seam
            // only has to stand out against one common brightness.
            Assert.True(MathF.Abs(faceA - faceB) < 0.02f, "the two tops are lit alike");
            Assert.True(seam < faceA - 0.08f && seam < faceB - 0.08f, $"the seam ({seam:F3}) is darker than both faces ({faceA:F3}, {faceB:F3})");
        });
    }

    [Fact]
    public void AWhiteBoxKeepsEveryVisibleFaceBrightFromEverySide()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            AddMesh(world, "white", Box(Vec3.One), new Material { color = Rgba.White }, Vec3.Zero);
            var rt = new RenderTarget(160, 160);
            // Four diagonal views cover the box from all around, and 10 degrees adds a view nearly
            // straight onto one side.
            foreach (var azimuth in new[] { 45f, 135f, -45f, -135f, 10f })
            {
                var cam = OrbitCamera(world, Vec3.Zero, 40, azimuth, 6f, rt);
                cam.orthographic = true;
                cam.orthographicSize = 1.2f;
                backend.RenderCameraInto(world, cam, rt);
                var img = backend.ReadPixels(rt);
                var faces = new List<float>();
                foreach (var n in new[] { Vec3.UnitY, Vec3.UnitX, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ })
                {
                    // The dot product is the cosine of the angle between the face's normal and the
                    // direction back to the camera. At 0.2 that is about 78 degrees; faces turned
                    // further are skipped because their centre is hidden or squeezed into too few
                    // pixels to sample.
                    if (Vec3.Dot(n, -cam.transform.forward) < 0.2f) continue; // turned away or seen edge-on
                    var c = PixelAt(img, cam, n * 0.5f);
                    // The lowest channel is taken, so a colour tint counts as a loss of white just
                    // as plain darkening does.
                    faces.Add(MathF.Min(c.r, MathF.Min(c.g, c.b)));
                }
                _out.WriteLine($"azimuth {azimuth}: {string.Join(", ", faces.Select(f => f.ToString("F2")))}");
                Assert.All(faces, f => Assert.True(f >= 0.65f, $"a face at {f:F2} of white from azimuth {azimuth}"));
                // The floor of 0.65 holds for each face seen, but at least one must also come out
                // nearly pure white, so an evenly grey box fails.
                Assert.True(faces.Max() >= 0.95f, "the lit side shows white");
                // Each direction builds its own camera. The old one is removed and the world
                // stepped before the next is made, so cameras do not pile up in the scene.
                world.Destroy(cam.gameObject);
                world.Step();
            }
        });
    }

    [Fact]
    public void AnOpaqueBlockBehindATransparentOneShowsThrough()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(120, 120);
            var cam = ForwardCamera(world, new Vec3(0, 0, -6), rt);
            cam.orthographic = true;
            cam.orthographicSize = 2f;
            // With a clear background, the alpha read back comes from the boxes alone. One layer
            // at half gives 0.5, and a near and far side together give 1 - 0.5 * 0.5 = 0.75; both
            // lie within the range checked below.
            cam.backgroundColor = Rgba.Clear;
            // Added first on purpose: the colour's alpha alone, not the order, sends the blue box to the transparent pass.
            AddMesh(world, "blue", Box(new Vec3(1.2f, 1.2f, 0.5f)), new Material { color = new Rgba(0.1f, 0.2f, 0.9f, 0.5f) }, new Vec3(0.4f, 0, -1));
            // The camera looks along +z from z = -6, so red at z = 1 lies behind blue at z = -1.
            // Red covers x from -0.5 to 0.5 and blue from -0.2 to 1, so they overlap between -0.2
            // and 0.5.
            AddMesh(world, "red", Box(Vec3.One), new Material { color = new Rgba(0.9f, 0.1f, 0.1f) }, new Vec3(0, 0, 1));
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);

            var both = PixelAt(img, cam, new Vec3(0.2f, 0, 0));       // blue over red
            var glassOnly = PixelAt(img, cam, new Vec3(0.85f, 0, 0)); // blue over nothing
            var redOnly = PixelAt(img, cam, new Vec3(-0.3f, 0, 0));
            _out.WriteLine($"both {both} glass only {glassOnly} red only {redOnly}");
            // Both colours have to be present: red alone would mean the glass was not drawn, blue
            // alone that it hid the block.
            Assert.True(both.r > 0.2f && both.b > 0.3f, $"red shows through the blue ({both})");
            Assert.True(redOnly.r > 0.5f && redOnly.b < 0.15f && redOnly.a > 0.99f, "red beside the glass is plain red");
            // A partly covered pixel (its near and far sides at half each), not a hole and not opaque.
            Assert.InRange(glassOnly.a, 0.35f, 0.9f);
            Assert.True(glassOnly.b > glassOnly.r, "the glass over the background is blue");
        });
    }

    [Fact]
    public void AHandleOverABlockOfItsOwnColourHasADarkRim()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            // Handle and block share this colour, so without a rim the handle would be hard to
            // make out against the block.
            var green = new Rgba(0.25f, 0.8f, 0.3f);
            AddMesh(world, "block", Box(new Vec3(2, 2, 1)), new Material { color = green }, new Vec3(0, 0.6f, 1));
            var handle = new Material { color = green, overlay = true, lit = true, shininess = 0.5f };
            AddMesh(world, "shaft", Cylinder(0.15f, 1.2f, 16), handle, new Vec3(0, 0, -1));
            var rt = new RenderTarget(160, 160);
            var cam = ForwardCamera(world, new Vec3(0, 0.6f, -6), rt);
            cam.orthographic = true;
            cam.orthographicSize = 1.2f;
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);

            float block = Luma(PixelAt(img, cam, new Vec3(0.6f, 0.6f, 0.5f)));
            // The view runs straight along z without perspective, so the z of a sample point does
            // not change its pixel. The rims are sampled at x = 0.16 on either side, just past the
            // shaft's radius of 0.15.
            float shaft = Luma(PixelAt(img, cam, new Vec3(0, 0.6f, -1)));
            // Just outside either side of the shaft, where it meets the block behind it.
            float left = DarkestNear(img, cam, new Vec3(-0.16f, 0.6f, -1), 1), right = DarkestNear(img, cam, new Vec3(0.16f, 0.6f, -1), 1);
            _out.WriteLine($"block {block:F3} shaft {shaft:F3} rims {left:F3} {right:F3}");
            // The rim must be under half the brightness of the darker neighbour, so ordinary
            // shading at the shaft's edge is not enough to pass.
            foreach (var rim in new[] { left, right })
                Assert.True(rim < 0.5f * MathF.Min(block, shaft), $"a dark rim ({rim:F3}) between the handle ({shaft:F3}) and the block ({block:F3})");
        });
    }

    [Fact]
    public void AThinRoundHandleOverTheSceneKeepsItsColourInside()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            // A handle's shaft a few pixels wide: its normal turns fast across it, which must not read as folds.
            var world = NewWorld(backend);
            var green = new Material { color = new Rgba(0.25f, 0.8f, 0.3f), overlay = true, lit = true, shininess = 0.5f };
            AddMesh(world, "shaft", Cylinder(0.05f, 1.2f, 16), green, Vec3.Zero);
            var rt = new RenderTarget(160, 160);
            var cam = OrbitCamera(world, Vec3.Zero, 30, 45, 6f, rt);
            cam.orthographic = true;
            cam.orthographicSize = 1.2f;
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);
            var middle = PixelAt(img, cam, new Vec3(0, 0.6f, 0));
            _out.WriteLine($"shaft middle {middle}");
            // The material has green 0.8 against red 0.25. If the edge darkening spread over the
            // whole shaft, green would fall below 0.5 or the gap between the two would shrink
            // below 0.2.
            Assert.True(middle.g > 0.5f && middle.g > middle.r + 0.2f, $"the shaft is drawn green, not dark ({middle})");
        });
    }
}
