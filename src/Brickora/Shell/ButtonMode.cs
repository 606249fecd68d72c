using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The mode bar: one button per edit mode; the current one is shown pressed in.</summary>
public sealed class ButtonMode : Component
{
    public SceneObject m_Manager;
    /// <summary>Buttons indexed by mode number 0 to 5; modes without a button hold null.</summary>
    public SceneObject[] m_Buttons = new SceneObject[6];
    public SceneObject m_ButtonAddBlock;
    public SceneObject m_ButtonSelectMode;
    public SceneManager m_SceneManager;
    public int m_LastMode = -1;

    public override void onCreated() => m_SceneManager = m_Manager.GetComponent<SceneManager>();

    public override void onShown() => m_LastMode = -1;

    public override void onLateFrame()
    {
        int mode = m_SceneManager.GetMode();
        if (mode == m_LastMode) return;
        m_LastMode = mode;
        SetAllUsable();
        if (mode >= 0 && mode < m_Buttons.Length) SetUsable(m_Buttons[mode], false);
        m_ButtonAddBlock?.SetActive(false);
        m_ButtonSelectMode?.SetActive(false);
        if (mode == SceneManager.MODE_ADD) m_ButtonAddBlock?.SetActive(true);
    }

    public override void onHidden() => SetAllUsable();

    private void SetAllUsable()
    {
        foreach (var b in m_Buttons) SetUsable(b, true);
    }

    private static void SetUsable(SceneObject o, bool value)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = value;
    }

    public void OnClickButtonMode(int mode) => m_SceneManager.SetMode(mode);
}
