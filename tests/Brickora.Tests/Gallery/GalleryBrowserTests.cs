/*
 * Runs the gallery screen of one or two EditorHosts against a GalleryService started for the test.
 * GallerySeed writes entries straight to the service, and the host signs in and pulls the list;
 * tests then press the screen's buttons by calling their handlers. Requests finish in the
 * background, so a test runs frames with Until, Wait or WaitForList before it checks buttons,
 * notices or log lines. Since a host shows the list it last pulled, changes made elsewhere appear
 * after another pull.
 */
using System.Globalization;
using Brickora.Gallery;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Gallery.GalleryDriver;

namespace Brickora.Tests.Gallery;

/// <summary>The gallery screen's list against a real service: pages, order, thumbnails, likes, opening and removal.</summary>
public sealed class GalleryBrowserTests
{
    /// <summary>
    /// Blocks until the service has started, so hosts and seeds can use its address at once. The
    /// caller owns the service and disposes it.
    /// </summary>
    private static GalleryService NewService()
    {
        var service = new GalleryService();
        service.InitializeAsync().Wait();
        return service;
    }

    private static GalleryBrowser Browser(EditorHost h) => h.Scene.GalleryOpen.m_GalleryBrowser;

    /// <summary>
    /// The browser also holds buttons that have no entry to show; these are inactive and left out.
    /// The order is that of the tiles on screen.
    /// </summary>
    private static List<SceneObject> ShownButtons(EditorHost h) => Browser(h).EntryButtons.Where(b => b.activeSelf).ToList();

    private static ButtonGalleryData Data(SceneObject button) => button.GetComponent<ButtonGalleryData>();

    private static List<string> ShownTitles(EditorHost h) => ShownButtons(h).Select(b => Data(b).GetTitle()).ToList();

    /// <summary>
    /// The child may be a path, as in "Key/Text".
    /// </summary>
    private static string Text(SceneObject button, string child) => button.Find(child).GetComponent<Label>().text;

    [Fact]
    public void AnEmptyGalleryReadsOneOfOneWithBothPageButtonsOff()
    {
        using var service = NewService();
        using var h = Host(service);
        h.SignInAnonymously();
        var b = Browser(h);
        // No entries still count as one page, so the text does not read "1 / 0".
        Assert.Equal("1 / 1", b.m_Page.text);
        Assert.False(b.m_ButtonPagePrev.interactable);
        Assert.False(b.m_ButtonPageNext.interactable);
        Assert.Empty(ShownButtons(h));
        // The list says it is empty instead of showing a blank panel.
        var notice = b.gameObject.Find("Empty");
        Assert.True(notice.activeInHierarchy);
        Assert.Equal(GalleryBrowser.EMPTY_TEXT, notice.GetComponent<Label>().text);
    }

    [Fact]
    public void ALongTitleAndAuthorEndWithAnEllipsisInsideTheirTile()
    {
        using var service = NewService();
        // The title can break at its spaces, while the author ends in 40 characters without one,
        // so shortening has to work inside a word too.
        string title = string.Join(" ", Enumerable.Repeat("castle", 14)), author = "Someone with a long name indeed, " + new string('x', 40);
        using (var seed = new GallerySeed(service.Address)) seed.Upload(title, author);
        using var h = Host(service);
        h.SignInAnonymously();
        var tile = ShownButtons(h).Single();
        foreach (var (part, full) in new[] { (ButtonGalleryData.TITLE, title), (ButtonGalleryData.AUTHOR, author) })
        {
            var label = tile.Find(part).GetComponent<Label>();
            // The label keeps the full text; just the line it draws is shortened.
            Assert.Equal(full, label.text);
            var line = Assert.Single(label.ShownLines());
            Assert.EndsWith(Label.Ellipsis, line);
            Assert.True(label.MeasureWidth(line) <= label.rectTransform.rect.width, $"{part} runs out of its tile");
        }
    }

