using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>What a placement shows.</summary>
public enum AdForm { Banner, Interstitial }

/// <summary>One advertising placement: its fixed name, its form and the setting that holds its ad unit id.</summary>
public sealed record AdPlacement(string Name, AdForm Form, string UnitIdKey, string DefaultUnitId)
{
    /// <summary>The ad unit id the settings give this placement (the default when none is set).</summary>
    public string UnitId(Settings settings)
    {
        string id = settings.GetString(UnitIdKey, DefaultUnitId).Trim();
        return id.Length > 0 ? id : DefaultUnitId;
    }
}

/// <summary>The five placements. A spot with any other name requests nothing.</summary>
public static class AdPlacements
{
    public const string UNIT_MENU = "Brickora2_Menu";
    public const string UNIT_SETTING = "Brickora2_Setting";
    public const string UNIT_EDIT_BLOCK = "Brickora2_EditBlock";
    public const string UNIT_EDIT_COLOR = "Brickora2_EditColor";
    public const string UNIT_INTERSTITIAL = "Brickora2_Interstitial";

    /// <summary>The ad units of the house-ad service (<see cref="Ads.HouseAdService"/>).</summary>
    public static readonly IReadOnlyList<AdPlacement> All = new[]
    {
        new AdPlacement(UNIT_MENU, AdForm.Banner, "AdUnitMenu", Ads.HouseAdService.UNIT_PREFIX + "menu"),
        new AdPlacement(UNIT_SETTING, AdForm.Banner, "AdUnitSetting", Ads.HouseAdService.UNIT_PREFIX + "setting"),
        new AdPlacement(UNIT_EDIT_BLOCK, AdForm.Banner, "AdUnitEditBlock", Ads.HouseAdService.UNIT_PREFIX + "edit-block"),
        new AdPlacement(UNIT_EDIT_COLOR, AdForm.Banner, "AdUnitEditColor", Ads.HouseAdService.UNIT_PREFIX + "edit-color"),
        new AdPlacement(UNIT_INTERSTITIAL, AdForm.Interstitial, "AdUnitInterstitial", Ads.HouseAdService.UNIT_PREFIX + "interstitial"),
    };

    /// <summary>The placement of that name, or null.</summary>
    public static AdPlacement Find(string name) => All.FirstOrDefault(p => p.Name == name);
}
