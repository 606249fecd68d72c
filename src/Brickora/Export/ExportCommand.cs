using Brickora.Files;

namespace Brickora.Export;

/// <summary>
/// `export MODEL.vb -o OUT.glb|.stl|.ldr [--one-shell]`: reads the model with the same reader as `render` and writes it in the
/// format of the output's extension. Exit codes: 0 written, 1 the model could not be read or the file not written
/// (one line on stderr naming the file), 2 an output name of no export format, or `--one-shell` for another format
/// than STL. Needs no window.
/// </summary>
public static class ExportCommand
{
    public static int Run(string modelPath, string outPath, bool oneShell = false, TextWriter stderr = null)
    {
        stderr ??= Console.Error;
        var format = ModelExport.FormatOf(outPath);
        if (format == null)
        {
            stderr.WriteLine($"Brickora: the output file must end in .glb, .stl or .ldr: '{outPath}'");
            return 2;
        }
        if (oneShell && format != ExportFormat.Stl)
        {
            stderr.WriteLine($"Brickora: --one-shell is for STL files only: '{outPath}'");
            return 2;
        }

        List<ThumbnailBlock> blocks;
        try { blocks = EditBlockManager.ReadModel(modelPath); }
        catch (Exception e)
        {
            stderr.WriteLine($"Brickora: cannot read the model '{modelPath}': {OneLine(e.Message)}");
            return 1;
        }

        try { ModelExport.Write(blocks, format.Value, outPath, Path.GetFileNameWithoutExtension(modelPath), oneShell); }
        catch (Exception e)
        {
            stderr.WriteLine($"Brickora: cannot write '{outPath}': {OneLine(e.Message)}");
            return 1;
        }
        return 0;
    }

    private static string OneLine(string s) => (s ?? "").Replace('\r', ' ').Replace('\n', ' ');
}
