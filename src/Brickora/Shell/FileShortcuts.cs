using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Shell;

/// <summary>
/// Desktop keys of the file screens, hooked into <see cref="KeyboardShortcuts"/> once the scene is built: Ctrl+S opens
/// the save screen, Ctrl+O the open screen, Enter confirms the topmost dialog or screen. While one of them (or the
/// menu) is open the editor's own keys stay quiet. Escape goes through the back key (<see cref="EditorScreens"/>).
/// </summary>
public sealed class FileShortcuts : Component
{
    public EditorScene m_Scene;

    public override void onCreated()
    {
        var s = m_Scene;
        var keys = GetComponent<KeyboardShortcuts>();
        if (keys != null)
        {
            var screenOpen = keys.m_ScreenOpen ?? (() => false);
            var extra = keys.m_Extra;
            keys.m_ScreenOpen = () => screenOpen() || s.IsFileScreenOpen;
            keys.m_Extra = (key, mods) => (extra != null && extra(key, mods)) || Handle(key, mods, () => keys.m_ScreenOpen());
        }
        // Short messages ("Successful.") read over every screen.
        s.ToastPanel?.SetAsLastSibling();
    }

    /// <param name="anyScreenOpen">Whether any screen is open (the menu and the screens other parts hook in as well).</param>
    private bool Handle(Key key, KeyModifiers mods, Func<bool> anyScreenOpen)
    {
        var s = m_Scene;
        if (mods == KeyModifiers.Ctrl && (key == Key.S || key == Key.O))
        {
            // Only from the editor or the menu (nothing else can be open over it): another screen or dialog keeps the keyboard.
            bool blocked = FileScreenOtherThanMenuOpen() || (!s.MenuPanel.activeInHierarchy && anyScreenOpen());
            if (blocked) return true;
            s.OpenFileScreen(save: key == Key.S);
            return true;
        }
        if (key == Key.Enter && mods == KeyModifiers.None) return s.ConfirmTopFileScreen();
        return false;
    }

    private bool FileScreenOtherThanMenuOpen() => m_Scene.FileModals.Any(f => f.Panel.activeInHierarchy);
}
