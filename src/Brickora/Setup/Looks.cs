using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>Colours, materials and textures of the editing scene.</summary>
public static class Looks
{
    public static readonly Rgba SkyTop = new(0.56f, 0.68f, 0.82f, 1f);
    public static readonly Rgba SkyBottom = new(0.88f, 0.91f, 0.95f, 1f);
    public static readonly Rgba GroundTile = new(0.80f, 0.83f, 0.87f, 1f);
    public static readonly Rgba GroundLine = new(0.62f, 0.66f, 0.72f, 1f);

    public static Material BlockMaterial() => new() { Name = "Block", color = Rgba.White, lit = true, shininess = 0.45f };

    public static Material TransparentMaterial() =>
        new() { Name = "Transparent", color = new Rgba(1, 1, 1, 0.5f), transparent = true, highlight = true, lit = true, shininess = 0.2f };

    /// <summary>Width of the ground's grid lines, as a share of a cell: the two border pixels of <see cref="GridTexture"/>.</summary>
    public const float GroundLineWidth = 2f / 64;

    /// <summary>One ground cell: a light tile framed by thin darker lines, so tiling draws the grid.</summary>
    public static Image GridTexture(int size = 64)
    {
        var img = new Image(size, size);
        img.Fill(GroundTile);
        for (int i = 0; i < size; i++)
        {
            foreach (int edge in new[] { 0, size - 1 })
            {
                img.SetPixel(edge, i, GroundLine);
                img.SetPixel(i, edge, GroundLine);
            }
        }
        return img;
    }
}
