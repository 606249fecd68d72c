using Brickora.Files;

namespace Brickora.Export;

/// <summary>The three export formats.</summary>
public enum ExportFormat { Gltf, Stl, LDraw }

/// <summary>
/// Writes a model's blocks in one of the export formats. The file is written beside its target under a temporary
/// name and renamed over it when complete, so a failed export leaves no half-written file (and an earlier file of
/// that name whole).
/// </summary>
public static class ModelExport
{
    /// <summary>The formats in the order the menu offers them, with their file extensions.</summary>
    public static readonly (ExportFormat format, string extension, string label)[] Formats =
    {
        (ExportFormat.Gltf, ".glb", "glTF (.glb)"),
        (ExportFormat.Stl, ".stl", "STL (.stl)"),
        (ExportFormat.LDraw, ".ldr", "LDraw (.ldr)"),
    };

    public static string ExtensionOf(ExportFormat f) => Formats.First(x => x.format == f).extension;

    /// <summary>The format a file name asks for by its extension, or null.</summary>
    public static ExportFormat? FormatOf(string path)
    {
        string ext = Path.GetExtension(path ?? "").ToLowerInvariant();
        foreach (var f in Formats) if (f.extension == ext) return f.format;
        return null;
    }

    /// <summary>
    /// Writes the export; throws on failure (after removing the temporary file). <paramref name="oneShell"/> merges
    /// an STL's boxes into one surface.
    /// </summary>
    public static void Write(IReadOnlyList<ThumbnailBlock> blocks, ExportFormat format, string path, string modelName, bool oneShell = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Through the file's one temporary name and a rename, as every file the editor writes.
        Platform.DataFiles.WriteAtomic(full, fs =>
        {
            switch (format)
            {
                case ExportFormat.Gltf: GltfExport.Write(blocks, modelName, fs); break;
                case ExportFormat.Stl: StlExport.Write(blocks, fs, oneShell); break;
                default: LDrawExport.Write(blocks, modelName, Path.GetFileName(full), fs); break;
            }
        });
    }
}
