/*
 * Builds one scene of six bricks, a glass box and an upright post, renders it five ways and writes
 * each result as a PNG. The work happens in the callback given to the GL host, which supplies the
 * backend. BuildScene fills the world, then a first camera draws the window together with a fixed
 * UI. Four more cameras take turns drawing into one render target. Nothing about the pixels is
 * asserted, so a bad picture still passes and only an exception fails the test.
 */
using Xunit.Abstractions;
using static Brickora.Platform.Desktop.Tests.TestScene;

namespace Brickora.Platform.Desktop.Tests;

/// <summary>
/// Writes pictures of a small brick scene for a person to look at. Runs only when BRICKORA_SNAPSHOT_DIR names a
/// folder; otherwise it returns at once.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SnapshotTests
{
    private readonly GlHost _host;
    private readonly ITestOutputHelper _out;

    public SnapshotTests(GlHost host, ITestOutputHelper output) { _host = host; _out = output; }

    [Fact]
    public void SaveSceneSnapshot()
    {
        var dir = Environment.GetEnvironmentVariable("BRICKORA_SNAPSHOT_DIR");
        // With no folder or no usable host the test returns and counts as passed. If both apply,
        // the host's reason is the one logged.
        if (string.IsNullOrEmpty(dir) || _host.SkipReason != null)
        {
            _out.WriteLine(_host.SkipReason ?? "BRICKORA_SNAPSHOT_DIR not set");
            return;
        }
        Directory.CreateDirectory(dir);
        _host.Run(backend =>
        {
            var world = NewWorld(backend);
            BuildScene(world);
            // No render target is passed, so this camera belongs to the window frame that
            // RenderFrame draws below.
            var cam = OrbitCamera(world, new Vec3(0, 0.4f, 0), 45, 135, 9f);
            cam.backgroundColor = new Rgba(0.62f, 0.74f, 0.88f);
            cam.backgroundBottomColor = new Rgba(0.93f, 0.95f, 0.98f);

            var ui = new FixedUi();
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(10, 10, 150, 44), Color = new Rgba(0.12f, 0.14f, 0.2f, 0.85f), CornerRadius = 10 });
            // Same rectangle and radius as the filled panel before it, so this outline follows the
            // panel's edge.
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(10, 10, 150, 44), Color = new Rgba(1, 1, 1, 0.9f), CornerRadius = 10, Outline = 2 });
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new Rect(10, 10, 150, 44), Text = "Brickora", FontSize = 20, Bold = true, Color = Rgba.White, Align = TextAlign.Center });
            ui.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new Rect(170, 10, 140, 44), Text = "Build with\nbricks", FontSize = 13, Color = new Rgba(0.1f, 0.1f, 0.15f), Align = TextAlign.Left });
            world.Ui = ui;

            backend.RenderFrame(world);
            var shot = backend.ScreenshotOfWindow();
            var path = Path.Combine(dir, "window.png");
            File.WriteAllBytes(path, backend.EncodePng(shot));

            // Shared by the four captures below. Each pass overwrites it, so its pixels must be
            // read and saved before the next camera renders.
            var rt = new RenderTarget(512, 384);
            var cap = OrbitCamera(world, new Vec3(0, 0.4f, 0), 30, 225, 8f, rt);
            cap.backgroundColor = new Rgba(0.95f, 0.95f, 0.95f);
            // The camera is disabled and drawn by an explicit RenderCameraInto call instead; the
            // later captures do the same.
            cap.enabled = false;
            backend.RenderCameraInto(world, cap, rt);
            File.WriteAllBytes(Path.Combine(dir, "capture.png"), backend.EncodePng(backend.ReadPixels(rt)));

            // Same direction as the window camera, but 3.2 units from the target instead of 9, to
            // show edges and studs large.
            var close = OrbitCamera(world, new Vec3(0, 0.4f, 0), 45, 135, 3.2f, rt);
            close.enabled = false;
            backend.RenderCameraInto(world, close, rt);
            File.WriteAllBytes(Path.Combine(dir, "closeup.png"), backend.EncodePng(backend.ReadPixels(rt)));
            var ortho = OrbitCamera(world, new Vec3(0, 0.4f, 0), 45, 135, 30f, rt);
            ortho.enabled = false;
            // In an orthographic view the distance of 30 does not change the apparent size;
            // orthographicSize sets the scale.
            ortho.orthographic = true;
            ortho.orthographicSize = 3.2f;
            ortho.backgroundColor = new Rgba(0.56f, 0.68f, 0.82f);
            backend.RenderCameraInto(world, ortho, rt);
            File.WriteAllBytes(Path.Combine(dir, "ortho.png"), backend.EncodePng(backend.ReadPixels(rt)));

            // At 8 degrees and 10 units the camera is about 0.4 + 10 * sin 8° = 1.8 above the
            // ground, low enough to look across it.
            var low = OrbitCamera(world, new Vec3(0, 0.4f, 0), 8, 160, 10f, rt);
            low.enabled = false;
            low.backgroundColor = new Rgba(0.45f, 0.62f, 0.85f);
            low.backgroundBottomColor = new Rgba(0.95f, 0.96f, 0.98f);
            backend.RenderCameraInto(world, low, rt);
            File.WriteAllBytes(Path.Combine(dir, "horizon.png"), backend.EncodePng(backend.ReadPixels(rt)));
            _out.WriteLine("wrote " + path + " on " + backend.GpuName + $" with {backend.Samples}x samples");
        });
    }

    private static void BuildScene(World world)
    {
        var grid = GridImage();
        grid.Smooth = false;
        // A box face runs its texture coordinates from 0 to 1, so 40 repeats over a 40 unit ground
        // give one grid cell per unit.
        var groundMat = new Material { color = Rgba.White, mainTexture = grid, mainTextureScale = new Vec2(40, 40), shininess = 0 };
        // Half the 0.02 thickness lies below the centre at -0.01, which puts the top face at y =
        // 0.
        AddMesh(world, "ground", Box(new Vec3(40, 0.02f, 40)), groundMat, new Vec3(0, -0.01f, 0));

        var body = Box(new Vec3(1.6f, 0.96f, 0.8f));
        var stud = Cylinder(0.24f, 0.17f, 40);
        var colours = new[]
        {
            new Rgba(0.80f, 0.08f, 0.08f), new Rgba(0.05f, 0.35f, 0.80f), new Rgba(0.98f, 0.80f, 0.05f),
            new Rgba(0.10f, 0.55f, 0.20f), new Rgba(0.95f, 0.95f, 0.95f), new Rgba(0.12f, 0.12f, 0.12f),
        };
        // Paired with colours by index, so a new spot needs a new colour too. A body is 0.96 high:
        // a centre at 0.48 stands on the ground, and 1.44 rests on the first brick.
        var spots = new[]
        {
            new Vec3(0, 0.48f, 0), new Vec3(-2.0f, 0.48f, 0.6f), new Vec3(1.8f, 0.48f, -1.2f),
            new Vec3(0.4f, 1.44f, 0), new Vec3(-1.2f, 0.48f, -2.0f), new Vec3(2.2f, 0.48f, 1.4f),
        };
        for (int i = 0; i < spots.Length; i++)
        {
            var mat = new Material { color = colours[i] };
            var brick = AddMesh(world, "brick" + i, body, mat, spots[i]);
            for (int sx = 0; sx < 2; sx++)
                for (int sz = 0; sz < 1; sz++)
                    AddMesh(world, "stud", stud, mat, new Vec3(-0.4f + sx * 0.8f, 0.48f, 0), brick);
        }
        var glass = new Material { color = new Rgba(0.6f, 0.85f, 1f, 0.45f), transparent = true, shininess = 0.8f };
        AddMesh(world, "glass", Box(new Vec3(0.8f, 0.96f, 0.8f)), glass, new Vec3(-0.6f, 0.48f, 1.4f));
        var handle = new Material { color = new Rgba(1f, 0.45f, 0f), overlay = true, lit = false };
        // Spans y from 1.8 to 3.0, so its lowest 0.12 lies inside the upper brick, whose top is at
        // 1.92. The picture thus shows how an overlay material is drawn where it overlaps a solid.
        AddMesh(world, "handle", Box(new Vec3(0.08f, 1.2f, 0.08f)), handle, new Vec3(0.4f, 2.4f, 0));
    }
}
