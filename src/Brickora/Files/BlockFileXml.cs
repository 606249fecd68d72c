using System.Text;
using System.Xml;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>One block as the thumbnail stage needs it: centre and size in grid units, colour, shape.</summary>
public struct ThumbnailBlock
{
    public Vec3 center;
    public Vec3 size;
    public Rgba color;
    public int shape;

    public ThumbnailBlock(Vec3 center, Vec3 size, Rgba color, int shape)
    {
        this.center = center; this.size = size; this.color = color; this.shape = shape;
    }
}

/// <summary>
/// Conversion between the model document and its XML form, plus the byte/text serialisation
/// of model files and the reduced reader used by the thumbnail stage.
/// </summary>
/// <remarks>
/// The XML form uses no attributes and no namespaces: every value is the text of an element.
/// root → config (blockWidth, blockHeight, maxRange, cameraSet) then blocks → block*.
/// </remarks>
public static class BlockFileXml
{
    public const string SAVE_ERROR = "XML Save Error :{0}";
    public const string LOAD_ERROR = "XML Load Error :{0}";

    private static readonly string[] CameraNames =
        { "centerX", "centerY", "centerZ", "scale", "distance", "angle", "degree" };

    // ---------------------------------------------------------------- document → XML

    /// <summary>
    /// Builds the XML document of <paramref name="data"/>, or logs "XML Save Error :…" and returns null.
    /// A null camera is written as no cameraSet element at all, which reads back as a null camera;
    /// a null block list is written as an empty blocks element.
    /// </summary>
    public static XmlDocument Data2Xml(BlockFileFormat data, IDevLog log)
    {
        try
        {
            if (data == null) throw new ArgumentNullException(nameof(data), "model document is null");
            var doc = new XmlDocument();
            doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));

            XmlElement root = doc.CreateElement("root");
            XmlElement config = doc.CreateElement("config");
            XmlElement blocks = doc.CreateElement("blocks");

            BlockFileFormat_Config c = data.root.config;
            AppendValue(doc, config, "blockWidth", FloatText.Format(c.blockWidth));
            AppendValue(doc, config, "blockHeight", FloatText.Format(c.blockHeight));
            AppendValue(doc, config, "maxRange", FloatText.Format(c.maxRange));
            if (c.cameraSet != null)
            {
                BlockFileFormat_CameraSettings cam = c.cameraSet;
                XmlElement cameraSet = doc.CreateElement("cameraSet");
                float[] values = { cam.centerX, cam.centerY, cam.centerZ, cam.scale, cam.distance, cam.angle, cam.degree };
                for (int i = 0; i < CameraNames.Length; i++)
                    AppendValue(doc, cameraSet, CameraNames[i], FloatText.Format(values[i]));
                config.AppendChild(cameraSet);
            }
            root.AppendChild(config);

            if (data.root.blocks != null)
            {
                foreach (BlockFileFormat_Block b in data.root.blocks)
                {
                    if (b == null) throw new ArgumentException("block record is null");
                    XmlElement block = doc.CreateElement("block");
                    AppendValue(doc, block, "id", b.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    AppendValue(doc, block, "shape", b.shape.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    AppendValue(doc, block, "X", FloatText.Format(b.X));
                    AppendValue(doc, block, "Y", FloatText.Format(b.Y));
                    AppendValue(doc, block, "Z", FloatText.Format(b.Z));
                    AppendValue(doc, block, "numX", FloatText.Format(b.numX));
                    AppendValue(doc, block, "numY", FloatText.Format(b.numY));
                    AppendValue(doc, block, "numZ", FloatText.Format(b.numZ));
                    AppendValue(doc, block, "R", FloatText.Format(b.R));
                    AppendValue(doc, block, "G", FloatText.Format(b.G));
                    AppendValue(doc, block, "B", FloatText.Format(b.B));
                    AppendValue(doc, block, "A", FloatText.Format(b.A));
                    // The writer always marks blocks as enabled.
                    AppendValue(doc, block, "enabled", "true");
                    blocks.AppendChild(block);
                }
            }
            root.AppendChild(blocks);
            doc.AppendChild(root);
            return doc;
        }
        catch (Exception e)
        {
            log?.Error(string.Format(SAVE_ERROR, e.Message));
            return null;
        }
    }

