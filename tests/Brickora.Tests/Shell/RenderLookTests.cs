/*
 * Renders small models through a real desktop backend and measures the resulting pixels instead of
 * comparing them with stored pictures. Render turns a list of blocks into an image, and the tests
 * scan it for brightness, extent or opacity, with Flat separating the inside of a face from lines
 * and edges. Counts of matching pixels guard against an empty picture passing unnoticed, and
 * measured values go to the test output to help when a limit is missed. Without a display on Linux
 * the tests return early and count as passed.
 */
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Tests.Files;
using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Shell;
using Xunit.Abstractions;

namespace Brickora.Tests.Shell;

/// <summary>The `render` picture on real pixels: white stays white, and the model is centred and fills the picture.</summary>
[Collection(DesktopCollection.Name)]
public class RenderLookTests
{
    private readonly ITestOutputHelper _out;
    public RenderLookTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Both variables must be empty before a Linux machine counts as having no display; other
    /// systems are assumed to have one.
    /// </summary>
    private static bool NoDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Builds a fresh backend for the picture and disposes it on return. The 64 by 64 given to the
    /// backend is not the picture's size, which comes from `size`.
    /// </summary>
    private static Image Render(List<ThumbnailBlock> blocks, int size)
    {
        using var backend = DesktopBackend.Create("Brickora render test", 64, 64, hidden: true, offscreenOnly: true);
        var world = new World(backend, new FakeClock(), new Settings(), new MemoryLog(), Path.GetTempPath());
        return RenderCommand.Render(world, blocks, size);
    }

    /// <summary>
    /// Takes the lowest corner and adds half the size, because a ThumbnailBlock is placed by its
    /// centre: corner (0, 0, 0) with size (3, 1, 3) gives (1.5, 0.5, 1.5).
    /// </summary>
    private static ThumbnailBlock Block(float x, float y, float z, Vec3 size, Rgba color, int shape = Brickora.Blocks.Block.TYPE_CUBE) =>
        new(new Vec3(x, y, z) + size / 2, size, color, shape);

