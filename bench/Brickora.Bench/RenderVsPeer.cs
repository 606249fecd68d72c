using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Bench;

/// <summary>
/// Wall time of our `render` command against LeoCAD's command-line render on the same models: square layers of
/// red 1 x 1 bricks, written once as a model file and once as an LDraw model over a generated library that holds
/// only that brick. The two commands run alternately; the medians and their ratio are printed per size.
/// </summary>
public static class RenderVsPeer
{
    public static readonly int[] DefaultSizes = { 1_000, 10_000, 50_000 };
    private const int PictureSize = 512;

    /// <summary>Args: BRICKORA_COMMAND (the published executable), WORK_DIR, [runs], [sizes comma-separated].</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: render-vs-peer BRICKORA_EXECUTABLE WORK_DIR [RUNS] [SIZES]");
            return 2;
        }
        string ours = Path.GetFullPath(args[0]);
        string work = Path.GetFullPath(args[1]);
        int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7;
        var sizes = args.Length > 3 ? args[3].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : DefaultSizes;
        Directory.CreateDirectory(work);
        string library = Path.Combine(work, "ldraw");
        WriteLibrary(library);
        string dataDir = Path.Combine(work, "data");
        Directory.CreateDirectory(dataDir);

        Console.WriteLine($"render at {PictureSize} x {PictureSize}, {runs} paired runs each, medians of whole-process wall time");
        Console.WriteLine($"{"bricks",10}{"Brickora ms",14}{"LeoCAD ms",12}{"ratio",8}");
        foreach (int n in sizes)
        {
            string vb = Path.Combine(work, $"bricks{n}.vb");
            string ldr = Path.Combine(work, $"bricks{n}.ldr");
            WriteModels(n, vb, ldr);
            var oursArgs = new[] { "render", vb, "-o", Path.Combine(work, $"ours{n}.png"), "--size", PictureSize.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
            var peerArgs = new[] { "-l", library, ldr, "-i", Path.Combine(work, $"peer{n}.png"), "-w", PictureSize.ToString(CultureInfo.InvariantCulture), "-h", PictureSize.ToString(CultureInfo.InvariantCulture) };
            // One untimed run of each warms the disk cache and any first-run set-up.
            Time(ours, oursArgs); Time("leocad", peerArgs);
            var a = new List<double>(); var b = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                a.Add(Time(ours, oursArgs));
                b.Add(Time("leocad", peerArgs));
            }
            double ma = Median(a), mb = Median(b);
            Console.WriteLine($"{n,10:N0}{ma,14:F0}{mb,12:F0}{ma / mb,8:F2}");
        }
        return 0;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    private static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} exited with {p.ExitCode}: {err.Result}");
        return ms;
    }

    /// <summary>Where brick i of n stands: square layers of up to 50 x 50, filled row by row, stacked upwards.</summary>
    public static (int x, int y, int z) Cell(int i, int n)
    {
        int perLayer = Math.Min(n, 2500);
        int side = (int)Math.Ceiling(Math.Sqrt(perLayer));
        int layer = i / perLayer, k = i % perLayer;
        return (k % side, layer, k / side);
    }

    public static void WriteModels(int n, string vbPath, string ldrPath)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(Math.Min(n, 2500)));
        var blocks = new List<BlockFileFormat_Block>(n);
        var ldr = new StringBuilder();
        ldr.Append("0 ").Append(n).Append(" bricks\n0 Name: ").Append(Path.GetFileName(ldrPath)).Append('\n');
        for (int i = 0; i < n; i++)
        {
            var (x, y, z) = Cell(i, n);
            var center = new Vec3(x + 0.5f - side / 2f, y + 0.5f, z + 0.5f - side / 2f);
            var corner = GridMath.CenterToFileCorner(center, Vec3.One);
            blocks.Add(new BlockFileFormat_Block
            {
                id = i, shape = Block.TYPE_CUBE, X = corner.X, Y = corner.Y, Z = corner.Z,
                numX = 1, numY = 1, numZ = 1, R = 1, G = 0, B = 0, A = 1, enabled = true,
            });
            // LDraw: 20 units to a grid cell, -y up, the part's origin at the top of its body.
            ldr.Append("1 4 ").Append(x * 20).Append(' ').Append(-y * 20).Append(' ').Append(z * 20)
               .Append(" 1 0 0 0 1 0 0 0 1 brick1.dat\n");
        }
        var doc = new BlockFileFormat
        {
            root = new BlockFileFormat_Root
            {
                config = new BlockFileFormat_Config { blockWidth = 1.3f, blockHeight = 1, maxRange = 100 },
                blocks = blocks,
            },
        };
        File.WriteAllBytes(vbPath, BlockFileXml.ToFileBytes(BlockFileXml.Data2Xml(doc, null)));
        File.WriteAllText(ldrPath, ldr.ToString());
    }

    /// <summary>
    /// A library of one part, our 1 x 1 brick in LDraw units: a 20-unit cube (top at y 0) with a stud of
    /// diameter 12 and height 3.6 made of 16 sides, outlined with edge lines as library parts are.
    /// </summary>
    public static void WriteLibrary(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        Directory.CreateDirectory(Path.Combine(dir, "p"));
        File.WriteAllText(Path.Combine(dir, "ldconfig.ldr"),
            "0 LDraw.org Configuration File\n0 Name: LDConfig.ldr\n" +
            "0 !COLOUR Black CODE 0 VALUE #1B2A34 EDGE #808080\n" +
            "0 !COLOUR Red CODE 4 VALUE #C91A09 EDGE #333333\n" +
            "0 !COLOUR Main_Colour CODE 16 VALUE #7F7F7F EDGE #333333\n" +
            "0 !COLOUR Edge_Colour CODE 24 VALUE #7F7F7F EDGE #333333\n");
        var s = new StringBuilder();
        s.Append("0 Brick 1 x 1 (generated)\n0 Name: brick1.dat\n0 Author: Brickora bench\n0 !LDRAW_ORG Part UPDATE 2000-01\n0 BFC CERTIFY CCW\n");
        string P(double x, double y, double z) => string.Create(CultureInfo.InvariantCulture, $"{x:0.###} {y:0.###} {z:0.###}");
        // Cube faces as quads (wound counter-clockwise seen from outside).
        double h = 10;
        var c = new (double x, double y, double z)[]
        {
            (-h, 0, -h), (h, 0, -h), (h, 0, h), (-h, 0, h), (-h, 20, -h), (h, 20, -h), (h, 20, h), (-h, 20, h),
        };
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 7, 6, 5, 4 }, new[] { 0, 4, 5, 1 }, new[] { 1, 5, 6, 2 }, new[] { 2, 6, 7, 3 }, new[] { 3, 7, 4, 0 } };
        foreach (var f in faces)
            s.Append("4 16 ").Append(string.Join(' ', f.Select(k => P(c[k].x, c[k].y, c[k].z)))).Append('\n');
        int[][] edges = { new[] { 0, 1 }, new[] { 1, 2 }, new[] { 2, 3 }, new[] { 3, 0 }, new[] { 4, 5 }, new[] { 5, 6 }, new[] { 6, 7 }, new[] { 7, 4 }, new[] { 0, 4 }, new[] { 1, 5 }, new[] { 2, 6 }, new[] { 3, 7 } };
        foreach (var e in edges)
            s.Append("2 24 ").Append(P(c[e[0]].x, c[e[0]].y, c[e[0]].z)).Append(' ').Append(P(c[e[1]].x, c[e[1]].y, c[e[1]].z)).Append('\n');
        const int sides = 16;
        const double r = 6, top = -3.6;
        for (int i = 0; i < sides; i++)
        {
            double a0 = i * Math.Tau / sides, a1 = (i + 1) * Math.Tau / sides;
            double x0 = r * Math.Cos(a0), z0 = r * Math.Sin(a0), x1 = r * Math.Cos(a1), z1 = r * Math.Sin(a1);
            s.Append("4 16 ").Append(P(x0, 0, z0)).Append(' ').Append(P(x1, 0, z1)).Append(' ').Append(P(x1, top, z1)).Append(' ').Append(P(x0, top, z0)).Append('\n');
            s.Append("3 16 ").Append(P(0, top, 0)).Append(' ').Append(P(x0, top, z0)).Append(' ').Append(P(x1, top, z1)).Append('\n');
            s.Append("2 24 ").Append(P(x0, top, z0)).Append(' ').Append(P(x1, top, z1)).Append('\n');
            s.Append("2 24 ").Append(P(x0, 0, z0)).Append(' ').Append(P(x1, 0, z1)).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir, "parts", "brick1.dat"), s.ToString());
    }
}
