using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Palette;

/// <summary>
/// The stored palette text: {"editBlocks":[{"size":{"x":..,"y":..,"z":..},"color":{"r":..,"g":..,"b":..,"a":..},"type":..}]}
/// without whitespace. Also the key names of the earlier per-entry storage.
/// </summary>
public static class EditBlockListJson
{
    public const string LegacyTypeSuffix = "_Type";

    /// <summary>Float suffixes of the earlier per-entry keys, in the order of the EditBlock fields.</summary>
    public static readonly string[] LegacyFloatSuffixes =
        { "_SizeX", "_SizeY", "_SizeZ", "_ColorR", "_ColorG", "_ColorB", "_ColorA" };

    /// <summary>Earlier per-entry key: "AddBlock" + two-digit index + suffix, e.g. "AddBlock03_SizeX".</summary>
    public static string LegacyKey(int index, string suffix) =>
        "AddBlock" + index.ToString("00", CultureInfo.InvariantCulture) + suffix;

    /// <summary>
    /// The palette as compact JSON. Floats are written with the shortest digits that read back to
    /// the same float. JSON has no infinities or NaN, so a non-finite component is written as 0.
    /// </summary>
    public static string Write(EditBlockList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartArray("editBlocks");
            if (list.editBlocks != null)
            {
                foreach (EditBlock e in list.editBlocks)
                {
                    w.WriteStartObject();
                    w.WriteStartObject("size");
                    WriteFloat(w, "x", e.size.X);
                    WriteFloat(w, "y", e.size.Y);
                    WriteFloat(w, "z", e.size.Z);
                    w.WriteEndObject();
                    w.WriteStartObject("color");
                    WriteFloat(w, "r", e.color.r);
                    WriteFloat(w, "g", e.color.g);
                    WriteFloat(w, "b", e.color.b);
                    WriteFloat(w, "a", e.color.a);
                    w.WriteEndObject();
                    w.WriteNumber("type", e.type);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float v)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(FloatText.Format(float.IsFinite(v) ? v : 0f));
    }

    /// <summary>Most entries a palette holds; entries after these are left out when read.</summary>
    public const int MAX_ENTRIES = 100;
    public const string ENTRY_ERROR = "Palette Entry Error :{0}";

    /// <summary>
    /// Reads a palette text. Any JSON number form is accepted, unknown members are ignored and a
    /// missing (or null) member reads as zero. Returns null when the text cannot be read as this
    /// object: null or empty text, not JSON, not an object, no "editBlocks" array, a value of
    /// the wrong kind, or text that is not valid Unicode. An entry that a model file could not hold
    /// (its size, rounded to one decimal, outside 0.1 to 100, a value that is not finite, a shape
    /// other than cube or cylinder) is left out with a log line, the rest kept; so is every entry
    /// after the first <see cref="MAX_ENTRIES"/>. Never throws.
    /// </summary>
    public static EditBlockList Read(string text, IDevLog log = null)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("editBlocks", out JsonElement array) || array.ValueKind != JsonValueKind.Array)
                return null;

            var list = new EditBlockList();
            int index = 0, dropped = 0;
            foreach (JsonElement entry in array.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return null;
                JsonElement size = Member(entry, "size", JsonValueKind.Object);
                JsonElement color = Member(entry, "color", JsonValueKind.Object);
                var e = new EditBlock(
                    new Vec3(Float(size, "x"), Float(size, "y"), Float(size, "z")),
                    new Rgba(Float(color, "r"), Float(color, "g"), Float(color, "b"), Float(color, "a")),
                    Int(entry, "type"));
                string problem = ModelLimits.CheckType(GridMath.RoundVec3(e.size), e.color, e.type);
                if (problem != null) log?.Error(string.Format(ENTRY_ERROR, $"entry {index} is left out: {problem}"));
                else if (list.editBlocks.Count >= MAX_ENTRIES) dropped++;
                else list.editBlocks.Add(e);
                index++;
            }
            if (dropped > 0)
                log?.Error(string.Format(ENTRY_ERROR, $"{dropped} entries after the first {MAX_ENTRIES} are left out"));
            return list;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Returns default(JsonElement) (kind Undefined) for a missing or null member; throws for a wrong kind.
    private static JsonElement Member(JsonElement obj, string name, JsonValueKind kind)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out JsonElement v)
            || v.ValueKind == JsonValueKind.Null)
            return default;
        if (v.ValueKind != kind) throw new FormatException($"'{name}' has the wrong kind");
        return v;
    }

    private static float Float(JsonElement obj, string name)
    {
        JsonElement v = Member(obj, name, JsonValueKind.Number);
        if (v.ValueKind == JsonValueKind.Undefined) return 0f;
        if (!v.TryGetSingle(out float f)) throw new FormatException($"'{name}' is not a float");
        return f;
    }

    private static int Int(JsonElement obj, string name)
    {
        JsonElement v = Member(obj, name, JsonValueKind.Number);
        if (v.ValueKind == JsonValueKind.Undefined) return 0;
        if (v.TryGetInt32(out int i)) return i;
        // Integral numbers in other forms ("1.0", "1e0") are accepted as well.
        if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        throw new FormatException($"'{name}' is not an integer");
    }
}
