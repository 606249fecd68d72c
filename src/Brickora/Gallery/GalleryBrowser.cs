/*
 * Drives the gallery's list screen. pullGalleryDatas fills m_DictGalleryBrowses in ascending
 * order, updatePanel lays one page of it onto the entry buttons, and thumbnailPass then adds
 * pictures from the cache or by download. Wire has to run first, because the rest relies on the
 * manager, connection and views it sets. Request handlers run later on the main thread, so they
 * share the fields without locks, but a button may show another entry by then and its key has to
 * be compared again. m_ListTask holds the handles the screen waits on.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Gallery;

/// <summary>
/// The list of the gallery screen: pulls every entry in the chosen order, shows ten to a page, fetches the shown
/// entries' thumbnails through a cache of the 100 most recently shown pictures, opens an entry's model, toggles the
/// viewer's like with a transaction, and removes an entry (record, model, thumbnail, in that order).
/// </summary>
public sealed class GalleryBrowser : Component, IWired
{
    public const int PAGE_SIZE = 10;
    public const string EMPTY_TEXT = "No models in the gallery yet. Upload… publishes the one you are building.";
    /// <summary>
    /// One limit, 1 MiB, for models and thumbnails alike. GetBytes fails the request when the
    /// announced length or the bytes read so far exceed it.
    /// </summary>
    public const int DATA_BYTE_MAX = 1048576;
    public const int BUTTON_TEXTURE_SIZE = 256;
    public const int RAW_IMAGE_CACHE_NUM = 100;
    public const string STORAGE_DIR = GalleryClient.STORAGE_DIR;
    /// <summary>Seconds between two thumbnail downloads.</summary>
    public const float DOWNLOAD_INTERVAL = 0.2f;
    public const string TOGGLE_TIMESTAMP = "Toggle_Timestamp", TOGGLE_TITLE = "Toggle_Title", TOGGLE_AUTHOR = "Toggle_Author", TOGGLE_LIKE = "Toggle_Like";

    /// <summary>
    /// Gets 0 when the model was opened, -1 when there was no key, no connection or the download
    /// failed, and -2 when the file arrived but OpenBlockText did not accept it.
    /// </summary>
    public delegate void CallbackClickButtonFile(int result);
    public delegate void CallbackRemoveGallery(bool result);

    public Label m_Page;
    public SceneObject m_ButtonFile;
    public Button m_ButtonPagePrev, m_ButtonPageNext;
    public int m_PageNum;
    public CallbackClickButtonFile m_CallbackClickButtonFile;
    public RoutineHandle m_ThumbnailPass;
    /// <summary>
    /// Handles of pulls, model downloads and removals still pending. Thumbnail and like requests
    /// are not added, so they do not make IsProcessing true.
    /// </summary>
    public readonly List<CloudTask> m_ListTask = new();
    /// <summary>Thumbnail cache: entry key to JPEG bytes, least recently shown first.</summary>
    public OrderedDictionary<string, byte[]> m_DicImageOrder = new();
    public string m_SortType = "";
    /// <summary>
    /// 0 shows the pulled list backwards, any other value forwards. Only updatePanel reads it, so a
    /// new direction needs a redraw but no new request.
    /// </summary>
    public int m_SortOrder;
    public OrderedDictionary<string, GalleryBrowse> m_DictGalleryBrowses = new();

    private SceneManager _manager;
    private CloudManager _cloud;

    /// <summary>Thumbnail downloads started (for tests and the bench: how many went out).</summary>
    public int ThumbnailRequests { get; private set; }

    /// <summary>The notice shown instead of the entries when the gallery has none.</summary>
    private Label _empty;

    public void Wire(SceneManager manager, CloudManager cloud, Label page, SceneObject buttons, Button prev, Button next, Label empty)
    {
        _empty = Wired.Need(empty);
        _manager = Wired.Need(manager);
        _cloud = Wired.Need(cloud);
        m_Page = Wired.Need(page);
        m_ButtonFile = Wired.Need(buttons);
        m_ButtonPagePrev = Wired.Need(prev);
        m_ButtonPageNext = Wired.Need(next);
    }

    /// <summary>
    /// Wire assigns m_ButtonPageNext last, so a value here means all its other assignments have
    /// run. Keep it last when adding a dependency.
    /// </summary>
    public bool IsWired => m_ButtonPageNext != null;

    public IEnumerable<SceneObject> EntryButtons => m_ButtonFile.children;

    private static ButtonGalleryData DataOf(SceneObject button) => button.GetComponent<ButtonGalleryData>();

    /// <summary>
    /// Nobody signed in gives "" instead of null; updatePanel tests for it before comparing owners.
    /// </summary>
    private string viewer() => _cloud.GetCurrentUser()?.UserId ?? "";

    public override void onCreated()
    {
        m_PageNum = 0;
        m_SortType = "";
        m_SortOrder = 0;
    }

    public override void onShown()
    {
        // Drops handles left from an earlier showing, including those of failed pulls, so that
        // IsProcessing reflects the pull started below. This cancels nothing: the handlers of
        // dropped handles still run.
        m_ListTask.Clear();
        foreach (var b in EntryButtons) setButtonTexture(b, null);
        m_ThumbnailPass = null;
        activeBrowser(false);
        pullGalleryDatas();
    }

    public override void onHidden()
    {
        // Destroys the decoded pictures only. The JPEG bytes stay in m_DicImageOrder, so showing
        // the screen again can decode them without a download.
        foreach (var b in EntryButtons) setButtonTexture(b, null);
        m_ThumbnailPass?.Stop();
        m_ThumbnailPass = null;
    }

    public override void onDestroyed()
    {
        m_ListTask.Clear();
        m_DicImageOrder.Clear();
    }

    public bool IsProcessing() => m_ListTask.Count > 0;

    public void SetCallbackClickButtonFile(CallbackClickButtonFile callback) => m_CallbackClickButtonFile = callback;

    /// <summary>Told when the list could not be pulled (the pull stays pending, so the screen's indicator stays up).</summary>
    public Action m_CallbackPullFailed;

    public void SetCallbackPullFailed(Action callback) => m_CallbackPullFailed = callback;

    public void OnValueChangedToggleSortType(ToggleGroup group) => m_SortType = group.activeToggle?.gameObject.name ?? "";

    public void OnValueChangedDropdownSortOrder(Dropdown dropdown) => m_SortOrder = dropdown.value;

    public void OnClickButtonSort()
    {
        m_PageNum = 0;
        activeBrowser(false);
        pullGalleryDatas();
    }

    public void OnClickButtonPage(int value)
    {
        _manager.ActiveAd();
        // May step outside the list; updatePanel brings the number back into range.
        m_PageNum += value;
        updatePanel();
    }

    /// <summary>Whether the previous (−1) or next (+1) page button is shown and usable.</summary>
    public bool CanTurnPage(int step)
    {
        var b = step < 0 ? m_ButtonPagePrev : m_ButtonPageNext;
        return b.gameObject.activeInHierarchy && b.interactable;
    }

    public void activeBrowser(bool active)
    {
        m_Page.gameObject.SetActive(active);
        m_ButtonFile.SetActive(active);
        m_ButtonPagePrev.gameObject.SetActive(active);
        m_ButtonPageNext.gameObject.SetActive(active);
        // Showing the browser leaves the notice alone, because only updatePanel knows whether the
        // list is empty.
        if (!active) _empty.gameObject.SetActive(false);
    }

    /// <summary>Puts a picture on an entry button, destroying the one it showed; the view is on exactly when there is one.</summary>
    public static void setButtonTexture(SceneObject button, Image texture)
    {
        var view = DataOf(button)?.Image;
        // The button takes ownership of the texture passed in, so one that has no view to go to is
        // destroyed here instead of being left without an owner.
        if (view == null) { texture?.Destroy(); return; }
        if (view.texture != null)
        {
            view.texture.Destroy();
            view.texture = null;
        }
        view.texture = texture;
        view.enabled = texture != null;
    }

    // ------------------------------------------------------------------ list

    public void pullGalleryDatas()
    {
        m_DictGalleryBrowses = new OrderedDictionary<string, GalleryBrowse>();
        string who = viewer();
        // The timestamp toggle and an empty choice both fall to null, which orders by key. Keys
        // made later sort later, so that is the order of creation.
        string orderBy = m_SortType switch
        {
            TOGGLE_TITLE => "title",
            TOGGLE_AUTHOR => "author",
            TOGGLE_LIKE => "likeNum",
            _ => null,
        };
        CloudTask<List<DataSnapshot>> task;
        try
        {
            var auth = _cloud.GetAuth() ?? throw new InvalidOperationException("no gallery connection");
            task = auth.GetOrdered(orderBy, "GetValueAsync(pull)", t =>
            {
                // A failed pull stays pending: the screen keeps its indicator up until the user cancels, and says why.
                if (!t.IsSucceeded)
                {
                    m_CallbackPullFailed?.Invoke();
                    return;
                }
                foreach (var child in t.Result)
                {
                    var entry = GalleryBrowse.FromNode(child.Key, child.Value, who);
                    if (entry != null) m_DictGalleryBrowses[entry.key] = entry;
                }
                activeBrowser(true);
                updatePanel();
                m_ListTask.Remove(t);
            });
        }
        catch (Exception) { return; }
        // The handler is posted to the main thread and runs after this method returns, so the
        // handle is in the list before the handler removes it.
        m_ListTask.Add(task);
    }

    public void updatePanel()
    {
        int count = m_DictGalleryBrowses.Count;
        _empty.gameObject.SetActive(count == 0);
        // Integer division rounds toward zero: 23 entries give 22 / 10 = 2, the third page, and an
        // empty list gives -1 / 10 = 0, so the clamp below keeps a valid range and the label reads
        // "1 / 1".
        int lastPage = (count - 1) / PAGE_SIZE;
        m_PageNum = Math.Clamp(m_PageNum, 0, lastPage);
        m_Page.text = (m_PageNum + 1) + " / " + (lastPage + 1);
        int first = m_PageNum * PAGE_SIZE;
        // Index of the last entry on the page, inclusive. On the third page of 23 entries, first
        // is 20 and last is 22, so Next is off; with no entries last is -1 and the loop below
        // hides every button.
        int last = Math.Min(first + PAGE_SIZE, count) - 1;
        m_ButtonPagePrev.interactable = first > 0;
        m_ButtonPageNext.interactable = last < count - 1;

        string who = viewer();
        int i = first;
        foreach (var button in EntryButtons)
        {
            if (i > last) { button.SetActive(false); i++; continue; }
            button.SetActive(true);
            // Mirrors the index for the backward direction: with 23 entries, i = 0 takes index 22,
            // which is the newest entry when the list is ordered by key.
            var entry = m_DictGalleryBrowses.GetAt(m_SortOrder == 0 ? count - 1 - i : i).Value;
            var data = DataOf(button);
            // Has to come before Set, which overwrites the old key. A button that keeps its entry
            // keeps its picture through the redraw.
            if (data.GetKey() != entry.key) setButtonTexture(button, null);
            bool isSelf = who != "" && who == entry.data.uid;
            data.Set(entry, isSelf);
            data.SetDebugMode(_manager.DebugMode.Value);
            data.UpdateView();
            i++;
        }
        // Stops the previous pass so that two never work on the same buttons, and starts the new
        // one only after the buttons have their new keys. Downloads already sent carry on.
        m_ThumbnailPass?.Stop();
        m_ThumbnailPass = StartRoutine(thumbnailPass());
    }

    // ------------------------------------------------------------------ thumbnails

    private IEnumerator thumbnailPass()
    {
        yield return WaitForEndOfFrame.Instance;
        // Loops over a copy, because the routine pauses inside the loop and the children could
        // change meanwhile. This first loop decodes at most one cached picture per frame, which
        // spreads the cost.
        foreach (var button in EntryButtons.ToArray())
        {
            if (!button.activeSelf) continue;
            string key = DataOf(button).GetKey();
            if (key == null || !m_DicImageOrder.TryGetValue(key, out var bytes)) continue;
            touchCache(key, bytes);
            setButtonTexture(button, World.Backend.DecodeImage(bytes));
            yield return WaitForEndOfFrame.Instance;
        }
        foreach (var button in EntryButtons.ToArray())
        {
            if (!button.activeSelf) continue;
            string key = DataOf(button).GetKey();
            if (key == null) continue;
            if (m_DicImageOrder.TryGetValue(key, out var cached)) { touchCache(key, cached); continue; }
            // Without a connection requestThumbnail throws; catching it here lets the pass go on
            // to the next button.
            try { requestThumbnail(button, key); }
            catch (Exception) { }
            // Only buttons missing from the cache wait: ten of them send their last request about
            // 1.8 seconds after the first.
            yield return new WaitSeconds(DOWNLOAD_INTERVAL);
        }
    }

    private void touchCache(string key, byte[] bytes)
    {
        // Removing and adding again moves the key to the end, which assigning to an existing key
        // would not do. With a, b, c, touching a gives b, c, a, and eviction at index 0 then takes
        // b.
        m_DicImageOrder.Remove(key);
        m_DicImageOrder.Add(key, bytes);
    }

    private void requestThumbnail(SceneObject button, string key)
    {
        var auth = _cloud.GetAuth() ?? throw new InvalidOperationException("no gallery connection");
        ThumbnailRequests++;
        auth.GetBytes(key + ".jpg", DATA_BYTE_MAX, "GetBytesAsync(img:" + key + ")", t =>
        {
            if (!t.IsSucceeded) return;
            while (m_DicImageOrder.Count >= RAW_IMAGE_CACHE_NUM) m_DicImageOrder.RemoveAt(0);
            // Fails when another request for the same key, such as one from a stopped pass, has
            // already filled the cache.
            if (!m_DicImageOrder.TryAdd(key, t.Result)) return;
            // After a page turn the button may show another entry; the bytes then just stay cached
            // for later.
            if (DataOf(button).GetKey() == key) setButtonTexture(button, World.Backend.DecodeImage(t.Result));
        });
    }

    // ------------------------------------------------------------------ open, like, remove

    public void OnClickButtonFile(SceneObject button)
    {
        var data = DataOf(button);
        string key = data.GetKey();
        var auth = _cloud.GetAuth();
        if (key == null || auth == null) { m_CallbackClickButtonFile?.Invoke(-1); return; }
        CloudTask<byte[]> task = null;
        task = auth.GetBytes(key + ".vb", DATA_BYTE_MAX, "GetBytesAsync(xml:" + key + ")", t =>
        {
            // If the button has been given another entry since the click, the model is not opened
            // and the callback is not called.
            if (data.GetKey() == key)
            {
                int result = -1;
                if (t.IsSucceeded) result = _manager.OpenBlockText(new UTF8Encoding(false).GetString(t.Result)) ? 0 : -2;
                m_CallbackClickButtonFile?.Invoke(result);
            }
            m_ListTask.Remove(t);
        });
        m_ListTask.Add(task);
    }

    public void LikeGallery(string key, bool like)
    {
        m_DictGalleryBrowses.TryGetValue(key, out var entry);
        string uid = viewer();
        var auth = _cloud.GetAuth();
        if (auth == null || entry == null) return;
        // The members as the last run of the handler left them; the record takes them over once the write went through.
        Dictionary<string, string> taken = null;
        // The handler runs again on the newer value whenever the node changed before the write, so
        // it must give a correct result from any starting value.
        auth.RunTransaction(key, value =>
        {
            // Null tells RunTransaction to write nothing, so a record that no longer exists is not
            // created again by a like.
            if (value is not JsonObject node) return null;
            if (node["likeUsers"] is not JsonObject likes)
            {
                likes = new JsonObject();
                node["likeUsers"] = likes;
            }
            if (like) { if (!likes.ContainsKey(uid)) likes[uid] = ""; }
            else likes.Remove(uid);
            taken = likes.ToDictionary(kv => kv.Key, kv => kv.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : "");
            // Counted from the members, not raised or lowered by one, so a repeated like leaves it
            // unchanged: a third user liking twice still gives 3.
            node["likeNum"] = likes.Count;
            return node;
        }, "RunTransaction(push:" + key + ")", t =>
        {
            if (!t.IsSucceeded) return;
            if (taken != null) entry.likeUsers = taken;
            m_DictGalleryBrowses[entry.key] = entry;
            updatePanel();
        });
    }

    /// <summary>
    /// Removes an entry: its record, then (only when the record is gone) its model and thumbnail, then pulls the
    /// list again. The callback says whether the entry left the gallery; a record the service refused to remove
    /// keeps its objects, so what stays listed can still be opened.
    /// </summary>
    public void RemoveGallery(string key, CallbackRemoveGallery callback)
    {
        var auth = _cloud.GetAuth();
        if (auth == null) { callback?.Invoke(false); return; }
        // Each step adds the next handle before removing its own, so m_ListTask does not run empty
        // between steps and IsProcessing stays true throughout the removal.
        m_ListTask.Add(auth.RemoveValue(key, "RemoveValueAsync(push:" + key + ")", record =>
        {
            if (!record.IsSucceeded)
            {
                finishRemoval(false, callback);
                m_ListTask.Remove(record);
                return;
            }
            m_ListTask.Add(auth.DeleteObject(key + ".vb", "DeleteAsync(xml:" + key + ")", model =>
            {
                m_ListTask.Add(auth.DeleteObject(key + ".jpg", "DeleteAsync(img:" + key + ")", image =>
                {
                    // Reports true whatever became of the model and thumbnail, since the record,
                    // which is what lists the entry, is already gone.
                    finishRemoval(true, callback);
                    m_ListTask.Remove(image);
                }));
                m_ListTask.Remove(model);
            }));
            m_ListTask.Remove(record);
        }));
    }

    private void finishRemoval(bool removed, CallbackRemoveGallery callback)
    {
        // The pull starts before the callback, so with a connection its handle is already pending
        // when the callback looks at IsProcessing.
        pullGalleryDatas();
        callback?.Invoke(removed);
    }
}
