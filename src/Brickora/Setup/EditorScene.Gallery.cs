/*
 * Keeps the gallery's connection and screens reachable through the scene. Cloud can be null, so
 * EditorHost.Dispose checks it before calling Shutdown to end the connection with the host.
 */
using Brickora.Gallery;

namespace Brickora.Setup;

/// <summary>The online gallery: the connection and its screens.</summary>
public sealed partial class EditorScene
{
    public CloudManager Cloud;
    public RawImageGalleryLogin GalleryLogin;
    public RawImageGalleryAccount GalleryAccount;
    public RawImageGalleryPassword GalleryPassword;
    public RawImageGalleryMenu GalleryMenu;
    public RawImageGalleryOpen GalleryOpen;
    public RawImageGalleryUpload GalleryUpload;
    public UIGalleryControl GalleryControl;
    public GalleryNotices GalleryNotices;
}
