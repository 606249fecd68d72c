/*
 * Opens the main menu for the menu button and the keyboard shortcut; Wire must run first, because
 * the handler uses both the manager and the panel it stores.
 */
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The menu button: commits and clears the selection, then shows the main menu.</summary>
public sealed class ButtonMenu : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageMenu;
    private SceneManager _manager;

    public void Wire(SceneManager manager, SceneObject menu)
    {
        _manager = Wired.Need(manager);
        m_RawImageMenu = Wired.Need(menu);
        m_Manager = manager.gameObject;
    }

    public bool IsWired => m_RawImageMenu != null;

    public void OnClickButtonMenu()
    {
        // The selection is settled before the menu covers the scene.
        _manager.ReleaseSelectBlock(true);
        m_RawImageMenu.SetActive(true);
    }
}
