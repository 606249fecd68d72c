/*
 * Pins down how a model is written as XML and read back, both through an XmlDocument and straight
 * from bytes or text. Block and Model build the input, while Read and ReadThumbnail hide which
 * route is used, so that one set of expectations holds for all of them. The document route reports
 * a refusal in the log and returns null, whereas the streaming route throws; Read turns the second
 * into the first. Refusal tests edit the Valid text with one pattern at a time, so Valid has to
 * stay readable and keep the exact spellings those patterns look for.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Tests.Files;

public class BlockFileXmlTests
{
    /// <summary>
    /// Takes a centre as the editor uses it and stores the corner the file uses. X is mirrored and
    /// taken at the far side, Y is the bottom, and Z is the far side: centre (3, 0.5, -1) with size
    /// (2, 1, 4) gives X = -(3 + 1) = -4, Y = 0.5 - 0.5 = 0 and Z = -1 + 2 = 1.
    /// </summary>
    private static BlockFileFormat_Block Block(int id, int shape, Vec3 center, Vec3 size, Rgba c)
    {
        Vec3 corner = GridMath.CenterToFileCorner(center, size);
        return new BlockFileFormat_Block
        {
            id = id, shape = shape, X = corner.X, Y = corner.Y, Z = corner.Z,
            numX = size.X, numY = size.Y, numZ = size.Z, R = c.r, G = c.g, B = c.b, A = c.a, enabled = true,
        };
    }

    /// <summary>
    /// A null camera is allowed and leaves the cameraSet element out of the output. The three
    /// config numbers appear literally in the expected texts below, so changing them here breaks
    /// those tests.
    /// </summary>
    private static BlockFileFormat Model(BlockFileFormat_CameraSettings cam, params BlockFileFormat_Block[] blocks) => new()
    {
        root = new BlockFileFormat_Root
        {
            config = new BlockFileFormat_Config { blockWidth = 1.3f, blockHeight = 1f, maxRange = 60f, cameraSet = cam },
            blocks = blocks.ToList(),
        },
    };

    /// <summary>
    /// Comparing bit patterns is stricter than comparing floats: 0 and -0 are equal as numbers but
    /// differ here, and no rounding tolerance can hide a lost digit.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static void AssertSameBits(float expected, float actual) => Assert.Equal(Bits(expected), Bits(actual));

    /// <summary>How a test reads a model text: through a parsed document (xml2data) or straight from bytes or text.</summary>
    public enum Via { Document, Bytes, Text }

    public static TheoryData<Via> Readers => new() { Via.Document, Via.Bytes, Via.Text };

    /// <summary>Reads the whole model by the chosen way; a refusal is null with one "XML Load Error" line, as xml2data gives.</summary>
    private static BlockFileFormat Read(Via via, string text, MemoryLog log)
    {
        // Xml2Data logs its own refusal, so nothing is caught on this route. Malformed XML is not
        // turned into a refusal on any route: the XmlException passes through to the test.
        if (via == Via.Document) return BlockFileXml.Xml2Data(BlockFileXml.Parse(text), log);
        try { return via == Via.Bytes ? BlockFileXml.ReadDocument(Encoding.UTF8.GetBytes(text)) : BlockFileXml.ReadDocument(text); }
        catch (FormatException e)
        {
            // Uses the same message format as the document route, so a test can count one error
            // without knowing which reader ran.
            log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
            return null;
        }
    }

    /// <summary>
    /// Only the document route differs here; Bytes and Text both run the byte reader, so a theory
    /// over Readers exercises that reader twice.
    /// </summary>
    private static List<ThumbnailBlock> ReadThumbnail(Via via, string text) => via == Via.Document
        ? BlockFileXml.ReadThumbnailBlocks(BlockFileXml.Parse(text))
        : BlockFileXml.ReadThumbnailBlocks(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Model_round_trips_bit_exact_through_file_and_text_forms(bool fileForm, bool streamed)
    {
        // Values such as -0.1 and 1/3 have no exact binary form, so they come back with the same
        // bits only if enough digits are written.
        var cam = new BlockFileFormat_CameraSettings
        {
            centerX = 1.5f, centerY = -0.1f, centerZ = 1f / 3f, scale = 10f, distance = 60f, angle = 45f, degree = -135.25f,
        };
        // The ids have gaps (0, 2, 3, 7), so a reader that numbered blocks by position would be
        // caught. The colours include a very small number and a recurring fraction, and the
        // centres include negative and half positions.
        BlockFileFormat model = Model(cam,
            Block(0, 0, new Vec3(0.5f, 0.5f, 0.5f), new Vec3(1, 1, 1), new Rgba(1, 0, 0, 1)),
            Block(2, 1, new Vec3(3, 0.5f, -1), new Vec3(2, 1, 4), new Rgba(0.1f, 0.2f, 0.3f, 0.75f)),
            Block(3, 1, new Vec3(-4.5f, 3, 0), new Vec3(3, 6, 2), new Rgba(0.00001f, 1f / 7f, 0.999f, 0)),
            Block(7, 0, new Vec3(10, 1, -10.5f), new Vec3(20, 2, 1), new Rgba(0, 1, 1, 1)));
        var log = new MemoryLog();

        BlockFileFormat back;
        // This branch never builds an XmlDocument: the model goes straight to bytes or text and
        // back. It takes no log either, so a failure here shows as an exception and not in the
        // check for logged errors.
        if (streamed)
            back = fileForm
                ? BlockFileXml.ReadDocument(BlockFileXml.ToFileBytes(model))
                : BlockFileXml.ReadDocument(BlockFileXml.ToText(model));
        else
        {
            // Writer and reader share one log, so the check after the branches covers both
            // directions.
            XmlDocument xml = BlockFileXml.Data2Xml(model, log);
            XmlDocument reread = fileForm
                ? BlockFileXml.ParseBytes(BlockFileXml.ToFileBytes(xml))
                : BlockFileXml.Parse(BlockFileXml.ToText(xml));
            back = BlockFileXml.Xml2Data(reread, log);
        }

        Assert.Empty(log.Errors);
        BlockFileFormat_CameraSettings c = back.root.config.cameraSet;
        Assert.NotNull(c);
        AssertSameBits(cam.centerX, c.centerX); AssertSameBits(cam.centerY, c.centerY); AssertSameBits(cam.centerZ, c.centerZ);
        AssertSameBits(cam.scale, c.scale); AssertSameBits(cam.distance, c.distance);
        AssertSameBits(cam.angle, c.angle); AssertSameBits(cam.degree, c.degree);
        Assert.Equal(model.root.blocks.Count, back.root.blocks.Count);
        for (int i = 0; i < model.root.blocks.Count; i++)
        {
            BlockFileFormat_Block e = model.root.blocks[i], a = back.root.blocks[i];
            Assert.Equal(e.id, a.id);
            Assert.Equal(e.shape, a.shape);
            // Both arrays list the ten floats in the same order, so one comparison of their bits
            // covers position, size and colour.
            float[] ev = { e.X, e.Y, e.Z, e.numX, e.numY, e.numZ, e.R, e.G, e.B, e.A };
            float[] av = { a.X, a.Y, a.Z, a.numX, a.numY, a.numZ, a.R, a.G, a.B, a.A };
            Assert.Equal(ev.Select(Bits), av.Select(Bits));
            Assert.True(a.enabled);
        }
    }

    [Fact]
    public void Block_is_written_at_its_mirrored_corner_and_read_back_to_its_centre()
    {
        BlockFileFormat model = Model(null, Block(0, 0, new Vec3(3, 0.5f, -1), new Vec3(2, 1, 4), Rgba.White));
        XmlDocument xml = BlockFileXml.Data2Xml(model, new MemoryLog());

        XmlNode block = xml.SelectSingleNode("/root/blocks/block");
        Assert.Equal(new[] { "-4", "0", "1" }, new[] { "X", "Y", "Z" }.Select(n => block[n].InnerText));
        // Reading undoes the mirroring: x = 4 - 2/2 = 3, y = 0 + 1/2 = 0.5 and z = 1 - 4/2 = -1.
        Assert.Equal(new Vec3(3, 0.5f, -1), Assert.Single(BlockFileXml.ReadThumbnailBlocks(xml)).center);
    }

    [Fact]
    public void File_bytes_have_bom_declaration_and_two_space_indentation()
    {
        var cam = new BlockFileFormat_CameraSettings { centerX = 0, centerY = 0, centerZ = 0, scale = 10, distance = 60, angle = 45, degree = 135 };
        BlockFileFormat model = Model(cam, Block(0, 1, new Vec3(0.5f, 0.5f, 0.5f), new Vec3(1, 1, 1), new Rgba(1, 0.5f, 0, 1)));

        byte[] bytes = BlockFileXml.ToFileBytes(model);
        // The streaming writer and the document writer must agree byte for byte, so a change to
        // the layout of one has to be made in the other too.
        Assert.Equal(bytes, BlockFileXml.ToFileBytes(BlockFileXml.Data2Xml(model, new MemoryLog())));

        // Lines end in a bare line feed whatever the platform, and none follows the closing root
        // tag. The block's centre of 0.5 on each axis appears as X -1, Y 0, Z 1.
        const string expected =
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            "<root>\n" +
            "  <config>\n" +
            "    <blockWidth>1.3</blockWidth>\n" +
            "    <blockHeight>1</blockHeight>\n" +
            "    <maxRange>60</maxRange>\n" +
            "    <cameraSet>\n" +
            "      <centerX>0</centerX>\n" +
            "      <centerY>0</centerY>\n" +
            "      <centerZ>0</centerZ>\n" +
            "      <scale>10</scale>\n" +
            "      <distance>60</distance>\n" +
            "      <angle>45</angle>\n" +
            "      <degree>135</degree>\n" +
            "    </cameraSet>\n" +
            "  </config>\n" +
            "  <blocks>\n" +
            "    <block>\n" +
            "      <id>0</id>\n" +
            "      <shape>1</shape>\n" +
            "      <X>-1</X>\n" +
            "      <Y>0</Y>\n" +
            "      <Z>1</Z>\n" +
            "      <numX>1</numX>\n" +
            "      <numY>1</numY>\n" +
            "      <numZ>1</numZ>\n" +
            "      <R>1</R>\n" +
            "      <G>0.5</G>\n" +
            "      <B>0</B>\n" +
            "      <A>1</A>\n" +
            "      <enabled>true</enabled>\n" +
            "    </block>\n" +
            "  </blocks>\n" +
            "</root>";
        // The byte order mark is checked on its own because the text comparison starts after these
        // three bytes.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes.Take(3));
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void Text_form_has_no_declaration_and_an_empty_model_has_an_empty_blocks_element()
    {
        var log = new MemoryLog();
        string text = BlockFileXml.ToText(Model(null));
        Assert.Equal(text, BlockFileXml.ToText(BlockFileXml.Data2Xml(Model(null), log)));

        Assert.Equal(
            "<root>\n  <config>\n    <blockWidth>1.3</blockWidth>\n    <blockHeight>1</blockHeight>\n" +
            "    <maxRange>60</maxRange>\n  </config>\n  <blocks />\n</root>", text);
        // An empty blocks element must come back as an empty list and a missing cameraSet as null,
        // neither of them as an error.
        BlockFileFormat back = BlockFileXml.Xml2Data(BlockFileXml.Parse(text), log);
        Assert.Empty(back.root.blocks);
        Assert.Null(back.root.config.cameraSet);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Data2Xml_of_nothing_logs_one_save_error()
    {
        var log = new MemoryLog();
        // A missing model is answered with null and a log entry, not with an exception, so callers
        // have to check the result.
        Assert.Null(BlockFileXml.Data2Xml(null, log));
        Assert.StartsWith("XML Save Error :", Assert.Single(log.Errors));
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Xml2Data_accepts_other_order_extra_elements_and_no_camera(Via via)
    {
        // No declaration, no indentation, elements reordered, unknown elements mixed in.
        const string text =
            "<root><extra>1</extra><blocks><note/>" +
            "<block><enabled> FALSE </enabled><A>1</A><B>0</B><G>0</G><R>1</R><numZ>1</numZ><numY>1</numY><numX>1</numX>" +
            "<Z>1</Z><Y>0</Y><X>-1</X><shape>0</shape><id>5</id><colour>red</colour></block>" +
            "<block><id>6</id><shape>1</shape><X> -2.5 </X><Y>0</Y><Z>1.5</Z><numX>2</numX><numY>1</numY><numZ>3</numZ>" +
            "<R>0</R><G>1</G><B>0</B><A>1</A><enabled>True</enabled></block>" +
            "</blocks><config><maxRange>oops</maxRange></config></root>";
        var log = new MemoryLog();

        BlockFileFormat data = Read(via, text, log);

        // The maxRange of "oops" and the absent blockWidth and blockHeight raise no error, so a
        // config element has to be there but these values need not be readable.
        Assert.Empty(log.Errors);
        Assert.Null(data.root.config.cameraSet);
        // The model reader keeps disabled blocks with their flag, while the thumbnail reader drops
        // them. " FALSE " and "True" show that case and surrounding white space do not matter.
        Assert.Equal(new[] { (5, false), (6, true) }, data.root.blocks.Select(b => (b.id, b.enabled)));
        Assert.Equal(-2.5f, data.root.blocks[1].X);
        Assert.Equal(3f, data.root.blocks[1].numZ);
    }

    /// <summary>
    /// Kept free of line breaks because the refusal patterns use ".*", which does not cross a line
    /// end. Each value that a pattern names must also be spelled exactly as the pattern has it.
    /// </summary>
    private const string Valid =
        "<root><config><blockWidth>1.3</blockWidth><cameraSet><centerX>0</centerX><centerY>0</centerY><centerZ>0</centerZ>" +
        "<scale>10</scale><distance>60</distance><angle>45</angle><degree>135</degree></cameraSet></config>" +
        "<blocks><block><id>0</id><shape>0</shape><X>-1</X><Y>0</Y><Z>1</Z><numX>1</numX><numY>1</numY><numZ>1</numZ>" +
        "<R>1</R><G>0</G><B>0</B><A>1</A><enabled>true</enabled></block></blocks></root>";

    /// <summary>
    /// Guards the refusal tests: if Valid itself were refused, their edited copies would be refused
    /// too and would prove nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public void Refusal_base_document_is_valid(Via via)
    {
        var log = new MemoryLog();
        Assert.NotNull(Read(via, Valid, log));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// RefusalCases addresses these rows by position and leaves out index 6, the one whose value
    /// reads as -15. A row added or removed above that one means changing the index there.
    /// </summary>
    private static readonly (string pattern, string replacement)[] Refusals =
    {
        ("<config>.*</config>", ""),                        // no config
        ("<degree>.*</degree>", ""),                        // incomplete camera
        ("<enabled>true</enabled>", "<enabled>yes</enabled>"),
        ("<blocks>.*</blocks>", ""),                        // no blocks
        ("<A>1</A>", ""),                                   // block lacking a value
        ("<X>-1</X>", "<X>-1,5</X>"),                       // decimal comma
        ("<X>-1</X>", "<X>-1<b/> <b/>5</X>"),               // white space between elements is not part of the value: "-15" reads,
        ("<X>-1</X>", "<X>-1 <b/>5</X>"),                   // but white space inside a text is: "-1 5" does not
        ("<id>0</id>", "<id>0.5</id>"),                     // non-integer id
        ("<scale>10</scale>", "<scale></scale>"),           // empty number
        ("<scale>10</scale>", "<scale/>"),                  // empty element
        ("^<root>(.*)</root>$", "<model>$1</model>"),       // wrong document element
        ("^<root>(.*)</root>$", "<p:root xmlns:p=\"x\">$1</p:root>"), // a prefixed name is another name
    };

    /// <summary>
    /// Pairs each way of reading with each row but index 6: 3 ways times 12 of the 13 rows makes 36
    /// cases.
    /// </summary>
    public static TheoryData<Via, int> RefusalCases()
    {
        var data = new TheoryData<Via, int>();
        foreach (Via via in Enum.GetValues<Via>())
            for (int i = 0; i < Refusals.Length; i++)
                if (i != 6) data.Add(via, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusalCases))]
    public void Xml2Data_refuses_with_exactly_one_load_error(Via via, int index)
    {
        string text = Regex.Replace(Valid, Refusals[index].pattern, Refusals[index].replacement);
        // Proves that the pattern matched; without a match the untouched Valid would be read and
        // the failure would point at the reader instead of the pattern.
        Assert.NotEqual(Valid, text);
        var log = new MemoryLog();

        Assert.Null(Read(via, text, log));
        // One refusal must log exactly one line, even where the cause lies deep inside a block or
        // the camera.
        Assert.StartsWith("XML Load Error :", Assert.Single(log.Errors));
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_value_is_the_text_inside_its_element_without_white_space_between_elements(Via via)
    {
        // The value is joined from the texts "-1" and "5" around the inner elements, while the
        // space between those elements and the comment add nothing. Of two X elements the first
        // counts, so the 9 is ignored.
        string text = Regex.Replace(Valid, "<X>-1</X>", "<X>-1<b/> <b/>5<!-- note --></X><X>9</X>");
        var log = new MemoryLog();

        Assert.Equal(-15f, Read(via, text, log).root.blocks[0].X);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The cases are no content, an unclosed element, crossed tags, two document elements and a
    /// DTD. The DTD is refused as such, so its external entity is never put into the text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<root>")]
    [InlineData("<root><a></root>")]
    [InlineData("<root/><root/>")]
    [InlineData("<!DOCTYPE root [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><root>&x;</root>")]
    public void Parse_throws_XmlException_on_malformed_or_dtd_input(string text)
    {
        Assert.Throws<XmlException>(() => BlockFileXml.Parse(text));
        Assert.Throws<XmlException>(() => BlockFileXml.ParseBytes(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Parse_accepts_a_leading_byte_order_mark_and_declaration()
    {
        // In a string the mark is the character U+FEFF, which XmlDocument.LoadXml alone rejects as
        // data before the root, so Parse has to get past it.
        XmlDocument doc = BlockFileXml.Parse("\uFEFF<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<root />");
        Assert.Equal("root", doc.DocumentElement.Name);
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Thumbnail_reader_needs_only_blocks_skips_disabled_and_rounds(Via via)
    {
        // Config and ids are left out on purpose, since a thumbnail does not need them. The first
        // block holds nothing but its flag, so any attempt to read its other values would throw.
        const string text =
            "<root><blocks>" +
            "<block><enabled>false</enabled></block>" +   // disabled: nothing else is read
            "<block><shape>1</shape><X>-2.75</X><Y>0</Y><Z>-1.7</Z><numX>1.04</numX><numY>1</numY><numZ>1.06</numZ>" +
            "<R>0.25</R><G>0.5</G><B>0.75</B><A>1</A><enabled>true</enabled></block>" +
            "<block><shape>0</shape><X>-1</X><Y>0</Y><Z>1</Z><numX>1</numX><numY>1</numY><numZ>1</numZ>" +
            "<R>1</R><G>0</G><B>0</B><A>1</A><enabled>TRUE</enabled></block>" +
            "</blocks></root>";

        List<ThumbnailBlock> blocks = ReadThumbnail(via, text);

        Assert.Equal(2, blocks.Count);
        // Sizes come out at one decimal: 1.04 becomes 1.0 and 1.06 becomes 1.1.
        Assert.Equal(new Vec3(1.0f, 1f, 1.1f), blocks[0].size);
        // These numbers fit a centre worked out from the rounded size: x = 2.75 - 1.0/2 = 2.25 and
        // z = -1.7 - 1.1/2 = -2.25, which end as 2.3 and -2.3. The unrounded sizes would give 2.23
        // and -2.23, and so 2.2 and -2.2.
        Assert.Equal(new Vec3(2.3f, 0.5f, -2.3f), blocks[0].center);
        // Colours are not rounded to one decimal as positions and sizes are: 0.25 and 0.75 arrive
        // unchanged.
        Assert.Equal(new Rgba(0.25f, 0.5f, 0.75f, 1), blocks[0].color);
        Assert.Equal(1, blocks[0].shape);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), blocks[1].center);
        Assert.Equal(0, blocks[1].shape);
    }

    /// <summary>
    /// The cases are an enabled block without values, a block without its enabled flag, and a model
    /// without blocks. Unlike Xml2Data, the thumbnail reader takes no log and throws on both
    /// routes.
    /// </summary>
    [Theory]
    [InlineData("<root><blocks><block><enabled>true</enabled></block></blocks></root>")]
    [InlineData("<root><blocks><block><numX>1</numX></block></blocks></root>")]
    [InlineData("<root><config/></root>")]
    public void Thumbnail_reader_throws_on_missing_values(string text)
    {
        Assert.Throws<FormatException>(() => ReadThumbnail(Via.Document, text));
        Assert.Throws<FormatException>(() => ReadThumbnail(Via.Bytes, text));
    }

    /// <summary>
    /// Depth counts every open element, so 64 means root, blocks, block and X plus 60 nested
    /// elements, and 65 is the first depth refused. The depth of 250,000 would exhaust the stack of
    /// a recursive reader, and .NET ends the whole process on a stack overflow instead of raising
    /// something a test could catch.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(250_000, false)]
    public void Nesting_is_read_without_recursion_and_refused_below_a_fixed_depth(int depth, bool accepted)
    {
        // root, blocks, block, X: the nesting inside the value starts at depth 4.
        string nested = string.Concat(Enumerable.Repeat("<n>", depth - 4)) + "-1" + string.Concat(Enumerable.Repeat("</n>", depth - 4));
        string text = Valid.Replace("<X>-1</X>", "<X>" + nested + "</X>");
        byte[] bytes = Encoding.UTF8.GetBytes(text);

        if (accepted)
        {
            // The number is still found beneath 60 wrapping elements, because the text of nested
            // elements counts as part of the value.
            Assert.Equal(-1f, BlockFileXml.ReadDocument(bytes).root.blocks[0].X);
            Assert.Single(BlockFileXml.ReadThumbnailBlocks(bytes));
        }
        else
        {
            // Too much nesting is an XmlException, as malformed input is, and not the
            // FormatException used for a well-formed model with bad values.
            Assert.Contains("nested", Assert.Throws<XmlException>(() => BlockFileXml.ReadDocument(bytes)).Message);
            Assert.Throws<XmlException>(() => BlockFileXml.ReadThumbnailBlocks(bytes));
        }
    }
}
