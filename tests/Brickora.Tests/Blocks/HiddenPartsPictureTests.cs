/*
 * Draws the same small model with hidden faces and buried studs left out and then whole, and
 * compares the pictures pixel by pixel. One test sets the render command's two pictures and the
 * file browser's thumbnail stage against each other; the other photographs the editor's view from
 * two opposite sides. Both need a real graphics backend, so they return early where there is no
 * display. The shared collection keeps them from running in parallel with other tests in it.
 */
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;
using Brickora.Shell;
using Brickora.Tests.Files;

namespace Brickora.Tests.Blocks;

/// <summary>
/// Leaving out hidden faces and buried studs changes nothing on screen: real pictures under a display (xvfb-run),
/// drawn with the parts left out and whole, compared pixel by pixel.
/// </summary>
[Collection(DesktopCollection.Name)]
public class HiddenPartsPictureTests
{
    /// <summary>
    /// On Linux a display means either X11 or Wayland, so both variables have to be missing. On
    /// other systems this is false and the tests go ahead.
    /// </summary>
    private static bool NoDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static readonly Rgba Red = new(0.85f, 0.1f, 0.1f, 1), Green = new(0.1f, 0.7f, 0.2f, 1), Blue = new(0.1f, 0.3f, 0.9f, 1),
        Yellow = new(0.95f, 0.85f, 0.1f, 1);

    /// <summary>Touching and stacked blocks: a row, a tower, a wide block under small ones, a cylinder on a cube.</summary>
    private static List<ThumbnailBlock> Model() => new()
    {
        new(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Red, Block.TYPE_CUBE),
        new(new Vec3(1.5f, 0.5f, 0.5f), Vec3.One, Green, Block.TYPE_CUBE),
        new(new Vec3(2.5f, 0.5f, 0.5f), Vec3.One, Red, Block.TYPE_CUBE),
        new(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Blue, Block.TYPE_CUBE),
        new(new Vec3(0.5f, 2.5f, 0.5f), Vec3.One, Yellow, Block.TYPE_CUBE),
        new(new Vec3(1, 0.5f, -1), new Vec3(2, 1, 2), Blue, Block.TYPE_CUBE),
        new(new Vec3(0.5f, 1.5f, -1.5f), Vec3.One, Yellow, Block.TYPE_CUBE),
        new(new Vec3(1.5f, 1.5f, -0.5f), Vec3.One, Green, Block.TYPE_CYLINDER),
        new(new Vec3(-1.5f, 0.5f, 0.5f), Vec3.One, Green, Block.TYPE_CUBE),
        new(new Vec3(-1.5f, 1.5f, 0.5f), Vec3.One, Red, Block.TYPE_CYLINDER),
    };

