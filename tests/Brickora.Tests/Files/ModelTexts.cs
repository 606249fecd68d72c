namespace Brickora.Tests.Files;

/// <summary>Model file texts for fixtures (also linked into the bench's fuzz run).</summary>
internal static class ModelTexts
{
    /// <summary>A model file text with the given block elements and an optional camera element.</summary>
    internal static string ModelText(string blocks, string camera = "") =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<root><config><blockWidth>1.3</blockWidth><blockHeight>1</blockHeight>" +
        "<maxRange>60</maxRange>" + camera + "</config><blocks>" + blocks + "</blocks></root>";

    internal static string BlockXml(string numX = "1", string X = "-1", string enabled = "true", string shape = "0", string Y = "0", string Z = "1") =>
        $"<block><id>0</id><shape>{shape}</shape><X>{X}</X><Y>{Y}</Y><Z>{Z}</Z><numX>{numX}</numX><numY>1</numY><numZ>1</numZ>" +
        $"<R>0.2</R><G>0.4</G><B>0.6</B><A>1</A><enabled>{enabled}</enabled></block>";
}
