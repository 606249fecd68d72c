using System.Runtime.InteropServices;

namespace Brickora.Platform;

/// <summary>
/// Safe access to files that come from the data folder or from the user: only regular files are opened (a FIFO or
/// a device would block or never end), reads are capped, and writes go through a temporary file and a rename.
/// </summary>
public static partial class DataFiles
{
    /// <summary>The suffix of the temporary file beside a file being written: "." + name + ".tmp".</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Whether the path names a regular file (symbolic links followed); false for folders, FIFOs, sockets, devices and missing paths.</summary>
    public static bool IsRegularFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.Device) == 0;
            return UnixFileType(path) is FileType.Regular or FileType.Unknown;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private enum FileType { Regular, Other, Unknown }

    // stat(2) through libc: the only way to tell a FIFO from a regular file before opening it (opening a FIFO for
    // reading waits for a writer). The mode's offset in struct stat depends on the system; where it is not known
    // the file is taken as regular.
    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int stat(string path, byte* buf);

    private const uint S_IFMT = 0xF000, S_IFREG = 0x8000;

    private static unsafe FileType UnixFileType(string path)
    {
        int offset, width;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64) { offset = 24; width = 4; }
        else if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64) { offset = 16; width = 4; }
        else if (OperatingSystem.IsMacOS()) { offset = 4; width = 2; }
        else return FileType.Unknown;
        byte* buf = stackalloc byte[512];
        try
        {
            if (stat(path, buf) != 0) return FileType.Other;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return FileType.Unknown;
        }
        uint mode = width == 4 ? *(uint*)(buf + offset) : *(ushort*)(buf + offset);
        return (mode & S_IFMT) == S_IFREG ? FileType.Regular : FileType.Other;
    }

    /// <summary>
    /// Opens a regular file for reading, refusing anything else and anything over <paramref name="maxBytes"/> (also
    /// counted while reading, so a file that grows meanwhile is caught too: the stream then throws). Throws
    /// <see cref="FileNotFoundException"/> for a missing file and <see cref="IOException"/> on refusal.
    /// </summary>
    public static Stream OpenRegularFile(string path, long maxBytes)
    {
        if (!File.Exists(path))
        {
            if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
            throw new FileNotFoundException($"the file '{path}' does not exist", path);
        }
        if (!IsRegularFile(path)) throw new IOException($"'{path}' is not a regular file");
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536);
        if (fs.CanSeek && fs.Length > maxBytes)
        {
            fs.Dispose();
            throw new IOException(TooLarge(maxBytes));
        }
        return new CappedStream(fs, maxBytes);
    }

    /// <summary>The bytes of a regular file, with the refusals of <see cref="OpenRegularFile"/>.</summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        using var s = OpenRegularFile(path, maxBytes);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static string TooLarge(long maxBytes) =>
        maxBytes >= 1024 * 1024 ? $"the file is larger than {maxBytes / (1024 * 1024)} MB" : $"the file is larger than {maxBytes} bytes";

    /// <summary>A read-only stream that throws once more than its cap has been read.</summary>
    private sealed class CappedStream : Stream
    {
        private readonly Stream _inner;
        private readonly long _cap;
        private long _read;

        public CappedStream(Stream inner, long cap) { _inner = inner; _cap = cap; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = _inner.Read(buffer, offset, count);
            _read += n;
            if (_read > _cap) throw new IOException(TooLarge(_cap));
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) _inner.Dispose(); base.Dispose(disposing); }
    }

    /// <summary>The temporary file that a write of <paramref name="path"/> goes through: one fixed name per target.</summary>
    public static string TempPathOf(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + TEMP_SUFFIX);
    }

    /// <summary>
    /// Creates or replaces the file: the bytes go to its temporary file (replacing what an interrupted earlier write
    /// left there), are flushed to disk, and the temporary file is renamed over the target. A failed write leaves an
    /// earlier file whole and removes the temporary file. Failures are thrown to the caller.
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAtomic(path, s => s.Write(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// As <see cref="WriteAtomic(string, byte[])"/>, with the content streamed by <paramref name="write"/>. With
    /// <paramref name="ownerOnly"/> the file is made readable and writable by its owner alone (where the file system
    /// has such modes) from the moment it exists, for files that hold a secret.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temp = TempPathOf(path);
        // A large buffer: a model file of many blocks goes out in few writes.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 };
        try
        {
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                // A leftover temporary file keeps its own mode: make a new one, for the owner alone.
                File.Delete(temp);
                options.Mode = FileMode.CreateNew;
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var fs = new FileStream(temp, options))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAtomicText(string path, string text, bool ownerOnly = false)
    {
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        WriteAtomic(path, s => s.Write(bytes, 0, bytes.Length), ownerOnly);
    }

    /// <summary>Whether a file name is one of the temporary files an interrupted write leaves (also the earlier ".tmp-random" form).</summary>
    public static bool IsTempFileName(string fileName) =>
        fileName.Length > 1 && fileName[0] == '.' &&
        (fileName.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal) || fileName.Contains(".tmp-", StringComparison.Ordinal));

    /// <summary>
    /// Removes the temporary files that interrupted writes left directly in <paramref name="folder"/> (regular files
    /// only). Returns how many were removed; failures are logged, never thrown.
    /// </summary>
    public static int ClearLeftovers(string folder, IDevLog log)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (string file in Directory.EnumerateFiles(folder, ".*", SearchOption.TopDirectoryOnly))
            {
                if (!IsTempFileName(Path.GetFileName(file)) || !IsRegularFile(file)) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log?.Error("File Delete Error :" + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error("File Delete Error :" + e.Message);
        }
        return removed;
    }
}