    private static void AppendValue(XmlDocument doc, XmlElement parent, string name, string text)
    {
        XmlElement e = doc.CreateElement(name);
        e.InnerText = text;
        parent.AppendChild(e);
    }

    // ---------------------------------------------------------------- XML → document

    /// <summary>
    /// Reads the model document from <paramref name="xml"/>. root, config and blocks must exist
    /// (config's own values are not read); cameraSet is optional but complete when present; every
    /// block needs all thirteen values. On any failure logs "XML Load Error :…" and returns null.
    /// </summary>
    public static BlockFileFormat Xml2Data(XmlDocument xml, IDevLog log)
    {
        try
        {
            if (xml == null) throw new ArgumentNullException(nameof(xml), "XML document is null");
            XmlElement root = Child(xml, "root");
            XmlElement config = Child(root, "config");
            XmlElement blocks = Child(root, "blocks");
            XmlElement cameraSet = FirstChild(config, "cameraSet");

            BlockFileFormat_CameraSettings cam = null;
            if (cameraSet != null)
            {
                cam = new BlockFileFormat_CameraSettings
                {
                    centerX = ReadFloat(cameraSet, "centerX"),
                    centerY = ReadFloat(cameraSet, "centerY"),
                    centerZ = ReadFloat(cameraSet, "centerZ"),
                    scale = ReadFloat(cameraSet, "scale"),
                    distance = ReadFloat(cameraSet, "distance"),
                    angle = ReadFloat(cameraSet, "angle"),
                    degree = ReadFloat(cameraSet, "degree"),
                };
            }

            var list = new List<BlockFileFormat_Block>();
            foreach (XmlNode node in blocks.ChildNodes)
            {
                if (node is not XmlElement block || block.Name != "block") continue;
                list.Add(new BlockFileFormat_Block
                {
                    id = ReadInt(block, "id"),
                    shape = ReadInt(block, "shape"),
                    X = ReadFloat(block, "X"),
                    Y = ReadFloat(block, "Y"),
                    Z = ReadFloat(block, "Z"),
                    numX = ReadFloat(block, "numX"),
                    numY = ReadFloat(block, "numY"),
                    numZ = ReadFloat(block, "numZ"),
                    R = ReadFloat(block, "R"),
                    G = ReadFloat(block, "G"),
                    B = ReadFloat(block, "B"),
                    A = ReadFloat(block, "A"),
                    enabled = ReadBool(block, "enabled"),
                });
            }

            return new BlockFileFormat
            {
                root = new BlockFileFormat_Root
                {
                    config = new BlockFileFormat_Config { cameraSet = cam },
                    blocks = list,
                },
            };
        }
        catch (Exception e)
        {
            log?.Error(string.Format(LOAD_ERROR, e.Message));
            return null;
        }
    }

    // ---------------------------------------------------------------- thumbnail reader

    /// <summary>
    /// The thumbnail stage's reduced reader: the enabled blocks of root/blocks in document order,
    /// with rounded size and centre. Only blocks, and of each block only the values it needs, must
    /// exist (enabled is read first; a disabled block needs nothing else). Throws on failure;
    /// the caller logs.
    /// </summary>
    public static List<ThumbnailBlock> ReadThumbnailBlocks(XmlDocument xml)
    {
        if (xml == null) throw new ArgumentNullException(nameof(xml));
        XmlElement blocks = Child(Child(xml, "root"), "blocks");
        var result = new List<ThumbnailBlock>();
        foreach (XmlNode node in blocks.ChildNodes)
        {
            if (node is not XmlElement block || block.Name != "block") continue;
            if (!ReadBool(block, "enabled")) continue;
            Vec3 size = GridMath.RoundVec3(new Vec3(
                ReadFloat(block, "numX"), ReadFloat(block, "numY"), ReadFloat(block, "numZ")));
            Vec3 corner = new(ReadFloat(block, "X"), ReadFloat(block, "Y"), ReadFloat(block, "Z"));
            Vec3 center = GridMath.RoundVec3(GridMath.FileCornerToCenter(corner, size));
            var color = new Rgba(ReadFloat(block, "R"), ReadFloat(block, "G"), ReadFloat(block, "B"), ReadFloat(block, "A"));
            result.Add(new ThumbnailBlock(center, size, color, ReadInt(block, "shape")));
        }
        return result;
    }

