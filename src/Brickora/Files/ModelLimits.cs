using System.Text;
using Brickora.Blocks;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// What a model read from outside (a file, a download, the stored palette) may contain before any of it reaches the
/// scene, and the names a model file may have. One record with a huge size, a value that is not finite or an
/// unknown shape makes the whole model unreadable; so does a model whose blocks together are more than the editor
/// can build within its memory (the geometry budget: blocks and top cells, checked before anything is built).
/// </summary>
public static class ModelLimits
{
    /// <summary>Largest block edge, grid units (the palette's largest preset is 20).</summary>
    public const float MAX_BLOCK_SIZE = 100f;
    /// <summary>Largest distance of a block centre or the camera centre from the origin on any axis.</summary>
    public const float MAX_COORDINATE = 10000f;
    /// <summary>Most block records in a model.</summary>
    public const int MAX_BLOCKS = 100_000;
    /// <summary>Most top cells (one stud each) of all the model's blocks together.</summary>
    public const long MAX_TOP_CELLS = 1_000_000;
    /// <summary>
    /// Most top cells of the distinct block sizes of a model: blocks of one size and shape share one mesh, and that
    /// mesh is built with a stud on every top cell, so this bounds the meshes a model builds.
    /// </summary>
    public const long MAX_DISTINCT_TOP_CELLS = 10_000;
    /// <summary>Largest model file read: room for <see cref="MAX_BLOCKS"/> blocks written with long values.</summary>
    public const long MAX_FILE_BYTES = 48L * 1024 * 1024;
    /// <summary>Longest model name, in characters; every common file system takes it.</summary>
    public const int MAX_NAME_LENGTH = 100;
    /// <summary>Longest model name in UTF-8 bytes, so that the name with ".vb" and the temporary file's "." and ".tmp" stays within 255.</summary>
    public const int MAX_NAME_BYTES = 240;

    /// <summary>Why the block cannot be built, or null when it can.</summary>
    public static string CheckBlock(Vec3 center, Vec3 size, Rgba color, int shape)
    {
        if (shape != Block.TYPE_CUBE && shape != Block.TYPE_CYLINDER) return $"unknown block shape {shape}";
        string sizeProblem = CheckSize(size);
        if (sizeProblem != null) return sizeProblem;
        if (!InRange(center.X, -MAX_COORDINATE, MAX_COORDINATE) || !InRange(center.Y, -MAX_COORDINATE, MAX_COORDINATE) ||
            !InRange(center.Z, -MAX_COORDINATE, MAX_COORDINATE))
            return $"block position {center} is too far from the origin";
        if (!float.IsFinite(color.r) || !float.IsFinite(color.g) || !float.IsFinite(color.b) || !float.IsFinite(color.a))
            return "block colour is not a number";
        return null;
    }

    /// <summary>Why a block type (a palette entry) cannot be used, or null when it can: the limits of model files but the position.</summary>
    public static string CheckType(Vec3 size, Rgba color, int shape) => CheckBlock(Vec3.Zero, size, color, shape);

    private static string CheckSize(Vec3 size) =>
        InRange(size.X, 0.1f, MAX_BLOCK_SIZE) && InRange(size.Y, 0.1f, MAX_BLOCK_SIZE) && InRange(size.Z, 0.1f, MAX_BLOCK_SIZE)
            ? null : $"block size {size} is outside 0.1 to {MAX_BLOCK_SIZE}";

    /// <summary>Why the camera settings cannot be applied, or null when they can.</summary>
    public static string CheckCamera(BlockFileFormat_CameraSettings c)
    {
        if (c == null) return "the document has no camera settings";
        foreach (float v in new[] { c.centerX, c.centerY, c.centerZ, c.scale, c.distance, c.angle, c.degree })
            if (!InRange(v, -MAX_COORDINATE, MAX_COORDINATE)) return $"camera value {FloatText.Format(v)} is out of range";
        return null;
    }

    private static bool InRange(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    /// <summary>The top cells of a block of the (checked) size: one stud stands on each.</summary>
    public static long TopCells(Vec3 size) => (long)MathF.Ceiling(size.X) * (long)MathF.Ceiling(size.Z);

    /// <summary>
    /// Adds up what a model's blocks will build; <see cref="Problem"/> says why the whole model is over the budget.
    /// Feed it only blocks that passed <see cref="CheckBlock"/>.
    /// </summary>
    public sealed class Budget
    {
        private readonly HashSet<(Vec3, int)> _sizes = new();
        public int Blocks { get; private set; }
        public long TopCells { get; private set; }
        public long DistinctTopCells { get; private set; }

        public void Add(Vec3 size, int shape)
        {
            Blocks++;
            long cells = ModelLimits.TopCells(size);
            TopCells += cells;
            if (_sizes.Add((size, shape))) DistinctTopCells += cells;
        }

        public string Problem =>
            Blocks > MAX_BLOCKS ? $"the model has {Blocks} blocks, more than the {MAX_BLOCKS} supported"
            : TopCells > MAX_TOP_CELLS ? $"the model's blocks have {TopCells} top cells together, more than the {MAX_TOP_CELLS} supported"
            : DistinctTopCells > MAX_DISTINCT_TOP_CELLS
                ? $"the model's block sizes have {DistinctTopCells} top cells together, more than the {MAX_DISTINCT_TOP_CELLS} supported"
            : null;
    }

    /// <summary>
    /// Opens a model file for reading: regular files only (a FIFO or a device is refused before it is opened), at
    /// most <see cref="MAX_FILE_BYTES"/>. Throws on failure.
    /// </summary>
    public static Stream OpenFile(string path) => DataFiles.OpenRegularFile(path, MAX_FILE_BYTES);

    /// <summary>The bytes of a model file, with the refusals of <see cref="OpenFile"/>.</summary>
    public static byte[] ReadFile(string path) => DataFiles.ReadRegularFile(path, MAX_FILE_BYTES);

    /// <summary>
    /// Why a model name cannot be used (listed as openable, opened, saved or deleted), or null when it can: not empty,
    /// not starting with "." (hidden and temporary files), no NUL, "/" or "\" (folder separators here or on other
    /// systems), and at most <see cref="MAX_NAME_LENGTH"/> characters and <see cref="MAX_NAME_BYTES"/> bytes.
    /// </summary>
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    public static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "Enter a name.";
        if (name[0] == '.') return "A name cannot start with \".\".";
        if (name.IndexOfAny(new[] { '\0', '/', '\\' }) >= 0) return "A name cannot contain / or \\.";
        int bytes;
        try { bytes = StrictUtf8.GetByteCount(name); }
        catch (EncoderFallbackException) { return "A name cannot contain this character."; }
        if (name.Length > MAX_NAME_LENGTH)
            return $"A name can be at most {MAX_NAME_LENGTH} characters long; this one has {name.Length}.";
        if (bytes > MAX_NAME_BYTES)
            return $"A name can be at most {MAX_NAME_LENGTH} characters long, fewer with accented or non-Latin letters.";
        return null;
    }
}
