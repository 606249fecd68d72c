namespace Brickora.Files;

/// <summary>The in-memory model document: blocks plus the camera view.</summary>
public class BlockFileFormat
{
    public BlockFileFormat_Root root;
}

public struct BlockFileFormat_Root
{
    public BlockFileFormat_Config config;
    /// <summary>The blocks in document order.</summary>
    public List<BlockFileFormat_Block> blocks;
}

public struct BlockFileFormat_Config
{
    /// <summary>Always 1.3 when written; never read back.</summary>
    public float blockWidth;
    /// <summary>Always 1 when written; never read back.</summary>
    public float blockHeight;
    /// <summary>Larger of 60 and the ground's width and depth when written; never read back.</summary>
    public float maxRange;
    /// <summary>The view; null when a document read from XML has no camera element.</summary>
    public BlockFileFormat_CameraSettings cameraSet;
}

public class BlockFileFormat_CameraSettings
{
    public float centerX;
    public float centerY;
    public float centerZ;
    public float scale;
    public float distance;
    /// <summary>Elevation in degrees.</summary>
    public float angle;
    /// <summary>Azimuth in degrees.</summary>
    public float degree;
}

public class BlockFileFormat_Block
{
    /// <summary>Sequence number given when the document is built; not used when loading.</summary>
    public int id;
    /// <summary>0 cube, 1 cylinder.</summary>
    public int shape;
    /// <summary>Corner of the block in file coordinates (see GridMath.CenterToFileCorner).</summary>
    public float X, Y, Z;
    /// <summary>Size in grid units.</summary>
    public float numX, numY, numZ;
    /// <summary>Colour components, 0..1.</summary>
    public float R, G, B, A;
    /// <summary>A block with false is skipped when loading.</summary>
    public bool enabled;
}
