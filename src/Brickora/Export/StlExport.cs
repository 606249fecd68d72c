using System.Text;
using Brickora.Files;

namespace Brickora.Export;

/// <summary>
/// Binary STL for 3D printing: every block a closed, outward-facing solid (its body and studs), in millimetres with
/// one grid unit = 8 mm. Z is up, as slicers expect; the frame is right-handed, so nothing is mirrored.
/// A box on whole grid units is one shell with its studs; a round block, or a box off the grid, is its body with the
/// studs as closed shells reaching into it. With <c>oneShell</c> the boxes on the grid are merged into one surface
/// (the faces where they touch left out, studs only where a top is open); the others stay solids of their own.
/// </summary>
public static class StlExport
{
    public const float MM_PER_UNIT = 8f;

    /// <summary>The export frame (Y up) turned a quarter about x so that Y becomes Z, scaled to millimetres.</summary>
    public static Vec3 ToStl(Vec3 p) => new Vec3(p.X, -p.Z, p.Y) * MM_PER_UNIT;

    public static void Write(IReadOnlyList<ThumbnailBlock> blocks, Stream output, bool oneShell = false)
    {
        var solids = Solids(blocks, oneShell);
        long count = solids.Sum(s => (long)s.TriangleCount);
        if (count > uint.MaxValue) throw new InvalidOperationException("the model has too many triangles for STL");

        using var w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        // The header must not start with "solid", which would mark a text STL.
        var header = new byte[80];
        string text = ExportInfo.ProgramLine + ", millimetres, Z up";
        Encoding.ASCII.GetBytes(text, 0, Math.Min(80, text.Length), header, 0);
        w.Write(header);
        w.Write((uint)count);
        foreach (var s in solids)
        {
            var idx = s.Indices;
            for (int t = 0; t < idx.Count; t += 3)
            {
                Vec3 a = ToStl(s.Positions[idx[t]]), b = ToStl(s.Positions[idx[t + 1]]), c = ToStl(s.Positions[idx[t + 2]]);
                var n = Vec3.Cross(b - a, c - a);
                float len = n.Length();
                n = len > 0 ? n / len : Vec3.Zero;
                Put(w, n); Put(w, a); Put(w, b); Put(w, c);
                w.Write((ushort)0);
            }
        }
    }

    /// <summary>The closed solids the file is made of, in the order written.</summary>
    public static List<BrickSolid> Solids(IReadOnlyList<ThumbnailBlock> blocks, bool oneShell)
    {
        if (!oneShell)
            return blocks.Select(b => BrickSolid.IsGridBox(b) ? BrickSolid.OfCells(BrickSolid.CellsOf(b)) : BrickSolid.Of(b)).ToList();
        var cells = new HashSet<(int, int, int)>();
        foreach (var b in blocks.Where(BrickSolid.IsGridBox))
            foreach (var c in BrickSolid.CellsOf(b)) cells.Add(c);
        var solids = new List<BrickSolid>();
        if (cells.Count > 0) solids.Add(BrickSolid.OfCells(cells));
        solids.AddRange(blocks.Where(b => !BrickSolid.IsGridBox(b)).Select(BrickSolid.Of));
        return solids;
    }

    private static void Put(BinaryWriter w, Vec3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
}
