/*
 * Drives the gallery's login, account, password and settings screens through an EditorHost and
 * checks what the user sees, what is logged and who is signed in. SignInTests shares one
 * GalleryService, so its tests take fresh addresses from the service instead of fixed ones when
 * they create accounts. A test opens the gallery, fills in fields or pushes input, and then steps
 * frames or waits with Until for isProcessing to turn false before it asserts on the outcome.
 * EmbeddedGalleryTests gives the host no address, so there the app has to start its own service.
 */
using Brickora.Platform;
using Brickora.Gallery;
using Brickora.Setup;
using static Brickora.Tests.Gallery.GalleryDriver;

namespace Brickora.Tests.Gallery;

/// <summary>The sign-in, account and password screens against a real gallery service.</summary>
public sealed class SignInTests : IClassFixture<GalleryService>
{
    /// <summary>
    /// xUnit builds the fixture once for the class and hands it to the new instance made for each
    /// test. Nothing here resets it in between, so a test must not count on an empty service.
    /// </summary>
    private readonly GalleryService _service;
    public SignInTests(GalleryService service) { _service = service; }

    /// <summary>
    /// Gives null while the notice is hidden, so comparing it with a message also proves that the
    /// notice is on screen; text left in a hidden notice cannot satisfy a test.
    /// </summary>
    private static string ErrorText(EditorHost h) =>
        Shown(h.Scene.GalleryNotices.ErrorInformation.gameObject) ? h.Scene.GalleryNotices.ErrorInformation.GetInformation() : null;

    /// <summary>
    /// This notice reports a request that failed, while ErrorText reads the separate notice used
    /// for missing or mismatched input and for an unverified address.
    /// </summary>
    private static bool ConnectFailedShown(EditorHost h) => Shown(h.Scene.GalleryNotices.ConnectFailed.gameObject);

    [Fact]
    public void TabMovesFromTheAddressToThePasswordAndWhatFollowsItGoesThere()
    {
        using var h = Host(_service);
        h.OpenGallery();
        var login = h.Scene.GalleryLogin;
        // Focus is checked only after a frame has run, here and for the other two screens below.
        h.Step();
        Assert.True(login.m_InputField_Email.isFocused); // the screen opens ready for typing
        // Typed fast: the address, Tab and the password arrive in one frame.
        h.Push(InputEventKind.Text, text: "ann@example.org");
        // Tab is queued between the two texts and a single Step then handles them all. Focus
        // therefore has to move while the queue is being worked through: if it moved only at the
        // end of the frame, "Secret1!" would be added to the address.
        h.Push(InputEventKind.KeyDown, key: Key.Tab);
        h.Push(InputEventKind.KeyUp, key: Key.Tab);
        h.Push(InputEventKind.Text, text: "Secret1!");
        h.Step();
        Assert.Equal("ann@example.org", login.m_InputField_Email.text);
        Assert.Equal("Secret1!", login.m_InputField_Password.text);
        Assert.True(login.m_InputField_Password.isFocused);
        h.KeyPress(Key.Tab, KeyModifiers.Shift);
        Assert.True(login.m_InputField_Email.isFocused);
        Assert.True(Shown(login.gameObject)); // Tab is no key of the screen's

        // The account and password screens open ready for the address too.
        login.OnClickButtonCreateAccount();
        h.Step(2);
        Assert.True(h.Scene.GalleryAccount.m_InputField_Email.isFocused);
        h.Scene.GalleryAccount.OnClickButtonCancel();
        h.Step();
        h.Scene.GalleryLogin.OnClickButtonForgetPassword();
        h.Step(2);
        Assert.True(h.Scene.GalleryPassword.m_InputField_Email.isFocused);
    }

