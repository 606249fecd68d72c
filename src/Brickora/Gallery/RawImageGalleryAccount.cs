/*
 * Turns the e-mail and two password fields into a new account through two chained cloud calls,
 * CreateUser and then SendEmailVerification. The create method checks the fields before it asks
 * for the cloud client, and the mail is requested only in the callback of a successful creation
 * because it needs the user that call returns. Each outcome becomes a result code from 0 to -3,
 * which callbackClickButtonFile turns into the way back to the login screen or an error message.
 */
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>Creates an e-mail account and has its verification mail sent.</summary>
public sealed class RawImageGalleryAccount : SignInSubScreen
{
    public InputField m_InputField_Password;
    public InputField m_InputField_ConfirmPassword;

    public void Wire(GalleryShared shared, SceneObject panel, SceneObject login, InputField email, InputField password, InputField confirm)
    {
        WireSignIn(shared, panel, login, email);
        m_InputField_Password = Wired.Need(password);
        m_InputField_ConfirmPassword = Wired.Need(confirm);
    }

    public override bool IsWired => base.IsWired && m_InputField_ConfirmPassword != null;

    public void OnClickButtonCreate() => create();

    private void create()
    {
        string email = m_InputField_Email.text.Trim();
        string password = m_InputField_Password.text, confirm = m_InputField_ConfirmPassword.text;
        // Runs before the comparison, so two empty passwords give -2 and not a match. Only the
        // address is trimmed: spaces in a password count as typed.
        if (email.Length == 0 || password.Length == 0 || confirm.Length == 0) { callbackClickButtonFile(-2); return; }
        if (!string.Equals(password, confirm, StringComparison.Ordinal)) { callbackClickButtonFile(-3); return; }
        var auth = Cloud.GetAuth();
        if (auth == null) { callbackClickButtonFile(-1); return; }
        track(auth.CreateUser(email, password, t =>
        {
            if (t.IsSucceeded)
            {
                World.Log.Info($"User create successfully: {t.Result.Email} ({t.Result.UserId})");
                track(auth.SendEmailVerification(t.Result, v =>
                {
                    if (v.IsSucceeded)
                    {
                        // Remembered only once the mail request has succeeded; the login and
                        // password-reset screens fill their address field from this setting.
                        World.Settings.SetString(RawImageGalleryLogin.ACCOUNT_EMAIL_KEY, email);
                        callbackClickButtonFile(0, v.Result);
                    }
                    else { failed(v); callbackClickButtonFile(-1); }
                    done(v);
                }));
            }
            else { failed(t); callbackClickButtonFile(-1); }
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
            case -2: showError("Need to set 'Email' and 'Password' and 'Confirm Password'."); break;
            case -3: showError("'Password' and 'Confirm Password' do not match."); break;
        }
    }
}
