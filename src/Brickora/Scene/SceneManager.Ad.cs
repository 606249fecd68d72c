namespace Brickora.Scene;

public sealed partial class SceneManager
{
    /// <summary>Seconds that must pass (strictly more) between two interstitial requests.</summary>
    public const double AD_INTERVAL = 300;

    /// <summary>
    /// Asks for the timed interstitial: once more than <see cref="AD_INTERVAL"/> seconds have passed since the
    /// controller was shown or since the last request, the interstitial's spot is hidden and, unless in debug mode,
    /// shown again (which requests a fresh one), and the interval starts again. Calls within the interval do nothing.
    /// </summary>
    public void ActiveAd()
    {
        if (m_AdStopWatch == null || !(m_AdStopWatch.ElapsedSeconds > AD_INTERVAL)) return;
        if (m_AdController != null)
        {
            m_AdController.SetActive(false);
            if (!m_DebugMode) m_AdController.SetActive(true);
        }
        m_AdStopWatch.Restart();
    }
}
