/*
 * Throws generated files at the archiver's loaders and lets FsCheck search for one that breaks
 * them. The three properties differ in how deep the input gets: raw bytes, a valid record with
 * bytes changed or cut off, and text glued together from JSON fragments. Each writes its file and
 * hands it to LoadsCleanly, where an exception or a result that disagrees with its out value fails
 * the property.
 */
using System.Text;
using FsCheck.Xunit;

namespace Zandrik3D.Tests.Coding;

/// <summary>Whatever is in the file, loading answers true or false and never throws.</summary>
public sealed class ArchiverFuzzTests : TempFolderTest
{
    private const string Password = "Vr9pGk2464w";

    // Every load variant, each checked for a result that matches its out value.
    private static bool LoadsCleanly(string file, string? password)
    {
        // The &= operator does not short-circuit, so the remaining loaders still run after a
        // mismatch and an exception in a later one is not missed.
        bool ok = true;
        ok &= ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(file, password, out var obj) == (obj != null);
        ok &= ZKKeyedArchiver.UnarchiveArrayStringWithFile(file, password, out var names) == (names != null);
        ok &= ZKKeyedArchiver.UnarchiveArrayWithFile<Sample>(file, password, out var list) == (list != null);
        ok &= ZKKeyedArchiver.UnarchiveArrayEnumWithFile<Color>(file, password, out var colors) == (colors != null);
        ok &= ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, password, out Dictionary<int, Sample>? byInt) == (byInt != null);
        ok &= ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, password, out Dictionary<Color, Sample>? byColor) == (byColor != null);
        // This loader takes no password, so for an encrypted file it parses the raw cipher bytes,
        // which is one more kind of broken input.
        ok &= ZKKeyedArchiver.UnarchiveJsonDataWithFile(file, out var node) == (node != null);
        return ok;
    }

    [Property(MaxTest = 300)]
    public bool Random_bytes_never_throw(byte[] data, bool encrypted)
    {
        var file = PathOf("random.bin");
        File.WriteAllBytes(file, data);
        return LoadsCleanly(file, encrypted ? Password : null);
    }

    [Property(MaxTest = 300)]
    public bool Mutated_valid_files_never_throw(int[] positions, byte[] values, int cut, bool encrypted)
    {
        var file = PathOf("mutated.bin");
        var password = encrypted ? Password : null;
        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(Sample.Rich(), file, password));
        var bytes = File.ReadAllBytes(file);
        // Positions and values are paired up to the shorter array. The cast to uint keeps the
        // index from going negative: -1 becomes 4294967295, whose remainder is a valid position.
        for (int i = 0; i < Math.Min(positions.Length, values.Length); i++)
            bytes[(int)((uint)positions[i] % bytes.Length)] = values[i];
        // A negative cut keeps the whole file. Otherwise the remainder runs from 0 to the full
        // length inclusive, so both an empty and an uncut file can occur.
        int length = cut < 0 ? bytes.Length : cut % (bytes.Length + 1);
        File.WriteAllBytes(file, bytes[..length]);
        return LoadsCleanly(file, password);
    }

    // Texts made of JSON pieces reach the decoder far more often than random bytes: odd kinds, huge numbers,
    // escaped lone surrogates, deep nesting.
    private static readonly string[] Pieces =
    {
        "{", "}", "[", "]", ":", ",", "\"1\"", "\"2\"", "\"3\"", "\"7\"", "\"8\"", "\"a\"", "\"b\"", "\"d\"",
        "1", "-2.5", "1e400", "2147483648", "9.3e18", "99999999999999999999", "true", "null", "\"x\"",
        "\"\\uD800\"", "\"\\uDC00y\"", "\"\\u00E9\"", "/*c*/", " ",
    };

    [Property(MaxTest = 500)]
    public bool Json_like_texts_never_throw(int[] picks, bool encrypted)
    {
        var text = new StringBuilder();
        foreach (var p in picks) text.Append(Pieces[(int)((uint)p % Pieces.Length)]);
        var file = PathOf("text.bin");
        var password = encrypted ? Password : null;
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        // The text is encrypted with the same password the loader gets, so decryption restores it
        // and the parser sees the fragments and not noise.
        File.WriteAllBytes(file, encrypted ? Rc4Reference.Apply(Password, bytes) : bytes);
        return LoadsCleanly(file, password);
    }
}
