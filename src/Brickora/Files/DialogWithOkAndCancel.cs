using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// The one dialog behind confirmations, notices and busy overlays: a message and up to two buttons. The screen
/// that opens it sets the text and the callbacks, then shows it; hiding it forgets the callbacks, so every showing
/// sets them again.
/// </summary>
public sealed class DialogWithOkAndCancel : Component
{
    public delegate void CallbackClickButton();

    public Label m_Information;
    public CallbackClickButton m_CallbackClickButtonOK;
    public CallbackClickButton m_CallbackClickButtonCancel;

    public void SetCallbackClickButton(CallbackClickButton callbackOK, CallbackClickButton callbackCancel)
    {
        m_CallbackClickButtonOK = callbackOK;
        m_CallbackClickButtonCancel = callbackCancel;
    }

    public void SetInformation(string text)
    {
        if (m_Information != null) m_Information.text = text ?? "";
    }

    public string GetInformation() => m_Information?.text ?? "";

    public void SetDeleteFileName(string fileName) => SetInformation("Do you want to delete the '" + fileName + "' ?");

    public void SetConfirmUpload(string title) => SetInformation("Upload the '" + title + "' to the Cloud.");

    public void OnClickButtoOK()
    {
        m_CallbackClickButtonOK?.Invoke();
        gameObject.SetActive(false);
    }

    public void OnClickButtoCancel()
    {
        m_CallbackClickButtonCancel?.Invoke();
        gameObject.SetActive(false);
    }

    public override void onHidden()
    {
        m_CallbackClickButtonOK = null;
        m_CallbackClickButtonCancel = null;
    }
}