    /// <summary>
    /// A blank address counts as missing, and the passwords are compared with regard to case
    /// ("Secret" against "secret"). The row with "pass" and an empty confirmation is both
    /// incomplete and mismatched; it expects the "Need to set" message, so the check for missing
    /// input must come first.
    /// </summary>
    [Theory]
    [InlineData("login", "", "pass", "", "Need to set 'Email' and 'Password'.")]
    [InlineData("login", "   ", "pass", "", "Need to set 'Email' and 'Password'.")]
    [InlineData("login", "a@example.org", "", "", "Need to set 'Email' and 'Password'.")]
    [InlineData("account", "", "pass", "pass", "Need to set 'Email' and 'Password' and 'Confirm Password'.")]
    [InlineData("account", "a@example.org", "pass", "", "Need to set 'Email' and 'Password' and 'Confirm Password'.")]
    [InlineData("account", "a@example.org", "Secret", "secret", "'Password' and 'Confirm Password' do not match.")]
    [InlineData("password", " ", "", "", "Need to set 'Email'.")]
    public void MissingOrMismatchedInputIsReportedBeforeAnyRequest(string screen, string email, string password, string confirm, string message)
    {
        using var h = Host(_service);
        h.OpenGallery();
        var s = h.Scene;
        GalleryScreen shown;
        if (screen == "login")
        {
            s.GalleryLogin.m_InputField_Email.text = email;
            s.GalleryLogin.m_InputField_Password.text = password;
            s.GalleryLogin.OnClickButtonLogin();
            shown = s.GalleryLogin;
        }
        else if (screen == "account")
        {
            s.GalleryLogin.OnClickButtonCreateAccount();
            s.GalleryAccount.m_InputField_Email.text = email;
            s.GalleryAccount.m_InputField_Password.text = password;
            s.GalleryAccount.m_InputField_ConfirmPassword.text = confirm;
            s.GalleryAccount.OnClickButtonCreate();
            shown = s.GalleryAccount;
        }
        else
        {
            s.GalleryLogin.OnClickButtonForgetPassword();
            // The same click and step leave an address already filled in for the reset mail test
            // further down, so the row's own value is set only after the step.
            h.Step();
            s.GalleryPassword.m_InputField_Email.text = email;
            s.GalleryPassword.OnClickButtonSend();
            shown = s.GalleryPassword;
        }
        h.Step();
        Assert.Equal(message, ErrorText(h));
        // Two checks together show that no request was made: none is running now, and none has
        // finished, since a finished one logs a line with " Completed: ".
        Assert.False(shown.isProcessing());
        Assert.DoesNotContain(h.Log.Infos, l => l.Contains(" Completed: "));
        Assert.True(Shown(shown.gameObject));
    }

    [Fact]
    public void AnAccountIsCreatedVerifiedThroughItsMailAndSignedInWithATrimmedAddress()
    {
        using var h = Host(_service);
        h.OpenGallery();
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
        string email = h.CreateVerifiedAccount(_service);
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        // The address is kept in the settings under this key, and the login screen opened again
        // below must offer it.
        Assert.Equal(email, h.Settings.GetString(RawImageGalleryLogin.ACCOUNT_EMAIL_KEY));
        Assert.Contains(h.Log.Infos, l => l.StartsWith("User create successfully: " + email + " ("));
        // The new account stays signed in: sign out to sign in by mail.
        h.Scene.GalleryLogin.Logout();
        // Closing the screen and opening the gallery anew makes the login screen fill itself in
        // again, which the next assert relies on.
        h.Scene.GalleryLogin.OnClickButtonCancel();
        h.OpenGallery();
        Assert.Equal(email, h.Scene.GalleryLogin.m_InputField_Email.text);
        // Blanks are put on both sides of the address. The current user and the log line must show
        // it without them, so comparing with the bare email proves the trimming.
        h.SignIn("  " + email + " ", Password);
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
        Assert.False(Shown(h.Scene.GalleryLogin.gameObject));
        var user = h.Scene.Cloud.GetCurrentUser();
        Assert.Equal(email, user.Email);
        Assert.Contains($"User signed in successfully: {email} ({user.UserId})", h.Log.Infos);
    }

