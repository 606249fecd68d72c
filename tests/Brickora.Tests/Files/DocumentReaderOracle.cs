/*
 * Builds the block structures of a model from XML held as a whole in an XmlDocument, for tests to
 * compare against. Parse comes first and hands its document to ReadDocument or ReadThumbnail,
 * which only read it. Both go through the private helpers, where a missing element or an
 * unreadable value raises FormatException; the two readers catch that and return null, so one bad
 * value refuses the whole model. Malformed XML fails earlier, as an XmlException out of Parse.
 */
using System.Xml;
using Brickora.Common;
using Brickora.Files;

namespace Brickora.Tests.Files;

/// <summary>
/// The model reader as it was before models were read node by node: a document tree, each value taken as the
/// element's inner text. Kept only as the yardstick the streaming reader must agree with, input for input.
/// </summary>
internal static class DocumentReaderOracle
{
    /// <summary>
    /// With DTDs prohibited, a DOCTYPE makes the load throw XmlException instead of being skipped.
    /// </summary>
    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The document of file bytes; throws <see cref="XmlException"/> when they are not well-formed.</summary>
    internal static XmlDocument Parse(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        using XmlReader reader = XmlReader.Create(ms, Settings());
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    /// <summary>The whole model, or null when it is refused.</summary>
    internal static BlockFileFormat ReadDocument(XmlDocument xml)
    {
        try
        {
            XmlElement root = Child(xml, "root");
            // config must exist even when it holds no cameraSet; without it the model is refused.
            XmlElement config = Child(root, "config");
            XmlElement blocks = Child(root, "blocks");
            // FirstChild, not Child, because the camera is optional: without it cam stays null and
            // the model is still accepted. Once cameraSet is present, its seven values are all
            // required.
            XmlElement cameraSet = FirstChild(config, "cameraSet");
            BlockFileFormat_CameraSettings cam = null;
            if (cameraSet != null)
                cam = new BlockFileFormat_CameraSettings
                {
                    centerX = F(cameraSet, "centerX"), centerY = F(cameraSet, "centerY"), centerZ = F(cameraSet, "centerZ"),
                    scale = F(cameraSet, "scale"), distance = F(cameraSet, "distance"), angle = F(cameraSet, "angle"),
                    degree = F(cameraSet, "degree"),
                };
            var list = new List<BlockFileFormat_Block>();
            foreach (XmlNode node in blocks.ChildNodes)
            {
                // Other elements between the blocks are passed over and do not refuse the model.
                if (node is not XmlElement block || block.Name != "block") continue;
                list.Add(new BlockFileFormat_Block
                {
                    id = I(block, "id"), shape = I(block, "shape"),
                    X = F(block, "X"), Y = F(block, "Y"), Z = F(block, "Z"),
                    numX = F(block, "numX"), numY = F(block, "numY"), numZ = F(block, "numZ"),
                    R = F(block, "R"), G = F(block, "G"), B = F(block, "B"), A = F(block, "A"),
                    enabled = Bo(block, "enabled"),
                });
            }
            return new BlockFileFormat
            {
                root = new BlockFileFormat_Root { config = new BlockFileFormat_Config { cameraSet = cam }, blocks = list },
            };
        }
        catch (FormatException) { return null; }
    }

    /// <summary>The thumbnail reading, or null when it is refused.</summary>
    internal static List<ThumbnailBlock> ReadThumbnail(XmlDocument xml)
    {
        try
        {
            XmlElement blocks = Child(Child(xml, "root"), "blocks");
            var result = new List<ThumbnailBlock>();
            foreach (XmlNode node in blocks.ChildNodes)
            {
                if (node is not XmlElement block || block.Name != "block") continue;
                // Checked before the other values are read, so a disabled block with a missing
                // numX does no harm here, while ReadDocument returns null for the same input.
                if (!Bo(block, "enabled")) continue;
                // The rounded size, not the one in the file, goes into the corner-to-centre
                // conversion, and the centre is rounded again afterwards. Changing this order can
                // change the expected centre.
                Vec3 size = GridMath.RoundVec3(new Vec3(F(block, "numX"), F(block, "numY"), F(block, "numZ")));
                Vec3 corner = new(F(block, "X"), F(block, "Y"), F(block, "Z"));
                Vec3 center = GridMath.RoundVec3(GridMath.FileCornerToCenter(corner, size));
                result.Add(new ThumbnailBlock(center, size, new Platform.Rgba(F(block, "R"), F(block, "G"), F(block, "B"), F(block, "A")), I(block, "shape")));
            }
            return result;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Looks at direct children only and takes the first in document order, so a repeated element's
    /// later copies are ignored. Returns null when there is none.
    /// </summary>
    private static XmlElement FirstChild(XmlNode parent, string name)
    {
        for (XmlNode n = parent.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement e && e.Name == name) return e;
        return null;
    }

    private static XmlElement Child(XmlNode parent, string name) => FirstChild(parent, name) ?? throw new FormatException(name);

    /// <summary>
    /// InnerText joins the text of nested elements too: &lt;X&gt;&lt;a&gt;1&lt;/a&gt;2&lt;/X&gt;
    /// reads as "12". An empty element gives an empty string, which the parsers below then judge.
    /// </summary>
    private static string Text(XmlElement parent, string name) => Child(parent, name).InnerText;

    private static float F(XmlElement p, string n) => FloatText.TryParseFloat(Text(p, n), out float v) ? v : throw new FormatException(n);
    private static int I(XmlElement p, string n) => FloatText.TryParseInt(Text(p, n), out int v) ? v : throw new FormatException(n);
    private static bool Bo(XmlElement p, string n) => FloatText.TryParseBool(Text(p, n), out bool v) ? v : throw new FormatException(n);
}
