/*
 * Pins down the text form in which the palette's entries are stored: what Write produces, what
 * Read accepts and how the older per-value keys are spelled. Read fails in two degrees, and the
 * tests keep them apart: text with the wrong structure gives null as a whole, while an entry whose
 * size has a zero component is only left out and logged.
 */
using Brickora.Common;
using Brickora.Palette;
using Brickora.Platform;

namespace Brickora.Tests.Palette;

public class EditBlockListJsonTests
{
    private static EditBlockList ListOf(params EditBlock[] blocks) => new() { editBlocks = blocks.ToList() };

    /// <summary>
    /// Compares raw bits because float equality treats -0 and 0 as the same and would hide a lost
    /// sign. The type goes in as an eighth number after the seven floats.
    /// </summary>
    private static int[] Bits(EditBlock e) => new[] { e.size.X, e.size.Y, e.size.Z, e.color.r, e.color.g, e.color.b, e.color.a }
        .Select(BitConverter.SingleToInt32Bits).Append(e.type).ToArray();

    [Fact]
    public void Write_produces_compact_text_in_member_order()
    {
        // The second entry mixes a fraction, a very small and a negative number: 0.00001 has to
        // come out as 1E-05, and whole numbers without a decimal point.
        EditBlockList list = ListOf(
            new EditBlock(new Vec3(1, 1, 1), new Rgba(1, 0, 0, 1), 0),
            new EditBlock(new Vec3(2, 1, 4), new Rgba(0.3f, 0.00001f, -0.5f, 1), 1));

        Assert.Equal(
            "{\"editBlocks\":[" +
            "{\"size\":{\"x\":1,\"y\":1,\"z\":1},\"color\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1},\"type\":0}," +
            "{\"size\":{\"x\":2,\"y\":1,\"z\":4},\"color\":{\"r\":0.3,\"g\":1E-05,\"b\":-0.5,\"a\":1},\"type\":1}]}",
            EditBlockListJson.Write(list));
        Assert.Equal("{\"editBlocks\":[]}", EditBlockListJson.Write(new EditBlockList()));
    }

    [Fact]
    public void Round_trip_is_bit_exact()
    {
        // Values that a shortened number format would damage: the smallest and largest float,
        // negative zero and a third.
        EditBlockList list = ListOf(
            new EditBlock(new Vec3(0.1f, 1f / 3f, 100f), new Rgba(float.Epsilon, float.MaxValue, -0f, 0.999999f), 1),
            new EditBlock(new Vec3(20, 1, 20), new Rgba(0.2f, 0.4f, 0.6f, 0.8f), 0));

        EditBlockList back = EditBlockListJson.Read(EditBlockListJson.Write(list));

        Assert.Equal(list.editBlocks.Select(Bits), back.editBlocks.Select(Bits));
    }

    [Fact]
    public void Non_finite_components_are_written_as_zero()
    {
        // The first entry has bad values only in its colour, so it survives with zeros there. The
        // second has them in its size and drops out, which leaves the single entry expected below.
        EditBlockList list = ListOf(
            new EditBlock(new Vec3(2, 1, 1), new Rgba(float.NegativeInfinity, float.NaN, 0, 1), 0),
            new EditBlock(new Vec3(float.NaN, float.PositiveInfinity, 1), Rgba.White, 0));

        // A size written as 0 is no longer a usable block type: that entry is left out when read.
        EditBlock back = Assert.Single(EditBlockListJson.Read(EditBlockListJson.Write(list)).editBlocks);

        Assert.Equal(new Vec3(2, 1, 1), back.size);
        Assert.Equal(new Rgba(0, 0, 0, 1), back.color);
    }

    /// <summary>
    /// Every form here equals 1 and is used for the type too, so a whole number may be written with
    /// a fraction or exponent. A type of 1.5 is refused further down.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.0")]
    [InlineData("1e0")]
    [InlineData("10E-1")]
    [InlineData("0.1e+1")]
    public void Read_accepts_any_number_form(string n)
    {
        string text = $"{{\"editBlocks\":[{{\"size\":{{\"x\":{n},\"y\":{n},\"z\":{n}}},\"color\":{{\"r\":{n},\"g\":0,\"b\":0,\"a\":{n}}},\"type\":{n}}}]}}";

        EditBlock e = Assert.Single(EditBlockListJson.Read(text).editBlocks);

        Assert.Equal(new Vec3(1, 1, 1), e.size);
        Assert.Equal(new Rgba(1, 0, 0, 1), e.color);
        Assert.Equal(1, e.type);
    }

    [Fact]
    public void Read_ignores_unknown_members_and_reads_missing_ones_as_zero()
    {
        // Of the four entries the first lacks a colour and gets zeros, alpha included; the third
        // lacks a type and gets 0, and its stray "r" inside the size is ignored. The empty one and
        // the one with only y = 2 have a zero in their size.
        const string text = "{\"version\":3,\"editBlocks\":[{\"size\":{\"x\":1,\"y\":2,\"z\":3,\"w\":9},\"type\":1,\"name\":\"x\"},{}," +
                            "{\"color\":{\"a\":0.5},\"size\":{\"x\":1,\"y\":1,\"z\":1,\"r\":5}},{\"size\":{\"y\":2}}]}";
        var log = new MemoryLog();

        List<EditBlock> blocks = EditBlockListJson.Read(text, log).editBlocks;

        // A missing size reads as 0, which no block can have: those two entries are left out, each with a log line.
        Assert.Equal(2, blocks.Count);
        Assert.Equal(new EditBlock(new Vec3(1, 2, 3), new Rgba(0, 0, 0, 0), 1), blocks[0]);
        Assert.Equal(new EditBlock(Vec3.One, new Rgba(0, 0, 0, 0.5f), 0), blocks[1]);
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Palette Entry Error :")));
    }

    /// <summary>
    /// Member names are matched with regard to case, and text after the closing brace is not
    /// tolerated. One entry of the wrong kind, such as a number or a quoted x, makes the whole text
    /// unreadable instead of being skipped. An object without "editBlocks" gives null too, unlike
    /// one with an empty list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("1")]
    [InlineData("[]")]
    [InlineData("\"editBlocks\"")]
    [InlineData("{}")]
    [InlineData("{\"EditBlocks\":[]}")]
    [InlineData("{\"editBlocks\":5}")]
    [InlineData("{\"editBlocks\":{}}")]
    [InlineData("{\"editBlocks\":[1]}")]
    [InlineData("{\"editBlocks\":[{\"size\":{\"x\":\"1\"}}]}")]
    [InlineData("{\"editBlocks\":[{\"type\":1.5}]}")]
    [InlineData("{\"editBlocks\":[]}x")]
    [InlineData("{\"editBlocks\":[")]
    public void Read_of_an_unreadable_text_is_null(string text)
    {
        Assert.Null(EditBlockListJson.Read(text));
    }

    /// <summary>
    /// The index is padded to two digits, so 4 becomes "04" while 12 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, "_SizeX", "AddBlock00_SizeX")]
    [InlineData(4, "_Type", "AddBlock04_Type")]
    [InlineData(12, "_ColorA", "AddBlock12_ColorA")]
    public void LegacyKey_uses_a_two_digit_index(int index, string suffix, string expected)
    {
        Assert.Equal(expected, EditBlockListJson.LegacyKey(index, suffix));
    }
}