    [Fact]
    public void ElevenEntriesMakeTwoPagesNewestFirstAndTheWheelTurnsThem()
    {
        using var service = NewService();
        // Uploaded in rising order, so "Model 11" is the newest. The seed is disposed before the
        // host pulls its first list.
        using (var seed = new GallerySeed(service.Address))
            for (int i = 1; i <= 11; i++) seed.Upload("Model " + i);
        using var h = Host(service);
        h.SignInAnonymously();
        var b = Browser(h);
        Assert.Equal("1 / 2", b.m_Page.text);
        // Ten entries fill a page: Range(2, 10) is 2 to 11, reversed to 11 down to 2, which leaves
        // "Model 1" for the second page.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => "Model " + i), ShownTitles(h));
        Assert.False(b.gameObject.Find("Empty").activeInHierarchy);
        Assert.False(b.m_ButtonPagePrev.interactable);
        Assert.True(b.m_ButtonPageNext.interactable);

        h.Wait(2); // the processing indicator's least time
        // Wheel -1 goes forward one page.
        h.World.Input.Push(new InputEvent { Kind = InputEventKind.Wheel, Wheel = -1 });
        h.Step();
        Assert.Equal("2 / 2", b.m_Page.text);
        Assert.Equal(new[] { "Model 1" }, ShownTitles(h));
        Assert.True(b.m_ButtonPagePrev.interactable);
        Assert.False(b.m_ButtonPageNext.interactable);
        b.OnClickButtonPage(1); // past the last page: clamped
        // A page turn first asks for the timed interstitial.
        h.Step(1, (float)SceneManager.AD_INTERVAL + 1);
        Assert.False(h.Manager.m_AdController.activeSelf);
        b.OnClickButtonPage(-1);
        Assert.True(h.Manager.m_AdController.activeSelf);
        b.OnClickButtonPage(1);
        Assert.Equal("2 / 2", b.m_Page.text);
        h.KeyPress(Key.PageUp);
        Assert.Equal("1 / 2", b.m_Page.text);
    }

    [Fact]
    public void EachSortChoiceOrdersTheList()
    {
        using var service = NewService();
        string liked;
        using (var seed = new GallerySeed(service.Address))
        {
            // Upload order, titles and authors are chosen so that the six date, title and author
            // rows below expect six different orders; sorting by the wrong field or direction
            // cannot pass.
            seed.Upload("Bridge", "Cid");
            liked = seed.Upload("Castle", "Ann");
            seed.Upload("Arch", "Bea");
        }
        using var h = Host(service);
        h.SignInAnonymously();
        h.Scene.GalleryOpen.OnClickButtonLike(ShownButtons(h).First(x => Data(x).GetKey() == liked));
        // The like is written in the background, and the sort by likes below needs it to be stored
        // on the service.
        h.Until(() => h.Log.Infos.Contains($"RunTransaction(push:{liked}) Completed: True"));

        var b = Browser(h);
        // Hidden toggles are included because the sort controls need not be on screen. The object
        // names match the TOGGLE constants, and ToDictionary would throw if two toggles shared a
        // name.
        var toggles = h.Scene.GalleryOpen.gameObject.GetComponentsInChildren<Toggle>(includeInactive: true).ToDictionary(t => t.gameObject.name);
        var order = h.Scene.GalleryOpen.gameObject.GetComponentsInChildren<Dropdown>(includeInactive: true).Single();
        foreach (var (sort, descending, expected) in new[]
        {
            (GalleryBrowser.TOGGLE_TIMESTAMP, true, "Arch Castle Bridge"),
            (GalleryBrowser.TOGGLE_TIMESTAMP, false, "Bridge Castle Arch"),
            (GalleryBrowser.TOGGLE_TITLE, true, "Castle Bridge Arch"),
            (GalleryBrowser.TOGGLE_TITLE, false, "Arch Bridge Castle"),
            (GalleryBrowser.TOGGLE_AUTHOR, true, "Bridge Arch Castle"),
            (GalleryBrowser.TOGGLE_AUTHOR, false, "Castle Arch Bridge"),
            (GalleryBrowser.TOGGLE_LIKE, true, "Castle"),
        })
        {
            toggles[sort].isOn = true;
            // The handlers are called directly, the way the controls would call them after a
            // change.
            b.OnValueChangedToggleSortType(toggles[sort].group);
            order.value = descending ? 0 : 1;
            // Entry 0 of the dropdown is descending and 1 is ascending, the same numbers that
            // m_SortOrder holds.
            b.OnValueChangedDropdownSortOrder(order);
            Assert.Equal(descending ? 0 : 1, b.m_SortOrder);
            b.OnClickButtonSort();
            Assert.False(Shown(b.m_ButtonFile)); // hidden until the sorted list arrives
            h.WaitForList();
            var titles = string.Join(" ", ShownTitles(h));
            // "Bridge" and "Arch" tie at no likes, so just the first place is certain.
            if (sort == GalleryBrowser.TOGGLE_LIKE) Assert.StartsWith(expected, titles);
            else Assert.Equal(expected, titles);
        }
    }

