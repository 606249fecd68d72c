using Brickora.Platform;

namespace Brickora.Common;

/// <summary>A block type: whole-unit size, colour and shape (0 cube, 1 cylinder).</summary>
public struct EditBlock
{
    public Vec3 size;
    public Rgba color;
    public int type;

    public EditBlock(Vec3 size, Rgba color, int type) { this.size = size; this.color = color; this.type = type; }
}

/// <summary>The stored palette record.</summary>
public class EditBlockList
{
    public List<EditBlock> editBlocks = new();
}