    [Fact]
    public void AnUnverifiedAddressIsRefusedAndLeavesNobodySignedIn()
    {
        using var h = Host(_service);
        h.OpenGallery();
        string email = _service.NewEmail();
        h.Scene.GalleryLogin.OnClickButtonCreateAccount();
        var account = h.Scene.GalleryAccount;
        account.m_InputField_Email.text = email;
        // The chained assignment gives both password fields the same text, so the mismatch check
        // cannot stop the request.
        account.m_InputField_Password.text = account.m_InputField_ConfirmPassword.text = Password;
        account.OnClickButtonCreate();
        // The request runs across frames: wait until it has ended, then run one more frame so that
        // its effects on the screens are in place before the asserts.
        h.Until(() => !account.isProcessing());
        h.Step();
        Assert.NotNull(h.Scene.Cloud.GetCurrentUser()); // the new account, until it signs out

        // The password is right, so the refusal can only come from the unconfirmed address.
        // Creating the account had already signed it in, and the refused attempt must clear that
        // user as well, which is what the null check below shows.
        h.SignIn(email, Password);
        Assert.Equal("Follow the email you received.", ErrorText(h));
        Assert.Null(h.Scene.Cloud.GetCurrentUser());
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
    }

    [Fact]
    public void AWrongPasswordAndATakenAddressShowTheConnectFailedNotice()
    {
        using var h = Host(_service);
        h.OpenGallery();
        string email = h.CreateVerifiedAccount(_service);
        h.Scene.GalleryLogin.Logout();
        // A refused sign-in leaves two traces in the log: an error line with the cause and an info
        // line ending in "Completed: False".
        h.SignIn(email, "Wrong-pass1");
        Assert.True(ConnectFailedShown(h));
        Assert.Contains(h.Log.Errors, l => l.StartsWith("SignInWithEmailAndPasswordAsync encountered an error: "));
        Assert.Contains("SignInWithEmailAndPasswordAsync Completed: False", h.Log.Infos);
        // The notice is closed after each failure so that the next check cannot pass on one that
        // is still showing.
        h.Scene.GalleryNotices.ConnectFailed.OnClickButtoOK();

        h.Scene.GalleryLogin.OnClickButtonCreateAccount();
        var account = h.Scene.GalleryAccount;
        // The address already belongs to the account created above, so the service has to refuse
        // it even though the input is complete and the passwords match.
        account.m_InputField_Email.text = email;
        account.m_InputField_Password.text = account.m_InputField_ConfirmPassword.text = Password;
        account.OnClickButtonCreate();
        h.Until(() => !account.isProcessing());
        h.Step();
        Assert.True(ConnectFailedShown(h));
        Assert.True(Shown(account.gameObject));
        // By now the password has gone through two account requests, one accepted and one refused.
        // Neither log may contain it, whatever the outcome.
        Assert.DoesNotContain(h.Log.Infos.Concat(h.Log.Errors), l => l.Contains(Password));
        h.Scene.GalleryNotices.ConnectFailed.OnClickButtoOK();

        // A password the service's rules refuse: the notice gives the service's reason.
        account.m_InputField_Email.text = _service.NewEmail();
        account.m_InputField_Password.text = account.m_InputField_ConfirmPassword.text = "short";
        account.OnClickButtonCreate();
        h.Until(() => !account.isProcessing());
        h.Step();
        // Only the start is compared: the fixed lead-in and the first words of the service's own
        // reason. The rest of the rule text may change without breaking the test.
        Assert.StartsWith("The gallery refused the request: Passwords must", h.Scene.GalleryNotices.ConnectFailed.GetInformation());
        h.Scene.GalleryNotices.ConnectFailed.OnClickButtoOK();
        h.SignIn(email, "Wrong-pass1"); // a refused sign-in keeps the plain notice
        Assert.StartsWith("The gallery could not be reached", h.Scene.GalleryNotices.ConnectFailed.GetInformation());
    }

