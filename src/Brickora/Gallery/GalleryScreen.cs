using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Gallery;

/// <summary>What every gallery screen uses: the controller, the connection, the main menu and the shared notices.</summary>
public sealed record GalleryShared(
    SceneManager Manager,
    CloudManager Cloud,
    SceneObject Menu,
    DialogWithOkAndCancel ConnectFailed,
    DialogWithOkAndCancel ErrorInformation,
    DialogWithOkAndCancel Processing)
{
    /// <summary>The connect-failed notice's own text, for when no reason is given.</summary>
    public string ConnectFailedText { get; set; }
}

/// <summary>
/// The common part of the gallery screens: the pending-task list of their requests and the processing indicator
/// that is up while any is pending and for 2 seconds after the last one finished.
/// </summary>
public abstract class GalleryScreen : Component, IWired
{
    public const float PROCESSING_MIN_SECONDS = 2.0f;

    protected GalleryShared m_Shared;
    /// <summary>This screen's own panel.</summary>
    protected SceneObject m_Panel;
    /// <summary>Requests whose completion handling has not finished yet.</summary>
    public readonly List<CloudTask> m_ListTask = new();
    /// <summary>Seconds the processing indicator still stays up.</summary>
    public float m_TimeDispProcessing = PROCESSING_MIN_SECONDS;

    protected void WireShared(GalleryShared shared, SceneObject panel)
    {
        m_Shared = Wired.Need(shared);
        m_Panel = Wired.Need(panel);
    }

    public virtual bool IsWired => m_Shared != null;

    protected SceneManager Manager => m_Shared.Manager;
    protected CloudManager Cloud => m_Shared.Cloud;

    public bool isProcessing() => m_ListTask.Count > 0;

    /// <summary>The Cancel of the screen; also the processing indicator's Cancel.</summary>
    public abstract void OnClickButtonCancel();

    public override void onShown()
    {
        m_ListTask.Clear();
        resetProcessing();
        _focusPending = true;
    }

    public override void onHidden() => resetProcessing();

    public override void onDestroyed() => m_ListTask.Clear();

    public override void onFrame()
    {
        focusFirstField();
        stepProcessing();
    }

    /// <summary>The text field that takes the keyboard when the screen opens; none by default.</summary>
    protected virtual InputField FirstField => null;

    private bool _focusPending;

    /// <summary>
    /// Gives <see cref="FirstField"/> the keyboard in the first frame step after the screen opened (while the panel
    /// is being shown its fields are not laid out yet), so typing can start at once.
    /// </summary>
    protected void focusFirstField()
    {
        if (!_focusPending) return;
        _focusPending = false;
        FirstField?.Focus();
    }

    protected void resetProcessing()
    {
        m_TimeDispProcessing = 0;
        m_Shared.Processing.gameObject.SetActive(false);
    }

    /// <summary>Up while a request is pending and for 2 seconds after the last one; its Cancel leaves the screen.</summary>
    protected void stepProcessing()
    {
        if (m_ListTask.Count > 0) m_TimeDispProcessing = PROCESSING_MIN_SECONDS;
        else if (!(m_TimeDispProcessing > 0))
        {
            m_TimeDispProcessing = 0;
            m_Shared.Processing.gameObject.SetActive(false);
            return;
        }
        m_TimeDispProcessing -= World.DeltaTime;
        if (m_TimeDispProcessing > 0) World.WakeAt(World.Time + m_TimeDispProcessing); // a resting editor still takes it down on time
        showProcessing();
    }

    protected void showProcessing()
    {
        // Set every frame: hiding the dialog forgets its callbacks.
        m_Shared.Processing.SetCallbackClickButton(null, OnClickButtonCancel);
        m_Shared.Processing.gameObject.SetActive(true);
    }

    /// <summary>The request whose failure the next connect-failed notice reports, when its handler set it.</summary>
    protected CloudTask m_LastFailed;

    /// <summary>The connect-failed notice; it gives the service's reason when the service refused the request as asked.</summary>
    protected void showConnectFailed()
    {
        var notice = m_Shared.ConnectFailed;
        m_Shared.ConnectFailedText ??= notice.GetInformation();
        string reason = m_LastFailed?.Reason;
        m_LastFailed = null;
        notice.SetInformation(string.IsNullOrWhiteSpace(reason) ? m_Shared.ConnectFailedText : "The gallery refused the request: " + reason);
        notice.gameObject.SetActive(true);
    }

    /// <summary>Notes a failed request for the connect-failed notice that follows.</summary>
    protected void failed(CloudTask task)
    {
        if (!task.IsSucceeded) m_LastFailed = task;
    }

    protected void showError(string text)
    {
        m_Shared.ErrorInformation.SetInformation(text);
        m_Shared.ErrorInformation.gameObject.SetActive(true);
    }

    /// <summary>"Successful.", and where the mail is when the service in the app wrote it to its outbox.</summary>
    protected void toastMailSent(string mail)
    {
        if (mail == null) { Manager.ShowToast("Successful."); return; }
        World.Log.Info("Gallery mail written to " + mail);
        Manager.ShowToast("Successful. There is no mail server: the mail is in " + mail);
    }

    /// <summary>Tracks a request: into the pending list now, out of it when its handler has run.</summary>
    protected T track<T>(T task) where T : CloudTask
    {
        m_ListTask.Add(task);
        return task;
    }

    protected void done(CloudTask task) => m_ListTask.Remove(task);
}

/// <summary>
/// A screen opened from the sign-in screen (account creation, password reset): it starts from an address, and
/// Cancel, like a mail sent, goes back to the sign-in screen.
/// </summary>
public abstract class SignInSubScreen : GalleryScreen
{
    public SceneObject m_RawImageGalleryLogin;
    public InputField m_InputField_Email;

    protected void WireSignIn(GalleryShared shared, SceneObject panel, SceneObject login, InputField email)
    {
        WireShared(shared, panel);
        m_RawImageGalleryLogin = Wired.Need(login);
        m_InputField_Email = Wired.Need(email);
    }

    public override bool IsWired => base.IsWired && m_InputField_Email != null;

    protected override InputField FirstField => m_InputField_Email;

    public override void OnClickButtonCancel() => backToLogin();

    /// <summary>A mail went out: back to the sign-in screen with the toast that says so.</summary>
    protected void backToLoginAfterMail(string outboxMail)
    {
        backToLogin();
        toastMailSent(outboxMail);
    }

    private void backToLogin()
    {
        m_Panel.SetActive(false);
        m_RawImageGalleryLogin.SetActive(true);
    }
}
