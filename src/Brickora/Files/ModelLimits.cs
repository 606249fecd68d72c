using Brickora.Blocks;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// What a model read from outside (a file, a download) may contain before any of it reaches the scene. A block's
/// geometry grows with the product of its sizes, so one record with a huge size would stall the editor; such
/// records, values that are not finite and unknown shapes make the whole model unreadable.
/// </summary>
public static class ModelLimits
{
    /// <summary>Largest block edge, grid units (the palette's largest preset is 20).</summary>
    public const float MAX_BLOCK_SIZE = 100f;
    /// <summary>Largest distance of a block centre or the camera centre from the origin on any axis.</summary>
    public const float MAX_COORDINATE = 10000f;
    /// <summary>Largest model file read (about 200,000 blocks).</summary>
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>Why the block cannot be built, or null when it can.</summary>
    public static string CheckBlock(Vec3 center, Vec3 size, Rgba color, int shape)
    {
        if (shape != Block.TYPE_CUBE && shape != Block.TYPE_CYLINDER) return $"unknown block shape {shape}";
        if (!InRange(size.X, 0.1f, MAX_BLOCK_SIZE) || !InRange(size.Y, 0.1f, MAX_BLOCK_SIZE) || !InRange(size.Z, 0.1f, MAX_BLOCK_SIZE))
            return $"block size {size} is outside 0.1 to {MAX_BLOCK_SIZE}";
        if (!InRange(center.X, -MAX_COORDINATE, MAX_COORDINATE) || !InRange(center.Y, -MAX_COORDINATE, MAX_COORDINATE) ||
            !InRange(center.Z, -MAX_COORDINATE, MAX_COORDINATE))
            return $"block position {center} is too far from the origin";
        if (!float.IsFinite(color.r) || !float.IsFinite(color.g) || !float.IsFinite(color.b) || !float.IsFinite(color.a))
            return "block colour is not a number";
        return null;
    }

    /// <summary>Why the camera settings cannot be applied, or null when they can.</summary>
    public static string CheckCamera(BlockFileFormat_CameraSettings c)
    {
        if (c == null) return "the document has no camera settings";
        foreach (float v in new[] { c.centerX, c.centerY, c.centerZ, c.scale, c.distance, c.angle, c.degree })
            if (!InRange(v, -MAX_COORDINATE, MAX_COORDINATE)) return $"camera value {FloatText.Format(v)} is out of range";
        return null;
    }

    private static bool InRange(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    /// <summary>
    /// The bytes of a file, refusing anything over <see cref="MAX_FILE_BYTES"/> (also files whose length the
    /// system does not report, such as devices). Throws on failure.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.CanSeek && fs.Length > MAX_FILE_BYTES) throw new IOException($"the file is larger than {MAX_FILE_BYTES / (1024 * 1024)} MB");
        using var ms = new MemoryStream(fs.CanSeek ? (int)fs.Length : 0);
        var buffer = new byte[81920];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > MAX_FILE_BYTES) throw new IOException($"the file is larger than {MAX_FILE_BYTES / (1024 * 1024)} MB");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
