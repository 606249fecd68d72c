/*
 * Feeds randomly damaged models and settings to the readers and to a running editor, and collects
 * the findings as text. Run creates a temporary folder and passes each mutant through Timed, which
 * records escaped exceptions and slow runs. OneModel mutates a seed and gives it to ReadModel,
 * which compares the streaming reader with DocumentReaderOracle and checks accepted blocks against
 * the limits. OneSettings does the same kind of work for a settings file and its palette, and now
 * and then starts an editor on the result. All of them write to one shared Outcome.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Files;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Tests.Files;

namespace Brickora.Tests.Soak;

/// <summary>
/// Mutants of a few seed models and settings files (byte flips, truncation, deleted and duplicated elements and
/// members, huge and non-finite numbers, deep nesting, entity tricks, invalid UTF-8), each read by every reader:
/// nothing may throw but the reader's documented refusal, every read ends in bounded time, every accepted model is
/// within the limits, and the streaming reader accepts and refuses exactly what the document reader did. The test
/// suite runs a small fixed-seed round; the bench's "fuzz" command runs a long one. No test framework here: the
/// outcome lists the failures.
/// </summary>
internal sealed class HostileInputFuzz
{
    /// <summary>Longest a single mutant may take through all readers before it counts as a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A run has passed when Failures is empty. Its count is of entries and not of mutants: a bad
    /// model mutant adds one entry for each finding and another that quotes its text.
    /// </summary>
    public sealed class Outcome
    {
        /// <summary>
        /// ModelsAccepted and ThumbnailsAccepted count what the streaming reader took, not the
        /// editor. PalettesRead can rise by two for one settings mutant, once for the stored
        /// palette and once for the one read directly.
        /// </summary>
        public int Models, ModelsAccepted, ThumbnailsAccepted, Settings, SettingsDamaged, PalettesRead, EditorStarts;
        public TimeSpan Longest;
        public string LongestWhat;
        public readonly List<string> Failures = new();
        /// <summary>Mutants that took over a second, with the start of their text.</summary>
        public readonly List<string> Slow = new();

        public override string ToString() =>
            $"{Models} model mutants ({ModelsAccepted} accepted whole, {ThumbnailsAccepted} by the thumbnail reader), " +
            $"{Settings} settings mutants ({SettingsDamaged} kept aside as damaged, {PalettesRead} palettes read), " +
            $"{EditorStarts} editor starts; longest mutant {Longest.TotalMilliseconds:F0} ms ({LongestWhat}); {Failures.Count} failures";
    }

    /// <summary>
    /// The only source of chance in a run. The same seed gives the same mutants only while the
    /// draws keep their order, so an added or moved Next call changes every mutant after it.
    /// </summary>
    private readonly Random _rnd;
    private readonly Outcome _out = new();
    private readonly string _dir;

    private HostileInputFuzz(int seed, string dir) { _rnd = new Random(seed); _dir = dir; }

    /// <summary>Runs <paramref name="models"/> model mutants and <paramref name="settings"/> settings mutants, with an editor start every <paramref name="startEvery"/>th settings mutant.</summary>
    public static Outcome Run(int seed, int models, int settings, int startEvery = 10)
    {
        // Twelve hex digits of a new GUID keep runs that go on at the same time out of each
        // other's folders.
        string dir = Path.Combine(Path.GetTempPath(), "brickora-fuzz-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var fuzz = new HostileInputFuzz(seed, dir);
            // One host serves all model mutants, so a finding can depend on the mutants before it.
            // The using covers only this loop; the host is closed before the settings mutants
            // begin.
            using (var host = new EditorHost(Path.Combine(dir, "editor")))
                for (int i = 0; i < models; i++) fuzz.Timed("model " + i, () => fuzz.OneModel(host));
            for (int i = 0; i < settings; i++)
            {
                // Zero or less turns the editor starts off and also keeps the remainder from
                // dividing by zero. With 10, mutants 0, 10, 20 and so on start an editor.
                bool start = startEvery > 0 && i % startEvery == 0;
                fuzz.Timed("settings " + i, () => fuzz.OneSettings(start));
            }
            return fuzz._out;
        }
        finally
        {
            // A folder that is still in use must not replace the outcome with an exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The bytes now being read, set by OneModel and OneSettings so that Timed can quote them when
    /// they were slow.
    /// </summary>
    private byte[] _current = Array.Empty<byte>();
    /// <summary>
    /// A field and not a local of Timed, because OneModel and OneSettings restart it from inside
    /// the timed action.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _watch = new();

    /// <summary>
    /// Gives at most 600 characters for a message. Bytes that are not valid UTF-8 turn into
    /// replacement characters, so the quote of such a mutant is not its exact content.
    /// </summary>
    private static string Quote(byte[] bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        return text.Length > 600 ? text[..600] + "…" : text;
    }

    private void Timed(string what, Action run)
    {
        // Only the reading is timed: each mutant restarts the watch once it is made.
        var sw = _watch;
        // Needed even though the action restarts the watch: if making the mutant throws, the
        // elapsed time would otherwise include the one before.
        sw.Restart();
        try { run(); }
        catch (Exception e) { _out.Failures.Add($"{what}: {e.GetType().Name} escaped: {e.Message}"); }
        sw.Stop();
        if (sw.Elapsed > _out.Longest) { _out.Longest = sw.Elapsed; _out.LongestWhat = what; }
        // A mutant lands in one list at most: 6 s is a failure, 2 s is only slow, and 1 s or less
        // is not listed.
        if (sw.Elapsed > HangLimit) _out.Failures.Add($"{what}: took {sw.Elapsed.TotalSeconds:F1} s: {Quote(_current)}");
        else if (sw.Elapsed.TotalSeconds > 1) _out.Slow.Add($"{what}: {sw.Elapsed.TotalMilliseconds:F0} ms: {Quote(_current)}");
    }

    // ---------------------------------------------------------------- seeds

    private static readonly string[] ModelSeeds =
    {
        ModelTexts.ModelText(
            ModelTexts.BlockXml() + ModelTexts.BlockXml(numX: "2", X: "-3", shape: "1") + ModelTexts.BlockXml(enabled: "false", X: "5"),
            "<cameraSet><centerX>0</centerX><centerY>0</centerY><centerZ>0</centerZ><scale>10</scale>" +
            "<distance>60</distance><angle>45</angle><degree>135</degree></cameraSet>"),
        // As the editor writes it: indented, with a byte-order mark and declaration.
        Encoding.UTF8.GetString(BlockFileXml.ToFileBytes(new BlockFileFormat
        {
            root = new BlockFileFormat_Root
            {
                config = new BlockFileFormat_Config
                {
                    blockWidth = 1.3f, blockHeight = 1, maxRange = 60,
                    cameraSet = new BlockFileFormat_CameraSettings { scale = 7, distance = 42, angle = 30, degree = -60, centerX = 1.5f },
                },
                blocks = Enumerable.Range(0, 4).Select(i => new BlockFileFormat_Block
                {
                    id = i, shape = i % 2, X = -i - 1, Y = i, Z = 1.5f * i, numX = 1 + i, numY = 1, numZ = 2,
                    R = 0.1f * i, G = 1f / 3f, B = 0.75f, A = 1, enabled = true,
                }).ToList(),
            },
        })),
        // What only the thumbnail reader accepts: no config.
        "<root><blocks>" + ModelTexts.BlockXml(Y: "2") + "<block><enabled>false</enabled></block></blocks></root>",
    };

    /// <summary>
    /// MutatePalette edits this text by searching for pieces such as "type":1 and by cutting fixed
    /// lengths, so a change to the entries or to how they are written can turn its mutations into
    /// no-ops.
    /// </summary>
    private static string PaletteSeed() => EditBlockListJson.Write(new EditBlockList
    {
        editBlocks =
        {
            new(new Vec3(1, 1, 1), new Rgba(1, 0, 0, 1), 0),
            new(new Vec3(2, 1, 4), new Rgba(0.5f, 0.25f, 0, 1), 1),
            new(new Vec3(20, 3, 20), new Rgba(0, 0.5f, 1, 0.5f), 0),
        },
    });

    /// <summary>
    /// The first seed holds the palette as JSON text inside a JSON string; the second spreads it
    /// over one key per value, with one number given as a string. Having no AddBlockList, the
    /// second passes through MutatePalette unchanged.
    /// </summary>
    private static string[] SettingsSeeds() => new[]
    {
        JsonSerializer.Serialize(new Dictionary<string, object> { ["AddBlockList"] = PaletteSeed(), ["CameraMode"] = 0, ["SaveCount"] = 4 }),
        "{\"AddBlock00_SizeX\":2,\"AddBlock00_ColorG\":0.5,\"AddBlock01_Type\":1,\"AddBlock02_SizeZ\":\"3\",\"CameraMode\":1}",
    };

    // ---------------------------------------------------------------- model mutants

    private static readonly string[] HugeNumbers =
        { "1e39", "-1e39", "INF", "-INF", "NaN", "1E+308", "1e400", "2147483648", "-2147483649", "-0", "1e-45", "99999999999999999999", "100.04", "0.04", "  7  ", "0x10", "1,5", "" };

    /// <summary>
    /// InsertDoctype puts these in front of the root element. The first two declare the entity x,
    /// so the "&amp;x;" of ValueTricks refers to something when both mutations meet in one text.
    /// </summary>
    private static readonly string[] EntityTricks =
    {
        "<!DOCTYPE root [<!ENTITY x \"1\">]>",
        "<!DOCTYPE root [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>",
        "<!DOCTYPE root [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]>",
        "<!DOCTYPE root SYSTEM \"http://127.0.0.1:9/x.dtd\">",
        "<!DOCTYPE root [<!ENTITY % p SYSTEM \"file:///etc/passwd\"> %p;]>",
        "<?xml-stylesheet href=\"x.xsl\"?>",
    };

    /// <summary>
    /// Contents for a leaf element that break a number up with references, CDATA, comments or child
    /// elements. These are the places where a streaming reader and a document reader could join the
    /// pieces differently.
    /// </summary>
    private static readonly string[] ValueTricks =
        { "&x;", "&amp;", "&#x31;", "&#49;", "&#0;", "&#xD800;", "&undefined;", "<![CDATA[1]]>", "<b/>", " <b/> ", "<b>2</b>", "<!-- c -->", "<?pi x?>", "\u00A01", "1\u0000",
          "1<b/> <b/>5", "<b>1</b> <b>5</b>", "1<![CDATA[ ]]>5", "1 <b/>5", "1<b xml:space=\"preserve\"> </b>5", "<X>7</X>" };

    private static readonly byte[][] BadUtf8 =
    {
        new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xC0, 0xAF },
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xE2, 0x82 }, new byte[] { 0x00 },
    };

    /// <summary>
    /// Applies one to three mutations in a row. Draws 0 to 8 edit the text and can build on each
    /// other; 9 to 11 go on to the bytes and end the loop, because the result may no longer decode
    /// to the same text.
    /// </summary>
    private byte[] MutateModel(string seed)
    {
        string text = seed;
        byte[] bytes = null;
        int n = 1 + _rnd.Next(3);
        for (int i = 0; i < n; i++)
        {
            switch (_rnd.Next(12))
            {
                case 0: text = DeleteElement(text); break;
                case 1: text = DuplicateElement(text); break;
                case 2: text = ReplaceValue(text, HugeNumbers[_rnd.Next(HugeNumbers.Length)]); break;
                // Half of the depths are 1 to 70 and half 60 to 1559, so shallow nests come up as
                // often as deep ones.
                case 3: text = ReplaceValue(text, Nest(_rnd.Next(2) == 0 ? 1 + _rnd.Next(70) : 60 + _rnd.Next(1500), "1")); break;
                case 4: text = InsertDoctype(text, EntityTricks[_rnd.Next(EntityTricks.Length)]); break;
                // The added 1 leaves a number behind the trick, so that "<!-- c -->1" tests a
                // readable value and not just an empty one.
                case 5: text = ReplaceValue(text, ValueTricks[_rnd.Next(ValueTricks.Length)] + (_rnd.Next(2) == 0 ? "1" : "")); break;
                case 6: text = RenameElement(text); break;
                // The leading space separates the attribute from the tag name, as InsertAt places
                // it directly behind the name.
                case 7: text = InsertAt(text, _rnd.Next(2) == 0 ? " xml:space=\"preserve\"" : " a=\"1\"", tagOnly: true); break;
                case 8: text = InsertAt(text, Nest(1 + _rnd.Next(200), ""), tagOnly: false); break;
                default: bytes = MutateBytes(bytes ?? Encoding.UTF8.GetBytes(text)); text = null; break;
            }
            if (text == null) break;
        }
        return bytes ?? Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Works on a copy and also takes an empty array: there are then no flips, the cut removes
    /// nothing and an insertion goes to index 0.
    /// </summary>
    private byte[] MutateBytes(byte[] b)
    {
        var list = b.ToList();
        switch (_rnd.Next(4))
        {
            case 0: // byte flips
                // Flips one bit in each of one to four bytes. The same byte can be drawn again, so
                // fewer may differ in the end.
                for (int i = 0, n = 1 + _rnd.Next(4); i < n && list.Count > 0; i++) list[_rnd.Next(list.Count)] ^= (byte)(1 << _rnd.Next(8));
                break;
            case 1: // truncation
                // Keeps the first "at" bytes: with 10 bytes and a draw of 4 it removes 6 from
                // index 4. A draw equal to the count removes nothing.
                list.RemoveRange(_rnd.Next(list.Count + 1) is var at && at < list.Count ? at : list.Count, list.Count - Math.Min(at, list.Count));
                break;
            case 2: // invalid UTF-8 somewhere (often inside a value)
                list.InsertRange(_rnd.Next(list.Count + 1), BadUtf8[_rnd.Next(BadUtf8.Length)]);
                break;
            default: // another encoding's byte-order mark
                // Only the mark is put in front; the bytes behind it stay as they were, so the
                // mark contradicts them.
                list.InsertRange(0, _rnd.Next(2) == 0 ? new byte[] { 0xFF, 0xFE } : new byte[] { 0xFE, 0xFF, 0x00 });
                break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Nest(2, "1") gives &lt;n&gt;&lt;n&gt;1&lt;/n&gt;&lt;/n&gt;, which is balanced at any depth,
    /// so a refusal comes from the depth or the place and not from the form.
    /// </summary>
    private static string Nest(int depth, string inner) =>
        string.Concat(Enumerable.Repeat("<n>", depth)) + inner + string.Concat(Enumerable.Repeat("</n>", depth));

    /// <summary>A random start tag of the text (name, index of '&lt;', index after '&gt;'), or null.</summary>
    private (string name, int start, int end)? RandomStartTag(string text)
    {
        var tags = new List<(string, int, int)>();
        // A plain search and not a parse, since earlier mutations may have left text that no
        // parser takes. Tags inside a comment or CDATA are therefore found too.
        for (int i = text.IndexOf('<'); i >= 0; i = text.IndexOf('<', i + 1))
        {
            if (i + 1 >= text.Length || text[i + 1] is '/' or '?' or '!') continue;
            int close = text.IndexOf('>', i);
            // With no '>' from here on, no later '<' can have one either.
            if (close < 0) break;
            // Cuts at the first space or slash, so both <b/> and <b xml:space="preserve"> give
            // "b".
            string name = text.Substring(i + 1, close - i - 1).Split(' ', '/')[0];
            if (name.Length > 0) tags.Add((name, i, close + 1));
        }
        return tags.Count == 0 ? null : tags[_rnd.Next(tags.Count)];
    }

    /// <summary>
    /// Gives the span from a random start tag to the first end tag of that name, or null if there
    /// is none. When elements of one name are nested, that end tag belongs to an inner one, and
    /// cutting or copying the span leaves unbalanced text.
    /// </summary>
    private (int start, int end)? RandomElement(string text)
    {
        var tag = RandomStartTag(text);
        if (tag == null) return null;
        var (name, start, end) = tag.Value;
        // A self-closing tag is the whole element. The index is in range because RandomStartTag
        // gives only tags with a name, which are three characters or longer.
        if (text[end - 2] == '/') return (start, end);
        int close = text.IndexOf("</" + name + ">", end, StringComparison.Ordinal);
        // The 3 stands for "</" and ">" around the name, so the span ends just behind the end tag.
        return close < 0 ? null : (start, close + name.Length + 3);
    }

    /// <summary>
    /// The pattern does not match null, so a text without a usable element comes back unchanged.
    /// </summary>
    private string DeleteElement(string text) => RandomElement(text) is var (s, e) ? text.Remove(s, e - s) : text;

    private string DuplicateElement(string text) => RandomElement(text) is var (s, e) ? text.Insert(e, text.Substring(s, e - s)) : text;

    private string ReplaceValue(string text, string value)
    {
        var tag = RandomStartTag(text);
        if (tag == null) return text;
        var (name, _, end) = tag.Value;
        int close = text.IndexOf("</" + name + ">", end, StringComparison.Ordinal);
        // A leaf's next '<' is that of its own end tag. For <root><block> it comes earlier, and
        // the text is returned as it was, so this mutation can have no effect.
        if (close < 0 || text.IndexOf('<', end) < close) return text; // only leaf values
        return text.Substring(0, end) + value + text.Substring(close);
    }

    /// <summary>
    /// Changes the start tag and leaves the end tag alone, so an element with content no longer
    /// matches its end, while a self-closing one simply has another name.
    /// </summary>
    private string RenameElement(string text)
    {
        var tag = RandomStartTag(text);
        if (tag == null) return text;
        string name = tag.Value.name;
        string other = _rnd.Next(3) switch { 0 => name.ToUpperInvariant(), 1 => name + "x", _ => "p:" + name };
        return text.Remove(tag.Value.start + 1, name.Length).Insert(tag.Value.start + 1, other);
    }

    private string InsertAt(string text, string what, bool tagOnly)
    {
        var tag = RandomStartTag(text);
        if (tag == null) return text;
        // Just behind the name for attributes, or just behind the whole tag for content. In
        // <block> that is before or after the '>'.
        int at = tagOnly ? tag.Value.start + 1 + tag.Value.name.Length : tag.Value.end;
        return text.Insert(at, what);
    }

    private static string InsertDoctype(string text, string doctype)
    {
        int root = text.IndexOf("<root", StringComparison.Ordinal);
        // An earlier mutation may have deleted or renamed the root; the doctype then goes to the
        // very start, even in front of an XML declaration.
        if (root < 0) root = 0;
        return text.Insert(root, doctype);
    }

    // ---------------------------------------------------------------- model readers

    private void OneModel(EditorHost host)
    {
        byte[] bytes = MutateModel(ModelSeeds[_rnd.Next(ModelSeeds.Length)]);
        _current = bytes;
        // Restarted here so that the time to make the mutant does not count against the readers.
        _watch.Restart();
        _out.Models++;
        string label = $"model mutant {_out.Models}";
        // Remembered so that the text is quoted only when this mutant has added a failure.
        int failuresBefore = _out.Failures.Count;
        try { ReadModel(host, bytes, label); }
        finally
        {
            // A failing mutant is quoted (its start) so that it can become a fixture.
            if (_out.Failures.Count > failuresBefore) _out.Failures.Add($"{label} was: {Quote(bytes)}");
        }
    }

    /// <summary>
    /// Takes the same bytes through the streaming reader, the oracle, the thumbnail stage and the
    /// editor. Being refused is no failure; disagreeing, accepting something outside the limits or
    /// refusing without a log line is.
    /// </summary>
    private void ReadModel(EditorHost host, byte[] bytes, string label)
    {

        // The streaming reader, whole and reduced.
        BlockFileFormat whole = Refusable(label + " ReadDocument", () => BlockFileXml.ReadDocument(bytes), out bool deepWhole);
        List<ThumbnailBlock> thumbs = Refusable(label + " ReadThumbnailBlocks", () => BlockFileXml.ReadThumbnailBlocks(bytes), out bool deepThumb);
        if (whole != null) _out.ModelsAccepted++;
        if (thumbs != null) _out.ThumbnailsAccepted++;

        // The document reader it must agree with, and the same reading over a parsed document.
        XmlDocument doc = null;
        // Null afterwards means not well-formed, and then the streaming reader has to have refused
        // as well. Other exceptions go on to Timed.
        try { doc = DocumentReaderOracle.Parse(bytes); }
        catch (XmlException) { }
        if (doc != null)
        {
            // A refusal for too deep nesting is left out of the comparison, since the oracle may
            // well accept such a document.
            if (!deepWhole) Same(label + " whole", DocumentReaderOracle.ReadDocument(doc), whole);
            if (!deepThumb) Same(label + " thumbnail", DocumentReaderOracle.ReadThumbnail(doc), thumbs);
            var log = new MemoryLog();
            var viaDocument = BlockFileXml.Xml2Data(doc, log);
            if (!deepWhole) Same(label + " xml2data", DocumentReaderOracle.ReadDocument(doc), viaDocument);
            // A refusal by Xml2Data has to leave exactly one error: none would hide it and two
            // would report it twice.
            if (viaDocument == null && log.Errors.Count != 1) _out.Failures.Add($"{label}: xml2data refused with {log.Errors.Count} log lines");
        }
        else if ((whole != null || thumbs != null) && !deepWhole)
            _out.Failures.Add($"{label}: the streaming reader accepted what is not well-formed");

        // The thumbnail stage and render: a file in the data folder.
        string path = Path.Combine(_dir, "m.vb");
        File.WriteAllBytes(path, bytes);
        List<ThumbnailBlock> staged = null;
        // These two are the refusals a reader may give. They leave the list null, so there is
        // nothing to check against the limits.
        try { staged = EditBlockManager.ReadModel(path); }
        catch (Exception e) when (e is XmlException or FormatException) { }
        if (staged != null) WithinLimits(label + " ReadModel", staged.Select(b => (b.center, b.size, b.color, b.shape)).ToList());

        // The editor: the text form and the file; an accepted model is within the limits once built.
        host.Log.Errors.Clear();
        // This decoder replaces invalid bytes where a strict one would throw, so mutants with
        // broken UTF-8 reach the editor's text form too.
        string decoded = new UTF8Encoding(false, false).GetString(bytes);
        bool opened = host.Manager.OpenBlockText(decoded);
        host.Step();
        // The log was cleared before opening because the host is shared; an error left by an
        // earlier mutant would otherwise pass for the log line that a refusal owes.
        if (opened) WithinLimits(label + " OpenBlockText", host.Blocks().Select(o =>
        {
            var b = o.GetComponent<Block>();
            return (o.transform.localPosition, b.m_Size, b.m_Color, b.m_Type);
        }).ToList());
        else if (host.Log.Errors.Count == 0) _out.Failures.Add($"{label}: OpenBlockText refused without a log line");
        // The same bytes once more, now by way of a file in the editor's data folder. The result
        // is not compared; an escaped exception or the time taken is what counts.
        File.Copy(path, Path.Combine(host.DataDir, "m.vb"), true);
        host.Manager.OpenBlockFile("m");
        host.Step();
    }

    /// <summary>Runs a reader; its documented refusals (not well-formed, not a model) give null, anything else is a failure.</summary>
    private T Refusable<T>(string what, Func<T> read, out bool tooDeep) where T : class
    {
        // Becomes true only if the XmlException's message contains "nested more than". If the
        // reader's wording changes, deep mutants are compared again and show up as disagreements.
        tooDeep = false;
        try { return read(); }
        catch (XmlException e) { tooDeep = e.Message.Contains("nested more than", StringComparison.Ordinal); }
        catch (FormatException) { }
        catch (Exception e) { _out.Failures.Add($"{what}: threw {e.GetType().Name}: {e.Message}"); }
        // Also reached after an unexpected exception, so the comparison that follows can add a
        // second failure for the same read.
        return null;
    }

    /// <summary>
    /// Checks each block by itself and then the sum of them all. It stops at the first bad block,
    /// so that one model does not flood the list.
    /// </summary>
    private void WithinLimits(string what, List<(Vec3 center, Vec3 size, Rgba color, int shape)> blocks)
    {
        var budget = new ModelLimits.Budget();
        foreach (var b in blocks)
        {
            string problem = ModelLimits.CheckBlock(b.center, b.size, b.color, b.shape);
            if (problem != null) { _out.Failures.Add($"{what}: accepted a block outside the limits: {problem}"); return; }
            budget.Add(b.size, b.shape);
        }
        if (budget.Problem != null) _out.Failures.Add($"{what}: accepted a model over the budget: {budget.Problem}");
    }

    private void Same(string what, BlockFileFormat expected, BlockFileFormat actual)
    {
        // True when exactly one of the two refused. Past this block both are null, which is
        // agreement, or both hold a model.
        if ((expected == null) != (actual == null))
        {
            _out.Failures.Add($"{what}: the document reader {(expected == null ? "refused" : "accepted")}, the streaming reader did not");
            return;
        }
        if (expected == null) return;
        // Turns the blocks, in their order, and the camera set into one string. A model without a
        // camera set gives "none" there, so it differs from one whose camera values are all zero.
        static string Key(BlockFileFormat d) => string.Join(";", d.root.blocks.Select(b =>
            string.Join(",", b.id, b.shape, Bits(b.X), Bits(b.Y), Bits(b.Z), Bits(b.numX), Bits(b.numY), Bits(b.numZ),
                Bits(b.R), Bits(b.G), Bits(b.B), Bits(b.A), b.enabled))) + "|" + (d.root.config.cameraSet is { } c
            ? string.Join(",", Bits(c.centerX), Bits(c.centerY), Bits(c.centerZ), Bits(c.scale), Bits(c.distance), Bits(c.angle), Bits(c.degree))
            : "none");
        if (Key(expected) != Key(actual)) _out.Failures.Add($"{what}: the readers read different values");
    }

    private void Same(string what, List<ThumbnailBlock> expected, List<ThumbnailBlock> actual)
    {
        if ((expected == null) != (actual == null))
            _out.Failures.Add($"{what}: the document reader {(expected == null ? "refused" : "accepted")}, the streaming reader did not");
        else if (expected != null && !expected.Select(Key).SequenceEqual(actual.Select(Key)))
            _out.Failures.Add($"{what}: the readers read different blocks");
    }

    /// <summary>
    /// Tells 0 from -0, which compare as equal floats, so the readers have to agree on the sign of
    /// a zero as well.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    // Bit for bit, so that a NaN read by both readers counts as the same value.
    private static string Key(ThumbnailBlock b) => string.Join(",", Bits(b.center.X), Bits(b.center.Y), Bits(b.center.Z),
        Bits(b.size.X), Bits(b.size.Y), Bits(b.size.Z), Bits(b.color.r), Bits(b.color.g), Bits(b.color.b), Bits(b.color.a), b.shape);

    // ---------------------------------------------------------------- settings mutants

    private static readonly string[] JsonValues =
        { "1e39", "-1e39", "1e400", "2147483648", "0.5", "-0", "NaN", "Infinity", "true", "null", "[]", "{}", "\"x\"", "\"\\ud800\"", "\"\\udc00x\"", "1.0", "-7" };

    /// <summary>
    /// Applies one to three mutations to the text itself, so it also works on JSON that an earlier
    /// round has broken.
    /// </summary>
    private string MutateJson(string text)
    {
        int n = 1 + _rnd.Next(3);
        for (int i = 0; i < n; i++)
        {
            // Searched anew in each round because the positions shift. The whole match is the
            // member and group 1 its value: in "SaveCount":4 the group is 4. Members that hold an
            // array or object are not matched themselves.
            var members = System.Text.RegularExpressions.Regex.Matches(text, "\"[A-Za-z0-9_]+\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\"|-?[0-9.eE+]+|true|false|null)");
            var m = members.Count > 0 ? members[_rnd.Next(members.Count)] : null;
            // Without a member to pick, draws 0 to 2 fall through to the default, which otherwise
            // takes 6 to 8.
            switch (_rnd.Next(9))
            {
                // The comma stays behind: {"a":1,"b":2} without its first member is {,"b":2},
                // which is no longer valid JSON.
                case 0 when m != null: // delete a member
                    text = text.Remove(m.Index, m.Length); break;
                case 1 when m != null: // duplicate a member (a duplicate key)
                    text = text.Insert(m.Index, m.Value + ","); break;
                case 2 when m != null: // a value of another kind, a huge or non-finite number
                    text = text.Remove(m.Groups[1].Index, m.Groups[1].Length).Insert(m.Groups[1].Index, JsonValues[_rnd.Next(JsonValues.Length)]); break;
                case 3: // deep nesting
                    int d = _rnd.Next(2) == 0 ? 10 + _rnd.Next(60) : 1000 + _rnd.Next(20000);
                    // The old opening brace is dropped and the new one takes its place: with d =
                    // 2, {"a":1} becomes {"deep":[[]],"a":1}.
                    text = "{\"deep\":" + new string('[', d) + new string(']', d) + "," + text.TrimStart('{'); break;
                case 4: // truncation
                    text = text.Substring(0, _rnd.Next(text.Length + 1)); break;
                case 5: // a byte flip, as text
                    // Flips one of the seven low bits, so an ASCII character stays ASCII. text[at]
                    // still reads the old text, as the assignment comes last.
                    if (text.Length > 0) { int at = _rnd.Next(text.Length); text = text.Remove(at, 1).Insert(at, ((char)(text[at] ^ (1 << _rnd.Next(7)))).ToString()); }
                    break;
                default: // the palette inside: mutate its own JSON
                    text = MutatePalette(text); break;
            }
        }
        return text;
    }

    /// <summary>
    /// Unpacks the palette from its string member, changes it and packs it again, so the outer JSON
    /// stays valid and the damage reaches the palette reader. Settings that no longer parse, or
    /// hold no palette string, come back unchanged.
    /// </summary>
    private string MutatePalette(string settingsText)
    {
        try
        {
            using var doc = JsonDocument.Parse(settingsText);
            if (!doc.RootElement.TryGetProperty("AddBlockList", out var p) || p.ValueKind != JsonValueKind.String) return settingsText;
            string palette = p.GetString();
            // The replacements are textual and do nothing if the piece is missing. The slice drops
            // the 15 characters of {"editBlocks":[ and the closing ]}, then repeats what is
            // between 1 to 200 times: three entries become up to 600. A palette too short to slice
            // throws an ArgumentException, caught below.
            string mutated = _rnd.Next(4) switch
            {
                0 => palette.Replace("\"x\":1", "\"x\":" + JsonValues[_rnd.Next(JsonValues.Length)]),
                1 => palette.Replace("\"type\":1", "\"type\":" + (_rnd.Next(2) == 0 ? "7" : "2147483648")),
                2 => "{\"editBlocks\":[" + string.Join(",", Enumerable.Repeat(palette[15..^2], 1 + _rnd.Next(200))) + "]}",
                _ => palette.Replace("\"r\":1", "\"r\":" + (_rnd.Next(2) == 0 ? "-3" : "\"\\ud800\"")),
            };
            // The dictionary keeps one value per key, so a member duplicated in an earlier round
            // is single again afterwards.
            var dict = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(settingsText);
            dict["AddBlockList"] = JsonSerializer.SerializeToElement(mutated);
            return JsonSerializer.Serialize(dict);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return settingsText; }
    }

    /// <summary>
    /// Checks what the palette reader let through: the number of entries, and each entry's type
    /// limits after its size has been rounded.
    /// </summary>
    private void CheckPalette(string label, EditBlockList list)
    {
        if (list.editBlocks.Count > EditBlockListJson.MAX_ENTRIES) _out.Failures.Add($"{label}: a palette of {list.editBlocks.Count} entries");
        foreach (var e in list.editBlocks)
            if (ModelLimits.CheckType(GridMath.RoundVec3(e.size), e.color, e.type) is { } problem)
                _out.Failures.Add($"{label}: a palette entry outside the limits: {problem}");
    }

    private void OneSettings(bool editorStart)
    {
        var seeds = SettingsSeeds();
        string text = MutateJson(seeds[_rnd.Next(seeds.Length)]);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (_rnd.Next(6) == 0) bytes = MutateBytes(bytes);
        _current = bytes;
        // Made before the watch restarts, so that it is not timed, although it is read only
        // further down.
        string paletteMutant = MutateJson(PaletteSeed());
        _watch.Restart();
        _out.Settings++;
        string label = $"settings mutant {_out.Settings}";
        // A folder for each mutant, since a damaged copy left by an earlier one would be counted
        // again and an editor start would find foreign files.
        string dir = Path.Combine(_dir, "s" + _out.Settings);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Platform.Settings.FileName);
        File.WriteAllBytes(path, bytes);

        var log = new MemoryLog();
        var settings = new Platform.Settings(path, log);
        if (File.Exists(path + Platform.Settings.DAMAGED_SUFFIX)) _out.SettingsDamaged++;
        // The values are not used. These reads only have to survive a member that now holds
        // another kind of value or a number out of range.
        settings.GetInt("CameraMode", 1);
        settings.GetFloat("AddBlock00_ColorG", 0);
        var list = EditBlockListJson.Read(settings.GetString(ButtonSelectBlock.KEY, ""), log);
        // Null means that no palette could be read, which is a permitted answer and no failure.
        if (list != null)
        {
            _out.PalettesRead++;
            CheckPalette(label, list);
        }

        // The palette text on its own, mutated the same ways.
        var direct = EditBlockListJson.Read(paletteMutant, log);
        if (direct != null)
        {
            _out.PalettesRead++;
            CheckPalette(label + " palette", direct);
        }

        if (!editorStart) return;
        _out.EditorStarts++;
        // Starts on the folder the settings were just read from, so it meets whatever that reading
        // left there. The start is part of the mutant's time, which can make it the longest of the
        // run.
        using var host = new EditorHost(dir);
        host.Step(3);
        var entries = host.Scene.Palette.Entries.Count;
        if (entries > EditBlockListJson.MAX_ENTRIES) _out.Failures.Add($"{label}: the editor shows {entries} palette entries");
        // Nothing is asserted about the tap; it only has to get through with the palette that was
        // loaded, and an exception would reach Timed.
        host.Tap(host.ScreenOf(new Vec3(0.5f, 0, 0.5f)));
    }
}
