namespace Brickora.Platform;

/// <summary>The developer log: information and error lines.</summary>
public interface IDevLog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes log lines to stderr and, when a path is given, appends them to a file.</summary>
public sealed class DevLog : IDevLog
{
    private readonly string? _path;
    private readonly object _lock = new();
    private readonly bool _echo;

    public DevLog(string? path = null, bool echoToStderr = true) { _path = path; _echo = echoToStderr; }

    public void Info(string line) => Write("INFO", line);
    public void Error(string line) => Write("ERROR", line);

    private void Write(string level, string line)
    {
        string text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {level} {line}";
        lock (_lock)
        {
            if (_echo) Console.Error.WriteLine(text);
            if (_path == null) return;
            try { File.AppendAllText(_path, text + Environment.NewLine); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Keeps log lines in memory; used by tests and as a fallback.</summary>
public sealed class MemoryLog : IDevLog
{
    private readonly object _lock = new();
    public readonly List<string> Infos = new();
    public readonly List<string> Errors = new();

    public void Info(string line) { lock (_lock) Infos.Add(line); }
    public void Error(string line) { lock (_lock) Errors.Add(line); }
}
