using Brickora.GalleryServer;

namespace Brickora.Gallery;

/// <summary>Runs the gallery service inside the app, on 127.0.0.1 with a free port.</summary>
public static class EmbeddedGalleryService
{
    /// <summary>Sign-ins per minute and address: the only client is this app's user.</summary>
    public const int SIGN_IN_PER_MINUTE = 20;

    public static Task<EmbeddedGallery> StartAsync(string dataDir, CancellationToken ct) => StartAsync(dataDir, SIGN_IN_PER_MINUTE, ct);

    public static async Task<EmbeddedGallery> StartAsync(string dataDir, int signInPerMinute, CancellationToken ct)
    {
        var running = await GalleryHost.StartAsync(dataDir, new GalleryOptions { SignInPerMinute = signInPerMinute }, ct).ConfigureAwait(false);
        var mail = new MailWatch();
        running.MailWritten += mail.Written;
        return new EmbeddedGallery(running.Address, mail, running);
    }
}
