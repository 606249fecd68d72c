using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Gallery;

/// <summary>
/// Gallery mode: looking at a model opened from the gallery. The editor's mode bar, palette and menu button give way
/// to the gallery-mode bar, whose Back discards the viewed model and returns to the gallery (so no other model can be
/// opened or started while the editor is in a mode where nothing can be edited).
/// </summary>
public sealed class UIGalleryControl : Component, IWired
{
    public SceneManager m_Manager;
    public RawImageGalleryLogin m_RawImageGallery;
    public SceneObject m_UIModeControl;
    public SceneObject m_UIGalleryControl;
    private SceneObject _palette, _menuButton;

    public void Wire(SceneManager manager, RawImageGalleryLogin login, SceneObject modeBar, SceneObject galleryBar, SceneObject palette, SceneObject menuButton)
    {
        m_Manager = Wired.Need(manager);
        m_RawImageGallery = Wired.Need(login);
        m_UIModeControl = Wired.Need(modeBar);
        m_UIGalleryControl = Wired.Need(galleryBar);
        _palette = Wired.Need(palette);
        _menuButton = Wired.Need(menuButton);
    }

    public bool IsWired => _menuButton != null;

    public bool IsOpen => m_UIGalleryControl.activeSelf;

    public void OpenGalleryControl()
    {
        m_Manager.SetMode(SceneManager.MODE_GALLERY);
        m_UIModeControl.SetActive(false);
        _palette.SetActive(false);
        _menuButton.SetActive(false);
        m_UIGalleryControl.SetActive(true);
    }

    public void CloseGalleryControl()
    {
        m_Manager.SetMode(SceneManager.MODE_ADD);
        _menuButton.SetActive(true);
        m_UIModeControl.SetActive(true); // the mode bar shows the palette again in add mode
        m_UIGalleryControl.SetActive(false);
    }

    public void OnClickButtonBack()
    {
        m_Manager.BlankBlock();
        CloseGalleryControl();
        m_RawImageGallery.LoginAuto();
    }
}
