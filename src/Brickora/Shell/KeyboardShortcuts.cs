using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// Desktop keys on top of the on-screen controls: 1 to 4 choose the modes, Ctrl+Z / Ctrl+Y / Ctrl+Shift+Z undo and
/// redo, Ctrl+A selects everything, Ctrl+D duplicates the selection, R turns it, Delete removes it, and the arrow
/// keys and Page Up / Page Down tap the move arrows while they are shown.
/// Keys go to a text field instead while one has the keyboard.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public SceneManager m_SceneManager;
    public ButtonMode m_ButtonMode;
    /// <summary>Screens that take the keyboard while shown (dialogs); shortcuts stay quiet then.</summary>
    public Func<bool> m_ScreenOpen = () => false;
    /// <summary>Extra shortcuts of other screens (save, open); return true when handled.</summary>
    public Func<Key, KeyModifiers, bool> m_Extra;

    public override void onFrame()
    {
        var ui = World.Ui;
        if (ui != null && ui.HasKeyboardFocus) return;
        foreach (var (key, mods) in World.Input.keyPresses)
        {
            if (m_Extra != null && m_Extra(key, mods)) continue;
            if (m_ScreenOpen()) continue;
            Handle(key, mods);
        }
    }

    private void Handle(Key key, KeyModifiers mods)
    {
        var m = m_SceneManager;
        bool ctrl = (mods & KeyModifiers.Ctrl) != 0, shift = (mods & KeyModifiers.Shift) != 0;
        if (ctrl && key == Key.Z && !shift) { if (m.m_BlockHistory.m_BlockHistoryIndex > 0 || m.m_SelectBlock.Count > 0) m.OnClickButtonHistory(-1); return; }
        if (ctrl && (key == Key.Y || (key == Key.Z && shift))) { if (m.m_BlockHistory.m_BlockHistoryIndex < m.m_BlockHistory.m_BlockHistory.Count - 1) m.OnClickButtonHistory(1); return; }
        if (ctrl && key == Key.A) { SelectAll(); return; }
        if (ctrl && key == Key.D) { if (m.m_SelectBlock.Count > 0) m.SetSelectMode(SceneManager.SELECT_DUPLICATE); return; }
        if (ctrl) return;
        if (key == Key.R && m.m_SelectBlock.Count > 0)
        {
            // R turns the selection a quarter, as a turn handle does.
            if (m.GetSelectMode() != SceneManager.SELECT_ROTATE) m.SetSelectMode(SceneManager.SELECT_ROTATE);
            m.moveByHandle("Button_Rotate_Z_plus");
            return;
        }
        switch (key)
        {
            case Key.D1: m_ButtonMode.OnClickButtonMode(SceneManager.MODE_ADD); return;
            case Key.D2: m_ButtonMode.OnClickButtonMode(SceneManager.MODE_DELETE); return;
            case Key.D3: m_ButtonMode.OnClickButtonMode(SceneManager.MODE_POINT); return;
            case Key.D4: m_ButtonMode.OnClickButtonMode(SceneManager.MODE_RANGE); return;
            case Key.Delete or Key.Backspace:
                if (m.m_SelectBlock.Count > 0) m.SetSelectMode(SceneManager.SELECT_DELETE);
                return;
        }
        if (m.GetSelectMode() != SceneManager.SELECT_MOVE || m.m_SelectBlock.Count == 0) return;
        var handle = key switch
        {
            Key.PageUp => "Button_Move_Y_plus",
            Key.PageDown => "Button_Move_Y_minus",
            Key.Left or Key.Right or Key.Up or Key.Down => ScreenRelativeArrow(key),
            _ => null,
        };
        if (handle != null) m.moveByHandle(handle);
    }

    /// <summary>Selects every block of the model (switching to point select when no selection mode is on).</summary>
    private void SelectAll()
    {
        var m = m_SceneManager;
        if (m.GetMode() != SceneManager.MODE_POINT && m.GetMode() != SceneManager.MODE_RANGE) m_ButtonMode.OnClickButtonMode(SceneManager.MODE_POINT);
        m.ReleaseSelectBlock(true);
        m.setSelectBlocks(World.FindWithTag(SceneManager.STR_BLOCK));
    }

    /// <summary>The ground axis arrow closest to the key's direction on screen (Up moves away from the viewer).</summary>
    private string ScreenRelativeArrow(Key key)
    {
        var t = m_SceneManager.m_Camera.transform;
        var dir = key switch
        {
            Key.Right => t.right,
            Key.Left => -t.right,
            Key.Up => t.forward,
            _ => -t.forward,
        };
        dir.Y = 0;
        if (MathF.Abs(dir.X) >= MathF.Abs(dir.Z)) return dir.X >= 0 ? "Button_Move_X_plus" : "Button_Move_X_minus";
        return dir.Z >= 0 ? "Button_Move_Z_plus" : "Button_Move_Z_minus";
    }
}
