/*
 * Checks that the window placement stored in a folder by Save is read back equal by Load, and that
 * Load answers null when the file is absent or its text cannot be used.
 */
namespace App.Tests;

public sealed class WindowMemoryTests
{
    [Fact]
    public void The_window_kept_at_quit_comes_back_as_it_was()
    {
        using var dir = new TempDir();
        Assert.Null(WindowMemory.Load(dir.Path));
        new WindowMemory(120, -30, 640, 1000, true).Save(dir.Path);
        // The expected value is a new object, so this holds only while WindowMemory compares by
        // value. The negative y must survive too.
        Assert.Equal(new WindowMemory(120, -30, 640, 1000, true), WindowMemory.Load(dir.Path));
    }

    /// <summary>
    /// The row with width 40 is well-formed and has all five members, so Load has to check ranges
    /// as well as syntax and types.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":640}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":40,\"height\":900,\"fullscreen\":false}")]
    [InlineData("{\"x\":\"left\",\"y\":2,\"width\":640,\"height\":900,\"fullscreen\":false}")]
    [InlineData("{\"x\":1.5,\"y\":2,\"width\":640,\"height\":900,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":640,\"height\":900,\"fullscreen\":1}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":640,\"height\":900,\"fullscreen\":false")]
    public void A_damaged_window_file_is_forgotten_and_the_window_opens_at_its_default_size(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(WindowMemory.FileName), text);
        Assert.Null(WindowMemory.Load(dir.Path));
    }
}
