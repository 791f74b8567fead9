/*
 * Exercises ZKKeyedArchiver through real files: saving, loading back, refusing damaged input and
 * replacing an existing file. Records, lists and maps are written and then read with the matching
 * call, or with a deliberately wrong one that must return false and a null out value. The
 * encrypted inputs for the damaged cases are built with Rc4Reference, so they do not depend on the
 * archiver's own cipher. Each test works in the folder owned by the base class, and some also
 * check that folder for leftovers.
 */
using System.Text;

namespace Zandrik3D.Tests.Coding;

public sealed class ArchiverFileTests : TempFolderTest
{
    private const string Password = "Vr9pGk2464w";

    /// <summary>
    /// Compares member by member because Sample and Child define no equality of their own. Children
    /// are reduced to their Value, and maps to key and value pairs in enumeration order, so a
    /// reordered map fails too.
    /// </summary>
    private static void AssertSame(Sample expected, Sample actual)
    {
        Assert.Equal(expected.I, actual.I);
        Assert.Equal(expected.L, actual.L);
        Assert.Equal(expected.F, actual.F);
        Assert.Equal(expected.D, actual.D);
        Assert.Equal(expected.B, actual.B);
        Assert.Equal(expected.S, actual.S);
        Assert.Equal(expected.Nested.Value, actual.Nested.Value);
        Assert.Equal(expected.Children.Select(c => c.Value), actual.Children.Select(c => c.Value));
        Assert.Equal(expected.Names, actual.Names);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.ById.Select(p => (p.Key, p.Value.Value)), actual.ById.Select(p => (p.Key, p.Value.Value)));
        Assert.Equal(expected.ByName.Select(p => (p.Key, p.Value.Value)), actual.ByName.Select(p => (p.Key, p.Value.Value)));
        Assert.Equal(expected.ByColor.Select(p => (p.Key, p.Value.Value)), actual.ByColor.Select(p => (p.Key, p.Value.Value)));
    }

    /// <summary>
    /// Null and the empty string both select the plain format, so the first two cases cover the
    /// unencrypted path and the third the encrypted one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(Password)]
    public void Record_round_trips_through_a_file(string? password)
    {
        var file = PathOf("rich.bin");
        var saved = Sample.Rich();

        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(saved, file, password));
        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(file, password, out var loaded));

        AssertSame(saved, loaded);
    }

    [Fact]
    public void Lists_and_maps_round_trip_through_files()
    {
        // One path is reused throughout, so each save overwrites a file of another shape, and the
        // loads that follow always see the latest one.
        var file = PathOf("x.bin");

        Assert.True(ZKKeyedArchiver.ArchiveArrayToFile(new List<Child> { new() { Value = 3 }, new() }, file, Password));
        Assert.True(ZKKeyedArchiver.UnarchiveArrayWithFile<Child>(file, Password, out var children));
        // The second child has Value 0 and is saved as {}, so its 0 comes from the default given
        // on reading. It still takes up a place in the list.
        Assert.Equal(new[] { 3, 0 }, children.Select(c => c.Value));
        Assert.True(ZKKeyedArchiver.UnarchiveArrayObjectWithFile<Child>(file, Password, out children));
        Assert.Equal(2, children.Count);
        // The file decrypts and parses, but its top level is a list, so reading it as a map fails
        // instead of giving an empty map.
        Assert.False(ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, Password, out Dictionary<int, Child>? notAMap));
        Assert.Null(notAMap);

        Assert.True(ZKKeyedArchiver.ArchiveArrayToFile(new[] { "a", "b" }, file, null));
        Assert.True(ZKKeyedArchiver.UnarchiveArrayStringWithFile(file, null, out var names));
        Assert.Equal(new[] { "a", "b" }, names);

        Assert.True(ZKKeyedArchiver.ArchiveArrayToFile(new List<Color> { Color.Green, Color.Red }, file, null));
        Assert.True(ZKKeyedArchiver.UnarchiveArrayEnumWithFile<Color>(file, null, out var colors));
        Assert.Equal(new[] { Color.Green, Color.Red }, colors);

        // The key is stored as the text "2", so the same file can be loaded with int, string or
        // enum keys; as a Color it becomes Green, whose number is 2.
        Assert.True(ZKKeyedArchiver.ArchiveDictionaryToFile(new Dictionary<int, Child> { [2] = new() { Value = 9 } }, file, Password));
        Assert.True(ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, Password, out Dictionary<int, Child>? byInt));
        Assert.Equal(9, byInt[2].Value);
        Assert.True(ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, Password, out Dictionary<string, Child>? byName));
        Assert.Equal(9, byName["2"].Value);
        Assert.True(ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, Password, out Dictionary<Color, Child>? byColor));
        Assert.Equal(9, byColor[Color.Green].Value);
        Assert.False(ZKKeyedArchiver.UnarchiveArrayStringWithFile(file, Password, out var notAList));
        Assert.Null(notAList);
        // Wide is based on long, and a map keyed by such an enum is refused as a whole, even
        // though the file itself is good.
        Assert.False(ZKKeyedArchiver.UnarchiveDictionaryWithFile(file, Password, out Dictionary<Wide, Child>? wide));
        Assert.Null(wide);
    }

    public static TheoryData<string> BadFiles => new()
    {
        "missing", "empty path", "empty encrypted", "empty plain", "bom only", "truncated encrypted",
        "truncated plain", "not json", "wrong password", "encrypted read as plain", "plain read with password",
        "null document", "directory",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_load_as_false_with_nothing(string name)
    {
        var file = PathOf("bad.bin");
        // Keys "1" and "6" are ones that Sample reads as an int and a string, so a load that
        // wrongly went through would give a filled record.
        var good = Encoding.UTF8.GetBytes("{\"1\":-12,\"6\":\"abc\"}");
        // The switch starts from the encrypted setup; cases about plain files set the password to
        // null so that decryption is skipped.
        string? password = Password;
        switch (name)
        {
            case "missing": break;
            case "empty path": file = ""; break;
            case "empty encrypted": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "empty plain": File.WriteAllBytes(file, Array.Empty<byte>()); password = null; break;
            case "bom only": File.WriteAllBytes(file, new byte[] { 0xEF, 0xBB, 0xBF }); password = null; break;
            // RC4 works byte by byte, so encrypting shortened text equals cutting the encrypted
            // file. Losing three bytes ends the text inside the string "abc".
            case "truncated encrypted": File.WriteAllBytes(file, Rc4Reference.Apply(Password, good[..^3])); break;
            // Only the closing brace is missing here. Both members are complete, and the load must
            // still fail instead of returning what it has read so far.
            case "truncated plain": File.WriteAllBytes(file, good[..^1]); password = null; break;
            case "not json": File.WriteAllBytes(file, Rc4Reference.Apply(Password, Encoding.ASCII.GetBytes("hello"))); break;
            case "wrong password": File.WriteAllBytes(file, Rc4Reference.Apply("other", good)); break;
            case "encrypted read as plain": File.WriteAllBytes(file, Rc4Reference.Apply(Password, good)); password = null; break;
            case "plain read with password": File.WriteAllBytes(file, good); break;
            // The text null is valid JSON, so parsing succeeds and the load must reject the
            // missing document as a separate step.
            case "null document": File.WriteAllBytes(file, Rc4Reference.Apply(Password, Encoding.ASCII.GetBytes("null"))); break;
            case "directory": Directory.CreateDirectory(file); break;
        }

        Assert.False(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(file, password, out var loaded));
        Assert.Null(loaded);
        // The list reader gets the same input. For it the failure must also hold where the text is
        // an intact object, as that is not a list.
        Assert.False(ZKKeyedArchiver.UnarchiveArrayStringWithFile(file, password, out var list));
        Assert.Null(list);
    }

    [Fact]
    public void Plain_file_reads_the_same_with_or_without_bom_and_top_level_array_gives_defaults()
    {
        var withBom = PathOf("a.bin");
        var without = PathOf("b.bin");
        var array = PathOf("c.bin");
        // These are the UTF-8 mark bytes; a JSON parser handed them as part of the text would
        // reject the first character.
        File.WriteAllBytes(withBom, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"1\":7}")).ToArray());
        File.WriteAllText(without, "{\"1\":7}");
        File.WriteAllText(array, "[1,2]");

        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(withBom, null, out var a));
        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(without, "", out var b));
        // An array parses but has no named members, so each lookup in Sample falls back to its
        // default and the load succeeds. Reading an object as a list, in contrast, fails.
        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(array, null, out var c));
        Assert.Equal(7, a.I);
        Assert.Equal(7, b.I);
        Assert.Equal(0, c.I);
        // The returned text starts at the brace, so the caller never sees the mark.
        Assert.Equal("{\"1\":7}", ZKKeyedArchiver.UnarchiveJsonWithFile(withBom, null));
        Assert.True(ZKKeyedArchiver.UnarchiveJsonDataWithFile(withBom, out var node));
        Assert.Equal(7, (int)node["1"]!);
    }

    [Fact]
    public void Record_with_no_keys_is_two_bytes_and_reads_back_with_defaults()
    {
        var file = PathOf("empty.bin");
        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new Scripted(), file, Password));
        // The whole text is {}. With a password no mark is written and RC4 keeps the length, hence
        // exactly two bytes.
        Assert.Equal(2, new FileInfo(file).Length);

        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Sample>(file, Password, out var loaded));
        Assert.Equal(0, loaded.I);
        Assert.Equal("", loaded.S);
    }

    [Fact]
    public void Invalid_arguments_and_failed_writes_return_false()
    {
        // An ordinary file stands where the path below needs a folder, so creating anything
        // beneath it fails on each platform, without relying on permissions.
        var blocker = PathOf("not-a-folder");
        File.WriteAllText(blocker, "x");
        // A folder already has the target's name, so the write cannot end with a file in that
        // place.
        var folderTarget = PathOf("folder");
        Directory.CreateDirectory(folderTarget);

        Assert.False(ZKKeyedArchiver.ArchiveObjectToFile(null, PathOf("n.bin"), null));
        Assert.False(ZKKeyedArchiver.ArchiveArrayToFile(null, PathOf("n.bin"), null));
        Assert.False(ZKKeyedArchiver.ArchiveDictionaryToFile(null, PathOf("n.bin"), null));
        Assert.False(ZKKeyedArchiver.ArchiveJsonToFile("", PathOf("n.bin"), null));
        Assert.False(ZKKeyedArchiver.ArchiveJsonToFile("{}", "", null));
        Assert.False(ZKKeyedArchiver.ArchiveObjectToFile(new Scripted(), Path.Combine(blocker, "x.bin"), Password));
        Assert.False(ZKKeyedArchiver.ArchiveObjectToFile(new Scripted(), folderTarget, Password));
        // The exception comes from the record's own encoding method and must be turned into false,
        // not passed to the caller.
        Assert.False(ZKKeyedArchiver.ArchiveObjectToFile(new Scripted(_ => throw new InvalidOperationException()), PathOf("n.bin"), null));

        Assert.False(File.Exists(PathOf("n.bin")));
        // Listing the whole folder shows that the failed saves left no temporary file next to
        // their targets either.
        Assert.Equal(new[] { "folder", "not-a-folder" }, Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Save_replaces_the_file_instead_of_rewriting_it_in_place()
    {
        var file = PathOf("record.bin");
        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new Child { Value = 1 }, file, Password));
        var oldBytes = File.ReadAllBytes(file);

        // A handle opened before the save still sees the old file: the new bytes went to a new file that was
        // renamed over the name, so a save cut short can never leave a half-written record behind.
        using var before = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new Child { Value = 22 }, file, Password));

        // The spare eight bytes let a longer record show up: the old text is 7 bytes and the new
        // one, with Value 22, is 8. A buffer of the old length could hide the extra byte.
        var seen = new byte[oldBytes.Length + 8];
        Assert.Equal(oldBytes, seen[..before.Read(seen)]);
        Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<Child>(file, Password, out var now));
        Assert.Equal(22, now.Value);
        // A single remaining file means that the intermediate one was renamed and not copied and
        // left behind.
        Assert.Single(Directory.GetFiles(Folder));
    }
}
