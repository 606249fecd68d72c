using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Scene;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Files;

/// <summary>Capture of the view as JPEG: the crop rule, and real pictures under a display.</summary>
public class CaptureTests
{
    [Theory]
    // Landscape screen, square requests: the centred square of the full height.
    [InlineData(1920, 1080, 512, 512, 420, 0, 1080, 1080)]
    [InlineData(1920, 1080, 256, 256, 420, 0, 1080, 1080)]
    // Wider than tall but narrower than the screen: full height.
    [InlineData(1920, 1080, 400, 300, 240, 0, 1440, 1080)]
    // Only a width: the screen's height stands in for the other size.
    [InlineData(1920, 1080, 512, 0, 704, 0, 512, 1080)]
    // Would reach outside the picture: the largest centred crop of the requested proportions.
    [InlineData(1920, 1080, 256, 512, 690, 0, 540, 1080)]
    [InlineData(1920, 1080, 4000, 1000, 0, 300, 1920, 480)]
    [InlineData(1080, 1920, 512, 512, 0, 420, 1080, 1080)]
    public void CropFollowsTheRequestedProportionsAndStaysInsideThePicture(
        int w, int h, int ow, int oh, int x, int y, int cw, int ch) =>
        Assert.Equal((x, y, cw, ch), SceneManager.CaptureCrop(w, h, ow, oh));

    [Theory]
    [InlineData(512, 512, 512, 512)]
    [InlineData(256, 256, 256, 256)]
    [InlineData(-1, -1, 1920, 1080)]
    [InlineData(300, -1, 300, 1080)]
    public void CaptureHasTheRequestedSizeOrTheScreens(int ow, int oh, int w, int h)
    {
        using var host = new EditorHost(width: 1920, height: 1080);
        var picture = host.Backend.DecodeImage(host.Manager.CaptchaScreen(ow, oh));
        Assert.Equal((w, h), (picture.Width, picture.Height));
    }
}

/// <summary>Tests that need a real window and OpenGL; skipped without a display (run them under xvfb-run).</summary>
[Collection(DesktopCollection.Name)]
public class DesktopPictureTests
{
    private static string SkipReason() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no DISPLAY (run under xvfb-run)" : null;

