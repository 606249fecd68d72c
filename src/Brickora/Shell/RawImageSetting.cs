using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>
/// The settings screen: the camera projection, stored under "CameraMode" (0 perspective, 1 orthographic), and the
/// address of a shared gallery, stored under "GalleryUrl" (empty: the gallery runs inside the app).
/// </summary>
public sealed class RawImageSetting : Component
{
    public const string CAMERA_MODE_KEY = "CameraMode";
    public const int CAMERA_MODE_DEFAULT = 1;

    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageSetting;
    public SceneObject m_Camera;
    public Dropdown m_DropdowCameraMde;
    public InputField m_InputField_GalleryUrl;
    /// <summary>Shown while the typed gallery address cannot be used.</summary>
    public SceneObject m_InvalidGalleryUrl;
    /// <summary>Shown while the typed address is plain http to another computer (passwords would cross the network unencrypted).</summary>
    public SceneObject m_UnencryptedGalleryUrl;
    /// <summary>Told when the gallery address changed, so the gallery connects there.</summary>
    public Action m_GalleryUrlChanged;

    /// <summary>The gallery address was edited: says whether it would go unencrypted over the network.</summary>
    public void OnValueChangedGalleryUrl()
    {
        m_InvalidGalleryUrl?.SetActive(false);
        bool plain = m_InputField_GalleryUrl != null && Gallery.GalleryEndpoint.TryParseAddress(m_InputField_GalleryUrl.text, out var u)
            && Gallery.GalleryEndpoint.IsUnencryptedRemote(u);
        m_UnencryptedGalleryUrl?.SetActive(plain);
    }

    public override void onShown()
    {
        m_DropdowCameraMde.value = World.Settings.GetInt(CAMERA_MODE_KEY, CAMERA_MODE_DEFAULT);
        if (m_InputField_GalleryUrl != null) m_InputField_GalleryUrl.text = World.Settings.GetString(Gallery.GalleryEndpoint.GALLERY_URL_KEY, "");
        OnValueChangedGalleryUrl();
    }

    public void OnClickButtonOK()
    {
        if (m_InputField_GalleryUrl != null)
        {
            string url = m_InputField_GalleryUrl.text.Trim();
            if (url.Length > 0 && !Gallery.GalleryEndpoint.TryParseAddress(url, out _))
            {
                m_UnencryptedGalleryUrl?.SetActive(false);
                m_InvalidGalleryUrl?.SetActive(true);
                return;
            }
            if (url != World.Settings.GetString(Gallery.GalleryEndpoint.GALLERY_URL_KEY, ""))
            {
                World.Settings.SetString(Gallery.GalleryEndpoint.GALLERY_URL_KEY, url);
                m_GalleryUrlChanged?.Invoke();
            }
        }
        World.Settings.SetInt(CAMERA_MODE_KEY, m_DropdowCameraMde.value);
        m_RawImageSetting.SetActive(false);
        m_RawImageMenu?.SetActive(true);
    }

    public void OnClickButtonCancel()
    {
        m_RawImageSetting.SetActive(false);
        m_RawImageMenu?.SetActive(true);
    }
}