    [Fact]
    public void EveryVisibleFaceOfAWhiteBlockIsAtLeast65PercentBright()
    {
        if (NoDisplay()) return;
        var img = Render(new List<ThumbnailBlock> { Block(0, 0, 0, new Vec3(3, 1, 3), Rgba.White) }, 200);

        // Inside the faces (away from outlines and the picture's edge of the model) every pixel is bright.
        int inside = 0;
        var darkest = 1f;
        var levels = new SortedSet<int>();
        // Leaves out a rim of one pixel, since Flat reads the neighbours on all sides.
        for (int y = 1; y < img.Height - 1; y++)
            for (int x = 1; x < img.Width - 1; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.a < 0.999f || !Flat(img, x, y, c)) continue;
                inside++;
                // The weakest channel is taken, so a tinted pixel counts as darker than a neutral
                // one of the same strength.
                float v = MathF.Min(c.r, MathF.Min(c.g, c.b));
                darkest = MathF.Min(darkest, v);
                // Sorts brightness into twentieths: 0.65 falls in level 13 and full white in level
                // 20. Small differences within a face mostly share a level, while faces lit
                // differently get their own.
                levels.Add((int)MathF.Round(v * 20));
            }
        _out.WriteLine($"{inside} face pixels, darkest {darkest:F3}, levels {string.Join(" ", levels)}");
        // Needed because `darkest` starts at 1: with no face pixels at all the brightness check
        // below would pass.
        Assert.True(inside > 5000, "the block fills much of the picture");
        Assert.True(darkest >= 0.65f, $"the darkest face pixel is at {darkest:F3} of white");
        Assert.True(levels.Count >= 3, "top and sides are told apart by the light");
        Assert.Contains(20, levels); // the top reads as white
    }

    /// <summary>The pixel and its eight neighbours have one colour: inside a face, not on a line or a stud's edge.</summary>
    private static bool Flat(Image img, int x, int y, Rgba c)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var n = img.GetPixel(x + dx, y + dy);
                // The limit applies to the differences of the four channels added up, alpha
                // included, so a slight shift in several of them can already end the match.
                if (MathF.Abs(n.r - c.r) + MathF.Abs(n.g - c.g) + MathF.Abs(n.b - c.b) + MathF.Abs(n.a - c.a) > 0.02f) return false;
            }
        return true;
    }

    /// <summary>
    /// The shapes differ in what they strain: one is much wider than high, one is tall and stands
    /// away from the origin, and one has its mass to one side. Framing that relied on the origin or
    /// on a single proportion would fail for some of them.
    /// </summary>
    public static IEnumerable<object[]> Models() => new[]
    {
        new object[] { "a long low wall", new List<ThumbnailBlock> { Block(-6, 0, 0, new Vec3(12, 1, 1), Rgba.Red) } },
        new object[] { "a tower off the origin", new List<ThumbnailBlock>
        {
            Block(7, 0, -3, new Vec3(2, 1, 2), Rgba.Red), Block(7, 1, -3, new Vec3(1, 6, 1), new Rgba(0.1f, 0.3f, 0.9f, 1)),
        } },
        new object[] { "an L of a plate and a round block", new List<ThumbnailBlock>
        {
            Block(0, 0, 0, new Vec3(6, 1, 2), new Rgba(0.2f, 0.6f, 0.2f, 1)), Block(0, 1, 0, new Vec3(2, 3, 2), Rgba.White, Brickora.Blocks.Block.TYPE_CYLINDER),
        } },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void TheModelIsCentredAndFillsThePictureToWithinTheMargin(string model, List<ThumbnailBlock> blocks)
    {
        if (NoDisplay()) return;
        const int size = 256;
        var img = Render(blocks, size);
        // The bounds start reversed so that the first drawn pixel sets all four. If nothing is
        // drawn, maxX stays at -1, which the first assertion catches.
        int minX = size, maxX = -1, minY = size, maxY = -1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (img.GetPixel(x, y).a > 0.5f)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        _out.WriteLine($"{model}: x {minX}..{maxX}, y {minY}..{maxY}");
        Assert.True(maxX >= 0, "something is drawn");
        // The 1 is added because a pixel covers the space up to the next index: a span of 0 to 255
        // has its centre at 128, not 127.5.
        float cx = (minX + maxX + 1) / 2f, cy = (minY + maxY + 1) / 2f;
        Assert.InRange(cx, size / 2f - 3, size / 2f + 3);
        Assert.InRange(cy, size / 2f - 3, size / 2f + 3);
        // The larger extent fills the picture but its margins (4 % a side); the other stays inside them.
        int margin = (int)MathF.Round(size * Brickora.Cameras.ViewFit.PictureMargin);
        // For 256 pixels, 4 % rounds to a margin of 10, so the larger extent must be between 232
        // and 238 pixels. The slack allows for rounding and the soft edge of the outline.
        int wide = Math.Max(maxX - minX + 1, maxY - minY + 1);
        Assert.InRange(wide, size - 2 * margin - 4, size - 2 * margin + 2);
        Assert.True(minX >= margin - 2 && minY >= margin - 2 && maxX <= size - margin + 1 && maxY <= size - margin + 1, "inside the margins");
    }

    [Fact]
    public void InsideAnOpaqueModelEveryPixelIsOpaqueEvenRoundItsSmallStuds()
    {
        if (NoDisplay()) return;
        // Twelve by twelve bricks in 256 pixels: the studs are small on screen, which is where they are traced.
        var blocks = new List<ThumbnailBlock>();
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                blocks.Add(Block(x, 0, z, Vec3.One, Rgba.White));
        var img = Render(blocks, 256);

        int inside = 0, seeThrough = 0;
        // Starts and stops three pixels from the border so that the look-ups three steps away stay
        // within the image.
        for (int y = 3; y < img.Height - 3; y++)
            for (int x = 3; x < img.Width - 3; x++)
            {
                // Away from the model's outline: the pixels three steps off each way are opaque too.
                if (img.GetPixel(x - 3, y).a < 0.99f || img.GetPixel(x + 3, y).a < 0.99f ||
                    img.GetPixel(x, y - 3).a < 0.99f || img.GetPixel(x, y + 3).a < 0.99f) continue;
                inside++;
                // The limit is a little lower than the 0.99 asked of the surrounding pixels, so a
                // tiny rounding difference is not counted as a hole.
                if (img.GetPixel(x, y).a < 0.98f) seeThrough++;
            }
        _out.WriteLine($"{inside} pixels inside, {seeThrough} of them see-through");
        Assert.True(inside > 10000, "the model fills much of the picture");
        Assert.Equal(0, seeThrough);
    }

    [Fact]
    public void TheOutlineOfASeeThroughBlockIsAsCrispAsItIsDark()
    {
        if (NoDisplay()) return;
        var img = Render(new List<ThumbnailBlock> { Block(0, 0, 0, new Vec3(3, 1, 3), new Rgba(0.2f, 0.4f, 1f, 0.4f)) }, 200);
        // The faces let most of the background through; the lines along the block's edges do not.
        float face = 1f, line = 0f;
        // Keeps the lowest alpha among flat pixels and the highest among the others. The starting
        // values are the failing ones, so a picture without faces or without lines cannot pass.
        for (int y = 1; y < img.Height - 1; y++)
            for (int x = 1; x < img.Width - 1; x++)
            {
                var c = img.GetPixel(x, y);
                // Skips the empty background, which is flat too and would otherwise pull the face
                // value down to 0.
                if (c.a < 0.05f) continue;
                if (Flat(img, x, y, c)) face = MathF.Min(face, c.a);
                else line = MathF.Max(line, c.a);
            }
        _out.WriteLine($"face alpha {face:F3}, strongest line alpha {line:F3}");
        Assert.True(face < 0.8f, "the faces are see-through");
        Assert.True(line > 0.9f, $"the strongest line reaches alpha {line:F3}");
    }
}
