/*
 * Tests ZKDecoder directly on parsed JSON text, and through the archiver where a failed read has
 * to fail a whole load. Read turns a typed result into a string, with one marker for "the default
 * came back", so a single table can cover the scalar kinds. Three outcomes are kept apart: a
 * converted value, the caller's default for a missing or unsuitable member, and an
 * OverflowException for a number outside the target range. The last test does the same for lists,
 * maps and nested records.
 */
using System.Globalization;

namespace Zandrik3D.Tests.Coding;

/// <summary>How the decoder reads a member as each kind: the conversion table, rounding and overflow.</summary>
public sealed class DecoderTests : TempFolderTest
{
    private const string Default = "default";

    private static ZKDecoder Over(string json) => new(ZKJsonReader.Parse(json));

    // Defaults are chosen so that no real result can be mistaken for them (bool reads default to true).
    private static string Read(ZKDecoder d, string key, string kind)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            // A returned -99 is taken to mean that the default was used, so a table row must not
            // use -99 as a real value.
            case "int": { var v = d.DecodeIntForKey(key, -99); return v == -99 ? Default : v.ToString(inv); }
            case "long": { var v = d.DecodeInt64ForKey(key, -99); return v == -99 ? Default : v.ToString(inv); }
            case "float": { var v = d.DecodeFloatForKey(key, -99f); return v == -99f ? Default : v.ToString(inv); }
            case "double": { var v = d.DecodeDoubleForKey(key, -99); return v == -99 ? Default : v.ToString(inv); }
            // A bool has no spare value to act as a marker, so the member is read twice with
            // opposite defaults. Only when the default is returned do the two results differ.
            case "bool": { var v = d.DecodeBoolForKey(key, true) ; var w = d.DecodeBoolForKey(key, false); return v != w ? Default : v ? "true" : "false"; }
            case "string": return d.DecodeStringForKey(key, Default);
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// JSON numbers round half to even, so 2.5 gives 2 and 3.5 gives 4, and the range is checked
    /// after rounding: -2147483648.5 still fits an int. Strings follow number parsing rules
    /// instead: "(5)" is -5 and "1,000" is 1000, but "1.5" is not rounded and gives the default.
    /// For bool a number is rounded first and then compared with zero, so 0.5 is false and 1.5 is
    /// true.
    /// </summary>
    [Theory]
    // int32
    [InlineData("2", "int", "2")]
    [InlineData("2.5", "int", "2")]
    [InlineData("3.5", "int", "4")]
    [InlineData("-2.5", "int", "-2")]
    [InlineData("-3.5", "int", "-4")]
    [InlineData("2.0", "int", "2")]
    [InlineData("1e2", "int", "100")]
    [InlineData("-2147483648.5", "int", "-2147483648")]
    [InlineData("2147483646.5", "int", "2147483646")]
    [InlineData("\"12\"", "int", "12")]
    [InlineData("\" 42 \"", "int", "42")]
    [InlineData("\"(5)\"", "int", "-5")]
    [InlineData("\"1,000\"", "int", "1000")]
    [InlineData("\"1.0\"", "int", "1")]
    [InlineData("\"1.5\"", "int", Default)]
    [InlineData("\"99999999999\"", "int", Default)]
    [InlineData("\"abc\"", "int", Default)]
    [InlineData("true", "int", Default)]
    [InlineData("{}", "int", Default)]
    [InlineData("[1]", "int", Default)]
    [InlineData("null", "int", Default)]
    // int64
    [InlineData("2147483648", "long", "2147483648")]
    [InlineData("-9223372036854775808", "long", "-9223372036854775808")]
    [InlineData("2.5", "long", "2")]
    [InlineData("3.5", "long", "4")]
    [InlineData("\"7\"", "long", "7")]
    [InlineData("false", "long", Default)]
    // float
    [InlineData("2", "float", "2")]
    [InlineData("0.1", "float", "0.1")]
    [InlineData("1E+20", "float", "1E+20")]
    [InlineData("\"2.5\"", "float", "2.5")]
    [InlineData("9223372036854775807", "float", "9.223372E+18")]
    [InlineData("null", "float", Default)]
    // double
    [InlineData("3", "double", "3")]
    [InlineData("3.0", "double", "3")]
    [InlineData("1E+20", "double", "1E+20")]
    [InlineData("0.30000000000000004", "double", "0.30000000000000004")]
    [InlineData("\"1e3\"", "double", "1000")]
    [InlineData("18446744073709551616", "double", "1.8446744073709552E+19")]
    [InlineData("true", "double", Default)]
    [InlineData("\"x\"", "double", Default)]
    // bool
    [InlineData("true", "bool", "true")]
    [InlineData("false", "bool", "false")]
    [InlineData("\"TRUE\"", "bool", "true")]
    [InlineData("\"1\"", "bool", "true")]
    [InlineData("\"yes\"", "bool", "false")]
    [InlineData("\"\"", "bool", "false")]
    [InlineData("\"0\"", "bool", "false")]
    [InlineData("0", "bool", "false")]
    [InlineData("-1", "bool", "true")]
    [InlineData("0.5", "bool", "false")]
    [InlineData("1.5", "bool", "true")]
    [InlineData("{}", "bool", Default)]
    [InlineData("null", "bool", Default)]
    // string
    [InlineData("\"a\\u00E9\"", "string", "a\u00E9")]
    [InlineData("5", "string", Default)]
    [InlineData("null", "string", Default)]
    public void Member_read_as_kind(string member, string kind, string expected)
    {
        // The member text goes in unquoted, so string rows must bring their own quotes.
        Assert.Equal(expected, Read(Over("{\"k\":" + member + "}"), "k", kind));
    }

