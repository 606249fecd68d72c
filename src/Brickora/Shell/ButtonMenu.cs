using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The menu button: commits and clears the selection, then shows the main menu.</summary>
public sealed class ButtonMenu : Component
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;

    public void OnClickButtonMenu()
    {
        m_Manager.GetComponent<SceneManager>().ReleaseSelectBlock(true);
        m_RawImageMenu?.SetActive(true);
    }
}
