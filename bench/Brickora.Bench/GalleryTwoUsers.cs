/*
 * Plays three editor sessions in turn against one running service, with the first and third
 * sharing a data folder so that the first user comes back with what was stored there. Each session
 * is disposed before the next opens, and what passes between the two users goes through the
 * service. Buttons are pressed by Click, which taps their place on the screen, while text fields
 * are set directly. Results are saved as pictures or printed for a person to judge; a missing mail
 * or entry ends the run with an exception.
 */
using Brickora.Blocks;
using Brickora.Gallery;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>
/// Two users with two data folders against one gallery service run alone (`-- shots-gallery-users URL OUTBOX OUTDIR`,
/// under xvfb-run): the first makes an account, verifies it through its mail and uploads two models; the second signs
/// in anonymously, sees both, likes one, opens it and goes back; the first, started again, deletes one. Clicks go
/// through the window's pointer events.
/// </summary>
public static class GalleryTwoUsers
{
    public static int Run(string url, string outbox, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string first = Path.Combine(Path.GetTempPath(), "brickora-user1-" + Guid.NewGuid().ToString("N")[..6]);
        string second = Path.Combine(Path.GetTempPath(), "brickora-user2-" + Guid.NewGuid().ToString("N")[..6]);
        foreach (var d in new[] { first, second })
        {
            Directory.CreateDirectory(d);
            // The service address has to be in each folder's settings file before an editor is
            // opened on that folder.
            new Settings(Path.Combine(d, Settings.FileName), null).SetString(GalleryEndpoint.GALLERY_URL_KEY, url);
        }
        // A fresh address for each run keeps the mail search below from matching mails that
        // earlier runs left in the same outbox.
        string email = $"ann-{Guid.NewGuid().ToString("N")[..6]}@example.org";
        using (var s = Screenshots.Open(dataDir: first))
        {
            var sc = s.Scene;
            Click(s, sc.MenuButton.gameObject);
            Click(s, sc.MenuEntries.Find("ButtonMenuGallery"));
            Click(s, sc.GalleryLogin.gameObject.Find("Box/ButtonCreateAccount"));
            sc.GalleryAccount.m_InputField_Email.text = email;
            sc.GalleryAccount.m_InputField_Password.text = "Secret-pass1";
            sc.GalleryAccount.m_InputField_ConfirmPassword.text = "Secret-pass1";
            Click(s, sc.GalleryAccount.gameObject.Find("Box/ButtonCreate"));
            s.StepUntil(() => !sc.GalleryAccount.isProcessing());
            s.Step(3);
            s.Save(Path.Combine(outDir, "users-01-account-made.png"));
            // Picks the most recently written mail that mentions this run's address; Last throws
            // when there is none.
            string mail = Directory.GetFiles(outbox, "*.eml").Select(p => (p, t: File.ReadAllText(p))).Where(x => x.t.Contains(email)).OrderBy(x => File.GetLastWriteTimeUtc(x.p)).Last().p;
            var body = MimeKit.MimeMessage.Load(mail).TextBody ?? MimeKit.MimeMessage.Load(mail).HtmlBody;
            // Takes the first web address in the body, ending at a quote, an angle bracket or
            // white space, so that it also works inside an HTML attribute.
            var link = System.Text.RegularExpressions.Regex.Match(body, "https?://[^\"'<>\\s]+").Value;
            // In an HTML body the link's ampersands are escaped, so "a=1&amp;b=2" must be decoded
            // to "a=1&b=2" before the request. Result blocks until the service has answered, so
            // the account is verified before the sign-in below.
            using (var http = new HttpClient()) Console.WriteLine("verification link: " + (int)http.GetAsync(System.Net.WebUtility.HtmlDecode(link)).Result.StatusCode);
            // Signing out first makes the next sign-in go through the form with the verified
            // account. Only the password is typed again; the address field is left as it stands.
            sc.GalleryLogin.Logout();
            sc.GalleryLogin.m_InputField_Password.text = "Secret-pass1";
            Click(s, sc.GalleryLogin.gameObject.Find("Box/ButtonLogin"));
            s.StepUntil(() => sc.GalleryOpen.gameObject.activeInHierarchy && !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
            s.Step(130);
            s.Save(Path.Combine(outDir, "users-02-first-signed-in.png"));
            foreach (var (title, colour, n) in new[] { ("Red tower", Rgba.Red, 4), ("Green wall", new Rgba(0.2f, 0.7f, 0.3f, 1), 6) })
            {
                sc.Manager.BlankBlock();
                // Four blocks make a tower one wide, at heights 0.5 to 3.5. Six make a wall three
                // wide and two high: i = 4 gives x = 1.5 and y = 1.5.
                for (int i = 0; i < n; i++) sc.Manager.CreateBlock(new Vec3(0.5f + (n > 4 ? i % 3 : 0), 0.5f + (n > 4 ? i / 3 : i), 0.5f), Vec3.One, colour, Block.TYPE_CUBE);
                sc.Manager.updateDraw();
                sc.CameraAngle.SetScale(3);
                s.Step(3);
                Click(s, sc.GalleryOpen.gameObject.Find("Box/ButtonUpload"));
                sc.GalleryUpload.m_InputField_Title.text = title;
                sc.GalleryUpload.m_InputField_Author.text = "Ann";
                Click(s, sc.GalleryUpload.gameObject.Find("Box/ButtonUpload"));
                Click(s, sc.GalleryNotices.ConfirmUpload.gameObject.Find("Box/ButtonOK"));
                s.StepUntil(() => !sc.GalleryUpload.gameObject.activeInHierarchy);
                s.Step(130);
                sc.Manager.BlankBlock();
                // Brings the gallery up again with the new entry, and the next round needs it open
                // to click its upload button.
                sc.GalleryLogin.LoginAuto();
                s.StepUntil(() => !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
                s.Step(130);
            }
            s.Save(Path.Combine(outDir, "users-03-first-uploaded-two.png"));
        }
        using (var s = Screenshots.Open(dataDir: second))
        {
            var sc = s.Scene;
            Click(s, sc.MenuButton.gameObject);
            Click(s, sc.MenuEntries.Find("ButtonMenuGallery"));
            Click(s, sc.GalleryLogin.gameObject.Find("Box/ToggleAnonymous"));
            Click(s, sc.GalleryLogin.gameObject.Find("Box/ButtonLogin"));
            s.StepUntil(() => sc.GalleryOpen.gameObject.activeInHierarchy && !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
            s.Step(150);
            s.Save(Path.Combine(outDir, "users-04-second-sees-both.png"));
            // Entries are found by title, not position, so their order in the list does not
            // matter; First throws if the upload is not shown.
            var tower = sc.GalleryOpen.m_GalleryBrowser.EntryButtons.First(b => b.GetComponent<ButtonGalleryData>().GetTitle() == "Red tower");
            Click(s, tower.Find("Button_Like"));
            s.StepUntil(() => tower.Find("Button_UnLike").activeSelf, 10);
            s.Step(3);
            s.Save(Path.Combine(outDir, "users-05-second-liked.png"));
            Click(s, tower);
            s.StepUntil(() => sc.GalleryControl.IsOpen, 10);
            s.Step(5);
            s.Save(Path.Combine(outDir, "users-06-second-opened.png"));
            Click(s, sc.GalleryControl.gameObject.Find("ButtonBack"));
            s.StepUntil(() => sc.GalleryOpen.gameObject.activeInHierarchy && !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
            s.Step(150);
            s.Save(Path.Combine(outDir, "users-07-second-back.png"));
            // Printed to show what the editor holds once the opened gallery model has been left.
            Console.WriteLine("second user's blocks after Back: " + sc.World.FindWithTag("Block").Count);
        }
        using (var s = Screenshots.Open(dataDir: first))
        {
            var sc = s.Scene;
            Click(s, sc.MenuButton.gameObject);
            Click(s, sc.MenuEntries.Find("ButtonMenuGallery"));
            // No sign-in is clicked here: the gallery is expected to open by itself from what the
            // first session left in this data folder.
            s.StepUntil(() => sc.GalleryOpen.gameObject.activeInHierarchy && !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
            s.Step(150);
            s.Save(Path.Combine(outDir, "users-08-first-again.png"));
            var wall = sc.GalleryOpen.m_GalleryBrowser.EntryButtons.First(b => b.GetComponent<ButtonGalleryData>().GetTitle() == "Green wall");
            Click(s, wall.Find("Button_Delete"));
            // Taken between the delete click and its confirmation, so the picture shows the
            // question while the entry still exists.
            s.Save(Path.Combine(outDir, "users-09-first-delete-asks.png"));
            Click(s, sc.GalleryNotices.DeleteConfirm.gameObject.Find("Box/ButtonOK"));
            s.StepUntil(() => !sc.GalleryOpen.m_GalleryBrowser.IsProcessing());
            s.Step(150);
            s.Save(Path.Combine(outDir, "users-10-first-deleted-one.png"));
        }
        return 0;
    }

    /// <summary>
    /// Taps the centre of the object's rectangle on the screen, so the object must be visible and
    /// uncovered there. The steps before let the layout catch up, so that the rectangle is current;
    /// those after let the interface react before the caller goes on.
    /// </summary>
    private static void Click(EditorHost s, SceneObject o)
    {
        s.Step(2);
        s.Tap(o.rectTransform.screenRect.center);
        s.Step(2);
    }
}
