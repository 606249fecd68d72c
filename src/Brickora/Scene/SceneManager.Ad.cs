namespace Brickora.Scene;

public sealed partial class SceneManager
{
    /// <summary>Seconds that must pass (strictly more) between two interstitial requests.</summary>
    public const double AD_INTERVAL = 300;

    /// <summary>The interval this run uses: <see cref="AD_INTERVAL"/>, unless the command line shortened it for a try by hand.</summary>
    public double m_AdInterval = AD_INTERVAL;

    /// <summary>
    /// Asks for the timed interstitial: once more than <see cref="m_AdInterval"/> seconds have passed since the
    /// controller was shown or since the last request, the interstitial's spot is hidden and, unless in debug mode,
    /// shown again (which requests a fresh one), and the interval starts again. Calls within the interval do nothing.
    /// </summary>
    public void ActiveAd()
    {
        if (m_AdStopWatch == null || !(m_AdStopWatch.ElapsedSeconds > m_AdInterval)) return;
        if (m_AdController != null)
        {
            m_AdController.SetActive(false);
            if (!m_DebugMode) m_AdController.SetActive(true);
        }
        m_AdStopWatch.Restart();
    }
}
