/*
 * Decides whether the user goes straight to the gallery or sees the login panel, and runs the
 * sign-in behind that panel. LoginAuto skips the panel when the cloud client already has a current
 * user, while LoginManual shows it regardless. The login method takes the anonymous or the e-mail
 * path by the toggle, and both end in callbackClickButtonFile, where 0 opens the gallery and
 * negative codes leave the panel up with a message. Screens change by hiding this panel and then
 * activating the next scene object.
 */
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// Signs the user in to the gallery: anonymously, or with e-mail and password (only for verified addresses). Leads
/// to account creation and the password reset, and on success into the gallery.
/// </summary>
public sealed class RawImageGalleryLogin : GalleryScreen
{
    public const string ACCOUNT_EMAIL_KEY = "GalleryAccountEmail";

    public SceneObject m_RawImageGalleryOpen;
    public SceneObject m_RawImageGalleryAccount;
    public SceneObject m_RawImageGalleryPassword;
    public Toggle m_Toggle_Anonymous;
    public InputField m_InputField_Email;
    public InputField m_InputField_Password;

    public void Wire(GalleryShared shared, SceneObject panel, SceneObject galleryOpen, SceneObject account, SceneObject password,
        Toggle anonymous, InputField email, InputField passwordInput)
    {
        WireShared(shared, panel);
        m_RawImageGalleryOpen = Wired.Need(galleryOpen);
        m_RawImageGalleryAccount = Wired.Need(account);
        m_RawImageGalleryPassword = Wired.Need(password);
        m_Toggle_Anonymous = Wired.Need(anonymous);
        m_InputField_Email = Wired.Need(email);
        m_InputField_Password = Wired.Need(passwordInput);
    }

    /// <summary>
    /// The password field is the last one Wire assigns, so a non-null value means the fields before
    /// it were assigned too.
    /// </summary>
    public override bool IsWired => base.IsWired && m_InputField_Password != null;

    /// <summary>Into the gallery when someone is signed in (a sign-in kept from an earlier run too), else the login screen.</summary>
    public void LoginAuto()
    {
        Cloud.Warm();
        if (Cloud.GetCurrentUser() != null) m_RawImageGalleryOpen.SetActive(true);
        else m_Panel.SetActive(true);
    }

    public void LoginManual() => m_Panel.SetActive(true);

    public void OnClickButtonLogin() => login();

    public void OnClickButtonCreateAccount()
    {
        m_Panel.SetActive(false);
        m_RawImageGalleryAccount.SetActive(true);
    }

    public void OnClickButtonForgetPassword()
    {
        m_Panel.SetActive(false);
        m_RawImageGalleryPassword.SetActive(true);
    }

    public override void OnClickButtonCancel()
    {
        m_Panel.SetActive(false);
        m_Shared.Menu.SetActive(true);
    }

    /// <summary>
    /// Leaves the screens as they are; without a cloud client it does nothing.
    /// </summary>
    public void Logout() => Cloud.GetAuth()?.SignOut();

    public override void onShown()
    {
        base.onShown();
        // Empty when no address is stored, which makes FirstField choose the address field;
        // otherwise it chooses the password field.
        m_InputField_Email.text = World.Settings.GetString(ACCOUNT_EMAIL_KEY, "");
    }

    /// <summary>The first field to fill: the address, or the password when the address is remembered.</summary>
    protected override InputField FirstField =>
        m_Toggle_Anonymous.isOn ? null : string.IsNullOrEmpty(m_InputField_Email.text) ? m_InputField_Email : m_InputField_Password;

    public override void onFrame()
    {
        // Read again each frame, so switching the toggle locks or frees both fields at once, and
        // this happens before the focus is set. FirstField is null in anonymous mode.
        bool byMail = !m_Toggle_Anonymous.isOn;
        m_InputField_Email.interactable = byMail;
        m_InputField_Password.interactable = byMail;
        focusFirstField();
        stepProcessing();
    }

    private void login()
    {
        var auth = Cloud.GetAuth();
        if (m_Toggle_Anonymous.isOn)
        {
            // The anonymous path needs no field, so a missing client is its only early exit. The
            // e-mail path below checks its fields first and so reports -2 for an empty one even
            // when there is no client.
            if (auth == null) { callbackClickButtonFile(-1); return; }
            track(auth.SignInAnonymously(t =>
            {
                // Starts as a failure and becomes 0 only on success, so a failed task falls
                // through to the connection message.
                int code = -1;
                failed(t);
                if (t.IsSucceeded)
                {
                    World.Log.Info($"User signed in successfully: {t.Result.DisplayName} ({t.Result.UserId})");
                    code = 0;
                }
                callbackClickButtonFile(code);
                done(t);
            }));
            return;
        }
        string email = m_InputField_Email.text.Trim();
        string password = m_InputField_Password.text;
        if (email.Length == 0 || password.Length == 0) { callbackClickButtonFile(-2); return; }
        if (auth == null) { callbackClickButtonFile(-1); return; }
        track(auth.SignInWithEmail(email, password, t =>
        {
            int code;
            failed(t);
            if (!t.IsSucceeded) code = -1; // a wrong password and a network failure look the same
            else if (t.Result.IsEmailVerified)
            {
                World.Log.Info($"User signed in successfully: {t.Result.Email} ({t.Result.UserId})");
                // Stored only after a verified sign-in, so a mistyped or unverified address does
                // not replace the remembered one here.
                World.Settings.SetString(ACCOUNT_EMAIL_KEY, email);
                code = 0;
            }
            else
            {
                // The password was right, so the sign-in has already taken place. It is undone
                // because LoginAuto opens the gallery for a current user without looking at
                // IsEmailVerified.
                auth.SignOut();
                code = -3;
            }
            callbackClickButtonFile(code);
            done(t);
        }));
    }

    /// <summary>
    /// Maps the outcome to the screen: -1 no client or a failed sign-in, -2 an empty field, -3 an
    /// address not yet verified. Only 0 leaves the panel.
    /// </summary>
    public void callbackClickButtonFile(int result)
    {
        switch (result)
        {
            case 0:
                m_Panel.SetActive(false);
                m_RawImageGalleryOpen.SetActive(true);
                break;
            case -1: showConnectFailed(); break;
            case -2: showError("Need to set 'Email' and 'Password'."); break;
            case -3: showError("Follow the email you received."); break;
        }
    }
}
