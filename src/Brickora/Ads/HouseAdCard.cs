using Brickora.Platform;

namespace Brickora.Ads;

/// <summary>What a house ad's button does in the editor.</summary>
public enum HouseAdAction { OpenSortScreen, RangeSelect, PointSelect, OpenGallery }

/// <summary>
/// One house ad: a picture (a thumbnail, or a symbol on a coloured tile), a line of text, a smaller caption and
/// the button that acts on it.
/// </summary>
public sealed record HouseAdCard(string Text, string Caption, string ActionText, HouseAdAction Action)
{
    /// <summary>The picture; null shows <see cref="Symbol"/> on a tile of <see cref="TileColor"/>.</summary>
    public Image Picture { get; init; }
    public string Symbol { get; init; } = "";
    public Rgba TileColor { get; init; } = new(0.25f, 0.45f, 0.8f, 1f);
}

/// <summary>Where house ads come from. Loads run on a background thread.</summary>
public interface IHouseAdSource
{
    /// <summary>Whether the source can be asked now (a gallery that is not reachable is not asked).</summary>
    bool IsAvailable { get; }

    /// <summary>The card for this turn of the rotation; null when the source has none; throws when it cannot load.</summary>
    Task<HouseAdCard> LoadAsync(int turn, CancellationToken ct);
}

/// <summary>Tips about features a new user may not have found yet.</summary>
public sealed class BuiltInCards : IHouseAdSource
{
    public static readonly IReadOnlyList<HouseAdCard> All = new[]
    {
        new HouseAdCard("Tidy the palette: Sort", "Reorder or drop block types", "Sort", HouseAdAction.OpenSortScreen)
            { Symbol = "\u2261", TileColor = new Rgba(0.85f, 0.45f, 0.15f, 1f) },
        new HouseAdCard("Select many at once", "Range select (4): drag a box", "Try it", HouseAdAction.RangeSelect)
            { Symbol = "\u25AD", TileColor = new Rgba(0.2f, 0.55f, 0.9f, 1f) },
        new HouseAdCard("Quarter turns with R", "Select blocks, then press R", "Select", HouseAdAction.PointSelect)
            { Symbol = "\u27F3", TileColor = new Rgba(0.25f, 0.65f, 0.35f, 1f) },
        new HouseAdCard("Share in the gallery", "Publish and like models", "Gallery", HouseAdAction.OpenGallery)
            { Symbol = "\u2605", TileColor = new Rgba(0.75f, 0.25f, 0.45f, 1f) },
    };

    public bool IsAvailable => true;

    public Task<HouseAdCard> LoadAsync(int turn, CancellationToken ct) => Task.FromResult(All[Math.Abs(turn % All.Count)]);
}
