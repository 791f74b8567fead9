/*
 * Exercises ZKVersion, a version of four numeric codes: its ordering against objects and strings,
 * its partial update from text, and its archiving through ZKKeyedArchiver. The ordering table
 * holds the expected sign, from which the results of all three comparison methods follow.
 */
namespace Zandrik3D.Tests.Values;

public sealed class ZKVersionTests
{
    // b = null stands for an absent version object.
    [Theory]
    [InlineData("1.2.3", "1.2", 1)]
    [InlineData("1.2.3", "1.2.3.1", -1)]
    [InlineData("1.2.3", "1.2.3.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "2.0.0.0", 0)]
    [InlineData("1.2.x", "1.2.0", 0)]
    [InlineData("", "0.0.0.0", 0)]
    [InlineData("1.2.3.4.9", "1.2.3.4", 0)]
    [InlineData(" 3 .1", "3.1", 0)]
    [InlineData("-1", "0", -1)]
    [InlineData("0.0.0.1", null, 1)]
    [InlineData("0", null, 0)]
    [InlineData("99999999999.5", "0.5", 0)]
    public void Order(string a, string? b, int expected)
    {
        var va = new ZKVersion(a);
        var vb = b == null ? null : new ZKVersion(b);

        // Missing, unreadable and overflowing parts count as 0, and a fifth part is ignored:
        // "99999999999.5" therefore equals "0.5".
        Assert.Equal(expected > 0, va.IsHigherThan(vb));
        Assert.Equal(expected < 0, va.IsSmallerThan(vb));
        // An absent version ranks like all zeros but is never equal, so "0" against null makes all
        // three methods false.
        Assert.Equal(expected == 0 && vb != null, va.IsEqual(vb));
        if (b == null) return;
        Assert.Equal(expected > 0, va.IsHigherThan(b));
        Assert.Equal(expected < 0, va.IsSmallerThan(b));
        Assert.Equal(expected == 0, va.IsEqual(b));
    }

    [Fact]
    public void SetVersion_keeps_codes_without_a_part_and_clears_on_empty()
    {
        var v = new ZKVersion(1, 2, 3, 4);
        v.SetVersion("5.6");
        // The text has two parts, so the third and fourth codes stay 3 and 4.
        Assert.Equal("5.6.3.4", v.ToString());

        v.SetVersion(null);
        Assert.Equal("0.0.0.0", v.ToString());
    }

    [Fact]
    public void Coding_writes_only_non_zero_codes_and_reads_them_back()
    {
        var file = Path.Combine(Path.GetTempPath(), "zk-version-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new ZKVersion(1, 0, 3, 0), file, null));
            Assert.Equal("{\"1\":1,\"3\":3}", ZKKeyedArchiver.UnarchiveJsonWithFile(file, null));

            Assert.True(ZKKeyedArchiver.UnarchiveObjectWithFile<ZKVersion>(file, null, out var loaded));
            // The zero codes left out of the archive must come back as 0 for this to match.
            Assert.True(loaded.IsEqual("1.0.3"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