    [Fact]
    public void CachedPicturesAreNotDownloadedAgainAndTheHundredAndFirstEvictsTheLeastRecentlyShown()
    {
        using var service = NewService();
        // Twelve entries make a page of ten and a page of two.
        using (var seed = new GallerySeed(service.Address))
            for (int i = 0; i < 12; i++) seed.Upload("Model " + i, picture: GallerySeed.Picture());
        using var h = Host(service);
        h.SignInAnonymously();
        var b = Browser(h);
        // Downloads are paced: at most one every 0.2 seconds.
        Assert.InRange(b.ThumbnailRequests, 1, 2);
        h.Wait(0.5f);
        Assert.InRange(b.ThumbnailRequests, 3, 4);
        h.Until(() => ShownButtons(h).All(x => Data(x).Image.texture != null));
        // Pictures are fetched for the page on show, so the two on the second page are not
        // requested yet.
        Assert.Equal(10, b.ThumbnailRequests);
        var firstPage = ShownButtons(h).Select(x => Data(x).GetKey()).ToList();

        b.OnClickButtonPage(1);
        h.Until(() => ShownButtons(h).All(x => Data(x).Image.texture != null));
        Assert.Equal(12, b.ThumbnailRequests);
        b.OnClickButtonPage(-1);
        // Cached pictures are decoded one per frame.
        for (int frame = 1; frame <= 10; frame++)
        {
            h.Step();
            // One decoded picture per frame, with room for the first to come a frame late.
            Assert.InRange(ShownButtons(h).Count(x => Data(x).Image.texture != null), frame - 1, frame);
        }
        // Three seconds would be time for many more paced downloads, so a count still at 12 shows
        // that the cache served the page.
        h.Wait(3);
        Assert.Equal(12, b.ThumbnailRequests);
        Assert.All(ShownButtons(h), x => Assert.NotNull(Data(x).Image.texture));
        // The keys run from least to most recently shown, and showing page 1 again moved its ten
        // pictures to the end in tile order.
        Assert.Equal(firstPage, b.m_DicImageOrder.Keys.TakeLast(10));

        // A full cache: the next download pushes out the picture shown longest ago.
        var cache = b.m_DicImageOrder;
        var stale = cache.Keys.Take(2).ToList(); // page 2's pictures, shown before page 1 again
        // Fills the cache exactly to its limit. The two page 2 pictures are still the oldest, as
        // the fillers go to the end.
        for (int i = 0; cache.Count < GalleryBrowser.RAW_IMAGE_CACHE_NUM; i++) cache.Add("filler" + i, GallerySeed.Picture());
        // Dropping a picture of the visible page forces a new download.
        cache.Remove(firstPage[0]);
        // Removing and adding it again moves this picture to the recent end, which leaves stale[0]
        // as the oldest. Two removals and two additions keep the cache at its limit.
        cache.Remove(stale[1]);
        cache.Add(stale[1], GallerySeed.Picture()); // shown most recently of the two
        cache.Add("filler-last", GallerySeed.Picture());
        b.updatePanel();
        h.Until(() => cache.ContainsKey(firstPage[0]));
        // Twelve earlier downloads plus the picture that was dropped.
        Assert.Equal(13, b.ThumbnailRequests);
        Assert.Equal(GalleryBrowser.RAW_IMAGE_CACHE_NUM, cache.Count);
        // The arriving picture pushed out the oldest one, and the one shown again later stayed.
        Assert.False(cache.ContainsKey(stale[0]));
        Assert.True(cache.ContainsKey(stale[1]));
        Assert.Equal(firstPage[0], cache.Keys.Last());
    }