    [Theory]
    [InlineData("{\"k\":1}", "K")]
    [InlineData("{\"k\":1}", "")]
    [InlineData("[1]", "k")]
    [InlineData("5", "k")]
    public void Absent_member_or_non_object_gives_default(string json, string key)
    {
        // Names are case-sensitive, so "K" does not find "k". An array or a bare number has no
        // members and counts as lacking the key, not as an error.
        Assert.Equal(Default, Read(Over(json), key, "int"));
        Assert.Equal(Default, Read(new ZKDecoder(null), key, "int"));
    }

    [Fact]
    public void Reader_takes_the_last_of_repeated_names_and_keeps_lone_surrogates()
    {
        Assert.Equal("2", Read(Over("{\"k\":1,\"k\":2}"), "k", "int"));
        Assert.Equal("x\uD800", Over("{\"k\":\"x\\uD800\"}").DecodeStringForKey("k", null));
        // A lone surrogate works as a member name too and is matched unchanged, not swapped for a
        // replacement character.
        Assert.Equal(1, Over("{\"\\uDC00\":1}").DecodeIntForKey("\uDC00", 0));
    }

    /// <summary>A record reading one member as one kind, so a whole load can be made to overflow.</summary>
    private sealed class OneMember : IZKCoding
    {
        /// <summary>
        /// Static because the archiver creates the record itself during a load, leaving the test no
        /// instance on which to set the kind.
        /// </summary>
        internal static string Kind = "int";
        public void EncodeWithCoder(ZKEncoder aCoder) { }
        /// <summary>
        /// The value read is thrown away; the method matters only for the exception it may raise in
        /// the middle of a load.
        /// </summary>
        public void InitWithCoder(ZKDecoder aDecoder) => Read(aDecoder, "k", Kind);
    }

