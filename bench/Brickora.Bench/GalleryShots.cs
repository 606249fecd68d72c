/*
 * Drives one editor session through the gallery by calling the screens' own handlers and setting
 * their fields directly, and saves a numbered picture at each stop. The stages depend on each
 * other: the anonymous sign-in opens the gallery, the three uploads fill it, and the like must
 * come before the advertisement at the end. Between actions the host is stepped, either a fixed
 * number of times or until a condition on the scene holds.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Pictures of the gallery against the service hosted in the app: the sign-in, the account screen, the gallery with
/// uploaded models, the upload screen, gallery mode (`-- shots-gallery OUTDIR`, under xvfb-run).
/// </summary>
public static class GalleryShots
{
    public static int Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var s = Screenshots.Open();
        var sc = s.Scene;
        sc.MenuButton.OnClickButtonMenu();
        s.Step(2);
        sc.Menu.OnClickButtonGallery();
        s.Step(3);
        s.Save(Path.Combine(outDir, "gallery-01-login.png"));
        sc.GalleryLogin.OnClickButtonCreateAccount();
        sc.GalleryAccount.m_InputField_Email.text = "ann@example.org";
        sc.GalleryAccount.m_InputField_Password.text = "Secret-pass1";
        s.Step(3);
        s.Save(Path.Combine(outDir, "gallery-02-account.png"));
        // The repeated password is filled in only after the previous picture, which therefore
        // shows the form incomplete; it has to match before the account is requested.
        sc.GalleryAccount.m_InputField_ConfirmPassword.text = "Secret-pass1";
        sc.GalleryAccount.OnClickButtonCreate();
        s.Step(2);
        s.Save(Path.Combine(outDir, "gallery-02b-processing.png"));
        // The picture above was taken after just two steps to catch the request under way; this
        // wait ends it before the next picture.
        s.StepUntil(() => !sc.GalleryAccount.isProcessing());
        s.Step(2);
        s.Save(Path.Combine(outDir, "gallery-02c-mail-toast.png"));
        sc.GalleryLogin.Logout();
        sc.GalleryLogin.m_Toggle_Anonymous.isOn = true;
        s.Step(2);
        s.Save(Path.Combine(outDir, "gallery-03-login-anonymous.png"));
        sc.GalleryLogin.OnClickButtonLogin();
        // Both conditions are needed: the browser also counts as not processing before the gallery
        // screen has been shown.
        s.StepUntil(() => sc.GalleryOpen.gameObject.activeInHierarchy && !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
        s.Step(3);
        s.Save(Path.Combine(outDir, "gallery-04-empty.png"));

        string[] titles = { "Red tower", "Blue bridge", "Little house" };
        for (int n = 0; n < titles.Length; n++)
        {
            sc.GalleryOpen.OnClickButtonCancel();
            sc.Manager.BlankBlock();
            var colour = n == 0 ? Rgba.Red : n == 1 ? new Rgba(0.2f, 0.4f, 0.9f, 1) : new Rgba(0.95f, 0.8f, 0.2f, 1);
            // Model n gets 2n + 3 cubes, so 3, 5 and 7, in rows of three from x = -0.5 to 1.5.
            // Integer division picks the row: for i = 4, x is 0.5 and y is 1.5.
            for (int i = 0; i <= n * 2 + 2; i++) sc.Manager.CreateBlock(new Vec3(0.5f + i % 3 - 1, 0.5f + i / 3, 0.5f), Vec3.One, colour, Block.TYPE_CUBE);
            sc.Manager.updateDraw();
            s.Step(3);
            sc.Menu.m_RawImageMenu.SetActive(false);
            sc.GalleryUpload.gameObject.SetActive(true);
            s.Step(2);
            sc.GalleryUpload.m_InputField_Title.text = titles[n];
            sc.GalleryUpload.m_InputField_Author.text = "Ann";
            if (n == 0) { s.Step(2); s.Save(Path.Combine(outDir, "gallery-05-upload.png")); }
            sc.GalleryUpload.OnClickButtonUpload();
            s.Step();
            sc.GalleryNotices.ConfirmUpload.OnClickButtoOK();
            // The upload screen going inactive is the sign that the upload has ended, so the next
            // model is not started before that.
            s.StepUntil(() => !sc.GalleryUpload.gameObject.activeInHierarchy);
            s.Step();
        }
        sc.Manager.BlankBlock();
        sc.Menu.m_RawImageMenu.SetActive(false);
        sc.GalleryLogin.LoginAuto();
        s.StepUntil(() => !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
        s.Step(90);
        // Entries can be listed before their pictures have arrived, so this waits until each
        // active button has a texture. Inactive buttons are left out, as they may never get one.
        s.StepUntil(() => sc.GalleryOpen.m_GalleryBrowser.EntryButtons.Where(b => b.activeSelf).All(b => b.GetComponent<Brickora.Gallery.ButtonGalleryData>().Image.texture != null), 10);
        s.Step(130);
        s.Save(Path.Combine(outDir, "gallery-06-list.png"));
        var first = sc.GalleryOpen.m_GalleryBrowser.EntryButtons.First();
        sc.GalleryOpen.OnClickButtonLike(first);
        // The unlike button appearing on the entry shows that the like has been taken up.
        s.StepUntil(() => first.Find("Button_UnLike").activeSelf, 10);
        // Debug mode is on for this one picture; the panel has to be updated for its entries to
        // reflect it.
        sc.Manager.m_DebugMode = true;
        sc.GalleryOpen.m_GalleryBrowser.updatePanel();
        s.Step(5);
        s.Save(Path.Combine(outDir, "gallery-07-liked-debug.png"));
        sc.Manager.m_DebugMode = false;
        sc.GalleryOpen.m_GalleryBrowser.OnClickButtonFile(first);
        s.StepUntil(() => sc.GalleryControl.IsOpen, 10);
        s.Step(10);
        s.Save(Path.Combine(outDir, "gallery-08-gallery-mode.png"));

        // With the gallery running and a model liked, the house ads feature it (every other card).
        sc.GalleryControl.OnClickButtonBack();
        s.Step(5);
        // Closes the open screens one at a time, stopping when nothing is left to cancel or after
        // eight.
        for (int i = 0; i < 8 && sc.Screens.CancelTopmost(); i++) s.Step();
        s.Step(2);
        // A card without a picture, or no card at all, leads to another try. Two tries are enough
        // when every other card is the featured one, and the second writes over the first one's
        // file.
        for (int i = 0; i < 2 && sc.AdView.InterstitialCard?.Picture == null; i++)
        {
            sc.AdView.CloseInterstitial();
            AdShots.Interstitial(s, Path.Combine(outDir, "gallery-09-featured-ad.png"));
        }
        sc.AdView.CloseInterstitial();
        return 0;
    }
}
