using Brickora.Ads;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Shell;

namespace Brickora.Setup;

/// <summary>
/// Builds the advertising: the layer the house ads are drawn on (banners, and the interstitial's full-screen
/// card), the advertising service, a banner spot at the top of four screens (whose boxes move down to leave it
/// room) and the interstitial's spot on the controller.
/// </summary>
internal static class AdScreensBuilder
{
    /// <summary>The strip a banner takes at the top of a screen: the banner and a margin above and below it.</summary>
    public const float BANNER_ROOM = 50 + 2 * 4;
    /// <summary>How long a house ad takes to load, as a network's would.</summary>
    public static readonly TimeSpan LoadDelay = TimeSpan.FromSeconds(0.4);

    private static readonly Rgba CardColor = new(0.96f, 0.97f, 0.99f, 1f);
    private static readonly Rgba CardText = new(0.1f, 0.12f, 0.16f, 1f);
    private static readonly Rgba CardMuted = new(0.38f, 0.41f, 0.47f, 1f);

    /// <param name="ads">Makes the advertising service (a test's own); by default the house-ad service.</param>
    public static void Build(World w, EditorScene s, SceneObject root, Func<World, IAdService> ads)
    {
        var layer = UiFactory.Element(root, "Ads");
        layer.Stretch();
        var view = layer.gameObject.AddComponent<HouseAdView>();
        view.m_BannerTemplate = BannerTemplate(w);
        view.m_Interstitial = InterstitialPanel(layer.gameObject, view);
        view.Wire(action => Act(s, action));
        s.AdView = view;
        s.Screens.Add(view.m_Interstitial, view.CloseInterstitial);

        s.Ads = ads?.Invoke(w) ?? new HouseAdService(new IHouseAdSource[]
        {
            new BuiltInCards(),
            new FeaturedModels(() => s.Cloud?.GetAuth(), w.Backend.DecodeImage),
        }, view, w.Dispatcher, LoadDelay);

        s.BannerSpots[AdPlacements.UNIT_MENU] = BannerSpot(s, s.MenuPanel, AdPlacements.UNIT_MENU);
        s.BannerSpots[AdPlacements.UNIT_SETTING] = BannerSpot(s, s.SettingPanel, AdPlacements.UNIT_SETTING);
        s.BannerSpots[AdPlacements.UNIT_EDIT_BLOCK] = BannerSpot(s, s.BlockEditorPanel, AdPlacements.UNIT_EDIT_BLOCK);
        s.BannerSpots[AdPlacements.UNIT_EDIT_COLOR] = BannerSpot(s, s.ColorEditor.gameObject, AdPlacements.UNIT_EDIT_COLOR);
        BuildInterstitialSpot(s, root);
        // The ads are drawn over every screen.
        layer.gameObject.SetAsLastSibling();
    }

    /// <summary>
    /// A banner spot at the top of a screen panel, with a placeholder marking the banner's place; the screen's box
    /// moves down by half the strip, so the banner never covers its controls.
    /// </summary>
    private static AdController BannerSpot(EditorScene s, SceneObject screen, string placement)
    {
        var spot = UiFactory.Element(screen, "AdBanner");
        spot.Place(UiAnchor.Top, new Vec2(0, -4), new Vec2(AdSize.Banner.Width, AdSize.Banner.Height));
        var dummy = UiFactory.Panel(spot.gameObject, new Rgba(1, 1, 1, 0.05f), "Placeholder");
        dummy.rectTransform.Stretch();
        dummy.cornerRadius = 6;
        dummy.outlineWidth = 1;
        dummy.outlineColor = new Rgba(1, 1, 1, 0.2f);
        dummy.raycastTarget = false;
        var ad = spot.gameObject.AddComponent<AdController>();
        ad.Wire(s.Manager, s.Ads);
        ad.m_UnitName = placement;
        ad.m_Dummy = dummy.gameObject;
        var box = screen.Find("Box").rectTransform;
        box.anchoredPosition -= new Vec2(0, BANNER_ROOM / 2);
        return ad;
    }

