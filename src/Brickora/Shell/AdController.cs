using System.Collections;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// An advertising spot: showing its object requests the ad of its placement, hiding it removes the ad. No
/// advertising service is linked into the desktop editor, so nothing is loaded from anywhere: the interstitial
/// placement shows its placeholder card (<see cref="m_Dummy"/>) for a few seconds as its stand-in, and banner
/// placements stay empty. In debug mode nothing is requested.
/// </summary>
public sealed class AdController : Component, IWired
{
    public const string UNIT_MENU = "Brickora2_Menu";
    public const string UNIT_SETTING = "Brickora2_Setting";
    public const string UNIT_EDIT_BLOCK = "Brickora2_EditBlock";
    public const string UNIT_EDIT_COLOR = "Brickora2_EditColor";
    public const string UNIT_INTERSTITIAL = "Brickora2_Interstitial";

    public SceneObject m_Manager;
    public string m_UnitName;
    public SceneObject m_Background;
    public SceneObject m_Dummy;
    /// <summary>How long the stand-in interstitial stays up before it closes itself.</summary>
    public float m_PlaceholderSeconds = 4f;

    /// <summary>Whether an interstitial was requested and not yet closed.</summary>
    public bool interstitialAd { get; private set; }

    private RoutineHandle _shown;
    private SceneManager _manager;

    public void Wire(SceneManager manager)
    {
        _manager = Wired.Need(manager);
        m_Manager = manager.gameObject;
    }

    public bool IsWired => _manager != null;

    public override void onShown()
    {
        closeAd();
        if (_manager.DebugMode.Value) return;
        RequestAd(m_UnitName);
    }

    public override void onHidden() => closeAd();

    public void closeAd()
    {
        _shown?.Stop();
        _shown = null;
        interstitialAd = false;
        m_Dummy?.SetActive(false);
    }

    public void RequestAd(string unitName)
    {
        closeAd();
        if (unitName != UNIT_INTERSTITIAL) return; // banners have no stand-in; unknown placements request nothing
        interstitialAd = true;
        HandleOnAdLoaded();
    }

    public void HandleOnAdLoaded()
    {
        if (!interstitialAd) return;
        m_Background?.SetActive(true);
        m_Dummy?.SetActive(true);
        _shown = StartRoutine(closeLater());
    }

    private IEnumerator closeLater()
    {
        yield return new WaitSeconds(m_PlaceholderSeconds);
        HandleOnAdClosed();
    }

    public void HandleOnAdClosed()
    {
        closeAd();
        gameObject.SetActive(false);
    }

    public void OnClickButtonAd()
    {
        closeAd();
        gameObject.SetActive(false);
    }
}
