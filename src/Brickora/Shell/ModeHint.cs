using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Scene.Tools;

namespace Brickora.Shell;

/// <summary>A one-line hint under the top bar that says what the mouse does with the current tool.</summary>
public sealed class ModeHint : Component, IWired
{
    public SceneManager m_SceneManager;
    public Label m_Text;
    private ToolBox _tools;

    public void Wire(SceneManager manager, ToolBox tools, Label text)
    {
        m_SceneManager = Wired.Need(manager);
        _tools = Wired.Need(tools);
        m_Text = Wired.Need(text);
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
    }
}
