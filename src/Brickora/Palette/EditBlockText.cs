using Brickora.Common;

namespace Brickora.Palette;

/// <summary>Short descriptions of block types for captions.</summary>
public static class EditBlockText
{
    private static string N(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static bool Round(EditBlock e) => e.type == Blocks.Block.TYPE_CYLINDER;

    /// <summary>
    /// "2 × 4 brick", "1 × 1 round brick", "2 × 2 brick, 3 high": the footprint in grid units (width × depth), the
    /// shape, and the height when it is not one unit.
    /// </summary>
    public static string Describe(EditBlock e) =>
        $"{N(e.size.X)} \u00D7 {N(e.size.Z)} {(Round(e) ? "round brick" : "brick")}{(e.size.Y != 1 ? $", {N(e.size.Y)} high" : "")}";

    /// <summary>"2 × 4", "1 × 1 round": the footprint, and the shape when it is round (a preset's caption).</summary>
    public static string Footprint(EditBlock e) => $"{N(e.size.X)} \u00D7 {N(e.size.Z)}{(Round(e) ? " round" : "")}";
}
