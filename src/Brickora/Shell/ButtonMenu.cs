using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The menu button: commits and clears the selection, then shows the main menu. Hides the screens at start.</summary>
public sealed class ButtonMenu : Component
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;
    /// <summary>Screens and notices hidden when the editor starts.</summary>
    public List<SceneObject> m_HiddenAtStart = new();

    public override void onCreated()
    {
        m_RawImageMenu?.SetActive(false);
        foreach (var p in m_HiddenAtStart) p?.SetActive(false);
    }

    public void OnClickButtonMenu()
    {
        m_Manager.GetComponent<SceneManager>().ReleaseSelectBlock(true);
        m_RawImageMenu?.SetActive(true);
    }
}