    /// <summary>The interstitial's spot: hidden at start, shown by the controller's timed request, with a backdrop.</summary>
    private static void BuildInterstitialSpot(EditorScene s, SceneObject root)
    {
        var spot = UiFactory.Element(root, "AdInterstitial");
        spot.Stretch();
        var backdrop = UiFactory.Panel(spot.gameObject, ScreenBuilder.ShadeColor, "Background");
        backdrop.rectTransform.Stretch();
        var ad = spot.gameObject.AddComponent<AdController>();
        var close = ScreenBuilder.Button(backdrop.gameObject, "\u2715", ad.OnClickButtonAd, new Vec2(44, 44), "ButtonClose");
        close.rectTransform.Place(UiAnchor.TopRight, new Vec2(-16, -16), new Vec2(44, 44));
        backdrop.gameObject.SetActive(false);
        ad.Wire(s.Manager, s.Ads);
        ad.m_UnitName = AdPlacements.UNIT_INTERSTITIAL;
        ad.m_Background = backdrop.gameObject;
        // While the interstitial covers the editor it has the keyboard; Escape closes it as its button does.
        s.Screens.Add(backdrop.gameObject, ad.OnClickButtonAd);
        s.Manager.m_AdController = spot.gameObject;
        s.Interstitial = ad;
    }

    // ---------------------------------------------------------------- the cards

    /// <summary>
    /// The parts every card has: picture (or symbol tile), text, caption and the action button; on a banner in a
    /// row, on the interstitial's card in a column.
    /// </summary>
    private static void CardParts(SceneObject card, bool row, float picture, float textSize, Vec2 buttonSize, float pad)
    {
        var pictureAt = row ? (UiAnchor.Left, new Vec2(pad, 0)) : (UiAnchor.Top, new Vec2(0, -pad));
        var image = UiFactory.Image(card, null, "Picture");
        image.rectTransform.Place(pictureAt.Item1, pictureAt.Item2, new Vec2(picture, picture));
        image.preserveAspect = true;
        image.raycastTarget = false;
        var tile = UiFactory.Panel(card, Rgba.White, "Tile");
        tile.rectTransform.Place(pictureAt.Item1, pictureAt.Item2, new Vec2(picture, picture));
        tile.cornerRadius = picture / 6;
        tile.raycastTarget = false;
        var symbol = UiFactory.Label(tile.gameObject, "", picture * 0.6f, TextAlign.Center, "Symbol");
        symbol.rectTransform.Stretch();
        symbol.color = Rgba.White;

        var text = UiFactory.Label(card, "", textSize, TextAlign.Left, "Text");
        text.bold = true;
        text.color = CardText;
        var caption = UiFactory.Label(card, "", textSize * 0.8f, TextAlign.Left, "Caption");
        caption.color = CardMuted;
        foreach (var l in new[] { text, caption }) { l.wrap = true; l.maxLines = 1; }
        float textHeight = textSize * 1.3f, captionHeight = textSize * 0.8f * 1.3f;
        var action = ScreenBuilder.Button(card, "", null, buttonSize, "ButtonAction");
        if (row)
        {
            // Text and caption share the middle, between the picture and the button.
            float left = pad * 2 + picture, right = pad * 2 + buttonSize.X, lines = textHeight + captionHeight;
            text.rectTransform.anchorMin = new Vec2(0, 0.5f); text.rectTransform.anchorMax = new Vec2(1, 0.5f);
            text.rectTransform.offsetMin = new Vec2(left, lines / 2 - textHeight);
            text.rectTransform.offsetMax = new Vec2(-right, lines / 2);
            caption.rectTransform.anchorMin = new Vec2(0, 0.5f); caption.rectTransform.anchorMax = new Vec2(1, 0.5f);
            caption.rectTransform.offsetMin = new Vec2(left, -lines / 2);
            caption.rectTransform.offsetMax = new Vec2(-right, -lines / 2 + captionHeight);
            action.rectTransform.Place(UiAnchor.Right, new Vec2(-pad, 0), buttonSize);
        }
        else
        {
            text.alignment = caption.alignment = TextAlign.Center;
            float y = pad + picture + pad * 0.75f;
            text.rectTransform.StretchTop(textHeight, y, pad, pad);
            caption.rectTransform.StretchTop(captionHeight, y + textHeight + 4, pad, pad);
            action.rectTransform.Place(UiAnchor.Bottom, new Vec2(0, pad), buttonSize);
        }
        action.label.fontSize = textSize;
        ((Panel)action.targetGraphic).color = UiFactory.Style.accentColor;

        var badge = UiFactory.Label(card, "Ad", 10, TextAlign.Right, "Badge");
        badge.color = CardMuted;
        badge.rectTransform.Place(UiAnchor.TopRight, new Vec2(-4, -1), new Vec2(30, 12));
    }

