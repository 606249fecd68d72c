using System.Globalization;
using Brickora.Files;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>The main menu: every other screen is reached from here, and a screenshot is shared from here.</summary>
public sealed class RawImageMenu : Component, IWired
{
    public const string SCREENSHOT_FOLDER = "Screenshot";
    public const string INTENT_ERROR = "Intent Error :{0}";
    public const string SCREENSHOT_ERROR = "Screenshot Error :{0}";

    public SceneObject m_Manager;
    public SceneObject m_Camera;
    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageGallery;
    public SceneObject m_RawImageFileNew;
    public SceneObject m_RawImageFileOpen;
    public SceneObject m_RawImageFileSave;
    public SceneObject m_RawImageSetting;
    public SceneObject m_RawImageQuestionLike;
    /// <summary>The local clock screenshot names are taken from.</summary>
    public Func<DateTime> m_Now = () => DateTime.Now;

    private SceneManager _manager;
    private SceneManager Manager => _manager;

    public void Wire(SceneManager manager)
    {
        _manager = Wired.Need(manager);
        m_Manager = manager.gameObject;
    }

    public bool IsWired => _manager != null;

    private Gallery.RawImageGalleryLogin _galleryLogin;

    /// <summary>The gallery's sign-in screen, which the gallery entry starts from.</summary>
    public void WireGallery(Gallery.RawImageGalleryLogin login)
    {
        _galleryLogin = login;
        m_RawImageGallery = login.gameObject;
    }

    /// <summary>Into the gallery: straight in when someone is signed in, else the sign-in screen.</summary>
    public void OnClickButtonGallery()
    {
        m_RawImageMenu.SetActive(false);
        _galleryLogin.LoginAuto();
    }

    public void OnClickButtonFileOpen()
    {
        m_RawImageMenu.SetActive(false);
        m_RawImageFileOpen.SetActive(true);
    }

    public void OnClickButtonFileNew()
    {
        var dialog = m_RawImageFileNew.GetComponent<DialogWithOkAndCancel>();
        dialog?.SetCallbackClickButton(OnClickButtonFileNewOK, OnClickButtonFileNewCancel);
        m_RawImageFileNew.SetActive(true);
        m_RawImageMenu.SetActive(false);
    }

    public void OnClickButtonFileNewOK()
    {
        Manager.BlankBlock();
        m_RawImageFileNew.SetActive(false);
        m_RawImageMenu.SetActive(false);
    }

    public void OnClickButtonFileNewCancel()
    {
        m_RawImageFileNew.SetActive(false);
        m_RawImageMenu.SetActive(true);
    }

    public void OnClickButtonFileSave()
    {
        m_RawImageMenu.SetActive(false);
        m_RawImageFileSave.SetActive(true);
    }

    public void OnClickButtonSetting()
    {
        m_RawImageMenu.SetActive(false);
        m_RawImageSetting.SetActive(true);
    }

    public void OnClickButtonLike()
    {
        if (!Manager.HasStoreAddress) return;
        m_RawImageQuestionLike.SetActive(true);
        m_RawImageMenu.SetActive(false);
    }

    /// <summary>Asks before leaving when there are unsaved changes; set with the scene.</summary>
    public QuitGuard m_QuitGuard;

    public void OnClickButtonExit()
    {
        if (m_QuitGuard != null) m_QuitGuard.RequestQuit();
        else World.Backend.RequestQuit();
    }

    public void OnClickButtonCancel() => m_RawImageMenu.SetActive(false);

    /// <summary>"Brickora2_" + local time yyyyMMddHHmmss: the screenshot's file name without ".jpg".</summary>
    public static string ScreenshotName(DateTime now) =>
        "Brickora2_" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The text shared with a screenshot: the product, the store address in angle brackets (left out when there is
    /// none), a final line break.
    /// </summary>
    public static string ShareText(string marketUrl) =>
        string.IsNullOrEmpty(marketUrl) ? "Brickora2\n" : "Brickora2\n<" + marketUrl + ">\n";

    /// <summary>The folder screenshots are written to.</summary>
    public string ScreenshotFolder => Manager.DataFolder + "/" + SCREENSHOT_FOLDER;

    /// <summary>Writes the whole view as JPEG to the path, creating or replacing the file.</summary>
    public void captchaScreen(string screenShotPath) => File.WriteAllBytes(screenShotPath, Manager.CaptchaScreen(-1, -1));

    /// <summary>
    /// Captures the view into the Screenshot folder and shares it the desktop way: the share text goes to the
    /// clipboard and the picture opens with the desktop's handler. The menu stays open.
    /// </summary>
    public void OnClickButtonScreenshot()
    {
        string name = ScreenshotName(m_Now());
        string path = ScreenshotFolder + "/" + name + ".jpg";
        try
        {
            Directory.CreateDirectory(ScreenshotFolder);
            captchaScreen(path);
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(SCREENSHOT_ERROR, e.Message));
            Manager.ShowToast("The screenshot could not be saved.");
            return;
        }
        share(path);
    }

    private void share(string path)
    {
        try
        {
            var backend = World.Backend;
            backend.SetClipboardText(ShareText(Manager.MARKET_URL));
            if (!backend.OpenExternal(path, out var error))
                throw new IOException(string.IsNullOrEmpty(error) ? "the desktop could not open " + path : error);
            Manager.ShowToast(ScreenshotSavedText(path));
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(INTENT_ERROR, e.Message));
            Manager.ShowToast(ScreenshotNotOpenedText(path, e.Message));
        }
    }

    /// <summary>The toast after a shared screenshot: where the picture went.</summary>
    public static string ScreenshotSavedText(string path) => "Screenshot saved to " + path + " (the share text is on the clipboard)";

    /// <summary>The toast when the picture was written but nothing could open it.</summary>
    public static string ScreenshotNotOpenedText(string path, string reason) =>
        "Screenshot saved to " + path + ", but it could not be opened: " + reason;
}
