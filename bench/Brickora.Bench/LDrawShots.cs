using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brickora.Export;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Bench;

/// <summary>
/// `ldraw DIR`: exports a small model to DIR/model.ldr, writes a minimal LDraw library of stand-in parts for the part
/// numbers the exporter uses (a box or round body of the right size with studs, drawn by us) to DIR/library, and,
/// when LeoCAD is installed, has it draw the model into DIR/leocad.png.
/// </summary>
public static class LDrawShots
{
    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var blocks = new List<ThumbnailBlock>
        {
            new(new Vec3(1, 0.5f, 2), new Vec3(2, 1, 4), new Rgba(0.8f, 0.1f, 0.1f), 0),      // 2 x 4, red
            new(new Vec3(3.5f, 0.5f, 0.5f), new Vec3(1, 1, 1), new Rgba(0.1f, 0.3f, 0.9f), 0), // 1 x 1, blue
            new(new Vec3(-1, 0.5f, -1), new Vec3(2, 1, 2), new Rgba(0.1f, 0.7f, 0.2f), 1),     // 2 x 2 round, green
            new(new Vec3(5.5f, 1, 4.5f), new Vec3(3, 2, 3), new Rgba(1f, 0.8f, 0f), 0),        // 3 x 3, two high: split
            new(new Vec3(0.5f, 1.5f, 0.5f), new Vec3(1, 1, 1), new Rgba(0.95f, 0.95f, 0.95f), 1), // 1 x 1 round on the red
            new(new Vec3(1, 1.5f, 3), new Vec3(2, 1, 2), new Rgba(0.2f, 0.2f, 0.2f), 0),      // 2 x 2 dark on the red
            new(new Vec3(2, 0.5f, 7.5f), new Vec3(8, 1, 1), new Rgba(0.6f, 0.3f, 0.1f), 0),    // 1 x 8 brown
            new(new Vec3(-2.5f, 0.5f, 3), new Vec3(1, 1, 4), new Rgba(0.3f, 0.7f, 1f, 0.5f), 0), // 1 x 4, clear blue
        };
        string model = Path.Combine(dir, "model.ldr");
        ModelExport.Write(blocks, ExportFormat.LDraw, model, "LeoCAD check");
        string lib = Path.Combine(dir, "library");
        var codes = File.ReadLines(model).Where(l => l.StartsWith("1 ")).Select(l => l.Split(' ')[1]).Distinct();
        WriteLibrary(lib, codes);
        Console.WriteLine($"wrote {model} and a library of {LDrawExport.PartNumbers.Count()} parts in {lib}");

