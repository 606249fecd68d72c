using Brickora.Blocks;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Bench;

/// <summary>
/// How the bricks look: four small models (a house with see-through windows, a tower of round blocks, a 16 x 16
/// mosaic and the 100-brick square of the reference picture) drawn by `render` at 512 x 512 and opened in the editor
/// window (they store no view, so the editor fits them). `shots-look DIR` writes look-*.vb, look-*-render.png and
/// look-*-window.png there.
/// </summary>
public static class LookShots
{
    private static readonly Rgba White = new(0.96f, 0.96f, 0.95f, 1), Red = new(0.8f, 0.1f, 0.08f, 1), Green = new(0.2f, 0.55f, 0.2f, 1),
        Glass = new(0.75f, 0.88f, 1f, 0.35f), Yellow = new(0.98f, 0.82f, 0.1f, 1), Blue = new(0.1f, 0.3f, 0.8f, 1), Black = new(0.1f, 0.1f, 0.12f, 1),
        Brown = new(0.45f, 0.25f, 0.1f, 1);

    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var models = new (string name, List<ThumbnailBlock> blocks)[]
        {
            ("house", House()), ("tower", Tower()), ("mosaic", Mosaic()), ("hundred", Hundred()),
            ("white", new List<ThumbnailBlock> { Brick(-1, 0, -1, White, 3, 3) }),
        };
        foreach (var (name, blocks) in models)
        {
            var vb = Path.Combine(outDir, $"look-{name}.vb");
            Write(blocks, vb);
            var png = Path.Combine(outDir, $"look-{name}-render.png");
            var cl = CommandLine.Parse(new[] { "render", vb, "-o", png, "--size", "512" });
            int code = RenderCommand.Run(cl, outDir, new DevLog(null));
            Console.WriteLine($"{name}: {blocks.Count} blocks, render exit {code}, wrote {png}");
        }
        using var s = Screenshots.Open(1280, 720, outDir);
        foreach (var (name, _) in models)
        {
            s.Manager.OpenBlockFile($"look-{name}");
            s.Step(60); // the camera eases to the fitted view
            s.Save(Path.Combine(outDir, $"look-{name}-window.png"));
        }
        return 0;
    }

    private static ThumbnailBlock Brick(int x, int y, int z, Rgba c, int sx = 1, int sz = 1, int type = Block.TYPE_CUBE) =>
        new(new Vec3(x + sx / 2f, y + 0.5f, z + sz / 2f), new Vec3(sx, 1, sz), c, type);

    /// <summary>About 50 blocks: a green base, white walls three courses high with a door and see-through windows, a stepped red roof, a chimney.</summary>
    public static List<ThumbnailBlock> House()
    {
        var b = new List<ThumbnailBlock> { Brick(-4, 0, -3, Green, 8, 6) };
        const int x0 = -3, z0 = -2, w = 6, d = 4;
        for (int y = 1; y <= 3; y++)
            for (int x = x0; x < x0 + w; x++)
                for (int z = z0; z < z0 + d; z++)
                {
                    bool wall = x == x0 || x == x0 + w - 1 || z == z0 || z == z0 + d - 1;
                    if (!wall) continue;
                    bool door = z == z0 + d - 1 && x == x0 + 2 && y <= 2;
                    if (door) continue;
                    bool window = y == 2 && ((z == z0 + d - 1 && x == x0 + 4) || (x == x0 && z == z0 + 1) || (x == x0 + w - 1 && z == z0 + 2) || (z == z0 && x == x0 + 2));
                    b.Add(Brick(x, y, z, window ? Glass : White));
                }
        b.Add(Brick(x0, 4, z0, Red, w, d));
        b.Add(Brick(x0, 5, z0 + 1, Red, w, d - 2));
        b.Add(Brick(x0 + 4, 6, z0 + 1, Brown));
        return b;
    }

    /// <summary>Round blocks stacked: 2 x 2 cylinders in turns of colour on a square base, topped by 1 x 1 cylinders.</summary>
    public static List<ThumbnailBlock> Tower()
    {
        var b = new List<ThumbnailBlock> { Brick(-2, 0, -2, White, 4, 4) };
        var colours = new[] { White, Yellow, Red, Blue };
        for (int y = 1; y <= 10; y++) b.Add(Brick(-1, y, -1, colours[y % 4], 2, 2, Block.TYPE_CYLINDER));
        for (int y = 11; y <= 13; y++) b.Add(Brick(0, y, 0, colours[(y + 1) % 4], 1, 1, Block.TYPE_CYLINDER));
        return b;
    }

    /// <summary>A 16 x 16 mosaic of 1 x 1 bricks: a red heart with a black outline on a white ground.</summary>
    public static List<ThumbnailBlock> Mosaic()
    {
        string[] rows =
        {
            "................", "................", "...KKK....KKK...", "..KRRRK..KRRRK..", ".KRRRRRKKRRRRRK.", ".KRRRRRRRRRRRRK.",
            ".KRRRRRRRRRRRRK.", ".KRRRRRRRRRRRRK.", "..KRRRRRRRRRRK..", "...KRRRRRRRRK...", "....KRRRRRRK....", ".....KRRRRK.....",
            "......KRRK......", ".......KK.......", "................", "................",
        };
        var b = new List<ThumbnailBlock>();
        for (int r = 0; r < 16; r++)
            for (int c = 0; c < 16; c++)
                b.Add(Brick(c - 8, 0, r - 8, rows[r][c] switch { 'K' => Black, 'R' => Red, _ => White }));
        return b;
    }

    /// <summary>The reference square: 100 red 1 x 1 bricks, 10 x 10.</summary>
    public static List<ThumbnailBlock> Hundred()
    {
        var b = new List<ThumbnailBlock>();
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                b.Add(Brick(x - 5, 0, z - 5, new Rgba(0.79f, 0.1f, 0.04f, 1)));
        return b;
    }

    /// <summary>Writes the blocks as a model file without a stored view.</summary>
    public static void Write(List<ThumbnailBlock> blocks, string path)
    {
        var records = new List<BlockFileFormat_Block>(blocks.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            var k = blocks[i];
            var corner = GridMath.CenterToFileCorner(k.center, k.size);
            records.Add(new BlockFileFormat_Block
            {
                id = i, shape = k.shape, X = corner.X, Y = corner.Y, Z = corner.Z, numX = k.size.X, numY = k.size.Y, numZ = k.size.Z,
                R = k.color.r, G = k.color.g, B = k.color.b, A = k.color.a, enabled = true,
            });
        }
        var doc = new BlockFileFormat
        {
            root = new BlockFileFormat_Root
            {
                config = new BlockFileFormat_Config { blockWidth = 1.3f, blockHeight = 1, maxRange = 100 },
                blocks = records,
            },
        };
        File.WriteAllBytes(path, BlockFileXml.ToFileBytes(BlockFileXml.Data2Xml(doc, null)));
    }
}