    [Fact]
    public void TheSettingsScreenTakesAGalleryAddressAndTheGalleryConnectsThere()
    {
        // Made without the service's address, unlike the hosts from Host(_service), so it starts
        // out on the embedded endpoint.
        using var h = new EditorHost();
        Assert.True(h.Scene.Cloud.GetAuth().Endpoint.IsEmbedded);
        var setting = h.Scene.Setting;
        h.Scene.Menu.OnClickButtonSetting();
        h.Step();
        // A scheme other than http or https is refused: the warning appears, the panel stays open
        // and nothing is stored.
        setting.m_InputField_GalleryUrl.text = "ftp://gallery.example.org";
        setting.OnClickButtonOK();
        Assert.True(Shown(setting.m_InvalidGalleryUrl));
        Assert.True(Shown(h.Scene.SettingPanel));
        Assert.Equal("", h.Settings.GetString(GalleryEndpoint.GALLERY_URL_KEY));

        foreach (var (address, plain) in new[] { ("http://gallery.example.org:5080", true), ("https://gallery.example.org", false), ("http://127.0.0.1:5080", false) })
        {
            setting.m_InputField_GalleryUrl.text = address;
            setting.OnValueChangedGalleryUrl();
            Assert.Equal(plain, Shown(setting.m_UnencryptedGalleryUrl));
        }
        // The blanks around the address must be gone from the stored text. The endpoint in use has
        // to change as soon as OK is pressed, in the same host and without a restart.
        setting.m_InputField_GalleryUrl.text = " " + _service.Address + " ";
        setting.OnClickButtonOK();
        Assert.False(Shown(h.Scene.SettingPanel));
        Assert.Equal(_service.Address.ToString(), h.Settings.GetString(GalleryEndpoint.GALLERY_URL_KEY));
        Assert.Equal(_service.Address.ToString(), h.Scene.Cloud.GetAuth().Endpoint.Id);
        h.SignInAnonymously();
        // The embedded service writes this line when it starts. Its absence after a successful
        // sign-in shows that the configured service answered.
        Assert.DoesNotContain(h.Log.Infos, l => l.StartsWith("Gallery service listening on "));
    }

