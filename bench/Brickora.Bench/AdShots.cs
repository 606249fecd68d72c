using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Bench;

/// <summary>
/// Pictures of the house ads: each banner on its screen and the interstitial once the interval has passed
/// (`-- shots-ads DIR`, also part of `-- shots`).
/// </summary>
public static class AdShots
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var s = Screenshots.Open();
        s.Step(10);
        var ads = s.Scene.AdView;

        void Banner(string name)
        {
            if (!s.StepUntil(() => ads.Banners.Count > 0, 10)) Console.WriteLine("no banner came for " + name);
            s.Step(3);
            s.Save(Path.Combine(outDir, name));
        }

        s.Scene.MenuButton.OnClickButtonMenu();
        Banner("ad-1-menu.png");
        s.Scene.Menu.OnClickButtonSetting();
        Banner("ad-2-settings.png");
        s.Scene.Setting.OnClickButtonCancel();
        s.Scene.Menu.OnClickButtonCancel();
        s.Step(2);

        s.Tap(s.Scene.Palette.Entries[0].Find("Edit").rectTransform.screenRect.center);
        Banner("ad-3-block-editor.png");
        s.Scene.BlockEditor.OnClickButtonCancel();
        s.Step(2);

        s.Tap(s.ScreenOf(new Vec3(0.5f, 0, 0.5f)));
        s.Step(3);
        s.KeyPress(Key.D3);
        s.Tap(s.ScreenOf(new Vec3(0.5f, 0.5f, 0.5f)));
        s.Step(2);
        s.Tap(s.Scene.SelectModeBar.gameObject.Find("Buttons/ButtonSelectColour").rectTransform.screenRect.center);
        Banner("ad-4-colour-editor.png");
        s.Scene.ColorEditor.OnClickButtonCancel();
        s.Step(2);

        Interstitial(s, Path.Combine(outDir, "ad-5-interstitial.png"));
        // The next one is the gallery's, when a gallery runs; else the next tip.
        s.Scene.AdView.CloseInterstitial();
        Interstitial(s, Path.Combine(outDir, "ad-6-interstitial-next.png"));
        return 0;
    }

    /// <summary>The timed request once the interval has passed, and a picture when its card is up.</summary>
    public static void Interstitial(EditorHost s, string path)
    {
        s.Clock.Advance(s.Manager.m_AdInterval + 1);
        s.Manager.ActiveAd();
        if (!s.StepUntil(() => s.Scene.AdView.InterstitialShown, 10)) Console.WriteLine("no interstitial came");
        s.Step(3);
        s.Save(path);
    }
}
