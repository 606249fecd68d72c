/*
 * Drives the upload screen of an editor host against a real gallery service, then checks what was
 * stored, in which order, and what the user is told. The tests sign in, open the upload screen and
 * step frames until the background requests finish. They take the upload's key from the host's log
 * and look the stored entry up as a second user through GallerySeed. A second class covers how
 * upload times are written and shown and how an entry is read from JSON, without any service.
 */
using System.Globalization;
using System.Net;
using Brickora.Gallery;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Gallery.GalleryDriver;

namespace Brickora.Tests.Gallery;

/// <summary>The upload screen against a real service, and the upload time's text.</summary>
public sealed class GalleryUploadTests : IClassFixture<GalleryService>
{
    /// <summary>
    /// Shared by the tests of this class, so what one test stores is still there for the next; look
    /// things up by key and don't count on an empty gallery.
    /// </summary>
    private readonly GalleryService _service;
    public GalleryUploadTests(GalleryService service) { _service = service; }

    /// <summary>
    /// Switches the menu panels by hand after leaving the gallery screen, then takes the save
    /// button's path; the final step gives the opened screen a frame before its fields are used.
    /// </summary>
    private static void OpenUpload(EditorHost h)
    {
        h.Scene.GalleryOpen.OnClickButtonCancel();
        h.Scene.MenuPanel.SetActive(false);
        h.Scene.GalleryMenu.gameObject.SetActive(true);
        h.Scene.GalleryMenu.OnClickButtonGallerySave();
        h.Step();
    }

    [Fact]
    public void AnUploadStoresThePictureThenTheModelThenTheEntryWithTrimmedTexts()
    {
        // The seeded author differs from the one typed later, so the test can tell a prefilled
        // field from a newly saved name.
        using var h = Host(_service, seed: s => s.SetString(RawImageGalleryUpload.AUTHOR_KEY, "Old name"));
        h.SignInAnonymously();
        h.Manager.CreateBlock(new System.Numerics.Vector3(0.5f, 0.5f, 0.5f), System.Numerics.Vector3.One, Rgba.Red, Brickora.Blocks.Block.TYPE_CUBE);
        OpenUpload(h);
        var upload = h.Scene.GalleryUpload;
        Assert.NotNull(upload.m_PreviewImage.texture);
        Assert.Equal((512, 512), (upload.m_PreviewImage.texture.Width, upload.m_PreviewImage.texture.Height));
        Assert.Equal("Old name", upload.m_InputField_Author.text);
        upload.m_InputField_Title.text = "  Tower ";
        upload.m_InputField_Author.text = " Ann ";
        h.KeyPress(Key.Enter); // Enter asks for the confirmation
        var confirm = h.Scene.GalleryNotices.ConfirmUpload;
        Assert.True(Shown(confirm.gameObject));
        Assert.Equal("Upload the 'Tower' to the Cloud.", confirm.GetInformation());
        h.KeyPress(Key.Enter); // and confirms it
        h.Until(() => !upload.isProcessing());
        h.Step();
        Assert.False(Shown(upload.gameObject));
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        Assert.Equal("Ann", h.Settings.GetString(RawImageGalleryUpload.AUTHOR_KEY));

        // Keeps the completion lines of the storing calls only, in the order they were logged,
        // which is what proves picture, then model, then entry.
        var steps = h.Log.Infos.Where(l => l.Contains("Completed: ") && (l.StartsWith("Put") || l.StartsWith("SetRaw"))).ToList();
        Assert.Equal(3, steps.Count);
        // Cuts out the text between "img:" and the closing bracket, so "PutBytesAsync(img:K)
        // Completed: True" gives K; the same key must then appear in the other two lines.
        string key = steps[0][(steps[0].IndexOf("img:") + 4)..steps[0].IndexOf(')')];
        Assert.Equal(new[] { $"PutBytesAsync(img:{key}) Completed: True", $"PutBytesAsync(xml:{key}) Completed: True", $"SetRawJsonValueAsync(push:{key}) Completed: True" }, steps);
        using var seed = new GallerySeed(_service.Address);
        var entry = seed.Entry(key);
        // Compares names and order, so a new entry must not carry any like members.
        Assert.Equal(new[] { "uid", "title", "author", "timestamp" }, entry.Select(kv => kv.Key));
        Assert.Equal((h.Scene.Cloud.GetCurrentUser().UserId, "Tower", "Ann"), ((string)entry["uid"], (string)entry["title"], (string)entry["author"]));
        // Parsed with the current culture because the time is stored in the uploader's own
        // pattern; the value itself is not compared.
        Assert.True(DateTime.TryParse((string)entry["timestamp"], CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal, out _));

        OpenUpload(h);
        Assert.Equal("Ann", upload.m_InputField_Author.text);
        Assert.Equal("  Tower ", upload.m_InputField_Title.text); // the title keeps what it held
    }

