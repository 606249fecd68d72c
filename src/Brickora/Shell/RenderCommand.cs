using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;

namespace Brickora.Shell;

/// <summary>
/// `render MODEL.vb -o OUT.png --size N`: draws a model file off screen into an N x N picture, as the thumbnail stage
/// shows it (its camera, light and colours), framed to fit, and writes it as PNG (transparent background) or JPEG
/// (white background), by the output's extension. Exit codes: 0 written, 1 the model or the output failed, 2 a
/// wrong output name, 3 no window/GL. The model goes straight into instance data: no editing scene, no screens.
/// </summary>
public static class RenderCommand
{
    /// <param name="processEndsAfter">
    /// The process ends as soon as this returns (the command line): the window and GL context are left to the system to
    /// free at exit, which it does at once, instead of being torn down one by one first.
    /// </param>
    public static int Run(CommandLine cl, string dataDir, IDevLog log, TextWriter stderr = null, bool processEndsAfter = false)
    {
        // The console's error stream only when there is something to say: making it costs about 15 ms.
        void Say(string line) => (stderr ?? Console.Error).WriteLine(line);
        string ext = Path.GetExtension(cl.RenderOut ?? "").ToLowerInvariant();
        bool png = ext == ".png", jpeg = ext is ".jpg" or ".jpeg";
        if (!png && !jpeg)
        {
            Say($"Brickora: the output file must end in .png, .jpg or .jpeg: '{cl.RenderOut}'");
            return 2;
        }

        // The model is read, checked, framed and made into instance data on a worker thread. In a process of its own
        // the GL context starts meanwhile on this thread, which takes about as long; a model that cannot be read still
        // ends the command with 1, whether or not a context could be had. Called within a process that may hold a
        // window of its own (the tests), the model is read first, so a model that cannot be read opens no window.
        var preparing = Task.Run(() => Prepare(EditBlockManager.ReadModel(cl.RenderModel), cl.RenderSize));
        Prepared model = null;
        if (!processEndsAfter && (model = Await(preparing, cl, Say)) == null) return 1;

        DesktopBackend backend = null;
        string noBackend = null;
        try { backend = DesktopBackend.Create("Brickora render", 64, 64, hidden: true, offscreenOnly: true); }
        catch (Exception e) { noBackend = e.Message; }
        if ((model ??= Await(preparing, cl, Say)) == null) return 1;
        if (backend == null)
        {
            Say("Brickora: cannot open a window for drawing: " + OneLine(noBackend));
            return 3;
        }

        byte[] bytes;
        try
        {
            // Settings only in memory: a render leaves the stored settings alone.
            var world = new World(backend, new SystemClock(), new Settings(), log, dataDir);
            var picture = Render(world, model);
            bytes = png ? PngWriter.Encode(Unpremultiplied(picture)) : backend.EncodeJpeg(OverWhite(picture), 90);
            picture.Destroy();
        }
        finally
        {
            if (!processEndsAfter) backend.Dispose();
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(cl.RenderOut));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // As models are written: a temporary file, then a rename, so a full disk never leaves a cut picture.
            DataFiles.WriteAtomic(cl.RenderOut, bytes);
        }
        catch (Exception e)
        {
            Say($"Brickora: cannot write '{cl.RenderOut}': {OneLine(e.Message)}");
            return 1;
        }
        return 0;
    }

    /// <summary>The prepared model, or null after saying why the model cannot be read.</summary>
    private static Prepared Await(Task<Prepared> preparing, CommandLine cl, Action<string> say)
    {
        try { return preparing.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            say($"Brickora: cannot read the model '{cl.RenderModel}': {OneLine(e.Message)}");
            return null;
        }
    }

    private static string OneLine(string s) => (s ?? "").Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>
    /// What a render draws, worked out from the blocks alone (no world, no GL, so on any thread): how the thumbnail
    /// camera frames them, the stud detail that framing asks for and the opaque blocks' instance data.
    /// </summary>
    internal sealed record Prepared(List<ThumbnailBlock> Blocks, int Size, ViewFit.Framing? Framing, Mesh Cube, Mesh Cylinder,
        Mesh Stud, ModelInstances Opaque);

    internal static Prepared Prepare(List<ThumbnailBlock> blocks, int size, bool leaveOutHidden = true)
    {
        var framing = ViewFit.PictureFraming(blocks.Select(b => (b.center, b.size)), VirtualCamera.START_ANGLE, VirtualCamera.START_DEGREE);
        float scale = framing?.halfHeight ?? VirtualCamera.START_SCALE;
        float studPixels = BlockMeshes.StudLocalScale.X * size / (2 * MathF.Max(1e-3f, scale));
        var stud = BlockMeshes.StudLevels[BlockMeshes.StudLevelFor(studPixels)];
        var cube = BlockMeshes.Cube();
        var cylinder = BlockMeshes.Cylinder();
        return new Prepared(blocks, size, framing, cube, cylinder, stud, ModelInstances.Opaque(blocks, cube, cylinder, stud, leaveOutHidden));
    }

    /// <summary>
    /// Draws the blocks as the thumbnail camera sees them, framed to fit, into a size x size picture: one instanced
    /// draw per body mesh and one for the studs, with studs as detailed as their size in the picture needs.
    /// </summary>
    internal static Image Render(World world, List<ThumbnailBlock> blocks, int size, bool leaveOutHidden = true) =>
        Render(world, Prepare(blocks, size, leaveOutHidden));

    internal static Image Render(World world, Prepared model)
    {
        var camObj = world.CreateObject("VirtualCamera");
        var orbit = SceneBuilder.ThumbnailCamera(camObj);
        var cam = camObj.GetComponent<Camera>();
        if (model.Framing is { } framing) ViewFit.UsePictureFraming(orbit, cam, framing);
        PlaceByOrbit(orbit, cam);

        ModelInstances.Stage(world, null, SceneBuilder.ThumbnailLayer, null, model.Blocks, model.Opaque, model.Cube, model.Cylinder,
            model.Stud, Looks.BlockMaterial());
        var target = new RenderTarget(model.Size, model.Size, true);
        try
        {
            world.Backend.RenderCameraInto(world, cam, target);
            return world.Backend.ReadPixels(target);
        }
        finally { target.Destroy(); }
    }

    /// <summary>Frames the blocks and places the thumbnail camera by its orbit, as its late frame would.</summary>
    internal static void PlaceCamera(VirtualCamera orbit, Camera cam, List<ThumbnailBlock> blocks)
    {
        Frame(orbit, cam, blocks);
        PlaceByOrbit(orbit, cam);
    }

    private static void PlaceByOrbit(VirtualCamera orbit, Camera cam)
    {
        OrbitPlacement.Place(orbit.transform, ref orbit.m_Angle, ref orbit.m_Degree, orbit.m_Distance, orbit.m_Center);
        cam.orthographicSize = orbit.m_Scale;
    }

    /// <summary>Centres the orbit on the blocks and zooms so that their outline fills the square picture but a small margin.</summary>
    internal static void Frame(VirtualCamera orbit, Camera cam, List<ThumbnailBlock> blocks) =>
        ViewFit.FitPicture(orbit, cam, blocks.Select(b => (b.center, b.size)));

    /// <summary>The drawn picture holds colours already multiplied by coverage; PNG wants them straight.</summary>
    private static Image Unpremultiplied(Image img)
    {
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 0 || a == 255) continue;
            for (int c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, p[i + c] * 255 / a);
        }
        return img;
    }

    /// <summary>JPEG has no transparency: the picture laid over white.</summary>
    private static Image OverWhite(Image img)
    {
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            for (int c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, p[i + c] + (255 - a));
            p[i + 3] = 255;
        }
        return img;
    }
}
