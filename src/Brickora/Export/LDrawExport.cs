using System.Globalization;
using System.Text;
using Brickora.Blocks;
using Brickora.Files;

namespace Brickora.Export;

/// <summary>
/// LDraw (.ldr): every block becomes standard bricks by their usual part numbers, one brick layer per height unit.
/// A footprint that is not a standard brick is split into standard bricks (2-wide rows first, then a 1-wide row);
/// round blocks of 1 x 1 and 2 x 2 become the round bricks, other round footprints the bricks covering the cells
/// whose centres lie inside the ellipse. Colours are LDraw direct colours (0x2RRGGBB, or 0x3RRGGBB when the block
/// is transparent), so every colour is kept exactly to the byte.
/// </summary>
/// <remarks>
/// Units: one grid unit across = 20 LDU (a stud pitch), one height unit = 24 LDU (a brick). LDraw's frame is
/// right-handed with -Y up: x and z are the editor's, y is turned over. A brick's origin is the centre of its top.
/// Sizes that are not whole numbers are rounded to whole bricks (at least one) around the block's centre.
/// </remarks>
public static class LDrawExport
{
    public const float LDU_PER_UNIT = 20f, LDU_PER_HEIGHT = 24f;

    /// <summary>Standard brick parts by (short side, long side); the long side runs along the part's own x.</summary>
    private static readonly Dictionary<(int, int), string> Bricks = new()
    {
        [(1, 1)] = "3005", [(1, 2)] = "3004", [(1, 3)] = "3622", [(1, 4)] = "3010", [(1, 6)] = "3009", [(1, 8)] = "3008",
        [(2, 2)] = "3003", [(2, 3)] = "3002", [(2, 4)] = "3001", [(2, 6)] = "2456", [(2, 8)] = "3007",
    };
    public const string ROUND_1X1 = "3062b", ROUND_2X2 = "3941";

    /// <summary>Every part number the exporter may write.</summary>
    public static IEnumerable<string> PartNumbers => Bricks.Values.Append(ROUND_1X1).Append(ROUND_2X2);

    /// <summary>One placed brick: the part, its cell rectangle in the block's footprint and whether it is turned.</summary>
    public readonly record struct Brick(string Part, int X, int Z, int W, int D);

    public static void Write(IReadOnlyList<ThumbnailBlock> blocks, string modelName, string fileName, Stream output)
    {
        using var w = new StreamWriter(output, new UTF8Encoding(false), 65536, leaveOpen: true) { NewLine = "\r\n" };
        string title = string.IsNullOrWhiteSpace(modelName) ? "Model" : OneLine(modelName);
        w.WriteLine("0 " + title);
        w.WriteLine("0 Name: " + OneLine(fileName));
        w.WriteLine("0 Author: Brickora");
        w.WriteLine($"0 // Written by {ExportInfo.ProgramLine}: one grid unit = 20 LDU, one height unit = one brick (24 LDU)");
        foreach (var b in blocks)
            foreach (var line in Lines(b)) w.WriteLine(line);
    }

    /// <summary>The part lines of one block, bottom layer first.</summary>
    public static IEnumerable<string> Lines(ThumbnailBlock b)
    {
        int wx = Whole(b.size.X), hy = Whole(b.size.Y), dz = Whole(b.size.Z);
        float minX = b.center.X - wx / 2f, minZ = b.center.Z - dz / 2f, bottom = b.center.Y - b.size.Y / 2f;
        string colour = DirectColour(b.color);
        var bricks = Footprint(b.shape, wx, dz);
        for (int layer = 0; layer < hy; layer++)
        {
            float y = -(bottom + layer + 1) * LDU_PER_HEIGHT;
            foreach (var br in bricks)
            {
                float x = (minX + br.X + br.W / 2f) * LDU_PER_UNIT;
                float z = (minZ + br.Z + br.D / 2f) * LDU_PER_UNIT;
                // A part's long side runs along its x; a brick longer in z is turned a quarter about y.
                string rot = br.D > br.W ? "0 0 1 0 1 0 -1 0 0" : "1 0 0 0 1 0 0 0 1";
                yield return $"1 {colour} {Num(x)} {Num(y)} {Num(z)} {rot} {br.Part}.dat";
            }
        }
    }