    /// <summary>
    /// A title of spaces counts as empty, as does a missing author. The error must appear within
    /// the click itself, with no confirmation opened, so no frames are stepped before the checks.
    /// </summary>
    [Theory]
    [InlineData("   ", "Ann")]
    [InlineData("Tower", "")]
    public void AnEmptyTitleOrAuthorIsReportedAndNothingIsStored(string title, string author)
    {
        using var h = Host(_service);
        h.SignInAnonymously();
        OpenUpload(h);
        h.Scene.GalleryUpload.m_InputField_Title.text = title;
        h.Scene.GalleryUpload.m_InputField_Author.text = author;
        h.Scene.GalleryUpload.OnClickButtonUpload();
        Assert.Equal("Need to set 'Title' and 'Author'.", h.Scene.GalleryNotices.ErrorInformation.GetInformation());
        Assert.True(Shown(h.Scene.GalleryNotices.ErrorInformation.gameObject));
        Assert.False(Shown(h.Scene.GalleryNotices.ConfirmUpload.gameObject));
    }

    /// <summary>
    /// Cancelling the login leaves no user, and upload() is called directly, past the confirmation.
    /// Nothing is awaited: the failure notice, the saved author and the idle state must all be
    /// there when the call returns.
    /// </summary>
    [Fact]
    public void WithNobodySignedInTheUploadFailsButKeepsTheAuthor()
    {
        using var h = Host(_service);
        h.OpenGallery();
        h.Scene.GalleryLogin.OnClickButtonCancel();
        h.Scene.MenuPanel.SetActive(false);
        h.Scene.GalleryUpload.gameObject.SetActive(true);
        h.Scene.GalleryUpload.m_InputField_Title.text = "Tower";
        h.Scene.GalleryUpload.m_InputField_Author.text = "Ann";
        h.Scene.GalleryUpload.upload();
        Assert.True(Shown(h.Scene.GalleryNotices.ConnectFailed.gameObject));
        Assert.Equal("Ann", h.Settings.GetString(RawImageGalleryUpload.AUTHOR_KEY));
        Assert.False(h.Scene.GalleryUpload.isProcessing());
    }

    /// <summary>Refuses model uploads on their way to the service.</summary>
    private sealed class RefuseModels : DelegatingHandler
    {
        /// <summary>
        /// The inner handler is what carries the requests that are let through to the network.
        /// </summary>
        public RefuseModels() : base(new SocketsHttpHandler()) { }
        /// <summary>
        /// Only a PUT to a path ending in ".vb" is answered with 503 here; sign-in, the picture and
        /// its later removal still reach the service.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            request.Method == HttpMethod.Put && request.RequestUri.AbsolutePath.EndsWith(".vb")
                ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable))
                : base.SendAsync(request, ct);
    }

    [Fact]
    public void AFailedModelStoreLeavesNoEntryAndTakesThePictureBack()
    {
        // Same service address as usual, but with the refusing handler underneath the client, so
        // the upload breaks between its first and second store.
        using var h = Host(_service, gallery: w => new GalleryClient(GalleryEndpoint.At(_service.Address), w.Dispatcher, w.Log, w.DataFolder, new RefuseModels()));
        h.SignInAnonymously();
        int before = h.Scene.GalleryOpen.m_GalleryBrowser.m_DictGalleryBrowses.Count;
        OpenUpload(h);
        h.Scene.GalleryUpload.m_InputField_Title.text = "Tower";
        h.Scene.GalleryUpload.m_InputField_Author.text = "Ann";
        h.Scene.GalleryUpload.upload();
        h.Until(() => !h.Scene.GalleryUpload.isProcessing());
        h.Step();
        Assert.True(Shown(h.Scene.GalleryNotices.ConnectFailed.gameObject));
        Assert.True(Shown(h.Scene.GalleryUpload.gameObject));
        string put = h.Log.Infos.First(l => l.StartsWith("PutBytesAsync(img:"));
        // "PutBytesAsync(img:" is 18 characters long and the key takes the next 20, hence 18..38.
        string key = put[18..38];
        // Waits for the removal separately, since the screen being idle does not show that the
        // delete has completed; checking for the object earlier could still find it.
        h.Until(() => h.Log.Infos.Any(l => l.StartsWith($"DeleteAsync(img:{key}) Completed: True")));
        using var seed = new GallerySeed(_service.Address);
        Assert.Null(seed.Entry(key));
        Assert.False(seed.ObjectExists(key + ".jpg"));
        // Not even an attempt to write the entry may be logged, which is stricter than the entry
        // being absent.
        Assert.DoesNotContain(h.Log.Infos, l => l.StartsWith("SetRawJsonValueAsync("));
    }
}

