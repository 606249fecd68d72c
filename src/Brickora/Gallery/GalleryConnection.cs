using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>Makes the gallery client the settings ask for.</summary>
public static class GalleryConnection
{
    /// <summary>Starts the gallery service inside the app (its data folder, a cancellation); tests may start theirs.</summary>
    public static Func<string, CancellationToken, Task<EmbeddedGallery>> StartEmbedded = EmbeddedGalleryService.StartAsync;

    /// <summary>The client for the "GalleryUrl" setting, or for the service in the app; null when there is neither.</summary>
    public static GalleryClient Open(World world)
    {
        var endpoint = GalleryEndpoint.FromSettings(world.Settings, world.DataFolder, StartEmbedded, world.Log);
        return endpoint == null ? null : new GalleryClient(endpoint, world.Dispatcher, world.Log, world.DataFolder);
    }
}