    [Fact]
    public void APasswordIsShownAsDotsAndNeverCopied()
    {
        using var h = Host(_service);
        h.OpenGallery();
        var field = h.Scene.GalleryLogin.m_InputField_Password;
        field.Focus();
        // The text is eight characters long including the blank, so eight dots are expected: the
        // blank is masked like the rest.
        h.Push(Platform.InputEventKind.Text, text: "Secret 1");
        h.Step();
        Assert.Equal("Secret 1", field.text);
        // Only the drawn text is masked; the field's own text, checked just before, still holds
        // what was typed.
        Assert.Equal(new string('\u2022', 8), field.textComponent.text);
        // Everything is selected first so that copy and cut have something to work on. The field
        // ends up empty, which proves that the keys arrived and the cut deleted the text, so the
        // empty clipboard is not the result of ignored keys.
        h.KeyPress(Platform.Key.A, Platform.KeyModifiers.Ctrl);
        h.KeyPress(Platform.Key.C, Platform.KeyModifiers.Ctrl);
        h.KeyPress(Platform.Key.X, Platform.KeyModifiers.Ctrl);
        Assert.Empty(h.Backend.Clipboard);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void AnonymousSignInIgnoresTheGreyedOutInputs()
    {
        using var h = Host(_service);
        h.OpenGallery();
        var login = h.Scene.GalleryLogin;
        // Set directly on the toggle; after one frame both inputs must have stopped being
        // interactable.
        login.m_Toggle_Anonymous.isOn = true;
        h.Step();
        Assert.False(login.m_InputField_Email.interactable);
        Assert.False(login.m_InputField_Password.interactable);
        h.SignIn("", "", anonymous: true);
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
        var user = h.Scene.Cloud.GetCurrentUser();
        Assert.True(user.IsAnonymous);
        // An anonymous user has no address, so the log line has two blanks where the address would
        // stand.
        Assert.Contains($"User signed in successfully:  ({user.UserId})", h.Log.Infos);
    }

    [Fact]
    public void CancelDuringASignInReturnsToTheMenuAndTheSucceedingSignInStillOpensTheGallery()
    {
        using var h = Host(_service);
        h.OpenGallery();
        var login = h.Scene.GalleryLogin;
        login.m_Toggle_Anonymous.isOn = true;
        // The click alone must set isProcessing, before any frame has run; the indicator is looked
        // for only after a step.
        login.OnClickButtonLogin();
        Assert.True(login.isProcessing());
        h.Step();
        Assert.True(Shown(h.Scene.GalleryNotices.Processing.gameObject));
        h.Scene.GalleryNotices.Processing.OnClickButtoCancel(); // the indicator's Cancel is the screen's
        Assert.False(Shown(login.gameObject));
        Assert.True(Shown(h.Scene.MenuPanel));
        // Cancel closes the screen but does not stop the request. Login is not clicked again, so
        // the gallery that opens here comes from the sign-in started before Cancel.
        h.Until(() => Shown(h.Scene.GalleryOpen.gameObject));
        Assert.NotNull(h.Scene.Cloud.GetCurrentUser());
    }

    [Fact]
    public void TheIndicatorStaysTwoSecondsAfterARequestThatFinishedAtOnce()
    {
        using var h = Host(_service);
        h.OpenGallery();
        var login = h.Scene.GalleryLogin;
        // A fresh address belongs to no account, so the request fails without one having to be
        // created first.
        login.m_InputField_Email.text = _service.NewEmail();
        login.m_InputField_Password.text = "No-such-account1";
        login.OnClickButtonLogin();
        var processing = h.Scene.GalleryNotices.Processing.gameObject;
        h.Until(() => !login.isProcessing());
        Assert.True(ConnectFailedShown(h));
        // The indicator is still expected 1.9 seconds after the request was seen to end and must
        // be gone at 2.1, which leaves a tenth of a second on either side of the two seconds. The
        // failure notice does not wait for it and shows at once.
        h.Wait(1.9f);
        Assert.True(Shown(processing));
        h.Wait(0.2f);
        Assert.False(Shown(processing));
    }

    [Fact]
    public void ASignInSurvivesARestartAndItsTokenIsNeverLogged()
    {
        // A folder name with twelve random hex digits keeps test runs apart. Both hosts below use
        // this folder, and that shared folder is what makes the second one a restart of the first.
        string dir = Path.Combine(Path.GetTempPath(), "brickora-test-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            string uid;
            // The block form disposes the first host before the second opens the same folder.
            using (var h = Host(_service, dir))
            {
                h.SignInAnonymously();
                uid = h.Scene.Cloud.GetCurrentUser().UserId;
                // Looks for the word in any case and in both logs, so a field name such as
                // "RefreshToken" would be caught along with its value.
                Assert.DoesNotContain(h.Log.Infos.Concat(h.Log.Errors), l => l.Contains("refresh", StringComparison.OrdinalIgnoreCase));
            }
            string session = Path.Combine(dir, GallerySession.FILE_NAME);
            // The session file may be read and written by its owner and by nobody else. The system
            // check is needed because GetUnixFileMode throws on Windows.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session));
            using (var h = Host(_service, dir))
            {
                // No credentials are entered here: the stored session alone must lead past the
                // login screen, with the same user id as before.
                h.OpenGallery();
                Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
                Assert.Equal(uid, h.Scene.Cloud.GetCurrentUser().UserId);
                // A change needs a fresh access token from the stored refresh token.
                h.Scene.GalleryOpen.OnClickButtonCancel();
                h.Scene.MenuPanel.SetActive(false);
                // The screens are switched by hand to reach the upload directly, without going
                // through the menus.
                h.Scene.GalleryUpload.gameObject.SetActive(true);
                h.Scene.GalleryUpload.m_InputField_Title.text = "After a restart";
                h.Scene.GalleryUpload.m_InputField_Author.text = "Me";
                h.Scene.GalleryUpload.upload();
                h.Until(() => !h.Scene.GalleryUpload.isProcessing());
                Assert.Equal("Successful.", h.Scene.ToastLabel.text);

                h.Scene.GalleryMenu.gameObject.SetActive(true);
                // Logging out has to undo all of it: no current user, the login screen in view and
                // the session file deleted, so that a later start cannot pick the sign-in up
                // again.
                h.Scene.GalleryMenu.OnClickButtoLogout();
                Assert.Null(h.Scene.Cloud.GetCurrentUser());
                Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
                Assert.False(File.Exists(session));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (Exception) { } }
    }

    [Fact]
    public void AStoredSignInTheServiceNoLongerKnowsEndsAtTheFirstChange()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brickora-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            // Writes the session file before any host exists, for the address the host will
            // connect to, with a refresh token the service never issued.
            GallerySession.Save(Path.Combine(dir, GallerySession.FILE_NAME), _service.Address.ToString(),
                new GallerySession { RefreshToken = "not-a-token", User = new CloudUser("someone", "", "", false, true) });
            // Puts an entry into the gallery so that the list has something to like.
            using (var seed = new GallerySeed(_service.Address)) seed.Upload("Liked later");
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var h = Host(_service, dir);
            h.OpenGallery();
            Assert.True(Shown(h.Scene.GalleryOpen.gameObject)); // the kept sign-in goes straight in
            h.WaitForList();
            // The browser can also hold inactive buttons, so the first active one is taken.
            var button = h.Scene.GalleryOpen.m_GalleryBrowser.EntryButtons.First(b => b.activeSelf);
            // Liking is the first change made with the stored sign-in, and so the first action
            // that needs the service to accept its token. Opening and listing went through without
            // that.
            h.Scene.GalleryOpen.OnClickButtonLike(button);
            // Waits for the log line because the click returns before the transaction has ended.
            h.Until(() => h.Log.Infos.Any(l => l.StartsWith("RunTransaction(") && l.EndsWith("Completed: False")));
            Assert.Contains(h.Log.Errors, l => l.Contains("The sign-in has expired; sign in again."));
            Assert.Null(h.Scene.Cloud.GetCurrentUser());
            Assert.False(File.Exists(Path.Combine(dir, GallerySession.FILE_NAME)));
            // The failed like must not stay counted on the button.
            Assert.Equal("0", button.Find("LikeNum").GetComponent<Platform.Label>().text);
        }
        finally { try { Directory.Delete(dir, true); } catch (Exception) { } }
    }

