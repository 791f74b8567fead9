/*
 * Exercises how a stored game is resumed, from the entry in the preferences to the board, tray and
 * score on screen. Each test writes an entry in the fixture's beforeScene callback, so it is in
 * place when the scene starts, then steps the clock past the half-second restore and compares
 * Core, the view and GameDB. Core, GameDB and Prefs are reached through static members, so the
 * entry, the running game and the checks all work on the same state. The cases cover sound
 * entries, lost games, damaged entries and trays with unusable chips.
 */
using Engine;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>The game in progress resumed through the real view manager and game view.</summary>
public sealed class SavedGameTests
{
    // Every row and column keeps two isolated holes: a single block fits, nothing larger does, no line is full.
    private static readonly string[] HoledBoard =
    [
        ".123.123",
        "123.123.",
        "23.123.1",
        "3.123.12",
        ".123.123",
        "123.123.",
        "23.123.1",
        "3.123.12",
    ];

    /// <summary>
    /// The tests rely on (0, 0) and (7, 7) being filled, on (5, 5) being free and on no row or
    /// column being nearly full: a drop in the free middle then scores only for its own blocks,
    /// with no line bonus to blur the sums.
    /// </summary>
    private static readonly string[] SomeBlocks =
    [
        "11......",
        "1.......",
        "........",
        "...44...",
        "........",
        "........",
        ".......7",
        "2222...7",
    ];

    /// <summary>
    /// Goes through GameDB's own writer, so the entry is well formed; the tests of damaged or odd
    /// entries write raw text to Prefs instead. In chips, -1 stands for a slot whose chip is
    /// already used.
    /// </summary>
    private static void Save(int score, string[] rows, int[] chips) =>
        GameDB.Instance().SaveGame(score, BoardFixture.Grid(rows), chips);

    /// <summary>
    /// Shape ids in slot order: dropping LeftChip turns the first entry into -1.
    /// </summary>
    private static int[] Tray(BoardFixture f) => f.Ctrl.GetChipsShapeId();