        string png = Path.Combine(dir, "leocad.png");
        try
        {
            var psi = new ProcessStartInfo("leocad") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-l", lib, "-i", png, "-w", "1024", "-h", "768", "--viewpoint", "home", model })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            p.WaitForExit(120_000);
            Console.WriteLine(File.Exists(png) ? $"LeoCAD drew {png}" : "LeoCAD wrote no picture: " + p.StandardError.ReadToEnd());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("LeoCAD is not installed: no picture");
        }
        return 0;
    }

    /// <summary>
    /// Stand-in part files (a brick body 24 LDU high below the origin, 20 LDU a cell, studs on top) and a colour
    /// table. LeoCAD 21.06 draws LDraw direct colours (0x2RRGGBB) in plain grey; the table defines each direct
    /// colour the model uses as a colour of that code, so that the picture shows the model's colours.
    /// </summary>
    public static void WriteLibrary(string lib, IEnumerable<string> directColours)
    {
        Directory.CreateDirectory(lib);
        var colours = new StringBuilder("0 LDraw colours (stand-in)\r\n");
        colours.Append("0 !COLOUR Main_Colour CODE 16 VALUE #7F7F7F EDGE #333333\r\n");
        colours.Append("0 !COLOUR Edge_Colour CODE 24 VALUE #7F7F7F EDGE #333333\r\n");
        foreach (var code in directColours)
        {
            uint value = Convert.ToUInt32(code, 16);
            bool clear = value >> 24 == 3;
            colours.Append($"0 !COLOUR Direct_{value:X7} CODE {value} VALUE #{value & 0xFFFFFF:X6} EDGE #333333{(clear ? " ALPHA 128" : "")}\r\n");
        }
        File.WriteAllText(Path.Combine(lib, "ldconfig.ldr"), colours.ToString());

        string parts = Path.Combine(lib, "parts");
        Directory.CreateDirectory(parts);
        foreach (var part in LDrawExport.PartNumbers)
        {
            var (w, d, round) = part switch
            {
                LDrawExport.ROUND_1X1 => (1, 1, true),
                LDrawExport.ROUND_2X2 => (2, 2, true),
                _ => Size(part),
            };
            var sb = new StringBuilder();
            sb.Append($"0 Brick {d} x {w}{(round ? " Round" : "")} (stand-in)\r\n0 Name: {part}.dat\r\n0 !LDRAW_ORG Unofficial_Part\r\n");
            float hx = w * 10, hz = d * 10;
            if (round) Cylinder(sb, 0, 0, 0, 24, hx, 24);
            else
            {
                Quad(sb, -hx, 0, -hz, hx, 0, -hz, hx, 0, hz, -hx, 0, hz);
                Quad(sb, -hx, 24, -hz, hx, 24, -hz, hx, 24, hz, -hx, 24, hz);
                Quad(sb, -hx, 0, -hz, hx, 0, -hz, hx, 24, -hz, -hx, 24, -hz);
                Quad(sb, -hx, 0, hz, hx, 0, hz, hx, 24, hz, -hx, 24, hz);
                Quad(sb, -hx, 0, -hz, -hx, 0, hz, -hx, 24, hz, -hx, 24, -hz);
                Quad(sb, hx, 0, -hz, hx, 0, hz, hx, 24, hz, hx, 24, -hz);
                foreach (var (ax, ay, az, bx, by, bz) in BoxEdges(hx, hz))
                    sb.Append(F($"2 24 {ax} {ay} {az} {bx} {by} {bz}\r\n"));
            }
            for (int i = 0; i < w; i++)
                for (int k = 0; k < d; k++)
                    Cylinder(sb, -hx + 10 + 20 * i, 0, -hz + 10 + 20 * k, -4, 6, 16);
            File.WriteAllText(Path.Combine(parts, part + ".dat"), sb.ToString());
        }
    }

    private static (int, int, bool) Size(string part) => part switch
    {
        "3005" => (1, 1, false), "3004" => (2, 1, false), "3622" => (3, 1, false), "3010" => (4, 1, false),
        "3009" => (6, 1, false), "3008" => (8, 1, false), "3003" => (2, 2, false), "3002" => (3, 2, false),
        "3001" => (4, 2, false), "2456" => (6, 2, false), "3007" => (8, 2, false),
        _ => throw new ArgumentException("no stand-in for part " + part),
    };

    private static IEnumerable<(float, float, float, float, float, float)> BoxEdges(float hx, float hz)
    {
        foreach (float y in new[] { 0f, 24f })
        {
            yield return (-hx, y, -hz, hx, y, -hz); yield return (hx, y, -hz, hx, y, hz);
            yield return (hx, y, hz, -hx, y, hz); yield return (-hx, y, hz, -hx, y, -hz);
        }
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz) }) yield return (x, 0, z, x, 24, z);
    }

    /// <summary>An upright cylinder of radius r from y0 to y1 (sides and both caps) around (cx, cz), with its rims drawn.</summary>
    private static void Cylinder(StringBuilder sb, float cx, float y0, float cz, float y1, float r, int n)
    {
        for (int i = 0; i < n; i++)
        {
            double a0 = i * Math.Tau / n, a1 = (i + 1) * Math.Tau / n;
            float x0 = cx + r * (float)Math.Cos(a0), z0 = cz + r * (float)Math.Sin(a0);
            float x1 = cx + r * (float)Math.Cos(a1), z1 = cz + r * (float)Math.Sin(a1);
            Quad(sb, x0, y0, z0, x1, y0, z1, x1, y1, z1, x0, y1, z0);
            sb.Append(F($"3 16 {cx} {y0} {cz} {x0} {y0} {z0} {x1} {y0} {z1}\r\n"));
            sb.Append(F($"3 16 {cx} {y1} {cz} {x0} {y1} {z0} {x1} {y1} {z1}\r\n"));
            sb.Append(F($"2 24 {x0} {y0} {z0} {x1} {y0} {z1}\r\n"));
            sb.Append(F($"2 24 {x0} {y1} {z0} {x1} {y1} {z1}\r\n"));
        }
    }

    private static void Quad(StringBuilder sb, params float[] v) =>
        sb.Append("4 16 " + string.Join(' ', v.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture))) + "\r\n");

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
