using System.Globalization;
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
/// Conversion between the model document and its XML form, plus the byte/text serialisation of model files and the
/// reduced reader used by the thumbnail stage. Reading goes through <see cref="ModelReader"/> (also for a document
/// already parsed); writing streams the document with an <see cref="XmlWriter"/>.
/// </summary>
/// <remarks>
/// The XML form uses no attributes and no namespaces: every value is the text of an element.
/// root → config (blockWidth, blockHeight, maxRange, cameraSet) then blocks → block*.
/// </remarks>
public static class BlockFileXml
{
    public const string SAVE_ERROR = "XML Save Error :{0}";
    public const string LOAD_ERROR = "XML Load Error :{0}";

    /// <summary>The declaration line of the file form, as the format writes it.</summary>
    public const string DECLARATION = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>";

    // ---------------------------------------------------------------- document → XML

    /// <summary>
    /// Writes the root element of <paramref name="data"/> and everything in it. A null camera is written as no
    /// cameraSet element at all, which reads back as a null camera; a null block list as an empty blocks element.
    /// Throws for a document that cannot be written.
    /// </summary>
    public static void WriteRoot(XmlWriter w, BlockFileFormat data)
    {
        if (data == null) throw new ArgumentNullException(nameof(data), "model document is null");
        w.WriteStartElement("root");
        w.WriteStartElement("config");
        BlockFileFormat_Config c = data.root.config;
        Value(w, "blockWidth", c.blockWidth);
        Value(w, "blockHeight", c.blockHeight);
        Value(w, "maxRange", c.maxRange);
        if (c.cameraSet != null)
        {
            BlockFileFormat_CameraSettings cam = c.cameraSet;
            w.WriteStartElement("cameraSet");
            Value(w, "centerX", cam.centerX); Value(w, "centerY", cam.centerY); Value(w, "centerZ", cam.centerZ);
            Value(w, "scale", cam.scale); Value(w, "distance", cam.distance);
            Value(w, "angle", cam.angle); Value(w, "degree", cam.degree);
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteStartElement("blocks");
        if (data.root.blocks != null)
        {
            foreach (BlockFileFormat_Block b in data.root.blocks)
            {
                if (b == null) throw new ArgumentException("block record is null");
                w.WriteStartElement("block");
                Value(w, "id", b.id);
                Value(w, "shape", b.shape);
                Value(w, "X", b.X); Value(w, "Y", b.Y); Value(w, "Z", b.Z);
                Value(w, "numX", b.numX); Value(w, "numY", b.numY); Value(w, "numZ", b.numZ);
                Value(w, "R", b.R); Value(w, "G", b.G); Value(w, "B", b.B); Value(w, "A", b.A);
                // The writer always marks blocks as enabled.
                w.WriteElementString("enabled", "true");
                w.WriteEndElement();
            }
        }
        // An empty list is written as <blocks />.
        w.WriteEndElement();
        w.WriteEndElement();
    }

    // A value's text is formatted into a buffer and written from there: a model's hundreds of thousands of values make
    // no string each. The element comes out as WriteElementString writes it.
    [ThreadStatic] private static char[] _valueText;

    private static void Value(XmlWriter w, string name, float v)
    {
        var text = _valueText ??= new char[64];
        w.WriteStartElement(name);
        if (FloatText.TryFormat(v, text, out int n)) w.WriteChars(text, 0, n);
        else w.WriteString(FloatText.Format(v));
        w.WriteEndElement();
    }

    private static void Value(XmlWriter w, string name, int v)
    {
        var text = _valueText ??= new char[64];
        w.WriteStartElement(name);
        if (v.TryFormat(text, out int n, default, CultureInfo.InvariantCulture)) w.WriteChars(text, 0, n);
        else w.WriteString(v.ToString(CultureInfo.InvariantCulture));
        w.WriteEndElement();
    }

    /// <summary>
    /// Builds the XML document of <paramref name="data"/> (with its declaration), or logs "XML Save Error :…" and
    /// returns null.
    /// </summary>
    public static XmlDocument Data2Xml(BlockFileFormat data, IDevLog log)
    {
        try
        {
            var doc = new XmlDocument();
            using (XmlWriter w = doc.CreateNavigator().AppendChild())
                WriteRoot(w, data);
            doc.InsertBefore(doc.CreateXmlDeclaration("1.0", "UTF-8", null), doc.DocumentElement);
            return doc;
        }
        catch (Exception e)
        {
            log?.Error(string.Format(SAVE_ERROR, e.Message));
            return null;
        }
    }

    // ---------------------------------------------------------------- XML → document

    /// <summary>
    /// Reads the model document from <paramref name="xml"/> by the rules of <see cref="ModelReader.ReadDocument"/>.
    /// On any failure logs "XML Load Error :…" and returns null.
    /// </summary>
    public static BlockFileFormat Xml2Data(XmlDocument xml, IDevLog log)
    {
        try
        {
            if (xml == null) throw new ArgumentNullException(nameof(xml), "XML document is null");
            using var reader = new XmlNodeReader(xml);
            return ModelReader.ReadDocument(reader);
        }
        catch (Exception e)
        {
            log?.Error(string.Format(LOAD_ERROR, e.Message));
            return null;
        }
    }

    /// <summary>The thumbnail stage's reduced reading of a parsed document (<see cref="ModelReader.ReadThumbnail"/>). Throws on failure.</summary>
    public static List<ThumbnailBlock> ReadThumbnailBlocks(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var reader = new XmlNodeReader(xml);
        return ModelReader.ReadThumbnail(reader);
    }

    // ---------------------------------------------------------------- serialisation

    // Newlines are pinned to "\n" so that a model file has the same bytes on every desktop. The declaration is
    // written by hand: the writer would spell the encoding "utf-8".
    private static XmlWriterSettings WriterSettings() => new()
    {
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
        Encoding = new UTF8Encoding(false),
        OmitXmlDeclaration = true,
        CloseOutput = false,
    };

    private static readonly byte[] FileHeader =
        new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(DECLARATION + "\n")).ToArray();