    [Fact]
    public void TwoUsersLikeAndUnlikeAndDeleteIsShownForOwnEntriesOnlyAndRefusedForOthers()
    {
        using var service = NewService();
        using var first = Host(service);
        using var second = Host(service);
        first.SignInAnonymously();
        second.SignInAnonymously();
        string key;
        // Uploaded under the seed's own account, so neither host owns this entry.
        using (var seed = new GallerySeed(service.Address)) seed.Upload("Someone else's");
        // The first user's own entry, through the upload screen.
        first.Scene.GalleryOpen.OnClickButtonUpload();
        first.Step();
        first.Scene.GalleryUpload.m_InputField_Title.text = "Mine";
        first.Scene.GalleryUpload.m_InputField_Author.text = "Ann";
        first.Scene.GalleryUpload.upload();
        first.Until(() => !first.Scene.GalleryUpload.isProcessing());

        first.OpenGallery();
        first.WaitForList();
        // The second host pulled its list before the upload, so it has to pull again to see
        // "Mine".
        second.Scene.GalleryOpen.m_GalleryBrowser.OnClickButtonSort();
        second.WaitForList();
        var mine = ShownButtons(first).Single(x => Data(x).GetTitle() == "Mine");
        key = Data(mine).GetKey();
        Assert.True(mine.Find("Button_Delete").activeSelf);
        // Tells the first user's own entry from the seed's on the same screen.
        Assert.False(ShownButtons(first).Single(x => Data(x).GetTitle() != "Mine").Find("Button_Delete").activeSelf);
        Assert.All(ShownButtons(second), x => Assert.False(x.Find("Button_Delete").activeSelf));
        Assert.All(ShownButtons(second), x => Assert.False(x.Find("Key").activeSelf));

        // The second user likes the first user's entry.
        var theirs = ShownButtons(second).Single(x => Data(x).GetKey() == key);
        second.Scene.GalleryOpen.OnClickButtonLike(theirs);
        Assert.Equal("0", Text(theirs, "LikeNum")); // nothing changes before the transaction completes
        second.Until(() => Text(theirs, "LikeNum") == "1");
        Assert.False(theirs.Find("Button_Like").activeSelf);
        Assert.True(theirs.Find("Button_UnLike").activeSelf);
        second.Scene.GalleryOpen.OnClickButtonLike(theirs); // liking again adds nothing
        // Waits for the second transaction to complete as well; checking sooner would prove
        // nothing. Likes are kept by user, so the same user twice still makes 1.
        second.Until(() => second.Log.Infos.Count(l => l == $"RunTransaction(push:{key}) Completed: True") == 2);
        Assert.Equal("1", Text(theirs, "LikeNum"));

        first.Scene.GalleryOpen.m_GalleryBrowser.OnClickButtonSort();
        first.WaitForList();
        // After a new pull the entry is looked up by key, not assumed to be on the same button.
        mine = ShownButtons(first).Single(x => Data(x).GetKey() == key);
        Assert.Equal("1", Text(mine, "LikeNum"));
        Assert.True(mine.Find("Button_Like").activeSelf); // the first user has not liked it
        first.Scene.GalleryOpen.OnClickButtonLike(mine);
        first.Until(() => Text(mine, "LikeNum") == "2");
        // This screen still shows 1 while the service already holds 2. Taking one from the number
        // shown would give 0; the transaction works on the stored value and leaves 1.
        second.Scene.GalleryOpen.OnClickButtonUnLike(theirs);
        second.Until(() => theirs.Find("Button_Like").activeSelf);
        Assert.Equal("1", Text(theirs, "LikeNum")); // the first user's like, which the transaction read

        // Debug mode shows every delete button and the keys; the service still refuses someone else's entry.
        second.Manager.m_DebugMode = true;
        // The flag takes effect on the tiles when the panel is refreshed.
        second.Scene.GalleryOpen.m_GalleryBrowser.updatePanel();
        Assert.True(theirs.Find("Button_Delete").activeSelf);
        Assert.Equal(key, Text(theirs, "Key/Text"));
        second.Scene.GalleryOpen.OnClickButtonDelete(theirs);
        Assert.Equal("Do you want to delete the 'Mine' ?", second.Scene.GalleryNotices.DeleteConfirm.GetInformation());
        second.Scene.GalleryNotices.DeleteConfirm.OnClickButtoOK();
        second.Until(() => !Browser(second).IsProcessing());
        second.Step();
        // The refusal is reported by the general connection notice, the question is closed, and
        // the entry stays in the list.
        Assert.True(Shown(second.Scene.GalleryNotices.ConnectFailed.gameObject));
        Assert.False(Shown(second.Scene.GalleryNotices.DeleteConfirm.gameObject));
        Assert.Contains(key, ShownButtons(second).Select(x => Data(x).GetKey()));

        // The uploader deletes it: record, model and thumbnail go.
        first.Scene.GalleryOpen.OnClickButtonDelete(mine);
        first.Scene.GalleryNotices.DeleteConfirm.OnClickButtoOK();
        first.Until(() => !Browser(first).IsProcessing());
        first.Step();
        Assert.DoesNotContain(key, ShownButtons(first).Select(x => Data(x).GetKey()));
        Assert.False(Shown(first.Scene.GalleryNotices.ConnectFailed.gameObject));
        // Asks the service directly, so the check does not rest on what either screen shows.
        using var check = new GallerySeed(service.Address);
        Assert.Null(check.Entry(key));
        Assert.False(check.ObjectExists(key + ".vb"));
        Assert.False(check.ObjectExists(key + ".jpg"));
        var removal = first.Log.Infos.Where(l => l.Contains(key) && l.Contains("Completed")).ToList();
        // The comparison keeps the order: the record goes first, then the model, then the picture.
        Assert.Equal(new[] { $"RemoveValueAsync(push:{key}) Completed: True", $"DeleteAsync(xml:{key}) Completed: True", $"DeleteAsync(img:{key}) Completed: True" },
            removal.Where(l => l.StartsWith("Remove") || l.StartsWith("Delete")));
    }

