/*
 * Shows the bar and its pressed-in button from the scene manager's observable state, and sends
 * clicks back to that manager. Wire subscribes to the action, selection count and mode, so it must
 * run before the bar can react or be clicked.
 */
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Palette;

/// <summary>The select-mode bar shown while blocks are selected: delete, move, rotate, duplicate and colour.</summary>
public sealed class ButtonSelectMode : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageEditBlockColor;
    /// <summary>Mode buttons indexed by select mode; entry 0 is unused.</summary>
    public SceneObject[] m_Buttons = new SceneObject[5];
    public SceneManager m_SceneManager;
    private RawImageEditBlockColor _colorEditor;

    public void Wire(SceneManager manager, RawImageEditBlockColor colorEditor)
    {
        m_SceneManager = Wired.Need(manager);
        _colorEditor = Wired.Need(colorEditor);
        m_Manager = manager.gameObject;
        m_RawImageEditBlockColor = colorEditor.gameObject;
        manager.CurrentSelectAction.Subscribe(ShowAction);
        manager.SelectionCount.Changed += _ => ShowBar();
        manager.CurrentMode.Changed += _ => ShowBar();
        // Sets the starting visibility from the current values instead of waiting for the first
        // change.
        ShowBar();
    }

    public bool IsWired => _colorEditor != null;

    /// <summary>The bar is shown while a select mode holds blocks.</summary>
    private void ShowBar()
    {
        var m = m_SceneManager;
        gameObject.SetActive(m.SelectionCount.Value > 0 && m.CurrentMode.Value.Selects());
    }

    private void ShowAction(SelectAction action)
    {
        // The action's number is the index of the button to disable: action 2 disables
        // m_Buttons[2] and enables the rest. Set skips empty slots.
        for (int i = 0; i < m_Buttons.Length; i++) Set(m_Buttons[i], i != (int)action);
    }

    private static void Set(SceneObject o, bool v)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = v;
    }

    public void OnClickButtonSelectMode(int mode) => m_SceneManager.SetSelectMode(mode);

    public void OnClickButtonSelectModeColor()
    {
        // The first selected block supplies the editor's starting type; with nothing selected the
        // panel stays closed. The type is handed over before the panel is activated.
        var first = m_SceneManager.FirstSelectedBlock();
        if (first == null) return;
        _colorEditor.SetEditBlock(new EditBlock(first.Size, first.Color, first.ShapeNumber));
        m_RawImageEditBlockColor.SetActive(true);
    }
}
