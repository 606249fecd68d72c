using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The menu button: commits and clears the selection, then shows the main menu. Hides the screens at start.</summary>
public sealed class ButtonMenu : Component
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageFileNew;
    public SceneObject m_RawImageFileOpen;
    public SceneObject m_RawImageFileSave;
    public SceneObject m_RawImageFileDelete;
    public SceneObject m_RawImageFileNotSupported;
    public SceneObject m_RawImageFileFailedDelete;
    public SceneObject m_RawImageFileFailedWrite;
    public SceneObject m_RawImageQuestionLike;
    public SceneObject m_RawImageSetting;
    /// <summary>Further screens and notices hidden when the editor starts.</summary>
    public List<SceneObject> m_HiddenAtStart = new();

    public override void onCreated()
    {
        foreach (var p in new[]
                 {
                     m_RawImageMenu, m_RawImageFileNew, m_RawImageFileOpen, m_RawImageFileSave, m_RawImageFileDelete,
                     m_RawImageFileNotSupported, m_RawImageFileFailedDelete, m_RawImageFileFailedWrite,
                     m_RawImageQuestionLike, m_RawImageSetting,
                 })
            p?.SetActive(false);
        foreach (var p in m_HiddenAtStart) p?.SetActive(false);
    }

    public void OnClickButtonMenu()
    {
        m_Manager.GetComponent<SceneManager>().ReleaseSelectBlock(true);
        m_RawImageMenu?.SetActive(true);
    }
}