    private static SceneObject BannerTemplate(World w)
    {
        var t = w.CreateTemplate("AdBanner");
        t.AddComponent<RectTransform>().sizeDelta = new Vec2(AdSize.Banner.Width, AdSize.Banner.Height);
        var bg = t.AddComponent<Panel>();
        bg.color = CardColor;
        bg.cornerRadius = 6;
        bg.outlineWidth = 1;
        bg.outlineColor = new Rgba(0, 0, 0, 0.25f);
        CardParts(t, row: true, 40, 13, new Vec2(64, 30), 5);
        return t;
    }

    private static SceneObject InterstitialPanel(SceneObject layer, HouseAdView view)
    {
        var shade = UiFactory.Panel(layer, ScreenBuilder.ShadeColor, "Interstitial");
        shade.rectTransform.Stretch();
        var card = UiFactory.Panel(shade.gameObject, CardColor, "Card");
        card.cornerRadius = 12;
        card.rectTransform.Place(UiAnchor.Center, Vec2.Zero, new Vec2(520, 470));
        CardParts(card.gameObject, row: false, 240, 24, new Vec2(150, 44), 28);
        var close = ScreenBuilder.Button(card.gameObject, "\u2715", view.CloseInterstitial, new Vec2(36, 36), "ButtonClose");
        close.rectTransform.Place(UiAnchor.TopRight, new Vec2(-10, -10), new Vec2(36, 36));
        card.gameObject.Find("Badge").rectTransform.Place(UiAnchor.BottomRight, new Vec2(-14, 8), new Vec2(120, 16));
        card.gameObject.Find("Badge").GetComponent<Label>().fontSize = 13;
        card.gameObject.Find("Badge").GetComponent<Label>().text = "Advertisement";
        return shade.gameObject;
    }

    // ---------------------------------------------------------------- what a card's button does

    /// <summary>
    /// A card's button: the screens an ad stands on are left as their Cancel leaves them, then the tip's feature is
    /// opened (the sort screen, a select mode, the gallery). When another screen is still open (a dialog over the
    /// menu, the gallery under the full-screen ad) the button only closes the ad.
    /// </summary>
    private static void Act(EditorScene s, HouseAdAction action)
    {
        var leave = new[] { s.SettingPanel, s.MenuPanel, s.BlockEditorPanel, s.ColorEditor.gameObject };
        for (int guard = 0; guard < 8; guard++)
        {
            var top = s.Screens.Topmost;
            if (top == null || Array.IndexOf(leave, top.Panel) < 0) break;
            top.Cancel();
        }
        if (s.Screens.AnyOpen) return;
        switch (action)
        {
            case HouseAdAction.OpenSortScreen: s.Palette.OnClickButtonSort(); break;
            case HouseAdAction.RangeSelect: s.ModeBar.OnClickButtonMode(SceneManager.MODE_RANGE); break;
            case HouseAdAction.PointSelect: s.ModeBar.OnClickButtonMode(SceneManager.MODE_POINT); break;
            case HouseAdAction.OpenGallery: s.Menu.OnClickButtonGallery(); break;
        }
    }
}