    /// <summary>Streams the file form of the document: UTF-8 with byte-order mark, declaration line, two-space indentation.</summary>
    public static void WriteFile(Stream stream, BlockFileFormat data)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(FileHeader);
        using XmlWriter w = XmlWriter.Create(stream, WriterSettings());
        WriteRoot(w, data);
    }

    /// <summary>File form of the document, as bytes.</summary>
    public static byte[] ToFileBytes(BlockFileFormat data)
    {
        using var stream = new MemoryStream();
        WriteFile(stream, data);
        return stream.ToArray();
    }

    /// <summary>Text form of the document: indented like the file form, without the declaration line.</summary>
    public static string ToText(BlockFileFormat data)
    {
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (XmlWriter w = XmlWriter.Create(sw, WriterSettings()))
            WriteRoot(w, data);
        return sb.ToString();
    }

    /// <summary>File form of a parsed document.</summary>
    public static byte[] ToFileBytes(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var stream = new MemoryStream();
        stream.Write(FileHeader);
        using (XmlWriter w = XmlWriter.Create(stream, WriterSettings()))
            xml.DocumentElement?.WriteTo(w);
        return stream.ToArray();
    }

    /// <summary>Text form of a parsed document.</summary>
    public static string ToText(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (XmlWriter w = XmlWriter.Create(sw, WriterSettings()))
            xml.DocumentElement?.WriteTo(w);
        return sb.ToString();
    }

    private static XmlDocument Load(XmlReader reader)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    /// <summary>Parses any well-formed XML text into a document; throws <see cref="XmlException"/> when malformed.</summary>
    public static XmlDocument Parse(string text)
    {
        using XmlReader reader = ModelReader.Open(text);
        return Load(reader);
    }

    /// <summary>Parses file bytes into a document (encoding from BOM/declaration); throws <see cref="XmlException"/> when malformed.</summary>
    public static XmlDocument ParseBytes(byte[] bytes)
    {
        using XmlReader reader = ModelReader.Open(bytes);
        return Load(reader);
    }

    // ---------------------------------------------------------------- streaming reads of files and texts

    /// <summary>The model document of file bytes, read without a document tree; throws as <see cref="ModelReader.ReadDocument"/>.</summary>
    public static BlockFileFormat ReadDocument(byte[] bytes)
    {
        using XmlReader reader = ModelReader.Open(bytes);
        return ModelReader.ReadDocument(reader);
    }

    /// <summary>The model document of a text, read without a document tree; throws as <see cref="ModelReader.ReadDocument"/>.</summary>
    public static BlockFileFormat ReadDocument(string text)
    {
        using XmlReader reader = ModelReader.Open(text);
        return ModelReader.ReadDocument(reader);
    }

    /// <summary>The thumbnail reading of file bytes, without a document tree; throws on failure.</summary>
    public static List<ThumbnailBlock> ReadThumbnailBlocks(byte[] bytes)
    {
        using XmlReader reader = ModelReader.Open(bytes);
        return ModelReader.ReadThumbnail(reader);
    }
}
