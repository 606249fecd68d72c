using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Palette;

/// <summary>The select-mode bar shown while blocks are selected: delete, move, rotate, duplicate and colour.</summary>
public sealed class ButtonSelectMode : Component
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageEditBlockColor;
    /// <summary>Mode buttons indexed by select mode; entry 0 is unused.</summary>
    public SceneObject[] m_Buttons = new SceneObject[5];
    public SceneManager m_SceneManager;
    public int m_LastMode = -1;

    public override void onCreated()
    {
        m_RawImageEditBlockColor?.SetActive(false);
        m_SceneManager = m_Manager.GetComponent<SceneManager>();
    }

    public override void onShown() => m_LastMode = -1;

    public override void onLateFrame()
    {
        int mode = m_SceneManager.m_SelectMode;
        if (mode == m_LastMode) return;
        m_LastMode = mode;
        SetAll(true);
        if (mode >= 0 && mode < m_Buttons.Length) Set(m_Buttons[mode], false);
    }

    public override void onHidden() => SetAll(true);

    private void SetAll(bool v) { foreach (var b in m_Buttons) Set(b, v); }

    private static void Set(SceneObject o, bool v)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = v;
    }

    public void OnClickButtonSelectMode(int mode) => m_SceneManager.SetSelectMode(mode);

    public void OnClickButtonSelectModeColor()
    {
        var sel = m_SceneManager.m_SelectBlock;
        if (sel.Count == 0) return;
        var b = sel[0].org.GetComponent<Block>();
        m_RawImageEditBlockColor.GetComponent<RawImageEditBlockColor>().SetEditBlock(new EditBlock(b.m_Size, b.m_Color, b.m_Type));
        m_RawImageEditBlockColor.SetActive(true);
    }
}
