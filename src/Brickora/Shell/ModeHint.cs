using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;

namespace Brickora.Shell;

/// <summary>A one-line hint under the top bar, on a backing of its own, that says what the mouse does with the current tool.</summary>
public sealed class ModeHint : Component, IWired
{
    public SceneManager m_SceneManager;
    public Label m_Text;
    private ToolBox _tools;

    /// <summary>Room left and right of the text on its backing, UI units.</summary>
    public const float Padding = 8;

    /// <summary>The backing behind the text: as wide as the text, hidden when there is none.</summary>
    public RectTransform m_Backing;

    public void Wire(SceneManager manager, ToolBox tools, Label text, RectTransform backing = null)
    {
        m_SceneManager = Wired.Need(manager);
        _tools = Wired.Need(tools);
        m_Text = Wired.Need(text);
        m_Backing = backing;
        manager.CurrentMode.Changed += _ => Show();
        manager.CurrentSelectAction.Changed += _ => Show();
        manager.SelectionCount.Changed += _ => Show();
        Show();
    }

    public bool IsWired => _tools != null;

    private void Show()
    {
        var m = m_SceneManager;
        var text = _tools.For(m.CurrentMode.Value)?.Hint(m.CurrentSelectAction.Value, m.SelectionCount.Value > 0) ?? "";
        if (m_Text.text != text) m_Text.text = text;
        if (m_Backing != null)
        {
            m_Backing.gameObject.SetActive(text.Length > 0);
            float width = World.Backend.MeasureText(text, m_Text.fontSize).X + 2 * Padding + 2;
            m_Backing.sizeDelta = new Vec2(width, m_Backing.sizeDelta.Y);
        }
    }
}
