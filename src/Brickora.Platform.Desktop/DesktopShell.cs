using static SDL.SDL3;

namespace Brickora.Platform.Desktop;

/// <summary>Hands web addresses and files to the desktop's default handler.</summary>
public static class DesktopShell
{
    /// <summary>
    /// Opens a URL (anything with a scheme, such as https: or mailto:) or a file/folder path (sent as a file:// URI).
    /// False with the reason on failure.
    /// </summary>
    public static bool Open(string urlOrPath, out string error) => Open(urlOrPath, Environment.GetEnvironmentVariable("PATH"), out error);

    /// <summary>The same, looking for the desktop's handler on <paramref name="searchPath"/> (a PATH value).</summary>
    internal static bool Open(string urlOrPath, string searchPath, out string error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(urlOrPath)) { error = "nothing to open"; return false; }
        string uri;
        try { uri = ToUri(urlOrPath, out error); }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            error = e.Message;
            return false;
        }
        if (uri == null) return false;
        if (OperatingSystem.IsLinux() && FindOnPath(Handler, searchPath) == null)
        {
            error = NoHandlerError;
            return false;
        }
        if (SDL_OpenURL(uri)) return true;
        error = SDL_GetError();
        if (string.IsNullOrEmpty(error)) error = "the desktop could not open " + uri;
        return false;
    }

    /// <summary>The program the desktop opens files and web addresses with.</summary>
    public const string Handler = "xdg-open";
    public const string NoHandlerError = "no program to open it was found (" + Handler + " is not installed)";

    /// <summary>The full path of an executable in the folders of a PATH value, or null.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // executable bits are a Unix notion
    public static string FindOnPath(string program, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, program);
                if (File.Exists(full) && (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>The URI to open for a URL or path; null (with the reason) when a path does not exist.</summary>
    public static string ToUri(string urlOrPath, out string error)
    {
        error = null;
        var s = urlOrPath.Trim();
        if (IsUrl(s)) return s;
        var full = Path.GetFullPath(s);
        if (!File.Exists(full) && !Directory.Exists(full)) { error = "no such file or folder: " + full; return null; }
        return new Uri(full).AbsoluteUri;
    }

    /// <summary>A scheme of two or more letters followed by ':' (one letter would be a Windows drive).</summary>
    private static bool IsUrl(string s)
    {
        int colon = s.IndexOf(':');
        if (colon < 2) return false;
        for (int i = 0; i < colon; i++)
        {
            char c = s[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return false;
        }
        return true;
    }
}
