/*
 * Switches from the gallery menu to the screen the user picks. Each button handler hides the
 * menu's own panel first and then activates one target scene object, so Wire must have supplied
 * these references before a button is used. Signing out also goes through the cloud manager on its
 * way to the login screen.
 */
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>The small menu of gallery actions: open the gallery, upload the model, sign out.</summary>
public sealed class RawImageGalleryMenu : Component, IWired
{
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageGalleryLogin;
    public SceneObject m_RawImageGalleryOpen;
    public SceneObject m_RawImageGallerySave;
    private SceneObject _panel;
    private CloudManager _cloud;

    public void Wire(CloudManager cloud, SceneObject panel, SceneObject menu, SceneObject login, SceneObject galleryOpen, SceneObject gallerySave)
    {
        _cloud = Wired.Need(cloud);
        _panel = Wired.Need(panel);
        m_RawImageMenu = Wired.Need(menu);
        m_RawImageGalleryLogin = Wired.Need(login);
        m_RawImageGalleryOpen = Wired.Need(galleryOpen);
        m_RawImageGallerySave = Wired.Need(gallerySave);
    }

    public bool IsWired => _panel != null;

    public void OnClickButtonGalleryOpen()
    {
        _panel.SetActive(false);
        m_RawImageGalleryOpen.SetActive(true);
    }

    public void OnClickButtonGallerySave()
    {
        _panel.SetActive(false);
        m_RawImageGallerySave.SetActive(true);
    }

    public void OnClickButtoCancel()
    {
        _panel.SetActive(false);
        m_RawImageMenu.SetActive(true);
    }

    public void OnClickButtoLogout()
    {
        _panel.SetActive(false);
        // Without a cloud client the sign-out is skipped, and the login screen is still shown.
        _cloud.GetAuth()?.SignOut();
        m_RawImageGalleryLogin.SetActive(true);
    }
}
