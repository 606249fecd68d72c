using System.Xml;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// Reads a model's XML straight into records, node by node, without building a document and without recursion.
/// </summary>
/// <remarks>
/// What a document reader would see is kept exactly: the document element must be root; under it the first config
/// and the first blocks element count, under config the first cameraSet; under blocks every element named block;
/// in a block or a camera the first element of each value name counts, and its value is the text of everything
/// inside it (text and CDATA; white space between elements only where xml:space="preserve" keeps it). Other
/// elements are read over but must be well-formed like the rest: the whole input is always read to its end, so a
/// damage anywhere refuses the model as not well-formed (<see cref="XmlException"/>) before any structure problem
/// (<see cref="FormatException"/>) is reported. Nesting deeper than <see cref="MAX_DEPTH"/> is refused as not
/// well-formed.
/// </remarks>
public sealed class ModelReader
{
    /// <summary>Most levels of element nesting read; a model has four (root, blocks, block, value).</summary>
    public const int MAX_DEPTH = 64;

    internal static readonly string[] CameraNames =
        { "centerX", "centerY", "centerZ", "scale", "distance", "angle", "degree" };

    /// <summary>The values of a block element, in the order they are written.</summary>
    internal static readonly string[] BlockNames =
        { "id", "shape", "X", "Y", "Z", "numX", "numY", "numZ", "R", "G", "B", "A", "enabled" };

    private const int ID = 0, SHAPE = 1, X = 2, Y = 3, Z = 4, NUMX = 5, NUMY = 6, NUMZ = 7, R = 8, G = 9, B = 10, A = 11, ENABLED = 12;

