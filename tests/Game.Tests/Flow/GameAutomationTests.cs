/*
 * Tests the script commands that play the game without a hand on it. One test runs a script of
 * dragchip lines frame by frame and compares the JSON from DumpCore with the live Core state; the
 * others only parse lines, since bad arguments must be refused before anything runs.
 */
using System.Text.Json.Nodes;
using Engine.Automation;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class GameAutomationTests
{
    private const string E = "........";

    [Fact]
    public void Dragchip_lands_the_anchor_on_the_cell_refused_drops_fly_back_and_the_core_dump_reports_the_game()
    {
        using var f = new BoardFixture();
        f.SetBoard(E, E, E, E, E, E, E, "2222222.");
        f.SetTray(11, 0, 9);
        var left = f.Chip("LeftChip");
        var runner = ScriptRunner.Start(f.Rt, ScriptRunner.Parse("dragchip MiddleChip 7 7\ndragchip LeftChip 0 0 0.5\ndragchip RightChip 4 0\nwait 0.2"));
        // The limit of 200 frames ends the loop if the script never finishes.
        for (int i = 0; i < 200 && !runner.IsDone; i++) f.Step();
        Assert.Null(runner.Failure);
        Assert.Null(f.Ctrl.FindChipByName("MiddleChip"));
        Assert.True(left.InTray); // shape 11 at (0, 0) would need row -1
        // 1 for the block, 10 for row 7, 300 for the emptied board and 4 for the T make 315; the
        // refused chip adds nothing.
        Assert.Equal(1 + 10 + 300 + 4, Core.curScore); // the single block empties the board, then the T of 4
        var core = GameAutomation.DumpCore().AsObject();
        Assert.Equal(Core.curScore, (int)core["score"]!);
        Assert.Equal("Playing", (string)core["state"]!);
        var board = core["board"]!.AsArray();
        Assert.Equal(8, board.Count);
        // The dump keeps the order of Core.rect, column first: board[4][0] is x 4, y 0.
        Assert.Equal(Core.rect[4, 0], (int)board[4]![0]!);
        Assert.NotEqual(0, (int)board[4]![0]!);
        Assert.NotEqual(0, (int)board[3]![1]!);
        var tray = core["tray"]!.AsArray();
        // Two of the three chips were placed, so the refused one is alone and no new tray has been
        // dealt.
        var only = Assert.Single(tray)!.AsObject();
        Assert.Equal("LeftChip", (string)only["name"]!);
        Assert.Equal(11, (int)only["shapeId"]!);
        Assert.Equal(left.imgId, (int)only["imgId"]!);
        Assert.True((bool)only["isEnable"]!);
        var (colour, count) = Assert.Single(core["honors"]!.AsObject());
        Assert.Equal(Core.honorDic.Keys.Single().ToString(), colour);
        // The wiped row counts as eight blocks of a single colour, although seven of them were on
        // the board before the drop.
        Assert.Equal(8, (int)count!);
        Assert.Equal(["1", "10001", "10002", "10003"], core["items"]!.AsObject().Select(kv => kv.Key));
    }

    [Theory]
    [InlineData("dragchip LeftChip")]
    [InlineData("dragchip LeftChip x 3")]
    [InlineData("dragchip LeftChip 1 2 -1")]
    [InlineData("dragchip LeftChip 1 2 1e30")]
    [InlineData("dragchip LeftChip 1 2 3601")]
    [InlineData("dragchip LeftChip 1 2 0.3 extra")]
    [InlineData("dragchip LeftChip 8 0")]
    [InlineData("dragchip NoSuchChip 1 2")]
    [InlineData("tapcell 1 2 3")]
    [InlineData("ad-show video now")]
    [InlineData("ad-close 1")]
    public void A_bad_game_command_line_is_refused_when_the_script_is_read_with_its_line_number(string line)
    {
        GameAutomation.Register();
        Game.Ads.AdScriptCommands.Register();
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("wait 0\n" + line));
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void A_dragchip_line_of_the_longest_time_is_taken()
    {
        GameAutomation.Register();
        // 3600 is the largest time accepted, as 3601 is refused above. The line is only parsed, so
        // the test does not wait.
        Assert.Single(ScriptRunner.Parse("dragchip RightChip 7 7 3600"));
    }
}
