using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// The gallery screen around the list: open an entry into gallery mode, like or unlike, delete own entries after a
/// confirmation, go to the upload screen, or sign out.
/// </summary>
public sealed class RawImageGalleryOpen : GalleryScreen
{
    public SceneObject m_RawImageGalleryLogin;
    public SceneObject m_RawImageGalleryUpload;
    public DialogWithOkAndCancel m_RawImageFileDelete;
    public DialogWithOkAndCancel m_RawImageFileNotSupported;
    public GalleryBrowser m_GalleryBrowser;
    public UIGalleryControl m_UIGalleryControl;
    /// <summary>Asks before an entry replaces a model with unsaved changes.</summary>
    public DialogWithOkAndCancel m_UnsavedConfirm;
    public string m_ActionGalleryKey;
    public bool m_IsProcessingLast;

    public void Wire(GalleryShared shared, SceneObject panel, SceneObject login, SceneObject upload, DialogWithOkAndCancel deleteConfirm,
        DialogWithOkAndCancel notSupported, DialogWithOkAndCancel unsavedConfirm, GalleryBrowser browser, UIGalleryControl galleryControl)
    {
        m_UnsavedConfirm = Wired.Need(unsavedConfirm);
        WireShared(shared, panel);
        m_RawImageGalleryLogin = Wired.Need(login);
        m_RawImageGalleryUpload = Wired.Need(upload);
        m_RawImageFileDelete = Wired.Need(deleteConfirm);
        m_RawImageFileNotSupported = Wired.Need(notSupported);
        m_GalleryBrowser = Wired.Need(browser);
        m_UIGalleryControl = Wired.Need(galleryControl);
        browser.SetCallbackClickButtonFile(callbackClickButtonFile);
        browser.SetCallbackPullFailed(showConnectFailed);
    }

    public override bool IsWired => base.IsWired && m_UIGalleryControl != null;

    public void callbackClickButtonFile(int result)
    {
        switch (result)
        {
            case 0:
                m_Panel.SetActive(false);
                Manager.ShowToast("Successful.");
                m_UIGalleryControl.OpenGalleryControl();
                break;
            case -1: showConnectFailed(); break;
            case -2: m_RawImageFileNotSupported.gameObject.SetActive(true); break;
        }
    }

    /// <summary>
    /// An entry button: opens the entry, after asking when the model being edited has unsaved changes (the entry
    /// replaces it).
    /// </summary>
    public void OnClickButtonFile(SceneObject button)
    {
        if (!Manager.HasUnsavedChanges)
        {
            m_GalleryBrowser.OnClickButtonFile(button);
            return;
        }
        string current = string.IsNullOrEmpty(Manager.m_FileName) ? "this model" : "'" + Manager.m_FileName + "'";
        string title = button.GetComponent<ButtonGalleryData>().GetTitle();
        m_UnsavedConfirm.SetInformation($"The changes to {current} are not saved. Open '{title}' from the gallery anyway?");
        m_UnsavedConfirm.SetCallbackClickButton(() => m_GalleryBrowser.OnClickButtonFile(button), null);
        m_UnsavedConfirm.gameObject.SetActive(true);
    }

    public void OnClickButtonUpload()
    {
        m_Panel.SetActive(false);
        m_RawImageGalleryUpload.SetActive(true);
    }

    public void OnClickButtoLogout()
    {
        m_Panel.SetActive(false);
        Cloud.GetAuth()?.SignOut();
        m_RawImageGalleryLogin.SetActive(true);
    }

    public override void OnClickButtonCancel()
    {
        m_Panel.SetActive(false);
        m_Shared.Menu.SetActive(true);
    }

    public void OnClickButtonLike(SceneObject button) => m_GalleryBrowser.LikeGallery(KeyOf(button), true);

    public void OnClickButtonUnLike(SceneObject button) => m_GalleryBrowser.LikeGallery(KeyOf(button), false);

    public void OnClickButtonDelete(SceneObject button)
    {
        var data = button.GetComponent<ButtonGalleryData>();
        m_ActionGalleryKey = data.GetKey();
        m_RawImageFileDelete.SetDeleteFileName(data.GetTitle());
        m_RawImageFileDelete.SetCallbackClickButton(OnClickButtonDeleteOK, null);
        m_RawImageFileDelete.gameObject.SetActive(true);
    }

    public void OnClickButtonDeleteOK() => m_GalleryBrowser.RemoveGallery(m_ActionGalleryKey, callbackRemoveGallery);

    /// <summary>Closes the delete confirmation; a removal that did not go through says so.</summary>
    public void callbackRemoveGallery(bool result)
    {
        m_RawImageFileDelete.gameObject.SetActive(false);
        if (!result) showConnectFailed();
    }

    /// <summary>The screen's own keys: Page Up / Page Down and the left and right arrows turn the list's pages.</summary>
    public bool PageKeys(Key key, KeyModifiers mods)
    {
        if (mods != KeyModifiers.None) return false;
        int step = key switch { Key.PageDown or Key.Right => 1, Key.PageUp or Key.Left => -1, _ => 0 };
        return step != 0 && turnPage(step);
    }

    /// <summary>Turns a page when its button can be used (the list is shown and there is a page that way).</summary>
    private bool turnPage(int step)
    {
        if (!m_GalleryBrowser.CanTurnPage(step)) return false;
        m_GalleryBrowser.OnClickButtonPage(step);
        return true;
    }

    private static string KeyOf(SceneObject button) => button.GetComponent<ButtonGalleryData>().GetKey();

    public override void onShown()
    {
        m_TimeDispProcessing = PROCESSING_MIN_SECONDS;
        m_IsProcessingLast = false;
        showProcessing();
    }

    /// <summary>The indicator follows the list's pending requests, at least 2 seconds from the start of each busy period.</summary>
    public override void onFrame()
    {
        // The wheel turned towards the user shows the next page, away from the user the previous one.
        float wheel = World.Input.wheelDelta;
        if (wheel != 0 && !m_Shared.Processing.gameObject.activeSelf && !m_RawImageFileDelete.gameObject.activeSelf)
            turnPage(wheel < 0 ? 1 : -1);
        bool busy = m_GalleryBrowser.IsProcessing();
        if (busy && !m_IsProcessingLast) m_TimeDispProcessing = PROCESSING_MIN_SECONDS;
        m_IsProcessingLast = busy;
        bool show;
        if (m_TimeDispProcessing > 0)
        {
            show = true;
            m_TimeDispProcessing -= World.DeltaTime;
        }
        else
        {
            m_TimeDispProcessing = 0;
            show = busy;
        }
        if (show) showProcessing();
        else m_Shared.Processing.gameObject.SetActive(false);
    }
}
