/*
 * Checks how the saved game, one JSON document in the preference store, is written, partly
 * overwritten, read back and removed. A test opens its own DataTestEnv before touching GameDB,
 * because that resets the singletons over a temporary preference store. Restart then separates
 * what was really stored from what was only held in memory. Board and Seeded supply repeatable
 * boards, and ModelText produces the text a save is compared with from a System.Text.Json tree.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

public class GameDBTests
{
    /// <summary>
    /// Gives columns different contents so that swapping x and y would show: cell [0,1] is 1 but
    /// [1,0] is 3, and column 1 wraps round to 3,4,5,6,7,0,1,2.
    /// </summary>
    private static int[,] Board()
    {
        var rect = new int[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                rect[x, y] = (x * 3 + y) % 8;
        return rect;
    }

    [Fact]
    public void ASavedGameComesBackAfterARestartAndIsGoneOnceCleaned()
    {
        using var env = new DataTestEnv();
        var board = Board();
        GameDB.Instance().SaveGame(345, board, [4, -1, 190]);

        env.Restart();
        LocalDB.instance();
        var db = GameDB.Instance();
        Assert.True(db.IsHaveData);
        Assert.Equal(345, db.GetGameScore());
        Assert.Equal(board, db.GetGameRect());
        Assert.Equal([4, -1, 190], db.GetGameChips());
        // Column x is the outer array.
        Assert.StartsWith("""{"score":345,"rect":[[0,1,2,3,4,5,6,7],[3,4,5,6,7,0,1,2],""", Prefs.GetString("block:gameInfo"));

        // A revive empties the board and keeps score and tray.
        db.SaveGame(-1, new int[8, 8], null);
        env.Restart();
        db = GameDB.Instance();
        Assert.Equal(345, db.GetGameScore());
        Assert.Equal(new int[8, 8], db.GetGameRect());
        Assert.Equal([4, -1, 190], db.GetGameChips());

        db.CleanGameData();
        Assert.False(db.IsHaveData);
        Assert.False(Prefs.HasKey("block:gameInfo"));
        // A later partial save must not bring the settled board back.
        db.SaveGameScore(12);
        env.Restart();
        db = GameDB.Instance();
        Assert.Equal(12, db.GetGameScore());
        Assert.Equal(new int[8, 8], db.GetGameRect());
    }

    [Fact]
    public void MissingAndDamagedPartsReadAsEmpty()
    {
        using var env = new DataTestEnv();
        Prefs.SetString("block:gameInfo", """{"score":"lots","rect":[[1,99,-3],"x",[2]],"chips":[7]}""");
        var db = GameDB.Instance();

        // Damage is handled part by part: the document still counts as a saved game although its
        // score is text and reads as 0.
        Assert.True(db.IsHaveData);
        Assert.Equal(0, db.GetGameScore());
        var rect = db.GetGameRect();
        Assert.Equal(1, rect[0, 0]);
        // 99 and -3 are not accepted as cell values and become 0, without disturbing the valid 1
        // in the same column.
        Assert.Equal(0, rect[0, 1]);
        Assert.Equal(0, rect[0, 2]);
        // The text "x" in place of column 1 does not shift what follows, so [2] still lands in
        // column 2.
        Assert.Equal(2, rect[2, 0]);
        // A tray with fewer than three entries is filled up with 0.
        Assert.Equal([7, 0, 0], db.GetGameChips());
    }

    // The stored text as the JSON model writes it: the tree of the loaded document with each save's parts set.
    private static string ModelText(JsonObject doc, int score, int[,]? rect, int[]? chips)
    {
        // A negative score or a null part means "keep what is stored". The tree is changed in
        // place, so successive calls build on each other. Replacing a member keeps its position
        // and a new one goes to the end: starting from an empty document, a board-only save
        // followed by a full one gives the order rect, score, chips.
        if (score >= 0) doc["score"] = score;
        if (rect != null)
        {
            var columns = new JsonArray();
            for (int x = 0; x < rect.GetLength(0); x++)
            {
                var column = new JsonArray();
                for (int y = 0; y < rect.GetLength(1); y++) column.Add(rect[x, y]);
                columns.Add(column);
            }
            doc["rect"] = columns;
        }
        if (chips != null)
        {
            var tray = new JsonArray();
            foreach (var id in chips) tray.Add(id);
            doc["chips"] = tray;
        }
        return doc.ToJsonString();
    }

    /// <summary>
    /// The same seed gives the same board. Next(100) yields 0 to 99, so fill is a percentage: 0
    /// leaves the board empty and 100 fills each cell, with values from 1 to 7.
    /// </summary>
    private static int[,] Seeded(int seed, int fill)
    {
        var random = new Random(seed);
        var rect = new int[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                rect[x, y] = random.Next(100) < fill ? random.Next(1, 8) : 0;
        return rect;
    }

    // What was stored before (null: nothing), then saves of (score, board seed or -1 for none, tray or null).
    public static TheoryData<string?, int> Stored => new()
    {
        { null, 0 },
        { null, 1 },
        { """{"score":120,"rect":[[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0]],"chips":[0,93,5]}""", 0 },
        // members in another order, numbers in another form, a member this game does not write, with a name
        // the model escapes: each kept where it stood until a save gives it again
        { """{"chips":[1,2],"note":"h\u00e9 <&>","rect":[[1,2,3,4,5,6,7,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[7,7,7,7,7,7,7,7]],"score":5.0,"\u00fcber":{"a":[1,2]}}""", 1 },
        { """{"score":9,"rect":[[1,1,1,1,1,1,1,1],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0],[0,0,0,0,0,0,0,0]]}""", 2 },
    };

    /// <summary>
    /// Runs the same saves through GameDB and through a JSON tree and compares the texts exactly,
    /// so member order, number form and escaping all count. The plan number picks the list of saves
    /// applied on top of the stored text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void Every_save_stores_the_text_the_json_model_writes_for_the_document(string? stored, int plan)
    {
        using var env = new DataTestEnv();
        if (stored != null) Prefs.SetString(GameDB.KEY, stored);
        var db = GameDB.Instance();
        Assert.Equal(stored != null, db.CheckGameData());
        // Parsed separately from the store's own copy, so the expected text does not depend on how
        // GameDB reads the document.
        var model = stored != null ? (JsonObject)JsonNode.Parse(stored)! : new JsonObject();
        (int Score, int[,]? Rect, int[]? Chips)[] saves = plan switch
        {
            0 => [(0, Seeded(1, 0), [0, 93, 5]), (14, Seeded(2, 30), [-1, 93, 5]), (1234567, Seeded(3, 100), [-1, -1, 190]), (99, Seeded(4, 60), [11, 2, 270])],
            1 => [(-1, new int[8, 8], null), (-1, Seeded(5, 50), null), (40, Seeded(6, 50), [3, 4, 5]), (41, null, null)],
            _ => [(-1, null, [6, -1, 6]), (77, Seeded(7, 80), [2, 1, 0])],
        };
        foreach (var (score, rect, chips) in saves)
        {
            db.SaveGame(score, rect, chips);
            // Compared after each save, since a later full save could cover up a wrong partial
            // one. ModelText also advances the model here, which the checks after the restart rely
            // on.
            Assert.Equal(ModelText(model, score, rect, chips), Prefs.GetString(GameDB.KEY));
        }
        var last = saves[^1];
        env.Restart();
        db = GameDB.Instance();
        Assert.True(db.CheckGameData());
        Assert.Equal(JsonHelperInt(model["score"]), db.GetGameScore());
        // The last save of plan 1 gives only a score, so there is no board or tray to compare
        // here; the text comparison below covers the parts kept from earlier saves.
        if (last.Rect != null) Assert.Equal(last.Rect, db.GetGameRect());
        if (last.Chips != null) Assert.Equal(last.Chips, db.GetGameChips());
        // Loading and reading after a restart must not rewrite the stored text.
        Assert.Equal(model.ToJsonString(), Prefs.GetString(GameDB.KEY));
    }

    private static int JsonHelperInt(JsonNode? n) => Game.Progression.JsonHelper.GetInt(n);

    [Fact]
    public void Saving_a_game_again_and_again_allocates_nothing_once_its_buffers_exist()
    {
        using var env = new DataTestEnv();
        var db = GameDB.Instance();
        var boards = new[] { Seeded(1, 20), Seeded(2, 50), Seeded(3, 90) };
        int[] tray = [0, 93, 5];
        // Three saves with differently filled boards let the buffers come into being before
        // anything is measured.
        for (int i = 0; i < 3; i++) db.SaveGame(i, boards[i], tray);
        // Writes out the pending changes and waits for them, so the measurement starts with no
        // write outstanding.
        Prefs.Current!.FlushIfDirty();
        Prefs.Current.WaitForWrites();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The tray is changed in place because a new array would itself count as an
            // allocation; the changing value makes successive texts differ.
            tray[0] = i % 7;
            db.SaveGame(1000 + i, boards[i % 3], tray);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 300 saves");
        // The last score is 1000 + 299, and the prefix compared is exactly 14 characters long.
        // This proves the measured saves really reached the store.
        Assert.Equal("{\"score\":1299,", Prefs.GetString(GameDB.KEY)[..14]);
    }
}
