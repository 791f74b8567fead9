using System.Text.Json.Nodes;
using Engine;
using Game.Progression;

namespace Game.Data;

/// <summary>
/// The game in progress, one JSON document under "block:gameInfo":
/// {"score":n,"rect":[[8 cells of column 0],…,[column 7]],"chips":[left,middle,right]} (−1 = empty slot).
/// </summary>
public sealed class GameDB : Database
{
    public const string KEY = "block:gameInfo";
    public const int SIZE = 8;
    public const int CHIP_SLOTS = 3;
    private const int MAX_COLOUR = 7;

    public static GameDB? self;

    private bool _isHaveData;

    public bool IsHaveData => _isHaveData;

    /// <summary>The store, loaded on first use.</summary>
    public static GameDB Instance()
    {
        if (self == null)
        {
            self = new GameDB();
            self.Load();
        }
        return self;
    }

    internal static void ResetInstance() => self = null;

    public override string GetKey() => KEY;

    public override void Load()
    {
        base.Load();
        _isHaveData = nodes.Count > 0;
        if (_isHaveData) Log.Info("init setting!!!" + nodes.Count + "<-->" + nodes.ToJsonString());
    }

    public int GetGameScore() => Math.Max(0, JsonHelper.GetInt(nodes["score"]));

    /// <summary>
    /// A new board from the save, [x, y]. Missing cells, and values that are no block colour (a damaged save),
    /// read as empty.
    /// </summary>
    public int[,] GetGameRect()
    {
        var rect = new int[SIZE, SIZE];
        if (nodes["rect"] is not JsonArray columns) return rect;
        for (int x = 0; x < SIZE && x < columns.Count; x++)
        {
            if (columns[x] is not JsonArray column) continue;
            for (int y = 0; y < SIZE && y < column.Count; y++)
            {
                int cell = JsonHelper.GetInt(column[y]);
                rect[x, y] = cell is >= 0 and <= MAX_COLOUR ? cell : 0;
            }
        }
        return rect;
    }

    /// <summary>The saved shape ids of the three slots; a missing entry reads 0.</summary>
    public int[] GetGameChips()
    {
        var chips = new int[CHIP_SLOTS];
        if (nodes["chips"] is JsonArray saved)
        {
            for (int i = 0; i < CHIP_SLOTS && i < saved.Count; i++) chips[i] = JsonHelper.GetInt(saved[i]);
        }
        return chips;
    }

    /// <summary>
    /// Saves the parts given (score when ≥ 0, board when not null, shape ids when not null); the others keep
    /// their saved values.
    /// </summary>
    public void SaveGame(int nScore, int[,]? rect, int[]? shapeIds)
    {
        if (nScore >= 0) nodes["score"] = nScore;
        if (rect != null)
        {
            var columns = new JsonArray();
            int width = rect.GetLength(0), height = rect.GetLength(1);
            for (int x = 0; x < width; x++)
            {
                var column = new JsonArray();
                for (int y = 0; y < height; y++) column.Add(rect[x, y]);
                columns.Add(column);
            }
            nodes["rect"] = columns;
        }
        if (shapeIds != null)
        {
            var chips = new JsonArray();
            foreach (var id in shapeIds) chips.Add(id);
            nodes["chips"] = chips;
        }
        _isHaveData = true;
        Update();
    }

    public void SaveGameScore(int score)
    {
        nodes["score"] = score;
        Update();
    }

    /// <summary>Deletes the saved game.</summary>
    public void CleanGameData()
    {
        _isHaveData = false;
        // Forget the settled game in memory too, so a later partial save cannot bring its board or tray back.
        nodes = new JsonObject();
        Prefs.DeleteKey(KEY);
    }
}
