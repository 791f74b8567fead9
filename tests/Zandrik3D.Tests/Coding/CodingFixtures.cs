/*
 * Gives the coding tests their records, enums, scratch folder and a second RC4 to compare with.
 * The records implement IZKCoding: the archiver calls EncodeWithCoder on saving, and on loading
 * fills a new instance through InitWithCoder, which is why each has a parameterless constructor.
 * Scripted takes its encoding from the test, Child is the smallest useful record, and Sample
 * covers the field kinds for round trips and fuzzing. Test classes derive from TempFolderTest to
 * get paths that are theirs alone.
 */
using System.Text;

namespace Zandrik3D.Tests.Coding;

public enum Color { Red = 1, Green = 2, Blue = 3 }

/// <summary>
/// The byte base matters: such a value is written as a number in a list but is not accepted as a
/// map key.
/// </summary>
public enum Small : byte { Seven = 7 }

/// <summary>
/// The value does not fit in 32 bits, so code that narrows enum numbers to int would not find it.
/// </summary>
public enum Wide : long { Far = 5_000_000_000L }

/// <summary>A record whose encoding is given by the test; on load it keeps its decoder for the test to query.</summary>
internal sealed class Scripted : IZKCoding
{
    /// <summary>
    /// Null when the record was made by the parameterless constructor; encoding then writes no keys
    /// and the result is {}.
    /// </summary>
    private readonly Action<ZKEncoder>? _encode;

    public Scripted() { }

    public Scripted(Action<ZKEncoder> encode) { _encode = encode; }

    public ZKDecoder? Decoder { get; private set; }

    public void EncodeWithCoder(ZKEncoder aCoder) => _encode?.Invoke(aCoder);

    public void InitWithCoder(ZKDecoder aDecoder) => Decoder = aDecoder;
}

internal sealed class Child : IZKCoding
{
    public int Value { get; set; }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        // Zero is not stored, so a default child is saved as {}. InitWithCoder restores it by
        // passing 0 as the default, and the two must stay in step.
        if (Value != 0) aCoder.EncodeIntForKey(Value, "1");
    }

    public void InitWithCoder(ZKDecoder aDecoder) => Value = aDecoder.DecodeIntForKey("1", 0);
}

/// <summary>A record using every kind of field, for round trips and for fuzzing the loader.</summary>
internal sealed class Sample : IZKCoding
{
    public int I { get; set; }
    public long L { get; set; }
    public float F { get; set; }
    public double D { get; set; }
    public bool B { get; set; }
    public string S { get; set; } = "";
    public Child Nested { get; set; } = new();
    public List<Child> Children { get; set; } = new();
    public List<string> Names { get; set; } = new();
    public List<Color> Colors { get; set; } = new();
    public Dictionary<int, Child> ById { get; set; } = new();
    public Dictionary<string, Child> ByName { get; set; } = new();
    public Dictionary<Color, Child> ByColor { get; set; } = new();

    /// <summary>
    /// The keys here must match those in InitWithCoder one for one. A mismatch raises no error: the
    /// member just comes back with its default.
    /// </summary>
    public void EncodeWithCoder(ZKEncoder c)
    {
        c.EncodeIntForKey(I, "1");
        c.EncodeInt64ForKey(L, "2");
        c.EncodeFloatForKey(F, "3");
        c.EncodeDoubleForKey(D, "4");
        c.EncodeBoolForKey(B, "5");
        c.EncodeStringForKey(S, "6");
        c.EncodeObjectForKey(Nested, "7");
        c.EncodeArrayForKey(Children, "8");
        c.EncodeArrayForKey(Names, "9");
        c.EncodeArrayForKey(Colors, "a");
        c.EncodeDictionaryForKey(ById, "b");
        c.EncodeDictionaryForKey(ByName, "c");
        c.EncodeDictionaryForKey(ByColor, "d");
    }

    public void InitWithCoder(ZKDecoder d)
    {
        I = d.DecodeIntForKey("1", 0);
        L = d.DecodeInt64ForKey("2", 0);
        F = d.DecodeFloatForKey("3", 0);
        D = d.DecodeDoubleForKey("4", 0);
        B = d.DecodeBoolForKey("5", false);
        S = d.DecodeStringForKey("6", "");
        // From here on the current value is passed as the default, so a member absent from the
        // file keeps the object made by its initialiser and does not become null.
        Nested = d.DecodeObjectForKey("7", Nested);
        Children = d.DecodeArrayForKey("8", Children);
        Names = d.DecodeArrayStringForKey("9", Names);
        Colors = d.DecodeArrayEnumForKey("a", Colors);
        ById = d.DecodeDictionaryForKey("b", ById);
        ByName = d.DecodeDictionaryForKey("c", ByName);
        ByColor = d.DecodeDictionaryForKey("d", ByColor);
    }

    /// <summary>
    /// The values reach past the easy cases: L exceeds 32 bits, S holds a quote, a backslash and a
    /// lone surrogate, one child is all defaults and one name is empty. F and D are written with
    /// few digits, so they come back exactly equal.
    /// </summary>
    public static Sample Rich() => new()
    {
        I = -12,
        L = 5_000_000_000L,
        F = 0.25f,
        D = 1e20,
        B = true,
        S = "a\"b\\c\u00E9\U0001F600\uD800",
        Nested = new Child { Value = 4 },
        Children = { new Child { Value = 1 }, new Child() },
        Names = { "x", "" },
        Colors = { Color.Blue, Color.Red },
        ById = { [7] = new Child { Value = 2 } },
        ByName = { ["k"] = new Child { Value = 3 } },
        ByColor = { [Color.Green] = new Child { Value = 5 } },
    };
}

/// <summary>A private folder per test class, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    protected TempFolderTest()
    {
        // xunit builds a new instance for each test, so the random name gives each one a folder of
        // its own, even when classes run in parallel.
        Folder = Path.Combine(Path.GetTempPath(), "zk-coding-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    protected string Folder { get; }

    protected string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        // A file still held open can make the delete fail; that must not turn a passing test into
        // a failing one. Other exception types still get out.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// RC4 written out independently of the library's version (int state, explicit modulo), checked against
/// published test vectors in <see cref="Rc4Tests"/>.
/// </summary>
internal static class Rc4Reference
{
    /// <summary>
    /// Encrypts and decrypts alike, since applying the same key stream twice restores the input.
    /// The key needs at least one byte because its length is used as a divisor, and the input array
    /// is left unchanged.
    /// </summary>
    public static byte[] Apply(string key, byte[] input)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var s = Enumerable.Range(0, 256).ToArray();
        int j = 0;
        // Key setup shuffles the numbers 0 to 255, repeating the key bytes as often as needed. j
        // carries over between rounds, so each swap depends on the ones before.
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + k[i % k.Length]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = new byte[input.Length];
        int x = 0, y = 0;
        for (int n = 0; n < input.Length; n++)
        {
            // x moves on before its first use, so the first output byte starts from s[1] and not
            // s[0]. The swap must come before the output lookup, which reads the changed table.
            x = (x + 1) % 256;
            y = (y + s[x]) % 256;
            (s[x], s[y]) = (s[y], s[x]);
            output[n] = (byte)(input[n] ^ s[(s[x] + s[y]) % 256]);
        }
        return output;
    }
}
