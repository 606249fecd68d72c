/*
 * Takes the model in the editor from preview to published entry. Showing the screen renders a
 * preview that lives until the screen is hidden, and the upload button checks title and author and
 * opens a confirmation whose OK runs upload. That method prepares its data inside one try block,
 * then chains three cloud calls, each started in the success callback of the one before. A failure
 * after the first stored object goes through takeBack, which deletes what was stored.
 */
using System.Globalization;
using System.Text;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// Publishes the model in the editor: a preview, a title and an author, a confirmation, then the thumbnail, the
/// model text and last the entry that makes it visible in the gallery.
/// </summary>
public sealed class RawImageGalleryUpload : GalleryScreen
{
    public const int BUTTON_TEXTURE_SIZE = 256;
    public const int PREVIEW_SIZE = 512;
    public const string STORAGE_DIR = GalleryClient.STORAGE_DIR;
    public const string AUTHOR_KEY = "GalleryAuthor";

    public DialogWithOkAndCancel m_RawImageConfirmUpload;
    public ImageView m_PreviewImage;
    public InputField m_InputField_Title;
    public InputField m_InputField_Author;
    /// <summary>
    /// Owned by this screen: made in onShown and released by destroyPreview.
    /// </summary>
    public Image m_RawImageTexture;
    /// <summary>The culture the upload time is written in (the uploader's).</summary>
    public Func<CultureInfo> m_Culture = () => CultureInfo.CurrentCulture;
    /// <summary>
    /// The clock is a replaceable delegate like the culture, so the stored upload time can be fixed
    /// from outside; it must return UTC, since GalleryTimestamp.Write marks the value as UTC
    /// without converting it.
    /// </summary>
    public Func<DateTime> m_UtcNow = () => DateTime.UtcNow;

    public void Wire(GalleryShared shared, SceneObject panel, DialogWithOkAndCancel confirm, ImageView preview, InputField title, InputField author)
    {
        WireShared(shared, panel);
        m_RawImageConfirmUpload = Wired.Need(confirm);
        m_PreviewImage = Wired.Need(preview);
        m_InputField_Title = Wired.Need(title);
        m_InputField_Author = Wired.Need(author);
    }

    public override bool IsWired => base.IsWired && m_InputField_Author != null;

    protected override InputField FirstField => m_InputField_Title;

    public override void onShown()
    {
        base.onShown();
        // Releases a preview left from an earlier showing before the field is overwritten, as its
        // reference would otherwise be lost.
        destroyPreview();
        m_RawImageTexture = World.Backend.DecodeImage(Manager.CaptchaScreen(PREVIEW_SIZE, PREVIEW_SIZE));
        m_PreviewImage.texture = m_RawImageTexture;
        // Hides the image view when decoding gave no texture.
        m_PreviewImage.enabled = m_RawImageTexture != null;
        m_InputField_Author.text = World.Settings.GetString(AUTHOR_KEY, "");
    }

    public override void onHidden()
    {
        base.onHidden();
        destroyPreview();
    }

    private void destroyPreview()
    {
        // The view lets go of the texture before it is destroyed, so it does not keep showing a
        // destroyed one. Safe to repeat, because a null texture is skipped.
        m_PreviewImage.texture = null;
        m_RawImageTexture?.Destroy();
        m_RawImageTexture = null;
    }

    public void OnClickButtonUpload()
    {
        string title = m_InputField_Title.text.Trim(), author = m_InputField_Author.text.Trim();
        if (title.Length == 0 || author.Length == 0) { callbackClickButtonFile(-2); return; }
        m_RawImageConfirmUpload.SetConfirmUpload(title);
        // Nothing is sent yet; upload runs only when the confirmation is accepted, and cancelling
        // has no callback.
        m_RawImageConfirmUpload.SetCallbackClickButton(upload, null);
        m_RawImageConfirmUpload.gameObject.SetActive(true);
    }