/// <summary>
/// Checks the time texts and the reading of entries with fixed moments, cultures and zones, so the
/// results do not depend on the machine's own settings.
/// </summary>
public sealed class GalleryTimestampTests
{
    private static readonly DateTime Moment = new(2024, 1, 2, 7, 8, 9, DateTimeKind.Utc);
    /// <summary>
    /// Custom zones have a fixed offset and no daylight saving rules, and need no lookup in the
    /// system's zone data.
    /// </summary>
    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("test+9", TimeSpan.FromHours(9), "test+9", "test+9");
    private static readonly TimeZoneInfo Honolulu = TimeZoneInfo.CreateCustomTimeZone("test-10", TimeSpan.FromHours(-10), "test-10", "test-10");

    /// <summary>
    /// Some versions of the culture data put a narrow no-break space (U+202F) before AM and PM; it
    /// is turned into a plain space so that the expected texts match either way.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1/2/2024 7:08:09 AM")]
    [InlineData("de-DE", "02.01.2024 07:08:09")]
    [InlineData("ja-JP", "2024/01/02 7:08:09")]
    public void TheUploadTimeIsWrittenInUtcWithTheUploadersGeneralPattern(string culture, string expected) =>
        Assert.Equal(expected, GalleryTimestamp.Write(Moment, CultureInfo.GetCultureInfo(culture)).Replace('\u202F', ' '));

    /// <summary>
    /// The stored text is read as UTC and shifted to the viewer's zone: 7:08 on the 2nd less ten
    /// hours is 21:08 on the 1st, and 23:30 plus nine hours is 8:30 on the 3rd. Text the given
    /// culture cannot parse, such as a German month name under en-US, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1/2/2024 7:08:09 AM", "en-US", "utc", "2024/01/02")]
    [InlineData("1/2/2024 7:08:09 AM", "en-US", "tokyo", "2024/01/02")]
    [InlineData("1/2/2024 7:08:09 AM", "en-US", "honolulu", "2024/01/01")]
    [InlineData("1/2/2024 11:30:00 PM", "en-US", "tokyo", "2024/01/03")]
    [InlineData("02.01.2024 07:08:09", "de-DE", "utc", "2024/01/02")]
    [InlineData("2. Januar 2024 07:08:09", "en-US", "utc", "2. Januar 2024 07:08:09")]
    [InlineData("not a date", "de-DE", "tokyo", "not a date")]
    [InlineData("", "en-US", "utc", "")]
    public void TheUploadTimeIsShownAsLocalDayOrAsStoredWhenItCannotBeRead(string stored, string culture, string zone, string shown)
    {
        var tz = zone == "tokyo" ? Tokyo : zone == "honolulu" ? Honolulu : TimeZoneInfo.Utc;
        Assert.Equal(shown, GalleryTimestamp.Display(stored, CultureInfo.GetCultureInfo(culture), tz));
    }

    [Fact]
    public void AChildWithoutAnUploaderIsNotListedAndLikesAreCountedFromTheMembers()
    {
        // The stored likeNum of 7 disagrees with the two members on purpose: the count has to come
        // from likeUsers, and the 7 must not be taken over.
        var node = System.Text.Json.Nodes.JsonNode.Parse("""{"uid":"u1","title":"T","author":"A","timestamp":"x","likeUsers":{"u2":"","u3":""},"likeNum":7}""");
        var entry = GalleryBrowse.FromNode("k", node, "u2");
        Assert.Equal((2, 0, true), (entry.likeUsers.Count, entry.likeNum, entry.IsLikedByViewer));
        // An empty uid and a missing one both give null, which keeps such a child out of the list.
        Assert.Null(GalleryBrowse.FromNode("k", System.Text.Json.Nodes.JsonNode.Parse("""{"uid":"","title":"T"}"""), "u2"));
        Assert.Null(GalleryBrowse.FromNode("k", System.Text.Json.Nodes.JsonNode.Parse("""{"title":"T"}"""), "u2"));
        // A uid alone is enough for an entry: absent likes become an empty collection and an
        // absent title stays null.
        var plain = GalleryBrowse.FromNode("k", System.Text.Json.Nodes.JsonNode.Parse("""{"uid":"u1"}"""), "");
        Assert.Equal((0, (string)null), (plain.likeUsers.Count, plain.data.title));
    }
}
