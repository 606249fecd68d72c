using Brickora.Common;

namespace Brickora.Palette;

/// <summary>Short descriptions of block types for captions.</summary>
public static class EditBlockText
{
    private static string N(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"2 × 1 × 4 cube": width, height and depth in grid units, then the shape.</summary>
    public static string Describe(EditBlock e) =>
        $"{N(e.size.X)} \u00D7 {N(e.size.Y)} \u00D7 {N(e.size.Z)} {(e.type == Blocks.Block.TYPE_CYLINDER ? "cylinder" : "cube")}";

    /// <summary>"2 × 4": the footprint only.</summary>
    public static string Footprint(EditBlock e) => $"{N(e.size.X)} \u00D7 {N(e.size.Z)}";
}