    /// <summary>The bricks of one layer of a block whose footprint is <paramref name="wx"/> x <paramref name="dz"/> cells.</summary>
    public static List<Brick> Footprint(int shape, int wx, int dz)
    {
        var result = new List<Brick>();
        if (shape == Block.TYPE_CYLINDER)
        {
            if (wx == 1 && dz == 1) { result.Add(new Brick(ROUND_1X1, 0, 0, 1, 1)); return result; }
            if (wx == 2 && dz == 2) { result.Add(new Brick(ROUND_2X2, 0, 0, 2, 2)); return result; }
            // Other round footprints: the cells inside the ellipse, in runs along the longer side.
            bool alongX = wx >= dz;
            int rows = alongX ? dz : wx, len = alongX ? wx : dz;
            for (int r = 0; r < rows; r++)
            {
                int start = -1;
                for (int c = 0; c <= len; c++)
                {
                    bool inside = c < len && Inside(alongX ? c : r, alongX ? r : c, wx, dz);
                    if (inside && start < 0) start = c;
                    if (!inside && start >= 0)
                    {
                        SplitRow(result, alongX, r, start, c - start, 1);
                        start = -1;
                    }
                }
            }
            return result;
        }

        bool longX = wx >= dz;
        int across = longX ? dz : wx, along = longX ? wx : dz;
        for (int r = 0; r < across; r += 2)
            SplitRow(result, longX, r, 0, along, Math.Min(2, across - r));
        return result;
    }

    private static bool Inside(int i, int k, int wx, int dz)
    {
        float u = (i + 0.5f - wx / 2f) / (wx / 2f), v = (k + 0.5f - dz / 2f) / (dz / 2f);
        return u * u + v * v <= 1f + 1e-4f;
    }

    /// <summary>
    /// A row <paramref name="width"/> cells wide (1 or 2) and <paramref name="length"/> long, from cell
    /// <paramref name="start"/> along the row: the longest standard bricks first; a single cell left over in a
    /// 2-wide row becomes a 1 x 2 brick across it.
    /// </summary>
    private static void SplitRow(List<Brick> into, bool alongX, int row, int start, int length, int width)
    {
        int[] lengths = width == 2 ? new[] { 8, 6, 4, 3, 2 } : new[] { 8, 6, 4, 3, 2, 1 };
        int at = start, left = length;
        while (left > 0)
        {
            int n = lengths.FirstOrDefault(l => l <= left);
            if (n == 0) n = 1; // only in a 2-wide row: one cell by two
            var (s, l) = (Math.Min(width, n), Math.Max(width, n));
            string part = Bricks[(s, l)];
            into.Add(alongX ? new Brick(part, at, row, n, width) : new Brick(part, row, at, width, n));
            at += n;
            left -= n;
        }
    }

    private static int Whole(float v) => Math.Max(1, (int)MathF.Round(v, MidpointRounding.AwayFromZero));

    /// <summary>An LDraw direct colour: 0x2RRGGBB when opaque, 0x3RRGGBB when transparent.</summary>
    public static string DirectColour(Platform.Rgba c)
    {
        int r = ExportInfo.Byte(c.r), g = ExportInfo.Byte(c.g), b = ExportInfo.Byte(c.b);
        return $"0x{(ExportInfo.IsTransparent(c) ? 3 : 2)}{r:X2}{g:X2}{b:X2}";
    }

    private static string Num(float v)
    {
        double d = Math.Round((double)v, 3) + 0.0; // + 0.0 turns -0 into 0
        return d.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private static string OneLine(string s) => (s ?? "").Replace('\r', ' ').Replace('\n', ' ');
}
