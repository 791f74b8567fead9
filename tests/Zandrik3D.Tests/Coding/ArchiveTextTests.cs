/*
 * Pins down the archiver's output byte by byte. Cases maps a name to an encoding action and the
 * JSON text it must yield, and two theories run each case through a Scripted record: once without
 * a password, expecting a byte order mark and then the text, and once with a password, expecting
 * the RC4 of the text alone. Two further tests cover top-level lists and maps, and the order and
 * value types held in the encoder's own dictionary. Changing number formatting, escaping or key
 * order changes saved files and shows up here.
 */
using System.Collections;
using System.Text;

namespace Zandrik3D.Tests.Coding;

/// <summary>The exact bytes the archiver writes, against texts worked out by hand.</summary>
public sealed class ArchiveTextTests : TempFolderTest
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    private static Scripted Rec(Action<ZKEncoder> encode) => new(encode);

    private static readonly Dictionary<string, (Action<ZKEncoder> Encode, string Text)> Cases = new()
    {
        ["no keys"] = (_ => { }, "{}"),
        ["nested record"] = (e =>
        {
            // The nested record gets its own braces, and its long is written as a bare number, so
            // the text does not tell 64-bit values from 32-bit ones.
            e.EncodeIntForKey(2, "1");
            e.EncodeObjectForKey(Rec(c => c.EncodeInt64ForKey(5, "8")), "a");
        }, "{\"1\":2,\"a\":{\"8\":5}}"),
        ["doubles"] = (e =>
        {
            // Doubles carry at most 15 significant digits, so 0.1 + 0.2 is written as 0.3 and does
            // not read back as the identical value. Whole values keep a ".0" until the exponent
            // form takes over: 1e14 is written out in full, 1e15 becomes 1E+15.
            e.EncodeDoubleForKey(3, "a");
            e.EncodeDoubleForKey(1e20, "b");
            e.EncodeDoubleForKey(1e-5, "c");
            e.EncodeDoubleForKey(0.1 + 0.2, "d");
            e.EncodeDoubleForKey(123456789012345678.0, "e");
            e.EncodeDoubleForKey(1e14, "f");
            e.EncodeDoubleForKey(-2.5, "g");
            e.EncodeDoubleForKey(1e15, "h");
        }, "{\"a\":3.0,\"b\":1E+20,\"c\":1E-05,\"d\":0.3,\"e\":1.23456789012346E+17,\"f\":100000000000000.0,\"g\":-2.5,\"h\":1E+15}"),
        ["floats"] = (e =>
        {
            // Floats carry at most 7 significant digits and, unlike doubles, whole values get no
            // ".0": 3f gives 3, 1234567.8f rounds to 1234568, and 12345678f has eight digits
            // before the point and so switches to 1.234568E+07.
            e.EncodeFloatForKey(3f, "a");
            e.EncodeFloatForKey(0.25f, "b");
            e.EncodeFloatForKey(0.1f, "c");
            e.EncodeFloatForKey(1e20f, "d");
            e.EncodeFloatForKey(12345678f, "e");
            e.EncodeFloatForKey(1234567.8f, "f");
            e.EncodeFloatForKey(-1.5e-7f, "g");
        }, "{\"a\":3,\"b\":0.25,\"c\":0.1,\"d\":1E+20,\"e\":1.234568E+07,\"f\":1234568,\"g\":-1.5E-07}"),
        ["integers and bools"] = (e =>
        {
            e.EncodeIntForKey(-7, "a");
            e.EncodeIntForKey(int.MaxValue, "b");
            // long.MinValue has no positive counterpart in 64 bits, so a writer that negated first
            // and then printed the digits would fail on it.
            e.EncodeInt64ForKey(long.MinValue, "c");
            e.EncodeBoolForKey(true, "t");
            e.EncodeBoolForKey(false, "f");
        }, "{\"a\":-7,\"b\":2147483647,\"c\":-9223372036854775808,\"t\":true,\"f\":false}"),
        ["escapes"] = (e =>
        {
            // A quote and a backslash are escaped, but the slash, space and tilde pass through
            // unchanged.
            e.EncodeStringForKey("q\"b\\s/ ~", "a");
            // Five control characters have short escapes; the vertical tab, the other controls and
            // 0x7F take the four-digit form with upper-case hex.
            e.EncodeStringForKey("\b\t\n\f\r\v\u0001\u001F\u007F", "b");
            e.EncodeStringForKey("\u00E9", "c");
            // A character outside the basic plane is written as its two surrogates, and the lone
            // surrogate in the next call is kept as an escape instead of being replaced. Keys are
            // escaped like values.
            e.EncodeStringForKey("\U0001F600", "d");
            e.EncodeStringForKey("\uD800x", "e");
            e.EncodeIntForKey(1, "k\"\u00E9");
        }, "{\"a\":\"q\\\"b\\\\s/ ~\",\"b\":\"\\b\\t\\n\\f\\r\\u000B\\u0001\\u001F\\u007F\",\"c\":\"\\u00E9\",\"d\":\"\\uD83D\\uDE00\",\"e\":\"\\uD800x\",\"k\\\"\\u00E9\":1}"),
        ["overwrite keeps first position"] = (e =>
        {
            e.EncodeIntForKey(1, "b");
            e.EncodeIntForKey(2, "a");
            // The second write to "b" replaces both value and type, yet "b" stays ahead of "a".
            e.EncodeStringForKey("x", "b");
        }, "{\"b\":\"x\",\"a\":2}"),
        ["absent and empty values store nothing"] = (e =>
        {
            // An empty string is dropped just like null, so a reader gets its own default for it
            // and cannot tell the two apart.
            e.EncodeStringForKey("", "s");
            e.EncodeStringForKey(null, "t");
            e.EncodeObjectForKey(null, "o");
            e.EncodeArrayForKey((IList?)null, "l");
            e.EncodeArrayForKey((Array?)null, "a");
            e.EncodeDictionaryForKey((Dictionary<int, Child>?)null, "m");
        }, "{}"),
        ["lists skip unsupported elements"] = (e =>
        {
            // The null, the plain object and the short leave no gap or placeholder, so later
            // elements move up: 14 go in and 11 come out. Enums are written as their numbers, Blue
            // as 3.
            e.EncodeArrayForKey(new List<object?>
            {
                1, "x", 2.0, 2.5f, true, 7L, Color.Blue, Small.Seven, null, new object(), (short)3,
                Rec(c => c.EncodeIntForKey(1, "1")), new List<int> { 1, 2 }, new Dictionary<string, int> { ["z"] = 9 },
            }, "l");
            e.EncodeArrayForKey(new[] { 3, 4 }, "a");
        }, "{\"l\":[1,\"x\",2.0,2.5,true,7,3,7,{\"1\":1},[1,2],{\"z\":9}],\"a\":[3,4]}"),
        ["maps"] = (e =>
        {
            // Integer and enum keys become their decimal text, so Green is stored under "2". A
            // child with no keys still appears, as {}.
            e.EncodeDictionaryForKey(new Dictionary<int, Child> { [5] = new Child { Value = 1 }, [-2] = new Child() }, "i");
            e.EncodeDictionaryForKey(new Dictionary<string, Child> { ["n"] = new Child() }, "s");
            e.EncodeDictionaryForKey(new Dictionary<Color, int> { [Color.Green] = 4 }, "e");
            // Only "keep" survives: an enum value, a null value and an empty key are each dropped.
            // An enum is accepted as a list element above but not as a map value here.
            e.EncodeDictionaryForKey(new Dictionary<string, object?> { ["keep"] = 1, ["enum"] = Color.Red, ["null"] = null, [""] = 2 }, "x");
        }, "{\"i\":{\"5\":{\"1\":1},\"-2\":{}},\"s\":{\"n\":{}},\"e\":{\"2\":4},\"x\":{\"keep\":1}}"),
        ["non-finite numbers become null"] = (e =>
        {
            // JSON has no notation for NaN or infinity. The key stays, with null as its value,
            // unlike the null references above, whose keys vanish.
            e.EncodeDoubleForKey(double.NaN, "a");
            e.EncodeFloatForKey(float.PositiveInfinity, "b");
            e.EncodeIntForKey(1, "c");
        }, "{\"a\":null,\"b\":null,\"c\":1}"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Plain_file_is_bom_and_exact_ascii_text(string name)
    {
        var (encode, text) = Cases[name];
        var file = PathOf("plain.bin");

        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(Rec(encode), file, null));

        // Three mark bytes come first, then one byte per character, since the escapes leave
        // nothing outside ASCII.
        Assert.Equal(Bom.Concat(Encoding.ASCII.GetBytes(text)).ToArray(), File.ReadAllBytes(file));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encrypted_file_is_rc4_of_the_text_without_bom(string name)
    {
        var (encode, text) = Cases[name];
        var file = PathOf("secret.bin");

        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(Rec(encode), file, "Vr9pGk2464w"));

        Assert.Equal(Rc4Reference.Apply("Vr9pGk2464w", Encoding.ASCII.GetBytes(text)), File.ReadAllBytes(file));
    }

    [Fact]
    public void Top_level_list_and_map_texts()
    {
        var list = PathOf("list.bin");
        var map = PathOf("map.bin");
        // The ordered dictionary fixes the enumeration order, so the expected text can be exact.
        // The first seven entries have usable keys; the byte-based enum key, the empty key, the
        // plain object key and the entry with an enum value are left out.
        var keys = new OrderedDictionary<object, object?>
        {
            [1] = 1, [20L] = 2, [1.5f] = 3, [0.1 + 0.2] = 4, [true] = 5, [Color.Blue] = 6, ["s"] = 7,
            [Small.Seven] = 8, [""] = 9, [new object()] = 10, ["v"] = Color.Red,
        };

        Assert.True(ZKKeyedArchiver.ArchiveArrayToFile(new List<string> { "a", "" }, list, null));
        Assert.True(ZKKeyedArchiver.ArchiveDictionaryToFile(keys, map, null));

        // Inside a list an empty string is kept, whereas EncodeStringForKey drops one.
        Assert.Equal(Bom.Concat(Encoding.ASCII.GetBytes("[\"a\",\"\"]")), File.ReadAllBytes(list));
        Assert.Equal(Bom.Concat(Encoding.ASCII.GetBytes("{\"1\":1,\"20\":2,\"1.5\":3,\"0.3\":4,\"true\":5,\"3\":6,\"s\":7}")), File.ReadAllBytes(map));
    }

    [Fact]
    public void Encoder_map_keeps_first_insertion_order_and_kinds()
    {
        var e = new ZKEncoder();
        e.EncodeInt64ForKey(1, "z");
        e.EncodeFloatForKey(2, "y");
        e.EncodeInt64ForKey(3, "z");

        Assert.Equal(new[] { "z", "y" }, e.EncodeDic.Keys);
        // IsType demands the exact boxed type, so the small value 3 must still be held as a long
        // and not narrowed to an int.
        Assert.IsType<long>(e.EncodeDic["z"]);
        Assert.IsType<float>(e.EncodeDic["y"]);
    }
}
