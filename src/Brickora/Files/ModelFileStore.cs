using System.Globalization;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// The model files in the app's private data folder: a model named N is the file folder + "/" + N + ".vb". Names
/// are checked by one rule (<see cref="ModelLimits.CheckName"/>) when listing, opening, saving and deleting.
/// </summary>
public sealed class ModelFileStore
{
    public const string FILE_EXTENSION = ".vb";
    public const string DELETE_ERROR = "File Delete Error :{0}";

    private readonly string _folder;
    private readonly IDevLog _log;

    public ModelFileStore(string folder, IDevLog log)
    {
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("data folder is empty", nameof(folder));
        string trimmed = folder.TrimEnd('/', '\\');
        _folder = trimmed.Length == 0 ? folder : trimmed;
        _log = log;
    }

    /// <summary>The data folder, without a trailing separator.</summary>
    public string Folder => _folder;

    /// <summary>
    /// The path of model <paramref name="name"/>. Throws <see cref="ArgumentException"/> for a name that cannot be
    /// used (see <see cref="ModelLimits.CheckName"/>), among them every name that would lead outside the folder.
    /// </summary>
    public string PathOf(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        string problem = ModelLimits.CheckName(name);
        if (problem != null) throw new ArgumentException($"the model name '{name}' cannot be used: {problem}", nameof(name));
        string path = _folder + "/" + name + FILE_EXTENSION;
        string folderFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_folder));
        string parent = Path.GetDirectoryName(Path.GetFullPath(path));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.Equals(parent, folderFull, comparison))
            throw new ArgumentException($"model name '{name}' leads outside the data folder", nameof(name));
        return path;
    }

    /// <summary>One model file of the folder and whether its name can be used here.</summary>
    public readonly record struct Entry(string Name, bool Usable);

    /// <summary>
    /// The regular ".vb" files directly in the folder, in directory order (not sorted), each with whether its name
    /// can be used (a file named with "\" or a leading "." is listed, but cannot be opened). A missing folder lists
    /// nothing; folders, FIFOs and devices named "*.vb" are not listed.
    /// </summary>
    public List<Entry> List()
    {
        var entries = new List<Entry>();
        if (!Directory.Exists(_folder)) return entries;
        try
        {
            foreach (string file in Directory.EnumerateFiles(_folder, "*" + FILE_EXTENSION, SearchOption.TopDirectoryOnly))
            {
                // The search pattern is matched loosely on some platforms; the final extension must be exactly ".vb".
                if (!string.Equals(Path.GetExtension(file), FILE_EXTENSION, StringComparison.Ordinal)) continue;
                if (!DataFiles.IsRegularFile(file)) continue;
                string name = Path.GetFileNameWithoutExtension(file);
                entries.Add(new Entry(name, ModelLimits.CheckName(name) == null));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
        }
        return entries;
    }

    /// <summary>Names of <see cref="List"/>.</summary>
    public List<string> ListNames() => List().Select(e => e.Name).ToList();

    public byte[] Read(string name) => ModelLimits.ReadFile(PathOf(name));

    /// <summary>
    /// Creates or replaces model <paramref name="name"/> through its temporary file ("." + name + ".vb.tmp", one per
    /// model) and a rename; a failed write leaves an earlier file of that name whole and no temporary file behind.
    /// Failures are thrown to the caller.
    /// </summary>
    public void WriteAtomic(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomic(name, s => s.Write(bytes, 0, bytes.Length));
    }

    /// <summary>As <see cref="WriteAtomic(string, byte[])"/>, with the content streamed by <paramref name="write"/>.</summary>
    public void WriteAtomic(string name, Action<Stream> write)
    {
        string target = PathOf(name);
        Directory.CreateDirectory(_folder);
        DataFiles.WriteAtomic(target, write);
    }

    /// <summary>
    /// Deletes model <paramref name="name"/>. True when no error occurred (a file that is already
    /// gone counts as deleted); otherwise logs "File Delete Error :…" and returns false.
    /// </summary>
    public bool Delete(string name)
    {
        try
        {
            string path = PathOf(name);
            if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a model file");
            File.Delete(path);
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e)
        {
            _log?.Error(string.Format(DELETE_ERROR, e.Message));
            return false;
        }
    }

    /// <summary>Whether a (trimmed) name is acceptable for saving (and for every other use; see <see cref="ModelLimits.CheckName"/>).</summary>
    public static bool IsFileNameValid(string name) => ModelLimits.CheckName(name) == null;

    /// <summary>The name proposed for a model never saved: "block_" + yyyyMMddHHmmss.</summary>
    public static string DefaultName(DateTime now) =>
        "block_" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes what interrupted writes left in the data folder and its recovery folder (temporary files). Called once
    /// at start; never throws.
    /// </summary>
    public static int ClearLeftovers(string dataFolder, IDevLog log, params string[] subfolders)
    {
        int n = DataFiles.ClearLeftovers(dataFolder, log);
        foreach (var sub in subfolders) n += DataFiles.ClearLeftovers(Path.Combine(dataFolder, sub), log);
        if (n > 0) log?.Info($"Removed {n} temporary file(s) left by interrupted writes");
        return n;
    }
}
