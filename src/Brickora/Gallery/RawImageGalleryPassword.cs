/*
 * Sends a password-reset mail to the trimmed address, which is prefilled with the one remembered
 * by the login or account screen. An empty address gives -2 before the client is asked for, a
 * missing client or a failed request gives -1, and success returns to the login screen.
 */
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>Has a password-reset mail sent to an address.</summary>
public sealed class RawImageGalleryPassword : SignInSubScreen
{
    public void Wire(GalleryShared shared, SceneObject panel, SceneObject login, InputField email) =>
        WireSignIn(shared, panel, login, email);

    public void OnClickButtonSend() => send();

    public override void onShown()
    {
        base.onShown();
        m_InputField_Email.text = World.Settings.GetString(RawImageGalleryLogin.ACCOUNT_EMAIL_KEY, "");
    }

    private void send()
    {
        string email = m_InputField_Email.text.Trim();
        if (email.Length == 0) { callbackClickButtonFile(-2); return; }
        var auth = Cloud.GetAuth();
        if (auth == null) { callbackClickButtonFile(-1); return; }
        track(auth.SendPasswordResetEmail(email, t =>
        {
            failed(t);
            // The result is passed on for a failed task as well, but only case 0 uses it.
            callbackClickButtonFile(t.IsSucceeded ? 0 : -1, t.Result);
            done(t);
        }));
    }

    public void callbackClickButtonFile(int result) => callbackClickButtonFile(result, null);

    private void callbackClickButtonFile(int result, string outboxMail)
    {
        switch (result)
        {
            case 0: backToLoginAfterMail(outboxMail); break;
            case -1: showConnectFailed(); break;
            case -2: showError("Need to set 'Email'."); break;
        }
    }
}