    [Fact]
    public void A_saved_game_shows_its_score_and_tray_at_once_and_its_board_half_a_second_later()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(120, SomeBlocks, [5, -1, 190]));
        Assert.Equal(120, Core.curScore);
        Assert.Equal([5, -1, 190], Tray(f));
        // The board is still all zeros while the score and tray are already back, so code that
        // reads Core.rect in this half second must check IsRestoring first.
        Assert.Equal(new int[8, 8], Core.rect);
        Assert.True(Core.IsRestoring);

        f.StepSeconds(0.5f);
        Assert.False(Core.IsRestoring);
        Assert.Equal(BoardFixture.Grid(SomeBlocks), Core.rect);
        Assert.True(f.Block(0, 0).Enabled);
        Assert.True(f.Block(7, 7).Enabled);
        Assert.False(f.Block(5, 5).Enabled);
        Assert.Equal(GameState.Playing, f.Ctrl.State);
        Assert.Equal("120", f.Ctrl.curText!.Text);
        // Restoring saved nothing over the entry.
        Assert.Equal([5, -1, 190], GameDB.Instance().GetGameChips());
        Assert.Equal(BoardFixture.Grid(SomeBlocks), GameDB.Instance().GetGameRect());
    }

    /// <summary>
    /// The drop is worth 4 points, 120 + 4 = 124. The tray keeps its third chip, so no new tray is
    /// dealt and the saved chips show just the used slot turning from 5 to -1.
    /// </summary>
    [Fact]
    public void The_resumed_game_counts_on_from_the_saved_score_and_is_saved_after_the_next_drop()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(120, SomeBlocks, [5, -1, 0]));
        f.StepSeconds(0.6f);
        f.Drop("LeftChip", 4, 4);
        f.StepSeconds(0.6f);
        Assert.Equal(124, Core.curScore);
        Assert.Equal("124", f.Ctrl.curText!.Text);
        var saved = GameDB.Instance();
        Assert.Equal(124, saved.GetGameScore());
        Assert.Equal(Core.rect, saved.GetGameRect());
        // (5, 5) was free in the saved board, so a value there proves that the entry holds the
        // board after the drop and not the one it was resumed from.
        Assert.NotEqual(0, saved.GetGameRect()[5, 5]);
        Assert.Equal([-1, -1, 0], saved.GetGameChips());
    }

    [Fact]
    public void A_chip_cannot_be_dropped_before_the_saved_board_is_back()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(30, SomeBlocks, [0, 0, -1]));
        // (5, 5) is free either way, but the board is not back yet; but only until the restore; a drop here would be wiped out by it.
        f.Drop("LeftChip", 5, 5);
        // The refused chip stays in its slot and nothing is scored, so the same drop can be
        // repeated below once the board is back; it then pays one point, 30 to 31.
        Assert.NotNull(f.Ctrl.FindChipByName("LeftChip"));
        Assert.Equal(new int[8, 8], Core.rect);
        f.StepSeconds(0.5f);
        Assert.Equal(BoardFixture.Grid(SomeBlocks), GameDB.Instance().GetGameRect());
        Assert.Equal(30, Core.curScore);

        f.Drop("LeftChip", 5, 5);
        Assert.Null(f.Ctrl.FindChipByName("LeftChip"));
        Assert.Equal(31, Core.curScore);
    }

    /// <summary>
    /// The holes of this board take a single block only and the tray has none, so the game is lost.
    /// That is found only when the board returns: judged against the empty board of the first half
    /// second, the game is still Playing.
    /// </summary>
    [Fact]
    public void A_game_saved_while_lost_goes_back_to_its_greying_and_the_revive_offer()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(57, HoledBoard, [5, 6, 5]));
        Assert.Equal(GameState.Playing, f.Ctrl.State);
        f.StepSeconds(0.5f);
        Assert.Equal(GameState.Fail, f.Ctrl.State);
        Assert.NotEmpty(f.Ctrl.endGameCellList);
        f.StepSeconds(1.6f);
        Assert.Same(ResourceMgr.grayMat, f.Block(1, 0).Material);
        Assert.Same(ResourceMgr.grayMat, f.Block(7, 7).Material);
        var offer = Assert.Single(f.Shell.Backdrops()).GetComponentInChildren<Game.Progression.ReviveView>()!;
        // The lost game stays saved until it is settled; the next game is saved as soon as it is dealt.
        Assert.True(GameDB.Instance().IsHaveData);
        Assert.Equal(57, GameDB.Instance().GetGameScore());
        // Turning the offer down settles the loss and removes the entry. The replay then deals and
        // saves a new game within two frames, with score 0, an empty board and a full tray, hence
        // no -1 among its chips.
        offer.PlayEndAd();
        Assert.False(GameDB.Instance().IsHaveData);
        Core.EndGameRePlay();
        f.Step(2);
        var db = GameDB.Instance();
        Assert.True(db.IsHaveData);
        Assert.Equal(0, db.GetGameScore());
        Assert.Equal(new int[8, 8], db.GetGameRect());
        Assert.Equal(Tray(f), db.GetGameChips());
        Assert.DoesNotContain(-1, db.GetGameChips());
    }

    /// <summary>
    /// Wrong types, a negative or huge score, a board of the wrong size, a cell value out of range
    /// and a fourth chip each condemn the whole entry. Too few chips or an unknown shape id do not;
    /// the RestoredTrays cases cover those.
    /// </summary>
    [Theory]
    [InlineData("{")] // unreadable
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("NUMBER")] // a number where the document belongs
    [InlineData("""[1,2]""")]
    [InlineData("\u0000{\n")]
    [InlineData("""{"score":"lots","rect":[],"chips":[0,0,0]}""")]
    [InlineData("""{"score":-4,"rect":EIGHT,"chips":[0,0,0]}""")]
    [InlineData("""{"score":2147483647,"rect":EIGHT,"chips":[0,0,0]}""")] // beyond any reachable score
    [InlineData("""{"score":1000000000,"rect":EIGHT,"chips":[0,0,0]}""")]
    [InlineData("""{"score":4,"rect":[[0,0]],"chips":[0,0,0]}""")]
    [InlineData("""{"score":4,"rect":NINE,"chips":[0,0,0]}""")]
    [InlineData("""{"score":4,"rect":EIGHT,"chips":[0,"x",0]}""")]
    [InlineData("""{"score":4,"rect":EIGHT,"chips":[0,0,0,0]}""")]
    public void A_damaged_entry_is_kept_aside_and_logged_and_a_new_game_starts_that_is_saved_at_once(string entry)
    {
        string row = "[0,1,0,0,0,0,0,0]";
        string eight = "[" + string.Join(",", Enumerable.Repeat(row, 8)) + "]";
        // Turns the 1 in each row into a 9, so the board keeps its 8 by 8 form and only the cell
        // value is out of range.
        string nine = eight.Replace("[0,1,", "[0,9,");
        var text = entry.Replace("EIGHT", eight).Replace("NINE", nine);
        string? prefsFile = null;
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () =>
        {
            LocalDB.instance().UpdateBestScore(300);
            if (text == "NUMBER") Prefs.SetInt(GameDB.KEY, 5);
            else Prefs.SetString(GameDB.KEY, text);
            prefsFile = Prefs.Current!.FilePath;
            // Drops the instance held so far, so that the next Instance() call works from the text
            // just written to Prefs.
            GameDB.ResetInstance();
        });
        var logged = Assert.Single(f.Logs.Lines, l => l.Message.Contains("is damaged")).Message;
        // One entry contains a NUL and a line break: the log line must not carry them, while the
        // file kept aside must hold the text exactly.
        Assert.DoesNotContain(logged, char.IsControl);
        var kept = Path.Combine(Path.GetDirectoryName(prefsFile)!, "gameInfo.bad");
        Assert.Equal(text == "NUMBER" ? "5" : text, File.ReadAllText(kept));
        // Nothing is left to restore, so the new game does not go through the half-second wait
        // that a sound entry brings.
        Assert.False(Core.IsRestoring);
        f.StepSeconds(0.6f);
        Assert.Equal(0, Core.curScore);
        Assert.Equal(new int[8, 8], Core.rect);
        Assert.Equal(GameState.Playing, f.Ctrl.State);
        var tray = Tray(f);
        Assert.All(tray, id => Assert.True(ChipPos.ContainsShapeId(id)));
        // The new game replaced the damaged entry; the best score was not touched.
        var db = GameDB.Instance();
        Assert.True(db.IsHaveData);
        Assert.True(db.CheckGameData());
        Assert.Equal(tray, db.GetGameChips());
        Assert.Equal(0, db.GetGameScore());
        Assert.Equal(300, LocalDB.instance().bestScore);
    }

    /// <summary>
    /// The unknown member does no harm to the restore, and the score of 8 comes back. The entry is
    /// over a million characters long, yet its log line must stay within 400 and carry a note
    /// ending in "characters)".
    /// </summary>
    [Fact]
    public void A_huge_extra_member_is_quoted_in_part_when_the_saved_game_is_logged()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () =>
        {
            var game = new System.Text.Json.Nodes.JsonObject
            {
                ["score"] = 8,
                ["rect"] = System.Text.Json.JsonSerializer.SerializeToNode(new int[8][].Select(_ => new int[8]).ToArray()),
                ["chips"] = new System.Text.Json.Nodes.JsonArray(0, 0, 0),
                ["junk"] = new string('j', 1_000_000),
            };
            Prefs.SetString(GameDB.KEY, game.ToJsonString());
            GameDB.ResetInstance();
        });
        f.StepSeconds(0.6f);
        Assert.Equal(8, Core.curScore);
        var line = Assert.Single(f.Logs.Lines, l => l.Message.Contains("init setting!!!")).Message;
        Assert.InRange(line.Length, 1, 400);
        Assert.Contains("characters)", line);
    }

    /// <summary>
    /// Each case gives the chips as JSON, the shape ids expected in the tray and, per slot, 1 if
    /// the chip can be played or 0 if not. Id 999 is kept as it is but gives 0; a slot the JSON
    /// lacks is filled with id 0.
    /// </summary>
    public static TheoryData<string, int[], int[]> RestoredTrays => new()
    {
        // an unknown id builds an empty chip; the others come back as saved
        { "[0,999,0]", [0, 999, 0], [1, 0, 1] },
        // a missing entry is a single block
        { "[5,0]", [5, 0, 0], [1, 1, 1] },
        { "", [0, 0, 0], [1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(RestoredTrays))]
    public void Unknown_shape_ids_and_missing_tray_entries_keep_the_board_and_the_score(string chips, int[] shapes, int[] playable)
    {
        // A chips text of length zero leaves the member out altogether, which is a different case
        // from an empty array.
        var chipsMember = chips.Length == 0 ? "" : ",\"chips\":" + chips;
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () =>
        {
            // Cast walks the grid with its second index running fastest, so each chunk of 8 is one
            // column from top to bottom: the first is [1,1,0,0,0,0,0,2].
            var rect = System.Text.Json.JsonSerializer.Serialize(BoardFixture.Grid(SomeBlocks).Cast<int>().Chunk(8));
            Prefs.SetString(GameDB.KEY, "{\"score\":77,\"rect\":" + rect + chipsMember + "}");
            GameDB.ResetInstance();
        });
        f.StepSeconds(0.6f);
        Assert.False(f.Logs.Has("is damaged"));
        Assert.Equal(77, Core.curScore);
        Assert.Equal(BoardFixture.Grid(SomeBlocks), Core.rect);
        Assert.Equal(shapes, Tray(f));
        Assert.Equal(playable, Core.Model.Tray.Select(s => s.IsPlayable ? 1 : 0).ToArray());
        Assert.Equal(GameState.Playing, f.Ctrl.State);
    }

    [Fact]
    public void An_empty_chip_neither_holds_back_the_next_tray_nor_the_end_of_the_game()
    {
        // The single fits; the empty chip never does.
        using (var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(40, SomeBlocks, [0, 999, -1])))
        {
            f.StepSeconds(0.6f);
            f.Drop("LeftChip", 5, 5);
            Assert.Equal(41, Core.curScore);
            // After the drop the slots hold -1, 999 and -1. None can be played, so three new chips
            // are dealt although the 999 was never used.
            Assert.All(Tray(f), id => Assert.True(ChipPos.ContainsShapeId(id)));
            Assert.Equal(3, Core.Model.Tray.Count(s => s.IsPlayable));
        }
        // A square with no room beside an empty chip: the game is lost as soon as the board is back.
        using (var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(40, HoledBoard, [6, 999, -1])))
        {
            f.StepSeconds(0.6f);
            Assert.Equal(GameState.Fail, f.Ctrl.State);
            f.StepSeconds(2f);
            Assert.Single(f.Shell.Backdrops());
        }
        // A tray of empty chips only is dealt again, and the board and score stay.
        using (var f = new BoardFixture(waitForBadge: false, beforeScene: () => Save(40, SomeBlocks, [999, -1, 998])))
        {
            // With no playable chip the tray is dealt again during the restore, and the game goes
            // on as Playing instead of being taken for lost.
            f.StepSeconds(0.6f);
            Assert.Equal(40, Core.curScore);
            Assert.Equal(BoardFixture.Grid(SomeBlocks), Core.rect);
            Assert.Equal(3, Core.Model.Tray.Count(s => s.IsPlayable));
            Assert.Equal(GameState.Playing, f.Ctrl.State);
        }
    }
}
