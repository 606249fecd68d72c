using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>
/// Measures the rate of drawn frames over windows of just over half a second. A resting editor draws nothing,
/// so the rate then falls towards zero (frames in which nothing changed are not drawn and not counted).
/// </summary>
public sealed class FpsControl : Component
{
    public SceneObject m_RawImageLoading;
    public float m_FrameCount;
    public float m_ElapsedTime;
    public float m_Fps;

    public override void onShown() { m_FrameCount = 0; m_ElapsedTime = 0; m_Fps = 0; }

    public override void onFrame()
    {
        // The step before this one: whether it drew is known once it has ended.
        if (World.FrameDrawn) m_FrameCount += 1;
        m_ElapsedTime += (float)World.FrameDuration;
        if (m_ElapsedTime <= 0.5f) return;
        m_Fps = m_FrameCount / m_ElapsedTime;
        m_FrameCount = 0;
        m_ElapsedTime = 0;
    }

    /// <summary>The last measured rate.</summary>
    public float Fps => m_Fps;

    public void OnClickButtonOK() => m_RawImageLoading?.SetActive(false);

    /// <summary>The rate as the debug label shows it: two decimals in the current locale, then " [FPS]".</summary>
    public static string Format(float fps) => fps.ToString("F2", System.Globalization.CultureInfo.CurrentCulture) + " [FPS]";
}