    // Model files and texts come from outside (downloads, copied files): no DTDs, no external resolution of any kind.
    internal static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        // White space between elements is never part of a value (only text, CDATA and preserved white space are).
        IgnoreWhitespace = true,
        CloseInput = false,
    };

    /// <summary>A reader over file bytes (encoding from the byte-order mark or the declaration).</summary>
    public static XmlReader Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return XmlReader.Create(new MemoryStream(bytes, writable: false), Settings());
    }

    /// <summary>A reader over a stream of file bytes (left open).</summary>
    public static XmlReader Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return XmlReader.Create(stream, Settings());
    }

    /// <summary>A reader over a text (a byte-order mark decoded into the text is not part of the document).</summary>
    public static XmlReader Open(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        return XmlReader.Create(new StringReader(text), Settings());
    }

    // ---------------------------------------------------------------- the two readings

    /// <summary>
    /// The whole model document: root, config and blocks must exist (config's own values are not read); cameraSet is
    /// optional but complete when present; every block needs all thirteen values. Throws <see cref="XmlException"/>
    /// for input that is not well-formed and <see cref="FormatException"/> for a structure or value problem.
    /// </summary>
    public static BlockFileFormat ReadDocument(XmlReader reader)
    {
        var blocks = new List<BlockFileFormat_Block>();
        BlockFileFormat_CameraSettings camera = null;
        var walk = new ModelReader(reader, thumbnail: false)
        {
            _onBlock = v => blocks.Add(new BlockFileFormat_Block
            {
                id = Int(v, ID), shape = Int(v, SHAPE),
                X = Float(v, X), Y = Float(v, Y), Z = Float(v, Z),
                numX = Float(v, NUMX), numY = Float(v, NUMY), numZ = Float(v, NUMZ),
                R = Float(v, R), G = Float(v, G), B = Float(v, B), A = Float(v, A),
                enabled = Bool(v, ENABLED),
            }),
            _onCamera = v => camera = new BlockFileFormat_CameraSettings
            {
                centerX = CamFloat(v, 0), centerY = CamFloat(v, 1), centerZ = CamFloat(v, 2), scale = CamFloat(v, 3),
                distance = CamFloat(v, 4), angle = CamFloat(v, 5), degree = CamFloat(v, 6),
            },
        };
        walk.Run();
        return new BlockFileFormat
        {
            root = new BlockFileFormat_Root
            {
                config = new BlockFileFormat_Config { cameraSet = camera },
                blocks = blocks,
            },
        };
    }

    /// <summary>
    /// The thumbnail stage's reduced reading: the enabled blocks of root/blocks in document order, with rounded size
    /// and centre. Only blocks, and of each block only the values it needs, must exist (enabled is read first; a
    /// disabled block needs nothing else). Throws as <see cref="ReadDocument"/> does.
    /// </summary>
    public static List<ThumbnailBlock> ReadThumbnail(XmlReader reader)
    {
        var result = new List<ThumbnailBlock>();
        var walk = new ModelReader(reader, thumbnail: true)
        {
            _onBlock = v =>
            {
                if (!Bool(v, ENABLED)) return;
                Vec3 size = GridMath.RoundVec3(new Vec3(Float(v, NUMX), Float(v, NUMY), Float(v, NUMZ)));
                Vec3 corner = new(Float(v, X), Float(v, Y), Float(v, Z));
                Vec3 center = GridMath.RoundVec3(GridMath.FileCornerToCenter(corner, size));
                var color = new Rgba(Float(v, R), Float(v, G), Float(v, B), Float(v, A));
                result.Add(new ThumbnailBlock(center, size, color, Int(v, SHAPE)));
            },
        };
        walk.Run();
        return result;
    }

    // ---------------------------------------------------------------- the walk

    private enum Role { Other, Root, Config, Blocks, Camera, Block, Value }

    private readonly XmlReader _r;
    private readonly bool _thumbnail;
    private Action<Values> _onBlock;
    private Action<Values> _onCamera;

    // The role of the open element at each depth; deeper elements are only read over (or add to a value's text).
    private readonly Role[] _roles = new Role[MAX_DEPTH + 2];
    private bool _rootSeen, _configSeen, _blocksSeen, _cameraSeen;
    private readonly Values _blockValues = new(BlockNames, "block");
    private readonly Values _cameraValues = new(CameraNames, "cameraSet");
    private Values _values;         // the slots of the block or camera being read
    private int _valueIndex = -1;   // slot of the value element being read
    private int _valueDepth = -1;
    private string _problem;        // the first structure problem; reported once the input is known to be well-formed

    private ModelReader(XmlReader reader, bool thumbnail)
    {
        _r = reader ?? throw new ArgumentNullException(nameof(reader));
        _thumbnail = thumbnail;
        _blockValues.UseNames(reader.NameTable);
        _cameraValues.UseNames(reader.NameTable);
    }

    private void Run()
    {
        while (_r.Read())
        {
            switch (_r.NodeType)
            {
                case XmlNodeType.Element:
                    if (_r.Depth >= MAX_DEPTH) throw new XmlException($"the elements are nested more than {MAX_DEPTH} deep");
                    StartElement();
                    break;
                case XmlNodeType.EndElement:
                    EndElement(_r.Depth);
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.SignificantWhitespace:
                    if (_valueIndex >= 0) _values.AppendText(_r);
                    break;
            }
        }
        if (_problem == null && !_rootSeen) _problem = "element 'root' not found under 'document'";
        if (_problem == null && !_thumbnail && !_configSeen) _problem = "element 'config' not found under 'root'";
        if (_problem == null && !_blocksSeen) _problem = "element 'blocks' not found under 'root'";
        if (_problem != null) throw new FormatException(_problem);
    }

    private void StartElement()
    {
        int depth = _r.Depth;
        string name = _r.Name;
        Role parent = depth == 0 ? Role.Other : _roles[depth - 1];
        Role role = Role.Other;
        if (depth == 0)
        {
            if (name == "root") { role = Role.Root; _rootSeen = true; }
        }
        else if (parent == Role.Root)
        {
            if (name == "config" && !_configSeen) { role = Role.Config; _configSeen = true; }
            else if (name == "blocks" && !_blocksSeen) { role = Role.Blocks; _blocksSeen = true; }
        }
        else if (parent == Role.Config)
        {
            if (name == "cameraSet" && !_cameraSeen && !_thumbnail)
            {
                role = Role.Camera; _cameraSeen = true;
                Begin(_cameraValues);
            }
        }
        else if (parent == Role.Blocks)
        {
            if (name == "block") { role = Role.Block; Begin(_blockValues); }
        }
        else if (parent is Role.Block or Role.Camera)
        {
            int slot = _values.SlotOf(name);
            if (slot >= 0 && !_values.Present[slot])
            {
                role = Role.Value;
                _valueIndex = slot; _valueDepth = depth;
                _values.Start[slot] = _values.Used;
            }
        }
        _roles[depth] = role;
        if (_r.IsEmptyElement) EndElement(depth);
    }

    private void Begin(Values values)
    {
        values.Clear();
        _values = values;
    }

    private void EndElement(int depth)
    {
        switch (_roles[depth])
        {
            case Role.Value when depth == _valueDepth:
                _values.End(_valueIndex);
                _valueIndex = -1; _valueDepth = -1;
                break;
            case Role.Block:
                Convert(_onBlock, _blockValues, "block");
                break;
            case Role.Camera:
                Convert(_onCamera, _cameraValues, "cameraSet");
                break;
        }
        _roles[depth] = Role.Other;
    }

    // A bad record is remembered, not thrown: the rest of the input must still be read for well-formedness.
    private void Convert(Action<Values> convert, Values values, string element)
    {
        if (_problem != null || convert == null) return;
        try { convert(values); }
        catch (FormatException e) { _problem = e.Message; }
    }

    // ---------------------------------------------------------------- values

    /// <summary>
    /// The texts of the values of the block or camera being read, in one buffer of characters that every record
    /// reuses: a model's hundreds of thousands of values are parsed where they stand, none made into a string.
    /// </summary>
    private sealed class Values(string[] names, string element)
    {
        public readonly string[] Names = names;
        public readonly string Element = element;
        public readonly int[] Start = new int[names.Length], Length = new int[names.Length];
        public readonly bool[] Present = new bool[names.Length];
        private char[] _chars = new char[256];
        public int Used;

        private string[] _atoms = Array.Empty<string>();
        private int _next;

        public void Clear()
        {
            Used = 0;
            _next = 0;
            Array.Clear(Present);
        }

        /// <summary>The value names as the reader's name table holds them (the reader gives element names from it).</summary>
        public void UseNames(XmlNameTable table)
        {
            if (table != null) _atoms = Array.ConvertAll(Names, n => table.Add(n));
        }

        /// <summary>
        /// The slot of a value name, or -1. Values come in the order they are written, so the slot after the last one
        /// is tried first, by reference; any other order is looked up by content.
        /// </summary>
        public int SlotOf(string name)
        {
            int next = _next;
            int slot = next < _atoms.Length && ReferenceEquals(name, _atoms[next]) ? next : Array.IndexOf(Names, name);
            if (slot >= 0) _next = slot + 1;
            return slot;
        }

        /// <summary>Adds the text of the reader's current node (text, CDATA or preserved white space) to the value being read.</summary>
        public void AppendText(XmlReader r)
        {
            if (!r.CanReadValueChunk)
            {
                var t = r.Value;
                Room(t.Length);
                t.CopyTo(_chars.AsSpan(Used));
                Used += t.Length;
                return;
            }
            while (true)
            {
                Room(64);
                int n = r.ReadValueChunk(_chars, Used, _chars.Length - Used);
                if (n == 0) return;
                Used += n;
            }
        }

        private void Room(int more)
        {
            if (_chars.Length - Used < more) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Used + more));
        }

        public void End(int slot)
        {
            Length[slot] = Used - Start[slot];
            Present[slot] = true;
        }

        public ReadOnlySpan<char> Text(int slot) =>
            Present[slot] ? _chars.AsSpan(Start[slot], Length[slot]) : throw new FormatException($"element '{Names[slot]}' not found under '{Element}'");

        public float Float(int slot)
        {
            var t = Text(slot);
            return FloatText.TryParseFloat(t, out float f) ? f : throw new FormatException($"'{Element}/{Names[slot]}': '{Short(t)}' is not a number");
        }

        public int Int(int slot)
        {
            var t = Text(slot);
            return FloatText.TryParseInt(t, out int i) ? i : throw new FormatException($"'{Element}/{Names[slot]}': '{Short(t)}' is not an integer");
        }

        public bool Bool(int slot)
        {
            var t = Text(slot);
            return FloatText.TryParseBool(t, out bool b) ? b : throw new FormatException($"'{Element}/{Names[slot]}': '{Short(t)}' is not a boolean");
        }
    }

    private static float Float(Values v, int slot) => v.Float(slot);
    private static float CamFloat(Values v, int slot) => v.Float(slot);
    private static int Int(Values v, int slot) => v.Int(slot);
    private static bool Bool(Values v, int slot) => v.Bool(slot);

    // A log line quotes at most the start of a long value.
    private static string Short(ReadOnlySpan<char> t) => t.Length <= 40 ? t.ToString() : string.Concat(t[..40], "…");
}
