using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// The keyboard, in one place. A text field with the keyboard gets the keys first; then, while any listed screen
/// or dialog is open, the topmost one takes every key (<see cref="ScreenRegistry.TakeKey"/>). Only with none open
/// do the editor's keys work: 1 to 4 choose the modes, Ctrl+Z / Ctrl+Y / Ctrl+Shift+Z undo and redo, Ctrl+A
/// selects everything, Ctrl+D duplicates the selection, R turns it, Delete removes it, Escape lets it go, Ctrl+S /
/// Ctrl+O open the save and open screens, and the arrow keys and Page Up / Page Down tap the move arrows while they
/// are shown. The back key (the mouse's back button, Alt+Left) closes the topmost screen, else undoes while there
/// is history to undo, else opens the menu.
/// </summary>
public sealed class KeyboardShortcuts : Component, IWired
{
    public SceneManager m_SceneManager;
    public ButtonMode m_ButtonMode;
    private ScreenRegistry _screens;
    private Action<bool> _openFileScreen;
    private Action _openMenu;

    public void Wire(SceneManager manager, ButtonMode modes, ScreenRegistry screens, Action<bool> openFileScreen, Action openMenu)
    {
        m_SceneManager = Wired.Need(manager);
        m_ButtonMode = Wired.Need(modes);
        _screens = Wired.Need(screens);
        _openFileScreen = Wired.Need(openFileScreen);
        _openMenu = Wired.Need(openMenu);
    }

    public bool IsWired => _screens != null;

    public override void onFrame()
    {
        var ui = World.Ui;
        if (ui != null && ui.HasKeyboardFocus) return;
        foreach (var (key, mods) in World.Input.keyPresses)
        {
            if (_screens.TakeKey(key, mods)) continue;
            Handle(key, mods);
        }
        if (World.Input.backKeyDown) Back();
    }

    private void Back()
    {
        var m = m_SceneManager;
        if (_screens.CancelTopmost()) return;
        if (!m.m_BlockHistory.CanUndo) _openMenu();
        else m.OnClickButtonHistory(-1);
    }

    private void Handle(Key key, KeyModifiers mods)
    {
        var m = m_SceneManager;
        bool ctrl = (mods & KeyModifiers.Ctrl) != 0, shift = (mods & KeyModifiers.Shift) != 0;
        if ((mods & KeyModifiers.Alt) != 0) return; // Alt+Left is the back key; no other Alt keys
        if (mods == KeyModifiers.Ctrl && (key == Key.S || key == Key.O)) { _openFileScreen(key == Key.S); return; }
        if (ctrl && key == Key.Z && !shift) { if (m.m_BlockHistory.CanUndo || m.m_SelectBlock.Count > 0) m.OnClickButtonHistory(-1); return; }
        if (ctrl && (key == Key.Y || (key == Key.Z && shift))) { if (m.m_BlockHistory.CanRedo) m.OnClickButtonHistory(1); return; }
        if (ctrl && key == Key.A) { SelectAll(); return; }
        if (ctrl && key == Key.D) { if (m.m_SelectBlock.Count > 0) m.SetSelectMode(SceneManager.SELECT_DUPLICATE); return; }
        if (ctrl) return;
        if (key == Key.Escape) { m.ReleaseSelectBlock(true); return; }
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
