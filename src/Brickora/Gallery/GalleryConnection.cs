using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>Makes the gallery client the settings ask for.</summary>
public static class GalleryConnection
{
    /// <summary>
    /// Starts the gallery service inside the app (data folder, then a cancellation): set by the part of the app that
    /// carries the service; null while none is built in.
    /// </summary>
    public static Func<string, CancellationToken, Task<EmbeddedGallery>> StartEmbedded;

    /// <summary>The client for the "GalleryUrl" setting, or for the service in the app; null when there is neither.</summary>
    public static GalleryClient Open(World world)
    {
        var endpoint = GalleryEndpoint.FromSettings(world.Settings, world.DataFolder, StartEmbedded, world.Log);
        return endpoint == null ? null : new GalleryClient(endpoint, world.Dispatcher, world.Log, world.DataFolder);
    }
}
