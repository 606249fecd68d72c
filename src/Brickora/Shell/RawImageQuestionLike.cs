using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// The two-step rating prompt: whether the user likes the app, then the invitation to rate it, whose OK opens the
/// store page in the default browser. Nothing about the answers is stored.
/// </summary>
public sealed class RawImageQuestionLike : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_RawImageQuestionLike;
    public SceneObject m_RawImageQuestionLike2;
    private SceneManager _manager;

    public void Wire(SceneManager manager)
    {
        _manager = Wired.Need(manager);
        m_Manager = manager.gameObject;
    }

    public bool IsWired => _manager != null;

    public void OnClickButtoQuestionLikeYes()
    {
        m_RawImageQuestionLike.SetActive(false);
        m_RawImageQuestionLike2.SetActive(true);
    }

    public void OnClickButtoQuestionLikeNo() => HideBoth();

    public void OnClickButtoQuestionLikeOK()
    {
        HideBoth();
        var url = _manager.MARKET_URL;
        // The address comes from the settings file: only a web address is handed to the desktop, never a file or program.
        if (!IsWebAddress(url))
        {
            World.Log.Error(string.Format(RawImageMenu.INTENT_ERROR, "the store address is not a web address: " + url));
            return;
        }
        if (!World.Backend.OpenExternal(url, out var error))
        {
            World.Log.Error(string.Format(RawImageMenu.INTENT_ERROR, error));
            // Nothing opened: say so, and leave the address where the user can paste it.
            World.Backend.SetClipboardText(url);
            _manager.ShowToast(StoreNotOpenedText(url, error));
        }
    }

    public void OnClickButtoQuestionLikeNotNeeded() => HideBoth();

    /// <summary>The toast when the store page could not be opened.</summary>
    public static string StoreNotOpenedText(string url, string reason) =>
        "The store page " + url + " could not be opened (" + reason + "); its address is on the clipboard";

    private void HideBoth()
    {
        m_RawImageQuestionLike.SetActive(false);
        m_RawImageQuestionLike2.SetActive(false);
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
