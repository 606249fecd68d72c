using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The mode bar: one button per editing tool; the current mode's is shown pressed in. The palette shows in add mode.</summary>
public sealed class ButtonMode : Component, IWired
{
    public SceneObject m_Manager;
    /// <summary>Buttons indexed by mode number 0 to 5; modes without a button hold null.</summary>
    public SceneObject[] m_Buttons = new SceneObject[6];
    /// <summary>The palette bar, shown in add mode only.</summary>
    public SceneObject m_ButtonAddBlock;
    public SceneManager m_SceneManager;

    public void Wire(SceneManager manager, SceneObject palette)
    {
        m_SceneManager = Wired.Need(manager);
        m_ButtonAddBlock = Wired.Need(palette);
        m_Manager = manager.gameObject;
        manager.CurrentMode.Subscribe(Show);
    }

    public bool IsWired => m_SceneManager != null;

    private void Show(EditMode mode)
    {
        for (int i = 0; i < m_Buttons.Length; i++) SetUsable(m_Buttons[i], i != (int)mode);
        m_ButtonAddBlock.SetActive(mode == EditMode.Add);
    }

    private static void SetUsable(SceneObject o, bool value)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = value;
    }

    public void OnClickButtonMode(int mode) => m_SceneManager.SetMode(mode);
}
