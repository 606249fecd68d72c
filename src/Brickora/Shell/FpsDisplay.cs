/*
 * Copies the rate measured by FpsControl into a label on each frame while debug mode is on. Wire
 * must run before the component is shown or updated, since both paths use the label.
 */
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>Shows the measured frame rate while the debug switch is on (read each frame: the rate changes each frame).</summary>
public sealed class FpsDisplay : Component, IWired
{
    public SceneObject m_Manager;
    public SceneManager m_SceneManager;
    public FpsControl m_FpsControl;
    public Label m_Text;
    private bool _on;

    public void Wire(SceneManager manager, FpsControl fps, Label text)
    {
        m_SceneManager = Wired.Need(manager);
        m_FpsControl = Wired.Need(fps);
        m_Text = Wired.Need(text);
        m_Manager = manager.gameObject;
        // Switching on only sets the flag, and the next onFrame fills the label; switching off
        // must clear it here, as onFrame then does nothing.
        manager.DebugMode.Subscribe(on => { _on = on; if (!on) Show(false, ""); });
    }

    public bool IsWired => m_FpsControl != null;

    public override void onShown() => Show(false, "");

    public override void onFrame()
    {
        if (_on) Show(true, FpsControl.Format(m_FpsControl.Fps));
    }

    private void Show(bool on, string text)
    {
        m_Text.enabled = on;
        m_Text.text = text;
    }
}