    [Fact]
    public void APasswordResetMailLinksToTheFormForANewPassword()
    {
        using var h = Host(_service);
        h.OpenGallery();
        string email = h.CreateVerifiedAccount(_service);
        h.Scene.GalleryLogin.OnClickButtonForgetPassword();
        h.Step();
        // The password screen takes over the address of the account just created, so nothing is
        // typed before sending.
        Assert.Equal(email, h.Scene.GalleryPassword.m_InputField_Email.text);
        h.Scene.GalleryPassword.OnClickButtonSend();
        h.Until(() => !h.Scene.GalleryPassword.isProcessing());
        h.Step();
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        // The path selects the reset mail; the same address was also sent a confirmation mail when
        // the account was created.
        string link = GalleryService.LinkIn(_service.MailTo(email, "/account/reset-password"));
        using var http = new HttpClient();
        // Only checks that the link opens its page; no new password is submitted.
        Assert.True(http.GetAsync(link).Result.IsSuccessStatusCode);
    }
}

/// <summary>Without a gallery address the app runs the service itself, in "Gallery/" of its data folder.</summary>
public sealed class EmbeddedGalleryTests
{
    [Fact]
    public void TheServiceStartsWhenTheGalleryIsOpenedAndTheToastSaysWhereTheMailIs()
    {
        using var h = new EditorHost();
        // Creating the host must not start the service; this line may appear only once the gallery
        // has been opened.
        Assert.DoesNotContain(h.Log.Infos, l => l.StartsWith("Gallery service listening on "));
        h.OpenGallery();
        // The prefix ends at the colon, so any port is accepted, but the address has to be the
        // local one.
        h.Until(() => h.Log.Infos.Any(l => l.StartsWith("Gallery service listening on http://127.0.0.1:")));

        var account = h.Scene.GalleryAccount;
        h.Scene.GalleryLogin.OnClickButtonCreateAccount();
        account.m_InputField_Email.text = "ann@example.org";
        account.m_InputField_Password.text = account.m_InputField_ConfirmPassword.text = GalleryDriver.Password;
        account.OnClickButtonCreate();
        h.Until(() => !account.isProcessing());
        h.Step();
        string outbox = Path.Combine(h.DataDir, "Gallery", "outbox");
        // Single fails on no mail as well as on two, so creating an account must write exactly
        // one. Its path is then expected word for word in the toast.
        var mail = Assert.Single(Directory.GetFiles(outbox, "*.eml"));
        Assert.Equal("Successful. There is no mail server: the mail is in " + mail, h.Scene.ToastLabel.text);
        Assert.Contains("/account/confirm-email", GalleryService.LinkIn(mail));
    }
}
