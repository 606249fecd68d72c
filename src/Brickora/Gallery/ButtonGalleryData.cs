using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// One entry button of the gallery list: the thumbnail, title, author, date and like count of an entry, its like or
/// unlike button, and the delete button for the viewer's own entries (and every entry in debug mode, which also
/// shows the key).
/// </summary>
public sealed class ButtonGalleryData : Component
{
    public const string TITLE = "Title", AUTHOR = "Author", TIMESTAMP = "Timestamp", LIKE_NUM = "LikeNum";
    public const string KEY = "Key", KEY_TEXT = "Key/Text", IMAGE = "Image";
    public const string BUTTON_LIKE = "Button_Like", BUTTON_UNLIKE = "Button_UnLike", BUTTON_DELETE = "Button_Delete";

    public bool m_IsSelf;
    public bool m_DebugMode;
    public GalleryBrowse m_GalleryBrowse = new();

    public void Set(GalleryBrowse data, bool isSelf)
    {
        m_GalleryBrowse = data;
        m_IsSelf = isSelf;
    }

    public GalleryBrowse Get() => m_GalleryBrowse;
    public string GetKey() => m_GalleryBrowse?.key;
    public string GetTitle() => m_GalleryBrowse?.data?.title;

    public void SetDebugMode(bool debugMode) => m_DebugMode = debugMode;

    public void Clear()
    {
        m_GalleryBrowse = new GalleryBrowse();
        m_DebugMode = false;
    }

    public override void onShown() => Clear();
    public override void onHidden() => Clear();

    /// <summary>The image view the thumbnail goes into.</summary>
    public ImageView Image => gameObject.Find(IMAGE)?.GetComponent<ImageView>();

    public void UpdateView()
    {
        var entry = m_GalleryBrowse;
        bool liked = entry.likeUsers.ContainsKey(entry.uid ?? "");
        gameObject.Find(BUTTON_DELETE)?.SetActive(m_DebugMode || m_IsSelf);
        gameObject.Find(KEY)?.SetActive(m_DebugMode);
        SetText(KEY_TEXT, entry.key);
        SetText(TITLE, entry.data.title);
        SetText(AUTHOR, entry.data.author);
        SetText(TIMESTAMP, GalleryTimestamp.Display(entry.data.timestamp));
        SetText(LIKE_NUM, entry.likeUsers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gameObject.Find(BUTTON_LIKE)?.SetActive(!liked);
        gameObject.Find(BUTTON_UNLIKE)?.SetActive(liked);
    }

    private void SetText(string path, string text)
    {
        var label = gameObject.Find(path)?.GetComponent<Label>();
        if (label != null) label.text = text ?? "";
    }
}
