using Brickora.Export;
using Brickora.Files;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>Costs of the exports as the export screen runs them: the model read back from its saved bytes, then written.</summary>
public static class ExportBench
{
    public static Func<EditorHost, Func<double>> Export(ExportFormat format) => h =>
    {
        string path = Path.Combine(h.DataDir, "Export", "bench" + ModelExport.ExtensionOf(format));
        return () =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var blocks = BlockFileXml.ReadThumbnailBlocks(BlockFileXml.ToFileBytes(h.Manager.block2data()));
            ModelExport.Write(blocks, format, path, "bench");
            return sw.Elapsed.TotalMilliseconds * 1000;
        };
    };
}
