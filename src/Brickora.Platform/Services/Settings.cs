using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickora.Platform;

/// <summary>
/// Key/value store of integers and strings kept as one JSON object in a file ("settings.json" in the
/// data folder). Every change is written at once, atomically (temporary file, then rename).
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, object> _values = new();
    private readonly string _path;
    private readonly IDevLog _log;
    public const string FileName = "settings.json";

    /// <summary>A store kept only in memory (tests).</summary>
    public Settings() { }

    public Settings(string path, IDevLog log)
    {
        _path = path; _log = log;
        Load();
    }

    public string Path => _path;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue val)
                {
                    if (val.TryGetValue<string>(out var s)) _values[k] = s;
                    else if (val.TryGetValue<long>(out var l)) _values[k] = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                    else if (val.TryGetValue<double>(out var d)) _values[k] = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Keep the damaged file aside so nothing is lost, and start with defaults.
            _log?.Error("Settings Load Error :" + e.Message);
            try { File.Copy(_path, _path + ".damaged", true); } catch (Exception) { }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) { _values[key] = value; Save(); }
    public void SetString(string key, string value) { _values[key] = value ?? ""; Save(); }
    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }

    /// <summary>Float values are stored as their text (the store itself keeps integers and strings).</summary>
    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v is string s &&
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f
        : _values.TryGetValue(key, out var v2) && v2 is int i ? i : defaultValue;

    public string ToJson()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Save()
    {
        if (_path == null) return;
        try { AtomicFile.WriteAllText(_path, ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error("Settings Save Error :" + e.Message);
        }
    }
}

/// <summary>Writes a file through a temporary file in the same folder and a rename, so a failed write keeps the old file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
