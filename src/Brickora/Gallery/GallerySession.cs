using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickora.Gallery;

/// <summary>
/// The sign-in kept between runs: the refresh token and the user it belongs to, for one gallery, in a file of the
/// data folder readable by its owner only. The token is never logged.
/// </summary>
public sealed class GallerySession
{
    public const string FILE_NAME = "gallery-session.json";

    public string RefreshToken;
    public CloudUser User;

    /// <summary>The stored sign-in for the gallery <paramref name="galleryId"/>, or null.</summary>
    public static GallerySession Load(string path, string galleryId)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o) return null;
            if ((string)o["gallery"] != galleryId) return null;
            string token = (string)o["refreshToken"], uid = (string)o["uid"];
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(uid)) return null;
            return new GallerySession
            {
                RefreshToken = token,
                User = new CloudUser(uid, (string)o["displayName"] ?? "", (string)o["email"] ?? "",
                    (bool?)o["isEmailVerified"] ?? false, (bool?)o["isAnonymous"] ?? false),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static void Save(string path, string galleryId, GallerySession s)
    {
        var o = new JsonObject
        {
            ["gallery"] = galleryId,
            ["refreshToken"] = s.RefreshToken,
            ["uid"] = s.User.UserId,
            ["displayName"] = s.User.DisplayName,
            ["email"] = s.User.Email,
            ["isEmailVerified"] = s.User.IsEmailVerified,
            ["isAnonymous"] = s.User.IsAnonymous,
        };
        WritePrivate(path, o.ToJsonString());
    }

    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes through a temporary file created for the owner only, then renames it over the old one.</summary>
    private static void WritePrivate(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N")[..8]);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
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
}
