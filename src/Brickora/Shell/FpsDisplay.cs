using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>Shows the measured frame rate while the debug switch is on.</summary>
public sealed class FpsDisplay : Component
{
    public SceneObject m_Manager;
    public SceneManager m_SceneManager;
    public FpsControl m_FpsControl;
    public Label m_Text;

    public override void onCreated()
    {
        m_SceneManager = m_Manager.GetComponent<SceneManager>();
        m_FpsControl = m_Manager.GetComponent<FpsControl>();
        m_Text = GetComponent<Label>();
    }

    public override void onShown() => Show(false, "");

    public override void onFrame()
    {
        if (m_SceneManager.m_DebugMode) Show(true, FpsControl.Format(m_FpsControl.m_Fps));
        else Show(false, "");
    }

    private void Show(bool on, string text)
    {
        if (m_Text == null) return;
        m_Text.enabled = on;
        m_Text.text = text;
    }
}