    [Fact]
    public void OpeningAnEntryShowsItInGalleryModeAndTooLargeOrUnreadableModelsAreReported()
    {
        using var service = NewService();
        string good, large, broken;
        using (var seed = new GallerySeed(service.Address))
        {
            good = seed.Upload("Good");
            // The spaces put the model over the limit by its own length while leaving it readable,
            // so just its size can make the opening fail.
            large = seed.Upload("Large", model: GallerySeed.Model + new string(' ', GalleryBrowser.DATA_BYTE_MAX));
            broken = seed.Upload("Broken", model: "this is not a model");
        }
        using var h = Host(service);
        h.SignInAnonymously();
        // Looks the tile up anew at each use, because the panel is refreshed in between.
        SceneObject Button(string key) => ShownButtons(h).Single(x => Data(x).GetKey() == key);
        var notices = h.Scene.GalleryNotices;

        // Calls the browser itself, which downloads at once; the screen's own OnClickButtonFile,
        // used further down, first asks about unsaved changes.
        Browser(h).OnClickButtonFile(Button(large));
        h.Until(() => !Browser(h).IsProcessing());
        h.Step();
        Assert.True(Shown(notices.ConnectFailed.gameObject));
        Assert.Contains(h.Log.Errors, l => l.StartsWith($"GetBytesAsync(xml:{large}) encountered an error: ") && l.Contains("1048576"));
        notices.ConnectFailed.OnClickButtoOK();

        Browser(h).OnClickButtonFile(Button(broken));
        h.Until(() => !Browser(h).IsProcessing());
        h.Step();
        Assert.True(Shown(notices.NotSupported.gameObject));
        notices.NotSupported.OnClickButtoOK();

        // The list moves on while a download runs: the result is dropped.
        var first = ShownButtons(h)[0];
        Browser(h).OnClickButtonFile(Button(good));
        // Changes the order while the download is running, so the list on show is no longer the
        // one that was clicked.
        Browser(h).m_SortOrder = 1;
        Browser(h).updatePanel();
        h.Until(() => !Browser(h).IsProcessing());
        h.Step();
        // The model arrived but was not built, and the gallery is still on screen.
        Assert.Empty(h.Blocks());
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
        Browser(h).m_SortOrder = 0;
        Browser(h).updatePanel();

        // An entry replaces the model being edited: with unsaved changes, only after asking.
        h.Manager.CreateBlock(new System.Numerics.Vector3(5.5f, 0.5f, 5.5f), System.Numerics.Vector3.One, Rgba.Red, Brickora.Blocks.Block.TYPE_CUBE);
        h.Manager.updateDraw();
        h.Manager.m_BlockHistory.AddHistory(false);
        h.Step(2);
        Assert.True(h.Manager.HasUnsavedChanges);
        h.Scene.GalleryOpen.OnClickButtonFile(Button(good));
        Assert.True(Shown(notices.OpenUnsaved.gameObject));
        Assert.Equal("The changes to this model are not saved. Open 'Good' from the gallery anyway?", notices.OpenUnsaved.GetInformation());
        notices.OpenUnsaved.OnClickButtoCancel();
        // Gives a download wrongly started after Cancel time to arrive; the one block must still
        // be the edited one.
        h.Wait(1);
        Assert.Single(h.Blocks());
        h.Scene.GalleryOpen.OnClickButtonFile(Button(good));
        notices.OpenUnsaved.OnClickButtoOK();
        h.Until(() => h.Scene.GalleryControl.IsOpen);
        h.Step();
        // There was one block before and there is one now, so the entry replaced the edited model
        // and was not added to it.
        Assert.Single(h.Blocks());
        Assert.False(Shown(h.Scene.GalleryOpen.gameObject));
        Assert.Equal(SceneManager.MODE_GALLERY, h.Manager.GetMode());
        Assert.False(h.Manager.HasUnsavedChanges); // the entry shown is nobody's unsaved work: quitting does not ask
        Assert.False(Shown(h.Scene.ModeBar.gameObject));
        Assert.False(Shown(h.Scene.MenuButton.gameObject));
        Assert.False(Shown(h.Scene.Palette.gameObject));
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        h.TapWorld(new System.Numerics.Vector3(3.5f, 0, 3.5f)); // taps do nothing in gallery mode
        Assert.Single(h.Blocks());
        h.KeyPress(Key.D1); // nor do the editor's keys
        Assert.Equal(SceneManager.MODE_GALLERY, h.Manager.GetMode());

        h.KeyPress(Key.Escape); // Escape is Back: a blank model, and the gallery again
        Assert.Empty(h.Blocks());
        Assert.Equal(SceneManager.MODE_ADD, h.Manager.GetMode());
        Assert.True(Shown(h.Scene.ModeBar.gameObject));
        Assert.True(Shown(h.Scene.MenuButton.gameObject));
        h.Scene.GalleryOpen.OnClickButtonCancel();
        h.Scene.MenuPanel.SetActive(false);
        h.Step(2);
        Assert.True(Shown(h.Scene.Palette.gameObject));
        h.Scene.Menu.OnClickButtonGallery();
        h.Step();
        // Coming back through the menu shows the list, with no entry open.
        Assert.False(h.Scene.GalleryControl.IsOpen);
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
    }

