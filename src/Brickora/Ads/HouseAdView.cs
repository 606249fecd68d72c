using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Ads;

/// <summary>
/// Draws the house ads over every screen (main thread only): banners cloned from <see cref="m_BannerTemplate"/> at
/// the edge of the screen they ask for, and the interstitial's full-screen card on <see cref="m_Interstitial"/>, which
/// its close button and Escape close. A card's button runs its action through the set-up's handler.
/// </summary>
public sealed class HouseAdView : Component, IWired
{
    /// <summary>A banner card: "Picture", "Tile"/"Symbol", "Text", "Caption", "ButtonAction".</summary>
    public SceneObject m_BannerTemplate;
    /// <summary>The interstitial's full-screen panel; its "Card" has the parts of a banner and "ButtonClose".</summary>
    public SceneObject m_Interstitial;
    /// <summary>How far a banner stands from the screen's edge.</summary>
    public float m_Margin = 4;

    private Action<HouseAdAction> _act;
    private Action _interstitialClosed;
    private HouseAdCard _interstitialCard;
    private readonly List<SceneObject> _banners = new();

    public void Wire(Action<HouseAdAction> act) => _act = Wired.Need(act);

    public bool IsWired => _act != null && m_BannerTemplate != null && m_Interstitial != null;

    /// <summary>The banners on the screen now.</summary>
    public IReadOnlyList<SceneObject> Banners => _banners;

    public bool InterstitialShown => m_Interstitial.activeSelf;

    internal SceneObject ShowBanner(HouseAdCard card, AdSize size, AdPosition position)
    {
        var banner = World.Clone(m_BannerTemplate, gameObject);
        banner.name = "Banner";
        var sz = new Vec2(size.Width, size.Height);
        banner.rectTransform.Place(position == AdPosition.Top ? UiAnchor.Top : UiAnchor.Bottom,
            new Vec2(0, position == AdPosition.Top ? -m_Margin : m_Margin), sz);
        Fill(banner, card, () => _act(card.Action));
        banner.SetActive(true);
        _banners.Add(banner);
        m_Interstitial.SetAsLastSibling(); // a full-screen ad covers the banners
        return banner;
    }

    internal void RemoveBanner(SceneObject banner)
    {
        if (!_banners.Remove(banner)) return;
        DestroyPicture(banner);
        banner.SetActive(false);
        World.Destroy(banner);
    }

    internal void ShowInterstitial(HouseAdCard card, Action closed)
    {
        if (InterstitialShown) CloseInterstitial();
        _interstitialCard = card;
        _interstitialClosed = closed;
        Fill(m_Interstitial.Find("Card"), card, () =>
        {
            CloseInterstitial();
            _act(card.Action);
        });
        m_Interstitial.SetAsLastSibling();
        m_Interstitial.SetActive(true);
    }

    /// <summary>The close button and Escape: the interstitial goes and its ad hears that it closed.</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialShown) return;
        m_Interstitial.SetActive(false);
        DestroyPicture(m_Interstitial.Find("Card"));
        _interstitialCard = null;
        var closed = _interstitialClosed;
        _interstitialClosed = null;
        closed?.Invoke();
    }

    /// <summary>The card the interstitial shows, or null.</summary>
    public HouseAdCard InterstitialCard => _interstitialCard;

    private static void Fill(SceneObject card, HouseAdCard ad, Action act)
    {
        var picture = card.Find("Picture").GetComponent<ImageView>();
        picture.texture = ad.Picture;
        picture.gameObject.SetActive(ad.Picture != null);
        var tile = card.Find("Tile");
        tile.SetActive(ad.Picture == null);
        tile.GetComponent<Panel>().color = ad.TileColor;
        tile.Find("Symbol").GetComponent<Label>().text = ad.Symbol ?? "";
        card.Find("Text").GetComponent<Label>().text = ad.Text ?? "";
        card.Find("Caption").GetComponent<Label>().text = ad.Caption ?? "";
        var button = card.Find("ButtonAction").GetComponent<Button>();
        button.label.text = ad.ActionText ?? "";
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(act);
    }

    private static void DestroyPicture(SceneObject card)
    {
        var picture = card.Find("Picture").GetComponent<ImageView>();
        picture.texture?.Destroy();
        picture.texture = null;
    }
}