    public override void OnClickButtonCancel()
    {
        m_Panel.SetActive(false);
        m_Shared.Menu.SetActive(true);
    }

    public void callbackClickButtonFile(int result)
    {
        switch (result)
        {
            case 0:
                m_Panel.SetActive(false);
                Manager.ShowToast("Successful.");
                break;
            case -1: showConnectFailed(); break;
            case -2: showError("Need to set 'Title' and 'Author'."); break;
        }
    }

    /// <summary>
    /// Stores the thumbnail, then the model, then the entry, each after the previous one succeeded. When a step
    /// fails, the objects already stored are deleted again, so that nothing of the upload is left behind.
    /// </summary>
    public void upload()
    {
        // Assigned inside the try and used by the callbacks after it, which works because the
        // catch returns. The try covers the preparation only; failures of the cloud calls arrive
        // through their tasks.
        GalleryClient auth;
        string key, uid, title, author, timestamp;
        byte[] model, thumbnail;
        try
        {
            title = m_InputField_Title.text.Trim();
            author = m_InputField_Author.text.Trim();
            timestamp = GalleryTimestamp.Write(m_UtcNow(), m_Culture());
            // Saved before anything is sent, so the author name is kept for the next showing even
            // if the upload fails.
            World.Settings.SetString(AUTHOR_KEY, author);
            uid = Cloud.GetCurrentUser()?.UserId ?? "";
            auth = Cloud.GetAuth();
            if (uid == "" || auth == null) { callbackClickButtonFile(-1); return; }
            // One key ties the upload together: it names both stored objects and is the key of the
            // entry.
            key = auth.PushKey();
            // A null model text is turned into an exception, so it ends in the catch below with
            // nothing stored.
            string text = Manager.SaveBlockText() ?? throw new InvalidOperationException("the model text could not be made");
            model = new UTF8Encoding(false).GetBytes(text);
            thumbnail = Manager.CaptchaScreen(BUTTON_TEXTURE_SIZE, BUTTON_TEXTURE_SIZE);
        }
        catch (Exception e)
        {
            World.Log.Error("Gallery upload error :" + e.Message);
            showConnectFailed();
            return;
        }
        // For a key K the objects are K.jpg for the thumbnail and K.vb for the model.
        string img = key + ".jpg", xml = key + ".vb";
        // The entry goes last, so it is not written before both objects it depends on are stored.
        // If this first call fails there is nothing to take back, and only the message is shown.
        track(auth.PutBytes(img, thumbnail, "image/jpeg", "PutBytesAsync(img:" + key + ")", t =>
        {
            if (t.IsSucceeded)
                track(auth.PutBytes(xml, model, "text/plain", "PutBytesAsync(xml:" + key + ")", m =>
                {
                    if (m.IsSucceeded)
                        track(auth.SetValue(key, new GalleryData(uid, title, author, timestamp).ToJson(), "SetRawJsonValueAsync(push:" + key + ")", d =>
                        {
                            // Both objects exist by now, so both names are handed over; when the
                            // model step fails, only the thumbnail's name is.
                            if (d.IsSucceeded) callbackClickButtonFile(0);
                            else takeBack(d, auth, key, img, xml);
                            done(d);
                        }));
                    else takeBack(m, auth, key, img);
                    done(m);
                }));
            else { failed(t); callbackClickButtonFile(-1); }
            done(t);
        }));
    }

    /// <summary>Reports a failed upload and takes back what it had stored.</summary>
    private void takeBack(CloudTask step, GalleryClient auth, string key, params string[] stored)
    {
        // Reports the failure first, then starts one delete per stored name without waiting for
        // the results. The extension only selects the label: K.jpg gives "DeleteAsync(img:K)" and
        // K.vb gives "DeleteAsync(xml:K)".
        failed(step);
        callbackClickButtonFile(-1);
        foreach (var name in stored)
            auth.DeleteObject(name, "DeleteAsync(" + (name.EndsWith(".jpg") ? "img:" : "xml:") + key + ")", null);
    }
}