    /// <summary>Answers the list query with a server error.</summary>
    private sealed class BrokenList : DelegatingHandler
    {
        /// <summary>
        /// A DelegatingHandler needs an inner handler to pass on the requests it does not answer
        /// itself.
        /// </summary>
        public BrokenList() : base(new SocketsHttpHandler()) { }
        /// <summary>
        /// Matches just a GET whose path ends with the list itself; signing in and requests for a
        /// single entry go on to the real service.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            request.Method == HttpMethod.Get && request.RequestUri.AbsolutePath.EndsWith("/db/GalleryDatas")
                ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.InternalServerError))
                : base.SendAsync(request, ct);
    }

    [Fact]
    public void AFailedPullKeepsTheIndicatorUpUntilCancelAndSaysWhy()
    {
        using var service = NewService();
        using var h = Host(service, gallery: w => new GalleryClient(GalleryEndpoint.At(service.Address), w.Dispatcher, w.Log, w.DataFolder, new BrokenList()));
        h.OpenGallery();
        h.SignIn("", "", anonymous: true);
        // Waits for the pull to end in failure; the notice appears in the frame after it.
        h.Until(() => h.Log.Infos.Contains("GetValueAsync(pull) Completed: False"));
        h.Step();
        Assert.True(Shown(h.Scene.GalleryNotices.ConnectFailed.gameObject));
        Assert.False(Shown(Browser(h).m_ButtonFile));
        h.Scene.GalleryNotices.ConnectFailed.OnClickButtoOK();
        // Longer than the indicator's least time of 2 seconds, so it is still up because of the
        // failed pull and not because of that minimum.
        h.Wait(3);
        Assert.True(Browser(h).IsProcessing());
        Assert.True(Shown(h.Scene.GalleryNotices.Processing.gameObject));
        h.KeyPress(Key.Escape); // the indicator's Cancel leaves the gallery
        Assert.False(Shown(h.Scene.GalleryOpen.gameObject));
        Assert.True(Shown(h.Scene.MenuPanel));
    }

    [Fact]
    public void ALikeTheServiceRefusesBecauseTheEntryChangedRunsAgainOnTheNewerValue()
    {
        using var service = NewService();
        string key;
        using (var seed = new GallerySeed(service.Address)) key = seed.Upload("Popular");
        // Stays open for the whole test, because it makes the competing like and reads the final
        // entry.
        using var other = new GallerySeed(service.Address);
        using var h = Host(service);
        h.SignInAnonymously();
        var client = h.Scene.Cloud.GetAuth();
        string me = h.Scene.Cloud.GetCurrentUser().UserId;
        var seen = new List<int>();
        client.RunTransaction(key, value =>
        {
            // An entry without likes may have no likeUsers object, so a missing one counts as
            // empty.
            var likes = value["likeUsers"] as System.Text.Json.Nodes.JsonObject ?? new System.Text.Json.Nodes.JsonObject();
            seen.Add(likes.Count);
            // The write finishes inside the first run of this callback, so the value the
            // transaction started from is out of date when it tries to store its result. Later
            // runs must not repeat it, or the transaction would keep being refused.
            if (seen.Count == 1) OtherLikes(service, other, key); // someone else likes it before this write
            likes[me] = "";
            // A JSON node can have one parent, and an object read from the value still belongs to
            // it; assigning it again without a clone would throw.
            value["likeUsers"] = likes.DeepClone();
            // Counted from the set of users and not raised by one, so running again cannot count a
            // like twice.
            value["likeNum"] = likes.Count;
            return value;
        }, "RunTransaction(push:" + key + ")", null);
        // Waits for either outcome, so a failed transaction shows up in the next assertion and not
        // as a timeout.
        h.Until(() => h.Log.Infos.Any(l => l.StartsWith("RunTransaction(push:" + key + ") Completed: ")));
        Assert.Contains("RunTransaction(push:" + key + ") Completed: True", h.Log.Infos);
        // The callback ran twice: first on the value with no likes, then on the newer one that
        // already held the other user's.
        Assert.Equal(new[] { 0, 1 }, seen);
        Assert.Equal(2, (int)other.Entry(key)["likeNum"]);
    }

    /// <summary>A like by another user, written straight to the service.</summary>
    private static void OtherLikes(GalleryService service, GallerySeed other, string key)
    {
        // Blocks on each request, so the like is stored by the time the method returns.
        using var http = new HttpClient { BaseAddress = service.Address };
        var get = http.GetAsync("db/GalleryDatas/" + key).Result;
        var node = System.Text.Json.Nodes.JsonNode.Parse(get.Content.ReadAsStringAsync().Result);
        // Replaces the whole set and sets the number to 1, which fits just an entry that nobody
        // has liked yet.
        node["likeUsers"] = new System.Text.Json.Nodes.JsonObject { [other.Uid] = "" };
        node["likeNum"] = 1;
        // Passes along the ETag from the read above, tying the write to the version it was based
        // on.
        other.PutEntry(key, node.ToJsonString(), get.Headers.ETag.ToString());
    }
}
