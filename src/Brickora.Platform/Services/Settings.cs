using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickora.Platform;

/// <summary>
/// Key/value store kept as one JSON object in a file ("settings.json" in the data folder). Values are kept as what
/// the file holds: whole numbers as integers, other numbers as numbers, texts as strings; values of other kinds are
/// kept and written back untouched. Reading a value as the wrong kind gives the default, with one log line per key.
/// Every change is written at once, atomically (temporary file, then rename). A file that cannot be read is kept
/// aside as "settings.json.damaged" and the store starts empty; loading never throws.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string DAMAGED_SUFFIX = ".damaged";
    public const string LOAD_ERROR = "Settings Load Error :{0}";
    public const string VALUE_ERROR = "Settings Value Error :{0}";
    /// <summary>Largest settings file read; the palette of 100 entries takes about 10 KB.</summary>
    public const long MAX_FILE_BYTES = 4L * 1024 * 1024;

    private readonly Dictionary<string, object?> _values = new();
    private readonly HashSet<string> _kindLogged = new();
    private readonly string? _path;
    private readonly IDevLog? _log;

    /// <summary>A store kept only in memory (tests).</summary>
    public Settings() { }

    public Settings(string path, IDevLog log)
    {
        _path = path; _log = log;
        Load();
    }

    public string? Path => _path;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            if (!DataFiles.IsRegularFile(_path)) throw new IOException("it is not a regular file");
            byte[] bytes = DataFiles.ReadRegularFile(_path, MAX_FILE_BYTES);
            foreach (var (k, v) in Parse(bytes)) _values[k] = v;
        }
        catch (Exception e)
        {
            // Keep the damaged file aside so nothing is lost, and start with defaults.
            _values.Clear();
            _log?.Error(string.Format(LOAD_ERROR, e.Message));
            try
            {
                if (DataFiles.IsRegularFile(_path)) File.Copy(_path, _path + DAMAGED_SUFFIX, true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                _log?.Error(string.Format(LOAD_ERROR, "the damaged copy could not be kept: " + copy.Message));
            }
        }
    }

    /// <summary>The members of a settings text; throws for anything but one JSON object with distinct keys.</summary>
    private static List<(string, object?)> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(string, object?)>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new JsonException($"the key '{p.Name}' appears more than once");
            result.Add((p.Name, ValueOf(p.Value)));
        }
        return result;
    }

    private static object? ValueOf(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                // A text that is not valid UTF-16 (an escaped lone surrogate) is kept as it is, unread.
                try { return v.GetString(); }
                catch (InvalidOperationException) { return v.Clone(); }
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int i)) return i;
                if (v.TryGetDouble(out double d) && double.IsFinite(d))
                    return d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (object)(int)d : d;
                return v.Clone();
            default:
                return v.Clone();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        return WrongKind(key, v, "an integer", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v is string s) return s;
        return WrongKind(key, v, "a text", defaultValue);
    }

    /// <summary>A number, read as a float; a text holding a number in the invariant form is read as well.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        switch (v)
        {
            case int i: return i;
            case double d when Math.Abs(d) <= float.MaxValue: return (float)d;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f):
                return f;
        }
        return WrongKind(key, v, "a number", defaultValue);
    }

    private T WrongKind<T>(string key, object? value, string wanted, T defaultValue)
    {
        if (_kindLogged.Add(key))
            _log?.Error(string.Format(VALUE_ERROR, $"'{key}' holds {KindOf(value)}, not {wanted}; the default is used"));
        return defaultValue;
    }

    private static string KindOf(object? v) => v switch
    {
        int => "an integer",
        double => "a number that is not a whole 32-bit integer",
        string => "a text",
        JsonElement e => e.ValueKind switch
        {
            JsonValueKind.Number => "a number out of range",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            JsonValueKind.String => "a text that is not valid Unicode",
            JsonValueKind.Array => "an array",
            _ => "an object",
        },
        _ => "something else",
    };

    public void SetInt(string key, int value) { _values[key] = value; _kindLogged.Remove(key); Save(); }
    public void SetString(string key, string value) { _values[key] = value ?? ""; _kindLogged.Remove(key); Save(); }
    public void DeleteKey(string key) { _kindLogged.Remove(key); if (_values.Remove(key)) Save(); }

    public string ToJson()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
            obj[k] = v switch
            {
                int i => JsonValue.Create(i),
                double d => JsonValue.Create(d),
                string s => JsonValue.Create(s),
                JsonElement e => JsonNode.Parse(e.GetRawText()),
                _ => null,
            };
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Save()
    {
        if (_path == null) return;
        try { DataFiles.WriteAtomicText(_path, ToJson()); }
        catch (Exception e)
        {
            _log?.Error("Settings Save Error :" + e.Message);
        }
    }
}
