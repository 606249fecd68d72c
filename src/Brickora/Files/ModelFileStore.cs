using System.Globalization;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// The model files in the app's private data folder: a model named N is the file
/// folder + "/" + N + ".vb".
/// </summary>
public sealed class ModelFileStore
{
    public const string FILE_EXTENSION = ".vb";
    public const string DELETE_ERROR = "File Delete Error :{0}";

    // Temporary names are ".<name>.vb.tmp-<random>"; very long names fall back to a short
    // temporary name so that the file system's name-length limit is not hit by the suffix.
    private const int MaxNameInTempFile = 200;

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
    /// The path of model <paramref name="name"/>. Throws <see cref="ArgumentException"/> for a
    /// name that would lead outside the folder.
    /// </summary>
    public string PathOf(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        if (name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || name == "." || name == "..")
            throw new ArgumentException($"invalid model name '{name}'", nameof(name));
        string path = _folder + "/" + name + FILE_EXTENSION;
        string folderFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_folder));
        string parent = Path.GetDirectoryName(Path.GetFullPath(path));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!string.Equals(parent, folderFull, comparison))
            throw new ArgumentException($"model name '{name}' leads outside the data folder", nameof(name));
        return path;
    }

    /// <summary>
    /// Names of the model files directly in the folder, in directory order (not sorted).
    /// A missing folder lists nothing.
    /// </summary>
    public List<string> ListNames()
    {
        var names = new List<string>();
        if (!Directory.Exists(_folder)) return names;
        foreach (string file in Directory.EnumerateFiles(_folder, "*" + FILE_EXTENSION, SearchOption.TopDirectoryOnly))
        {
            // The search pattern is matched loosely on some platforms; the final extension must be exactly ".vb".
            if (!string.Equals(Path.GetExtension(file), FILE_EXTENSION, StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileNameWithoutExtension(file));
        }
        return names;
    }

    public byte[] Read(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>
    /// Creates or replaces model <paramref name="name"/>: the bytes go to a temporary file in the
    /// same folder, are flushed to disk, and the temporary file is then renamed over the target.
    /// A failed write leaves an earlier file of that name whole and no temporary file behind.
    /// Failures are thrown to the caller.
    /// </summary>
    public void WriteAtomic(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string target = PathOf(name);
        Directory.CreateDirectory(_folder);
        string random = Guid.NewGuid().ToString("N").Substring(0, 12);
        string tempName = name.Length <= MaxNameInTempFile
            ? "." + name + FILE_EXTENSION + ".tmp-" + random
            : ".vb.tmp-" + random;
        string temp = _folder + "/" + tempName;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes model <paramref name="name"/>. True when no error occurred (a file that is already
    /// gone counts as deleted); otherwise logs "File Delete Error :…" and returns false.
    /// </summary>
    public bool Delete(string name)
    {
        try
        {
            File.Delete(PathOf(name));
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

    /// <summary>
    /// Whether a (trimmed) name is acceptable for saving: not empty, not starting with ".",
    /// and free of NUL and "/". "\" is refused as well because it separates folders on Windows.
    /// </summary>
    public static bool IsFileNameValid(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '.') return false;
        return name.IndexOfAny(new[] { '\0', '/', '\\' }) < 0;
    }

    /// <summary>The name proposed for a model never saved: "block_" + yyyyMMddHHmmss.</summary>
    public static string DefaultName(DateTime now) =>
        "block_" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
