using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// The two-step rating prompt: whether the user likes the app, then the invitation to rate it, whose OK opens the
/// store page in the default browser. Offered (from the menu and after every fifth save) only when the settings give
/// a store address. Nothing about the answers is stored.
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
        // The prompt is offered only with a store address; this guards a prompt opened some other way.
        var url = _manager.MARKET_URL;
        if (url.Length == 0) return;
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
}
