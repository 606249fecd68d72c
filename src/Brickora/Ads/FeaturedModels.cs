using Brickora.Gallery;
using Brickora.Platform;

namespace Brickora.Ads;

/// <summary>
/// The gallery's most liked models as house ads: thumbnail, title and author; the button opens the gallery. Asked
/// only while a gallery is reachable without starting one (a shared gallery, or the one in the app once it runs);
/// a gallery that does not answer, or answers nonsense, fails the load.
/// </summary>
public sealed class FeaturedModels : IHouseAdSource
{
    /// <summary>How many of the most liked models take turns.</summary>
    public const int COUNT = 5;
    /// <summary>The largest thumbnail fetched for a card.</summary>
    public const int THUMBNAIL_BYTES_MAX = 1048576;

    private readonly Func<GalleryClient> _client;
    private readonly Func<byte[], Image> _decode;

    /// <param name="client">The gallery client of the moment (null when there is no gallery); read on the loading thread.</param>
    /// <param name="decode">Turns a thumbnail's bytes into a picture (null when they are none).</param>
    public FeaturedModels(Func<GalleryClient> client, Func<byte[], Image> decode)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _decode = decode ?? throw new ArgumentNullException(nameof(decode));
    }

    public bool IsAvailable => _client() is { } c && c.Endpoint.IsStarted;

    public async Task<HouseAdCard> LoadAsync(int turn, CancellationToken ct)
    {
        var client = _client() ?? throw new InvalidOperationException("There is no gallery.");
        var list = await Await<List<DataSnapshot>>(done => client.GetOrdered("likeNum", "Featured models", done), ct).ConfigureAwait(false);
        var liked = list
            .Select(s => GalleryBrowse.FromNode(s.Key, s.Value, null))
            .Where(e => e != null && e.likeUsers.Count > 0)
            .OrderByDescending(e => e.likeUsers.Count)
            .Take(COUNT)
            .ToList();
        if (liked.Count == 0) return null;
        var entry = liked[Math.Abs(turn % liked.Count)];
        var bytes = await Await<byte[]>(done => client.GetBytes(entry.key + ".jpg", THUMBNAIL_BYTES_MAX, "Featured thumbnail " + entry.key, done), ct)
            .ConfigureAwait(false);
        var picture = _decode(bytes) ?? throw new InvalidOperationException($"The thumbnail of {entry.key} is not a picture.");
        string title = string.IsNullOrWhiteSpace(entry.data.title) ? "Untitled" : entry.data.title.Trim();
        string author = string.IsNullOrWhiteSpace(entry.data.author) ? "someone" : entry.data.author.Trim();
        int likes = entry.likeUsers.Count;
        return new HouseAdCard(title, $"by {author} \u00B7 \u2665 {likes}", "Gallery", HouseAdAction.OpenGallery) { Picture = picture };
    }

    /// <summary>A gallery request as a task: its completion comes on the main thread, the caller waits anywhere.</summary>
    private static async Task<T> Await<T>(Func<Action<CloudTask<T>>, CloudTask<T>> start, CancellationToken ct)
    {
        var done = new TaskCompletionSource<CloudTask<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(t => done.TrySetResult(t));
        var task = await done.Task.WaitAsync(ct).ConfigureAwait(false);
        if (!task.IsSucceeded) throw new InvalidOperationException(task.Error ?? "The gallery request did not complete.");
        return task.Result;
    }
}
