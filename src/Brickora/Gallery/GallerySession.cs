using Brickora.Platform;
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
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        DataFiles.WriteAtomicText(path, o.ToJsonString(), ownerOnly: true);
    }

    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
