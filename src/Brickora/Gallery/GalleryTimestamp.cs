using System.Globalization;

namespace Brickora.Gallery;

/// <summary>
/// The upload time of an entry as text: written in UTC with the uploader's general date and long time pattern (no
/// zone marker), shown as "yyyy/MM/dd" in the viewer's local time, and shown as stored when it cannot be read.
/// </summary>
public static class GalleryTimestamp
{
    public const string DISPLAY_FORMAT = "yyyy/MM/dd";

    /// <summary>The text the upload stores for the moment <paramref name="utcNow"/>.</summary>
    public static string Write(DateTime utcNow, CultureInfo culture) =>
        DateTime.SpecifyKind(utcNow, DateTimeKind.Utc).ToString("G", culture);

    /// <summary>The stored text as the entry button shows it.</summary>
    public static string Display(string stored, CultureInfo culture, TimeZoneInfo localZone)
    {
        if (string.IsNullOrEmpty(stored)) return stored ?? "";
        if (!DateTime.TryParse(stored, culture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return stored;
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), localZone);
        return local.ToString(DISPLAY_FORMAT, CultureInfo.InvariantCulture);
    }

    public static string Display(string stored) => Display(stored, CultureInfo.CurrentCulture, TimeZoneInfo.Local);
}
