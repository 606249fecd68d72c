using Brickora.Ads;
using Brickora.Platform;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>The advertising: the service, the layer its house ads are drawn on and the spots.</summary>
public sealed partial class EditorScene
{
    public IAdService Ads;
    public HouseAdView AdView;
    /// <summary>The spot of the timed interstitial (the controller's m_AdController).</summary>
    public AdController Interstitial;
    /// <summary>The banner spots by placement name.</summary>
    public readonly Dictionary<string, AdController> BannerSpots = new();
}
