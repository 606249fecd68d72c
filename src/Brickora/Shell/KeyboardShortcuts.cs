using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;

namespace Brickora.Shell;

/// <summary>
/// The keyboard, in one place. A text field with the keyboard gets the keys first; Escape (and the back key) closes
/// an open drop-down list; then, while any listed screen
/// or dialog is open, the topmost one takes every key (<see cref="ScreenRegistry.TakeKey"/>). Only with none open
/// do the editor's keys work: 1 to 4 choose the modes, Ctrl+Z / Ctrl+Y / Ctrl+Shift+Z undo and redo, Ctrl+A
/// selects everything, Ctrl+D duplicates the selection, R turns it, Delete removes it, Escape lets it go, Home fits
/// the view to the model, Ctrl+S / Ctrl+O open the save and open screens, and the arrow keys and Page Up / Page Down tap the move arrows while they
/// are shown. The back key (the mouse's back button, Alt+Left) closes the topmost screen, else undoes while there
/// is history to undo, else opens the menu.
/// </summary>
public sealed class KeyboardShortcuts : Component, IWired
{
    public SceneManager m_SceneManager;
    public ButtonMode m_ButtonMode;
    private BlockHistory _history;
    private ToolBox _tools;
    private Transform _camera;
    private ScreenRegistry _screens;
    private Action<bool> _openFileScreen;
    private Action _openMenu;

    public void Wire(SceneManager manager, BlockHistory history, ToolBox tools, ButtonMode modes, Transform camera,
        ScreenRegistry screens, Action<bool> openFileScreen, Action openMenu)
    {
        m_SceneManager = Wired.Need(manager);
        _history = Wired.Need(history);
        _tools = Wired.Need(tools);
        m_ButtonMode = Wired.Need(modes);
        _camera = Wired.Need(camera);
        _screens = Wired.Need(screens);
        _openFileScreen = Wired.Need(openFileScreen);
        _openMenu = Wired.Need(openMenu);
    }

    public bool IsWired => _openMenu != null;

    private bool HasSelection => m_SceneManager.SelectionCount.Value > 0;

    public override void onFrame()
    {
        var ui = World.Ui;
        if (ui != null && ui.HasKeyboardFocus) return;
        foreach (var (key, mods) in World.Input.keyPresses)
        {
            if (key == Key.Escape && ClosePopups()) continue;
            if (_screens.TakeKey(key, mods)) continue;
            Handle(key, mods);
        }
        if (World.Input.backKeyDown) Back();
    }

    /// <summary>An open drop-down list goes first: Escape closes it and leaves its screen open.</summary>
    private bool ClosePopups()
    {
        if (World.Ui is not UiSystem { HasOpenPopup: true } ui) return false;
        ui.DismissPopups();
        return true;
    }

    private void Back()
    {
        if (ClosePopups()) return;
        if (_screens.CancelTopmost()) return;
        if (!_history.CanUndo) _openMenu();
        else m_SceneManager.OnClickButtonHistory(-1);
    }

    private void Handle(Key key, KeyModifiers mods)
    {
        if ((mods & KeyModifiers.Alt) != 0) return; // Alt+Left is the back key; no other Alt keys
        if ((mods & KeyModifiers.Ctrl) != 0) { HandleCtrl(key, (mods & KeyModifiers.Shift) != 0); return; }
        var m = m_SceneManager;
        if (key == Key.Escape) { m.ReleaseSelectBlock(true); return; }
        if (key == Key.Home) { ViewFit.FitModel(World, m.CameraAngle); return; }
        if (_tools.ForKey(key) is { } tool) { m_ButtonMode.OnClickButtonMode((int)tool.Mode); return; }
        if (key == Key.R && HasSelection)
        {
            // R turns the selection a quarter, as a turn handle does.
            if (m.CurrentSelectAction.Value != SelectAction.Rotate) m.SetSelectMode(SceneManager.SELECT_ROTATE);
            m.moveByHandle(HandleId.RotateZPlus);
            return;
        }
        if (key is Key.Delete or Key.Backspace)
        {
            if (HasSelection) m.SetSelectMode(SceneManager.SELECT_DELETE);
            return;
        }
        if (m.CurrentSelectAction.Value != SelectAction.Move || !HasSelection) return;
        HandleId? handle = key switch
        {
            Key.PageUp => HandleId.MoveYPlus,
            Key.PageDown => HandleId.MoveYMinus,
            Key.Left or Key.Right or Key.Up or Key.Down => ScreenRelativeArrow(key),
            _ => null,
        };
        if (handle != null) m.moveByHandle(handle.Value);
    }

    private void HandleCtrl(Key key, bool shift)
    {
        var m = m_SceneManager;
        if (!shift && (key == Key.S || key == Key.O)) _openFileScreen(key == Key.S);
        else if (key == Key.Z && !shift) { if (_history.CanUndo || HasSelection) m.OnClickButtonHistory(-1); }
        else if (key == Key.Y || key == Key.Z) { if (_history.CanRedo) m.OnClickButtonHistory(1); }
        else if (key == Key.A) SelectAll();
        else if (key == Key.D && HasSelection) m.SetSelectMode(SceneManager.SELECT_DUPLICATE);
    }

    /// <summary>Selects every block of the model (switching to point select when no selection mode is on).</summary>
    private void SelectAll()
    {
        var m = m_SceneManager;
        if (!m.CurrentMode.Value.Selects()) m_ButtonMode.OnClickButtonMode(SceneManager.MODE_POINT);
        m.ReleaseSelectBlock(true);
        m.setSelectBlocks(World.FindWithTag(SceneManager.STR_BLOCK));
    }

    /// <summary>The ground axis arrow closest to the key's direction on screen (Up moves away from the viewer).</summary>
    private HandleId ScreenRelativeArrow(Key key)
    {
        var t = _camera;
        var dir = key switch
        {
            Key.Right => t.right,
            Key.Left => -t.right,
            Key.Up => t.forward,
            _ => -t.forward,
        };
        dir.Y = 0;
        if (MathF.Abs(dir.X) >= MathF.Abs(dir.Z)) return dir.X >= 0 ? HandleId.MoveXPlus : HandleId.MoveXMinus;
        return dir.Z >= 0 ? HandleId.MoveZPlus : HandleId.MoveZMinus;
    }
}
