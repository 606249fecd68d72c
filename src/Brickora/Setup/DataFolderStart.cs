using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>What an editor start does to its data folder before anything reads it.</summary>
public static class DataFolderStart
{
    /// <summary>The folders the editor writes files into: the data folder itself and these below it.</summary>
    public static readonly string[] WrittenFolders = { Shell.Recovery.FOLDER, Export.ExportScreen.EXPORT_FOLDER };

    /// <summary>Removes the temporary files that writes cut short by a crash, a kill or a power cut left behind.</summary>
    public static int ClearLeftovers(string dataFolder, IDevLog log) => ModelFileStore.ClearLeftovers(dataFolder, log, WrittenFolders);
}
