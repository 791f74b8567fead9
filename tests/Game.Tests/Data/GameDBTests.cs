using Engine;
using Game.Data;

namespace Game.Tests.Data;

public class GameDBTests
{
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

        Assert.True(db.IsHaveData);
        Assert.Equal(0, db.GetGameScore());
        var rect = db.GetGameRect();
        Assert.Equal(1, rect[0, 0]);
        Assert.Equal(0, rect[0, 1]);
        Assert.Equal(0, rect[0, 2]);
        Assert.Equal(2, rect[2, 0]);
        Assert.Equal([7, 0, 0], db.GetGameChips());
    }
}
