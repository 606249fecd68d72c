/*
 * Checks the renderer through the pixels it produces: lighting, blending, overlays, culling,
 * interface drawing, the upkeep of uploaded resources, and many objects sharing a mesh. Most tests
 * build a world, render one camera into a small RenderTarget and read it back, while the interface
 * test renders a whole frame to the window and takes a screenshot. Flat colours are made with
 * unlit materials where exact numbers matter. Rendering has to come before reading back, and a
 * later render replaces the target's content, so tests that compare pictures keep the earlier
 * Image. Each test returns early if the host cannot run.
 */
using Xunit.Abstractions;
using static Brickora.Platform.Desktop.Tests.TestScene;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>
/// Being in the same collection as the other graphics tests keeps xUnit from running them in
/// parallel on the one host they are given.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderingTests
{
    private readonly GlHost _host;
    private readonly ITestOutputHelper _out;

    public RenderingTests(GlHost host, ITestOutputHelper output) { _host = host; _out = output; }

    /// <summary>
    /// True means the host has no usable graphics. The reason goes to the test output and the test
    /// ends there, which the runner shows as a pass.
    /// </summary>
    private bool Skipped()
    {
        if (_host.SkipReason == null) return false;
        _out.WriteLine(_host.SkipReason);
        return true;
    }

    [Fact]
    public void LitCube_ShowsThreeDistinctFacesOnTheBackground()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var red = new Material { color = new Rgba(0.85f, 0.1f, 0.1f) };
            // A unit box at the origin has its face centres half a unit out along each axis, and
            // these are the points projected below.
            AddMesh(world, "cube", Box(Vec3.One), red, Vec3.Zero);
            var rt = new RenderTarget(160, 160);
            var cam = OrbitCamera(world, Vec3.Zero, 45, 135, 4f, rt);
            cam.backgroundColor = new Rgba(0.2f, 0.3f, 0.45f);
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);

            Assert.Equal(160, img.Width);
            // A pixel next to the picture's corner lies well outside the cube and shows the plain
            // background.
            var bg = img.GetPixel(2, 2);
            var top = PixelAt(img, cam, new Vec3(0, 0.5f, 0));
            var left = PixelAt(img, cam, new Vec3(0, 0, 0.5f));
            var right = PixelAt(img, cam, new Vec3(-0.5f, 0, 0));
            _out.WriteLine($"bg {bg} top {top} left {left} right {right}");

            // The +z face is on the left of the picture and the -x face on the right for this view.
            Assert.True(cam.WorldToScreenPoint(new Vec3(0, 0, 0.5f)).X < cam.WorldToScreenPoint(new Vec3(-0.5f, 0, 0)).X);
            Assert.True(Diff(bg, new Rgba(0.2f, 0.3f, 0.45f)) < 0.03f, "background keeps its colour");
            foreach (var face in new[] { top, left, right })
            {
                Assert.True(Diff(face, bg) > 0.3f, $"face {face} stands out from the background");
                // The material's red is 0.85 against 0.1 for the others. Light may darken a face
                // or brighten it, but red must stay ahead by 0.3, so washed-out or nearly black
                // faces fail.
                Assert.True(face.r > face.g + 0.3f && face.r > face.b + 0.3f, $"face {face} is still clearly red");
            }
            // Luma compares brightness and Diff compares colour. Two faces with the same light
            // would look like one flat shape, so neighbouring faces must differ in both.
            Assert.True(MathF.Abs(Luma(top) - Luma(left)) > 0.02f && Diff(top, left) > 0.08f, "top and left differ");
            Assert.True(MathF.Abs(Luma(left) - Luma(right)) > 0.02f && Diff(left, right) > 0.08f, "left and right differ");
            Assert.True(Diff(top, right) > 0.08f, "top and right differ");
        });
    }

    [Fact]
    public void TransparentMaterial_BlendsOverWhatIsBehind()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(64, 64);
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), rt);
            // Unlit materials put their colour on screen unchanged, so the blended result can be
            // worked out by hand.
            AddMesh(world, "back", Quad(4, 4), new Material { color = Rgba.Red, lit = false }, new Vec3(0, 0, 2));
            // Added before the nearer one on purpose: the sort, not the scene order, must put it first.
            AddMesh(world, "glass", Quad(1, 1), new Material { color = new Rgba(0, 1, 0, 0.5f), lit = false, transparent = true }, new Vec3(0, 0, 0));
            AddMesh(world, "glass-far", Quad(1, 1), new Material { color = new Rgba(0, 0, 1, 0.5f), lit = false, transparent = true }, new Vec3(0, 0, 1));
            backend.RenderCameraInto(world, cam, rt);
            // Drawn far to near, red (1, 0, 0) becomes (0.5, 0, 0.5) under blue and then (0.25,
            // 0.5, 0.25) under green. Drawn in scene order it would end as (0.25, 0.25, 0.5),
            // which fails the green and blue ranges.
            var c = backend.ReadPixels(rt).GetPixel(32, 32);
            _out.WriteLine(c.ToString());
            // red, then blue at half, then green at half on top: (0.25, 0.5, 0.25)
            Assert.InRange(c.r, 0.19f, 0.31f);
            Assert.InRange(c.g, 0.44f, 0.56f);
            Assert.InRange(c.b, 0.19f, 0.31f);
        });
    }

    [Fact]
    public void OverlayMaterial_DrawsOverANearerOpaqueMesh()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(64, 64);
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), rt);
            // The camera stands at z = -5 looking along +z, so this quad at z = -2 is in front of
            // the handle at z = 3. A normal depth test would hide the handle completely.
            AddMesh(world, "near", Quad(4, 4), new Material { color = Rgba.Red, lit = false }, new Vec3(0, 0, -2));
            AddMesh(world, "handle", Quad(1, 1), new Material { color = new Rgba(0, 1, 0), lit = false, overlay = true }, new Vec3(0, 0, 3));
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);
            var centre = img.GetPixel(32, 32);
            // Well to the left of the small handle but still on the large quad, so it shows that
            // the overlay did not replace the whole picture.
            var side = img.GetPixel(6, 32);
            _out.WriteLine($"centre {centre} side {side}");
            Assert.True(centre.g > 0.9f && centre.r < 0.1f, "overlay shows through the nearer block");
            Assert.True(side.r > 0.9f && side.g < 0.1f, "the block still draws around it");
        });
    }

    [Fact]
    public void HiddenLayersAndInactiveObjectsAreNotDrawn()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(64, 64);
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), rt);
            var onLayer = AddMesh(world, "other-layer", Quad(1, 1), new Material { color = Rgba.Red, lit = false }, new Vec3(-1, 0, 0));
            // The two quads are hidden in different ways: this one by a layer the camera leaves
            // out, the other by an inactive parent.
            onLayer.layer = 3;
            var parent = world.CreateObject("inactive-parent");
            AddMesh(world, "child", Quad(1, 1), new Material { color = Rgba.Red, lit = false }, new Vec3(1, 0, 0), parent);
            // Only the parent is switched off. The child itself is left as it was, so the renderer
            // has to take the state of its ancestors into account.
            parent.SetActive(false);
            // Sets every bit of the mask except bit 3, so the camera sees all layers but that one.
            cam.cullingMask = ~(1 << 3);
            backend.RenderCameraInto(world, cam, rt);
            var img = backend.ReadPixels(rt);
            // Both quads are centred on the middle row, at x = -1 and x = 1, so a scan along that
            // row crosses them if they are drawn. Each is far wider than the step of 4 pixels, and
            // being unlit pure red it would lift red far above 0.05.
            for (int x = 0; x < 64; x += 4)
                Assert.True(img.GetPixel(x, 32).r < 0.05f, $"nothing drawn at x={x}");
        });
    }

    [Fact]
    public void Frame_DrawsUiTextAndRoundedRectOverTheCamera()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            // Without a render target the camera draws to the window, which is what the screenshot
            // captures.
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), null);
            cam.backgroundColor = new Rgba(0.1f, 0.1f, 0.1f);
            var ui = new FixedUi();
            // The rectangle covers x from 20 to 140 and y from 20 to 80, which puts its centre at
            // (80, 50).
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(20, 20, 120, 60), Color = new Rgba(0, 0, 1), CornerRadius = 12 });
            ui.Commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = new Rect(160, 100, 140, 40), Text = "Hello bricks", FontSize = 18,
                Color = Rgba.White, Align = TextAlign.Center,
            });
            // Clipped away entirely: must leave no trace.
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(200, 20, 60, 40), Color = Rgba.Red, Clip = new Rect(0, 0, 10, 10) });
            world.Ui = ui;
            backend.RenderFrame(world);
            // The frame has to be rendered first; the screenshot only reads back what was drawn.
            var shot = backend.ScreenshotOfWindow();
            Assert.Equal(backend.ScreenWidth, shot.Width);

            var inside = shot.GetPixel(80, 50);
            // The corner's circle is centred at (32, 32) with radius 12. The pixel (21, 21) is 11
            // away on both axes, about 15.6 in a straight line, so it falls outside the rounding
            // and should show the background.
            var corner = shot.GetPixel(21, 21); // cut off by the rounded corner
            Assert.True(inside.b > 0.9f && inside.r < 0.05f, $"rect filled: {inside}");
            Assert.True(corner.b < 0.3f, $"rounded corner left open: {corner}");
            // This is the middle of the red rectangle, which spans x 200 to 260 and y 20 to 60.
            // Its clip ends at 10 on both axes, so nothing of it remains.
            Assert.True(shot.GetPixel(230, 40).r < 0.2f, "clipped rect not drawn");

            // The background's green is 0.1 and the text is white, so a threshold of 0.5 counts
            // only pixels mostly covered by letters. The scan covers exactly the text's 140 by 40
            // box.
            int lit = 0;
            for (int y = 100; y < 140; y++)
                for (int x = 160; x < 300; x++)
                    if (shot.GetPixel(x, y).g > 0.5f) lit++;
            // The same columns are scanned from 10 pixels above the box. Any ink there means the
            // text was placed too high or spilled out of its rectangle.
            int outside = 0;
            for (int y = 150; y < 240; y++)
                for (int x = 160; x < 300; x++)
                    if (shot.GetPixel(x, y).g > 0.5f) outside++;
            _out.WriteLine($"text pixels {lit}, above the box {outside}");
            Assert.True(lit > 100, "text has ink");
            Assert.Equal(0, outside);
        });
    }

    [Fact]
    public void DestroyedResources_AreReleasedByTheNextFrame()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(16, 16);
            // The camera draws into this target, so rendering a frame brings it into use along
            // with the mesh and the texture.
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), rt);
            var tex = new Image(2, 2);
            var mesh = Quad(1, 1);
            AddMesh(world, "q", mesh, new Material { mainTexture = tex }, Vec3.Zero);
            // BackendData is filled on first use. This frame creates it for all three objects,
            // which the checks below confirm, so that the later nulls really mean a release.
            backend.RenderFrame(world);
            Assert.NotNull(mesh.BackendData);
            Assert.NotNull(tex.BackendData);
            Assert.NotNull(rt.BackendData);
            // The test leaves the camera and the material pointing at the destroyed objects. The
            // next frame has to free their backend data and must not create it again while drawing
            // the same scene.
            mesh.Destroy(); tex.Destroy(); rt.Destroy();
            backend.RenderFrame(world);
            Assert.Null(mesh.BackendData);
            Assert.Null(tex.BackendData);
            Assert.Null(rt.BackendData);
        });
    }

    [Fact]
    public void ImageTexture_IsReuploadedWhenItChanges()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            var rt = new RenderTarget(32, 32);
            var cam = ForwardCamera(world, new Vec3(0, 0, -5), rt);
            // White, unlit and textured means the pixel shows the texture's own colour. The quad
            // is large enough to cover the middle of the picture.
            var tex = new Image(2, 2);
            tex.Fill(Rgba.Red);
            AddMesh(world, "pic", Quad(6, 6), new Material { color = Rgba.White, lit = false, mainTexture = tex }, Vec3.Zero);
            backend.RenderCameraInto(world, cam, rt);
            Assert.True(backend.ReadPixels(rt).GetPixel(16, 16).r > 0.9f);
            // The same Image object gets new pixels after it has been uploaded. The renderer has
            // to notice the change by itself, as the test makes no call to announce it; a stale
            // copy would still show red.
            tex.Fill(new Rgba(0, 1, 0));
            backend.RenderCameraInto(world, cam, rt);
            var c = backend.ReadPixels(rt).GetPixel(16, 16);
            Assert.True(c.g > 0.9f && c.r < 0.1f, $"new content shown: {c}");
        });
    }

    [Fact]
    public void CubesSharingAMesh_EachShowTheirOwnColour_AsWhenDrawnAlone()
    {
        if (Skipped()) return;
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            // All nine cubes use this one mesh, so they can be drawn as a group. Colours,
            // transforms and normals must then still belong to the right cube.
            var box = Box(Vec3.One);
            var colours = new[]
            {
                new Rgba(0.85f, 0.1f, 0.1f), new Rgba(0.1f, 0.7f, 0.2f), new Rgba(0.1f, 0.3f, 0.9f),
                new Rgba(0.95f, 0.85f, 0.1f), new Rgba(0.6f, 0.2f, 0.8f), new Rgba(0.1f, 0.8f, 0.8f),
                new Rgba(0.95f, 0.5f, 0.1f), new Rgba(0.9f, 0.9f, 0.9f), new Rgba(0.1f, 0.1f, 0.1f),
            };
            var cubes = new SceneObject[colours.Length];
            // A stretched parent shears the turned cubes, so their normals need the inverse transpose.
            var stretch = world.CreateObject("stretch");
            stretch.transform.localScale = new Vec3(1f, 0.8f, 1.3f);
            for (int i = 0; i < colours.Length; i++)
            {
                // Lays the cubes out in a 3 by 3 grid with 1.8 between centres, before the
                // parent's stretch. Index 0 lands at (-1.8, 0, -1.8) and index 5 at (1.8, 0, 0).
                var pos = new Vec3((i % 3 - 1) * 1.8f, 0, (i / 3 - 1) * 1.8f);
                cubes[i] = AddMesh(world, "cube" + i, box, new Material { color = colours[i] }, pos, stretch);
                // Turned and stretched differently, so each needs its own normals.
                cubes[i].transform.localEulerAngles = new Vec3(0, 10f + i * 17f, 0);
                // From the first cube to the last, the turn goes from 10 to 146 degrees, the
                // height from 0.6 to 1 and the depth from 1 to 0.68, so no two cubes have the same
                // transform.
                cubes[i].transform.localScale = new Vec3(1f, 0.6f + 0.05f * i, 1f - 0.04f * i);
            }
            var rt = new RenderTarget(240, 240);
            var cam = OrbitCamera(world, Vec3.Zero, 55, 150, 11f, rt);
            cam.backgroundColor = new Rgba(0.2f, 0.3f, 0.45f);

            // The local point on top of the unit box goes through the cube's and the parent's
            // transforms, so the sample follows both stretches.
            Vec3 Top(int i) => cubes[i].transform.TransformPoint(new Vec3(0, 0.5f, 0));
            // The middle of the side face that looks most towards the camera.
            Vec3 Side(int i)
            {
                var t = cubes[i].transform;
                Vec3 best = default; float bestDot = float.MinValue;
                foreach (var n in new[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ })
                {
                    var p = t.TransformPoint(n * 0.5f);
                    // The line from the cube's centre to the face's centre serves as its outward
                    // direction. Under shear it is not the exact normal, but it is good enough to
                    // choose the side that faces the camera.
                    float d = Vec3.Dot(Vec3.Normalize(p - t.position), Vec3.Normalize(cam.transform.position - p));
                    // Starting from the lowest float means the first side is taken whatever its
                    // value, so a side point is found for each cube.
                    if (d > bestDot) { bestDot = d; best = p; }
                }
                return best;
            }

            // The group picture has to be taken before the loop below, which switches cubes off
            // and draws into the same target again.
            backend.RenderCameraInto(world, cam, rt);
            var together = backend.ReadPixels(rt);
            var tops = new Rgba[cubes.Length];
            for (int i = 0; i < cubes.Length; i++)
            {
                // Leaves only cube i active. The camera does not move, so the same world point
                // falls on the same pixel in both pictures.
                foreach (var other in cubes) other.SetActive(other == cubes[i]);
                backend.RenderCameraInto(world, cam, rt);
                var alone = backend.ReadPixels(rt);
                tops[i] = PixelAt(together, cam, Top(i));
                var aloneTop = PixelAt(alone, cam, Top(i));
                _out.WriteLine($"cube {i}: top {tops[i]} alone {aloneTop}");
                // A cube drawn with its neighbours must match itself drawn alone within 0.02. A
                // larger gap means it picked up another cube's colour or normals.
                Assert.True(Diff(tops[i], aloneTop) < 0.02f, $"cube {i} top {tops[i]} drawn with the others, {aloneTop} alone");
                var side = PixelAt(together, cam, Side(i));
                var aloneSide = PixelAt(alone, cam, Side(i));
                Assert.True(Diff(side, aloneSide) < 0.02f, $"cube {i} side {side} drawn with the others, {aloneSide} alone");
            }
            // Compares each pair once, 36 pairs for nine cubes. The check against the single
            // pictures could still pass if all cubes came out in one wrong colour both times; this
            // one would not.
            for (int i = 0; i < cubes.Length; i++)
            for (int j = i + 1; j < cubes.Length; j++)
                Assert.True(Diff(tops[i], tops[j]) > 0.1f, $"cubes {i} and {j} look alike: {tops[i]} {tops[j]}");
        });
    }
}