    /// <summary>Share of pixels whose colour or coverage differs by more than a small step.</summary>
    private static double Differing(Image a, Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        // Steps four values at a time, one pixel, and breaks at the first channel that is off so
        // that a pixel counts once. A difference of 24 still passes; 25 counts.
        for (int i = 0; i < a.Pixels.Length; i += 4)
            for (int c = 0; c < 4; c++)
                if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > 24) { differ++; break; }
        return differ / (double)(a.Width * a.Height);
    }

    private static int Covered(Image a)
    {
        int n = 0;
        // Starts at 3 to read the fourth value of each pixel, its coverage, and counts those more
        // than about half covered.
        for (int i = 3; i < a.Pixels.Length; i += 4) if (a.Pixels[i] > 128) n++;
        return n;
    }

    [Fact]
    public void TheRenderCommandAndTheThumbnailStageDrawTheModelAsWhenNothingIsLeftOut()
    {
        // Without a display the test ends here and passes without having drawn anything.
        if (NoDisplay()) return;
        const int size = SceneBuilder.THUMBNAIL_SIZE; // the stage's own picture size
        var blocks = Model();
        using var backend = DesktopBackend.Create("Brickora picture test", 320, 240, hidden: true);
        var dir = Path.GetTempPath();
        World NewWorld() => new(backend, new FakeClock(), new Settings(), new MemoryLog(), dir);

        // Both pictures come from fresh worlds on the one backend, so nothing of the first scene
        // can show up in the second.
        var whole = RenderCommand.Render(NewWorld(), blocks, size, leaveOutHidden: false);
        var culled = RenderCommand.Render(NewWorld(), blocks, size);

        // The file browser's stage, framed as for a thumbnail.
        var world = NewWorld();
        var scene = EditorScene.Build(world);
        scene.Palette.gameObject.SetActive(false);
        world.Step();
        var camObj = scene.Thumbnails.m_VirtualCamera;
        var cam = camObj.GetComponent<Platform.Camera>();
        // The stage's camera is placed for the same blocks by the render command's own method;
        // with different framing a pixel comparison would mean nothing.
        RenderCommand.PlaceCamera(camObj.GetComponent<Brickora.Cameras.VirtualCamera>(), cam, blocks);
        scene.Thumbnails.StageBlocks(blocks);
        var target = new RenderTarget(size, size, true);
        backend.RenderCameraInto(world, cam, target);
        var stage = backend.ReadPixels(target);
        target.Destroy();

        // Two empty pictures would match perfectly, so at least a tenth of the picture has to be
        // covered before the comparison counts.
        Assert.True(Covered(whole) > size * size / 10, "the model fills part of the picture");
        double d = Differing(whole, culled), s = Differing(culled, stage);
        Assert.True(d < 0.01, $"{d:P2} of the pixels differ with hidden parts left out");
        Assert.True(s < 0.01, $"{s:P2} of the pixels differ between the render command and the stage");
    }

    [Fact]
    public void TheEditorViewIsTheSameWithHiddenPartsLeftOutOrDrawn()
    {
        if (NoDisplay()) return;
        using var backend = DesktopBackend.Create("Brickora picture test", 480, 360, hidden: true);
        var world = new World(backend, new FakeClock(), new Settings(), new MemoryLog(), Path.GetTempPath());
        var scene = EditorScene.Build(world);
        var made = Model().Select(b => scene.Manager.CreateBlock(b.center, b.size, b.color, b.shape).GetComponent<Block>()).ToList();
        scene.CameraAngle.SetScale(4);
        for (int i = 0; i < 3; i++) world.Step();
        // Makes sure something really is left out, or the comparison below would prove nothing. A
        // block with just its FaceNegY hidden does not count; touching neighbours and stacked
        // blocks in the model supply the other faces and the buried studs.
        Assert.Contains(made, b => b.m_HiddenFaces != 0 && b.m_HiddenFaces != BlockMeshes.FaceNegY);
        Assert.Contains(made, b => !b.Studs.enabled);

        // From two sides, so that every side face of the model is seen once.
        var target = new RenderTarget(480, 360, true);
        Image[] Pictures()
        {
            var pictures = new Image[2];
            for (int side = 0; side < 2; side++)
            {
                // The two views are half a turn apart, at 135 and 315 degrees. Both angles go to
                // Place by reference, so they are set afresh for each side.
                float angle = 35, degree = 135 + 180 * side;
                var t = scene.ViewCamera.transform;
                t.localEulerAngles = new Vec3(angle, degree, 0); // there already: no easing towards it
                Brickora.Cameras.OrbitPlacement.Place(t, ref angle, ref degree, scene.CameraAngle.GetDistance(), new Vec3(0.5f, 1, 0));
                backend.RenderCameraInto(world, scene.ViewCamera, target);
                // Read back at once, because the next side is drawn into the same target.
                pictures[side] = backend.ReadPixels(target);
            }
            return pictures;
        }
        var culled = Pictures();
        // Clears the hidden faces and brings the studs back. The world is not stepped between this
        // and the second set of pictures, so nothing gets the chance to hide them again.
        foreach (var b in made) b.SetHiddenParts(0, null, false);
        var whole = Pictures();
        target.Destroy();

        for (int side = 0; side < 2; side++)
        {
            double d = Differing(whole[side], culled[side]);
            // Half a percent of 480 x 360 is 864 pixels, the limit for each side.
            Assert.True(d < 0.005, $"{d:P2} of the pixels differ from side {side}");
        }
    }
}