    [Fact]
    public void CaptureOfARealViewIsAJpegOfTheScreenOrTheRequestedSquare()
    {
        if (SkipReason() != null) return;
        var dir = Path.Combine(Path.GetTempPath(), "brickora-capture-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var backend = DesktopBackend.Create("Brickora capture test", 640, 360, hidden: true);
            var log = new MemoryLog();
            var world = new World(backend, new FakeClock(), new Settings(), log, dir);
            var scene = EditorScene.Build(world);
            for (int i = 0; i < 3; i++)
                scene.Manager.CreateBlock(new Vec3(0.5f, 0.5f + i, 0.5f), new Vec3(2, 1, 2), new Rgba(0.9f, 0.1f, 0.1f, 1), Block.TYPE_CUBE);
            for (int i = 0; i < 3; i++) world.Step();

            var whole = SkiaCodec.Decode(scene.Manager.CaptchaScreen(-1, -1));
            var square = SkiaCodec.Decode(scene.Manager.CaptchaScreen(256, 256));

            Assert.Equal((backend.ScreenWidth, backend.ScreenHeight), (whole.Width, whole.Height));
            Assert.Equal((256, 256), (square.Width, square.Height));
            // The blocks stand at the centre of the view, the sky and the ground around them.
            var centre = square.GetPixel(128, 128);
            Assert.True(centre.r > 0.45f && centre.g < 0.3f && centre.b < 0.3f, "centre " + centre);
            var corner = square.GetPixel(2, 253);
            Assert.True(corner.b > corner.r, "corner " + corner);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("out.png", 96)]
    [InlineData("out.jpg", 64)]
    public void RenderCommandWritesASquarePictureOfTheModel(string output, int size)
    {
        if (SkipReason() != null) return;
        var dir = Path.Combine(Path.GetTempPath(), "brickora-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var model = Path.Combine(dir, "model.vb");
            File.WriteAllText(model, FileKit.ModelText(FileKit.BlockXml(numX: "1", X: "-1")));
            var outPath = Path.Combine(dir, output);
            var err = new StringWriter();
            var cl = CommandLine.Parse(new[] { "render", model, "-o", outPath, "--size", size.ToString() });

            Assert.Equal(0, RenderCommand.Run(cl, dir, new MemoryLog(), err));

            Assert.Equal("", err.ToString());
            var picture = SkiaCodec.Decode(File.ReadAllBytes(outPath));
            Assert.Equal((size, size), (picture.Width, picture.Height));
            // The block (colour 0.2, 0.4, 0.6) fills the middle; the edge is background.
            var mid = picture.GetPixel(size / 2, size / 2);
            Assert.True(mid.b > mid.r && mid.a > 0.99f, "middle " + mid);
            var edge = picture.GetPixel(0, 0);
            Assert.True(output.EndsWith(".png") ? edge.a < 0.01f : edge.r > 0.95f, "edge " + edge);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void RenderWritesThePictureThroughATemporaryFileSoAFailedWriteKeepsTheOldOne()
    {
        if (SkipReason() != null) return;
        var dir = Path.Combine(Path.GetTempPath(), "brickora-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var model = Path.Combine(dir, "model.vb");
            File.WriteAllText(model, FileKit.ModelText(FileKit.BlockXml()));
            var outPath = Path.Combine(dir, "out.png");
            var cl = CommandLine.Parse(new[] { "render", model, "-o", outPath, "--size", "32" });

            Assert.Equal(0, RenderCommand.Run(cl, dir, new MemoryLog(), new StringWriter()));
            byte[] first = File.ReadAllBytes(outPath);
            Assert.Equal(new[] { "model.vb", "out.png" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());

            // The write cannot even start (as on a full disk): the picture already there stays whole.
            Directory.CreateDirectory(DataFiles.TempPathOf(outPath));
            var err = new StringWriter();
            Assert.Equal(1, RenderCommand.Run(cl, dir, new MemoryLog(), err));
            Assert.Contains("cannot write", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal(first, File.ReadAllBytes(outPath));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The command line reads the model while the GL context starts: the program run as a process draws the picture
    /// the in-process command draws, and a model that cannot be read still ends it with 1 and one line naming it.
    /// </summary>
    [Fact]
    public void TheRenderCommandAsAProcessDrawsThePictureOfTheCommandAndRefusesABadModel()
    {
        if (SkipReason() != null) return;
        var dir = Path.Combine(Path.GetTempPath(), "brickora-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var model = Path.Combine(dir, "model.vb");
            File.WriteAllText(model, FileKit.ModelText(FileKit.BlockXml(numX: "2", X: "-1") + FileKit.BlockXml(Y: "1")));
            var bad = Path.Combine(dir, "bad.vb");
            File.WriteAllText(bad, "<root><blocks><block>");
            string inProcess = Path.Combine(dir, "in.png"), asProcess = Path.Combine(dir, "out.png");
            var cl = CommandLine.Parse(new[] { "render", model, "-o", inProcess, "--size", "64" });
            Assert.Equal(0, RenderCommand.Run(cl, dir, new MemoryLog(), new StringWriter()));

            var (code, err) = RunProgram(dir, "render", model, "-o", asProcess, "--size", "64");
            Assert.True(code == 0, err);
            var a = SkiaCodec.Decode(File.ReadAllBytes(inProcess));
            var b = SkiaCodec.Decode(File.ReadAllBytes(asProcess));
            Assert.Equal(a.Pixels, b.Pixels);

            (code, err) = RunProgram(dir, "render", bad, "-o", Path.Combine(dir, "bad.png"));
            Assert.Equal(1, code);
            Assert.Contains("cannot read the model", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.False(File.Exists(Path.Combine(dir, "bad.png")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Runs the program (built beside the tests) with its data folder in <paramref name="dir"/>; its exit code and stderr.</summary>
    private static (int code, string err) RunProgram(string dir, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brickora.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir, "data"));
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, err.Result);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "desktop window";
}
