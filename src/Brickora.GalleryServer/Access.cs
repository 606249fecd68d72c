using System.Security.Claims;
using Brickora.GalleryServer.Data;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Brickora.GalleryServer;

/// <summary>Who the caller is, and whether the configuration names them a moderator.</summary>
public sealed class Access(IOptions<GallerySettings> settings, UserManager<GalleryUser> users)
{
    readonly HashSet<string> moderators = new(settings.Value.Moderators.Where(m => !string.IsNullOrWhiteSpace(m)).Select(m => m.Trim()), StringComparer.OrdinalIgnoreCase);

    public static string CallerId(ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("A signed-in caller has an id.");

    /// <summary>A moderator is named by user id, or by an e-mail address the account has confirmed.</summary>
    public async Task<bool> IsModeratorAsync(ClaimsPrincipal principal)
    {
        if (moderators.Count == 0) return false;
        if (moderators.Contains(CallerId(principal))) return true;
        var user = await users.GetUserAsync(principal);
        return user is { EmailConfirmed: true, Email: { } email } && moderators.Contains(email);
    }
}

/// <summary>Reads request bodies up to a bound.</summary>
public static class Bodies
{
    /// <summary>The body, or null when it is larger than <paramref name="max"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }

    public static IResult TooLarge(int max) =>
        Results.Problem($"The body is larger than {max} bytes.", statusCode: StatusCodes.Status413PayloadTooLarge);

    public static IResult Refused(string why) => Results.Problem(why, statusCode: StatusCodes.Status403Forbidden);
}
