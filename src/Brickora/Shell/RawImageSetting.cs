using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>The settings screen: the camera projection, stored under "CameraMode" (0 perspective, 1 orthographic).</summary>
public sealed class RawImageSetting : Component
{
    public const string CAMERA_MODE_KEY = "CameraMode";
    public const int CAMERA_MODE_DEFAULT = 1;

    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageSetting;
    public SceneObject m_Camera;
    public Dropdown m_DropdowCameraMde;

    public override void onShown() =>
        m_DropdowCameraMde.value = World.Settings.GetInt(CAMERA_MODE_KEY, CAMERA_MODE_DEFAULT);

    public void OnClickButtonOK()
    {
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
