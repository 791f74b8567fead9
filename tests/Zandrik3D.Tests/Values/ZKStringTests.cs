/*
 * Covers both directions of ZKString: text parsed into numbers and booleans, and values written as
 * text. The parsing table sends each input to the parser its kind names and compares the result as
 * invariant text. The formatting test runs under a German culture, so any use of the current
 * culture would show up as a changed separator.
 */
using System.Globalization;

namespace Zandrik3D.Tests.Values;

public sealed class ZKStringTests
{
    // Parsers run with default 7 (7.5 for the real-number ones), so a default result is visible as such.
    [Theory]
    [InlineData("int", " 42 ", "42")]
    [InlineData("int", "4.5", "7")]
    [InlineData("int", "4.0", "4")]
    [InlineData("int", "(5)", "-5")]
    [InlineData("int", "5-", "-5")]
    [InlineData("int", "1,000", "1000")]
    [InlineData("int", "2147483648", "7")]
    [InlineData("int", "abc", "7")]
    [InlineData("int", "", "7")]
    [InlineData("int", null, "7")]
    [InlineData("long", "9223372036854775807", "9223372036854775807")]
    [InlineData("long", "1e3", "1000")]
    [InlineData("float", "2.5", "2.5")]
    [InlineData("float", "x", "7.5")]
    [InlineData("double", "1.5E+20", "1.5E+20")]
    [InlineData("double", "1,234.5", "1234.5")]
    [InlineData("double", "", "7.5")]
    [InlineData("bool", "TRUE", "true")]
    [InlineData("bool", "1", "true")]
    [InlineData("bool", "yes", "false")]
    [InlineData("bool", "0", "false")]
    [InlineData("bool", "", "false")]
    [InlineData("bool", null, "false")]
    public void Parse(string kind, string? input, string expected)
    {
        var inv = CultureInfo.InvariantCulture;
        // Kinds other than the four named ones fall through to BoolValue, so a misspelt kind would
        // test that parser instead. A fraction is refused rather than cut off: "4.5" as int gives
        // the default 7, while "4.0" gives 4.
        string result = kind switch
        {
            "int" => ZKString.IntValue(input, 7).ToString(inv),
            "long" => ZKString.Int64Value(input, 7).ToString(inv),
            "float" => ZKString.FloatValue(input, 7.5f).ToString(inv),
            "double" => ZKString.DoubleValue(input, 7.5).ToString(inv),
            _ => ZKString.BoolValue(input) ? "true" : "false",
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ToString_is_invariant_general_format()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not leak into the text
        try
        {
            Assert.Equal("3", ZKString.ToString(3.0));
            Assert.Equal("0.1", ZKString.ToString(0.1f));
            Assert.Equal("1E+20", ZKString.ToString(1e20));
            // The double sum is really 0.30000000000000004, so this expects rounding to fewer
            // digits than a round trip needs.
            Assert.Equal("0.3", ZKString.ToString(0.1 + 0.2));
            Assert.Equal("1.234568E+07", ZKString.ToString(12345678f));
            Assert.Equal("-5", ZKString.ToString(-5));
            Assert.Equal("-9223372036854775808", ZKString.ToString(long.MinValue));
            Assert.Equal("true", ZKString.ToString(true));
            // A German parse would read the dot as a group separator and return 25.
            Assert.Equal(2.5, ZKString.DoubleValue("2.5", 0));
        }
        finally
        {
            // Runs even when an assertion throws, so the culture does not leak out of this test.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
