using System.Runtime.InteropServices;

namespace Brickora.Platform.Desktop;

/// <summary>
/// The per-user runtime folder (XDG_RUNTIME_DIR) that the window system libraries expect. Where the session has
/// none (a virtual screen, a bare terminal) they complain on the terminal at every start; we then give the process a
/// private folder of its own (mode 0700 under the temporary folder) before the window opens.
/// </summary>
internal static class RuntimeFolder
{
    public const string Variable = "XDG_RUNTIME_DIR";

    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        var current = Environment.GetEnvironmentVariable(Variable);
        if (IsUsable(current)) return;
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), $"brickora-runtime-{geteuid()}");
            if (!Directory.Exists(dir))
                Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (!IsUsable(dir)) return;
            // The libraries read the native environment, which Environment.SetEnvironmentVariable does not change.
            if (setenv(Variable, dir, 1) == 0) Environment.SetEnvironmentVariable(Variable, dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without a folder the libraries only print their warning.
        }
    }

    /// <summary>An existing folder that nobody else may enter and we can write to (so it is ours).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsUsable(string dir)
    {
        if (string.IsNullOrEmpty(dir) || !Path.IsPathRooted(dir) || !Directory.Exists(dir)) return false;
        try
        {
            var mode = File.GetUnixFileMode(dir);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            return (mode & others) == 0 && new DirectoryInfo(dir).LinkTarget == null && Writable(dir);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool Writable(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Environment.ProcessId);
        try
        {
            File.WriteAllText(probe, "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        finally { try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern uint geteuid();
}
