/*
 * Checks how `FloatText` turns floats into text and reads floats, integers and booleans back.
 * Conversions are run under `de-DE`, where the decimal separator is a comma, so code that followed
 * the current culture would give a different result. Written floats must return with the same
 * bits, and unreadable text must be reported by a false return instead of an exception.
 */
using System.Globalization;
using Brickora.Files;

namespace Brickora.Tests.Files;

public class FloatTextTests
{
    /// <summary>
    /// Switches the thread's culture for one call. The `finally` restores it even when `f` throws,
    /// so later tests on the same thread do not inherit it.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> f)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try { return f(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(1.3f, "1.3")]
    [InlineData(60f, "60")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1234567f, "1234567")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    [InlineData(-0f, "-0")]
    [InlineData(float.NaN, "NaN")]
    public void Format_writes_invariant_shortest_text_and_reads_back(float value, string expected)
    {
        Assert.Equal(expected, InCulture("de-DE", () => FloatText.Format(value)));
        var buffer = new char[32];
        Assert.Equal(expected, InCulture("de-DE", () => FloatText.TryFormat(value, buffer, out int n) ? new string(buffer, 0, n) : null));
        // A buffer one character too short, such as two places for "1.3", must give false.
        Assert.False(FloatText.TryFormat(value, new char[expected.Length - 1], out _));

        Assert.True(FloatText.TryParseFloat(expected, out float back));
        // NaN has many bit patterns, so being NaN is enough. Other values are compared by bits,
        // because `==` would treat -0 and 0 as equal.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Format_round_trips_arbitrary_bit_patterns()
    {
        // The fixed seed repeats the same patterns in each run. `Next` excludes its upper bound,
        // but `int.MaxValue` is a NaN pattern and would be skipped anyway.
        var rng = new Random(1234);
        for (int i = 0; i < 20000; i++)
        {
            float v = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (float.IsNaN(v)) continue;
            Assert.True(FloatText.TryParseFloat(FloatText.Format(v), out float back));
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(back));
        }
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("  1.5\n", 1.5f)]
    [InlineData("-2.25", -2.25f)]
    [InlineData("1E-05", 0.00001f)]
    [InlineData("1e-5", 0.00001f)]
    [InlineData("60", 60f)]
    [InlineData(" INF ", float.PositiveInfinity)]
    [InlineData("-INF", float.NegativeInfinity)]
    public void TryParseFloat_reads_dot_decimals_under_a_decimal_comma_culture(string text, float expected)
    {
        // A refused text becomes NaN here, which matches none of the expected values, so a failed
        // parse fails the test.
        float value = InCulture("de-DE", () => FloatText.TryParseFloat(text, out float v) ? v : float.NaN);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void TryParseFloat_keeps_negative_zero_and_reads_NaN()
    {
        Assert.True(FloatText.TryParseFloat("-0", out float z));
        Assert.True(float.IsNegative(z) && z == 0f);
        Assert.True(FloatText.TryParseFloat("NaN", out float n));
        Assert.True(float.IsNaN(n));
    }

    /// <summary>
    /// Under `de-DE` rules "1,5" would be one and a half; it must be refused, as must null.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("1.000,5")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abc")]
    [InlineData("1.5.2")]
    [InlineData(null)]
    public void TryParseFloat_refuses_non_numbers(string text)
    {
        Assert.False(InCulture("de-DE", () => FloatText.TryParseFloat(text, out _)));
    }

    /// <summary>
    /// 2147483648 is one above `int.MaxValue` and must be refused, not wrapped. "1.0" is refused
    /// although its value is whole.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" -7 ", true, -7)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("x", false, 0)]
    public void TryParseInt_reads_decimal_int32(string text, bool ok, int expected)
    {
        Assert.Equal(ok, FloatText.TryParseInt(text, out int v));
        if (ok) Assert.Equal(expected, v);
    }

    /// <summary>
    /// Surrounding white space is ignored, and "1" does not stand for true.
    /// </summary>
    [Theory]
    [InlineData("true", true, true)]
    [InlineData("FALSE", true, false)]
    [InlineData(" True\t", true, true)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    [InlineData("", false, false)]
    public void TryParseBool_accepts_true_false_in_any_case(string text, bool ok, bool expected)
    {
        Assert.Equal(ok, FloatText.TryParseBool(text, out bool v));
        if (ok) Assert.Equal(expected, v);
    }
}
