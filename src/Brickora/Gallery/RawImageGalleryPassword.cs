using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>Has a password-reset mail sent to an address.</summary>
public sealed class RawImageGalleryPassword : GalleryScreen
{
    public SceneObject m_RawImageGalleryLogin;
    public InputField m_InputField_Email;

    public void Wire(GalleryShared shared, SceneObject panel, SceneObject login, InputField email)
    {
        WireShared(shared, panel);
        m_RawImageGalleryLogin = Wired.Need(login);
        m_InputField_Email = Wired.Need(email);
    }

    public override bool IsWired => base.IsWired && m_InputField_Email != null;

    protected override InputField FirstField => m_InputField_Email;

    public void OnClickButtonSend() => send();

    public override void OnClickButtonCancel()
    {
        m_Panel.SetActive(false);
        m_RawImageGalleryLogin.SetActive(true);
    }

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
            callbackClickButtonFile(t.IsSucceeded ? 0 : -1, t.Result);
            done(t);
        }));
    }

    public void callbackClickButtonFile(int result) => callbackClickButtonFile(result, null);

    private void callbackClickButtonFile(int result, string outboxMail)
    {
        switch (result)
        {
            case 0: backToLoginAfterMail(m_RawImageGalleryLogin, outboxMail); break;
            case -1: showConnectFailed(); break;
            case -2: showError("Need to set 'Email'."); break;
        }
    }
}