    // ---------------------------------------------------------------- element lookups

    /// <summary>First child element named <paramref name="name"/>, or null.</summary>
    private static XmlElement FirstChild(XmlNode parent, string name)
    {
        for (XmlNode n = parent.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement e && e.Name == name) return e;
        return null;
    }

    private static XmlElement Child(XmlNode parent, string name) =>
        FirstChild(parent, name) ?? throw new FormatException(
            $"element '{name}' not found under '{(parent is XmlDocument ? "document" : parent.Name)}'");

    private static string ValueText(XmlElement parent, string name) => Child(parent, name).InnerText;

    private static float ReadFloat(XmlElement parent, string name)
    {
        string t = ValueText(parent, name);
        if (!FloatText.TryParseFloat(t, out float v))
            throw new FormatException($"'{parent.Name}/{name}': '{t}' is not a number");
        return v;
    }

    private static int ReadInt(XmlElement parent, string name)
    {
        string t = ValueText(parent, name);
        if (!FloatText.TryParseInt(t, out int v))
            throw new FormatException($"'{parent.Name}/{name}': '{t}' is not an integer");
        return v;
    }

    private static bool ReadBool(XmlElement parent, string name)
    {
        string t = ValueText(parent, name);
        if (!FloatText.TryParseBool(t, out bool v))
            throw new FormatException($"'{parent.Name}/{name}': '{t}' is not a boolean");
        return v;
    }

    // ---------------------------------------------------------------- serialisation

    // Newlines are pinned to "\n" so that a model file has the same bytes on every desktop.
    private static XmlWriterSettings WriterSettings(bool omitDeclaration) => new()
    {
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
        Encoding = new UTF8Encoding(true),
        OmitXmlDeclaration = omitDeclaration,
    };

    /// <summary>File form: UTF-8 with byte-order mark, declaration line, two-space indentation.</summary>
    public static byte[] ToFileBytes(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var stream = new MemoryStream();
        using (XmlWriter w = XmlWriter.Create(stream, WriterSettings(false)))
            xml.Save(w);
        return stream.ToArray();
    }

    /// <summary>Text form: indented like the file form, without the declaration line.</summary>
    public static string ToText(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, System.Globalization.CultureInfo.InvariantCulture))
        using (XmlWriter w = XmlWriter.Create(sw, WriterSettings(true)))
            xml.Save(w);
        return sb.ToString();
    }

    // Model files and texts come from outside (downloads, copied files): no DTDs, no external
    // resolution of any kind.
    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static XmlDocument Load(XmlReader reader)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    /// <summary>Parses any well-formed XML text; throws <see cref="XmlException"/> when malformed.</summary>
    public static XmlDocument Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A byte-order mark decoded into the string is not part of the document.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        using var sr = new StringReader(text);
        using XmlReader reader = XmlReader.Create(sr, ReaderSettings());
        return Load(reader);
    }

    /// <summary>Parses file bytes (encoding from BOM/declaration); throws <see cref="XmlException"/> when malformed.</summary>
    public static XmlDocument ParseBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var ms = new MemoryStream(bytes, writable: false);
        using XmlReader reader = XmlReader.Create(ms, ReaderSettings());
        return Load(reader);
    }
}
