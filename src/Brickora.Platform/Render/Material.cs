namespace Brickora.Platform;

/// <summary>How a mesh is drawn: colour with alpha, optional texture with tiling, and drawing flags.</summary>
public sealed class Material
{
    public string Name = "";
    public Rgba color = Rgba.White;
    public Image? mainTexture;
    public Vec2 mainTextureScale = Vec2.One;
    /// <summary>Drawn after opaque meshes, back to front, blended by alpha.</summary>
    public bool transparent;
    /// <summary>Lit by the scene light; unlit meshes show their colour as is.</summary>
    public bool lit = true;
    /// <summary>Drawn after the whole scene, over it (handles).</summary>
    public bool overlay;
    /// <summary>Marks the selection: where it is seen, the picture gets an outline in the accent colour.</summary>
    public bool highlight;
    /// <summary>
    /// Contact shadow laid over the mesh, drawn with contact shadows on: its red channel darkens the colour (0
    /// nothing, 1 the darkest), read at the mesh's own texture coordinates (without <see cref="mainTextureScale"/>).
    /// </summary>
    public Image? shadeTexture;
    /// <summary>
    /// A grid drawn over the colour where the renderer can draw one exactly (in place of <see cref="mainTexture"/>,
    /// which stays the picture of one tile elsewhere): tiles of <see cref="gridTile"/> framed by lines of
    /// <see cref="gridLine"/>, <see cref="gridLineWidth"/> of a tile wide, one tile per unit of the texture
    /// coordinates times <see cref="mainTextureScale"/>. No grid while the width is 0.
    /// </summary>
    public Rgba gridTile = Rgba.White, gridLine = Rgba.White;
    public float gridLineWidth;
    /// <summary>Strength of the specular highlight (0 none).</summary>
    public float shininess = 0.35f;

    public Material() { }

    public Material(Material src)
    {
        Name = src.Name; color = src.color; mainTexture = src.mainTexture; mainTextureScale = src.mainTextureScale;
        shadeTexture = src.shadeTexture; gridTile = src.gridTile; gridLine = src.gridLine; gridLineWidth = src.gridLineWidth;
        transparent = src.transparent; lit = src.lit; overlay = src.overlay; highlight = src.highlight; shininess = src.shininess;
    }
}