    /// <summary>
    /// 2147483647.5 rounds to the even 2147483648, one past the int maximum. The bool rows show
    /// that bools go through a 32-bit number: 4294967296 must overflow and not wrap round to zero
    /// and read as false.
    /// </summary>
    [Theory]
    [InlineData("2147483648", "int")]
    [InlineData("-2147483649", "int")]
    [InlineData("2147483647.5", "int")]
    [InlineData("1e300", "int")]
    [InlineData("9.3e18", "long")]
    [InlineData("4294967296", "bool")]
    [InlineData("1e10", "bool")]
    public void Out_of_range_number_overflows_and_fails_the_whole_load(string member, string kind)
    {
        var json = "{\"k\":" + member + "}";
        // The decoder itself lets the exception out. The archiver, tested next with the same text,
        // turns it into false and a null record.
        Assert.Throws<OverflowException>(() => Read(Over(json), "k", kind));

        var file = PathOf("overflow.bin");
        Assert.True(ZKKeyedArchiver.ArchiveJsonToFile(json, file, "pw"));
        OneMember.Kind = kind; // tests of one class run one at a time
        Assert.False(ZKKeyedArchiver.UnarchiveObjectWithFile<OneMember>(file, "pw", out var loaded));
        Assert.Null(loaded);
    }

    [Fact]
    public void Lists_maps_and_nested_objects()
    {
        var d = Over("""
            {"s":["a",1,null,"b"],"o":[{"1":3},5,null],"e":[1,3,9,"2"],"n":5,
             "m":{"5":{"1":1}," 6 ":{},"x":{}},"em":{"1":{"1":8},"9":{},"y":{}}}
            """);
        var defaults = new List<string> { "d" };
        var child = new Child { Value = 42 };

        // Elements that are not strings become empty strings, so the length and the positions are
        // kept.
        Assert.Equal(new[] { "a", "", "", "b" }, d.DecodeArrayStringForKey("s", null));
        // A member that is not a list returns the caller's own list, not a copy.
        Assert.Same(defaults, d.DecodeArrayStringForKey("n", defaults));
        // The number and the null each yield a child with its defaults, so a damaged element does
        // not shorten the list.
        Assert.Equal(new[] { 3, 0, 0 }, d.DecodeArrayForKey<Child>("o", null)!.Select(c => c.Value));
        Assert.Equal(new[] { 3, 0, 0 }, d.DecodeArrayObjectForKey<Child>("o", null)!.Select(c => c.Value));
        // Here elements can disappear: 9 is not a defined Color and is skipped, while the text "2"
        // is converted and gives Green.
        Assert.Equal(new[] { Color.Red, Color.Blue, Color.Green }, d.DecodeArrayEnumForKey<Color>("e", null));
        // The long-based enum is read at full width, and 1 is dropped because Wide does not define
        // it.
        Assert.Equal(new[] { Wide.Far }, Over("{\"w\":[5000000000,1]}").DecodeArrayEnumForKey<Wide>("w", null));

        var byInt = d.DecodeDictionaryForKey("m", (Dictionary<int, Child>?)null)!;
        // Integer keys may have spaces around them, so " 6 " becomes 6, and "x" is skipped without
        // failing the map. With string keys, as checked below, the names are kept exactly as
        // written.
        Assert.Equal(new[] { 5, 6 }, byInt.Keys);
        Assert.Equal(1, byInt[5].Value);
        Assert.Equal(new[] { "5", " 6 ", "x" }, d.DecodeDictionaryForKey("m", (Dictionary<string, Child>?)null)!.Keys);
        var byEnum = d.DecodeDictionaryForKey("em", (Dictionary<Color, Child>?)null)!;
        // "9" is a number without a Color and "y" is no number at all, so both entries are dropped
        // and only Red remains.
        Assert.Equal(8, Assert.Single(byEnum, p => p.Key == Color.Red).Value.Value);
        Assert.Single(byEnum);
        var wideDefault = new Dictionary<Wide, Child>();
        // A map keyed by a long-based enum is not read at all: the caller's dictionary comes back
        // although the member exists.
        Assert.Same(wideDefault, d.DecodeDictionaryForKey("em", wideDefault));

        // Absent: the caller's object survives; present but not an object: a fresh one with defaults.
        Assert.Same(child, d.DecodeObjectForKey("zz", child));
        var fromNumber = d.DecodeObjectForKey("n", child);
        Assert.NotSame(child, fromNumber);
        Assert.Equal(0, fromNumber.Value);
    }
}
