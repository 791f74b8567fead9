using System.Text.Json.Nodes;
using Engine;
using Game.Progression;
using Game.Puzzle;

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

    static GameDB() => Engine.ProcessReset.Register(ResetInstance);

    internal static void ResetInstance() => self = null;

    public override string GetKey() => KEY;

    public override void Load()
    {
        base.Load();
        _isHaveData = nodes.Count > 0;
        if (_isHaveData) Log.Info("init setting!!!" + nodes.Count + "<-->" + nodes.ToJsonString());
    }

    /// <summary>
    /// Whether a saved game can be resumed. A document that is not one this game writes (a score that is no
    /// whole number of at least 0, a board that is not 8 by 8 colours 0..7, a tray that is not three catalogue
    /// shape ids or −1, all three empty) is logged and forgotten, so a new game starts instead of a stuck one.
    /// </summary>
    public bool CheckGameData()
    {
        if (!_isHaveData) return false;
        var fault = FindFault();
        if (fault == null) return true;
        Log.Error("[E]: the saved game under \"" + KEY + "\" is damaged (" + fault + "); a new game starts");
        CleanGameData();
        return false;
    }

    private string? FindFault()
    {
        if (!JsonHelper.TryGetInt(nodes["score"], out int score) || score < 0) return "score";
        if (nodes["rect"] is not JsonArray columns || columns.Count != SIZE) return "board";
        foreach (var column in columns)
        {
            if (column is not JsonArray cells || cells.Count != SIZE) return "board";
            foreach (var cell in cells)
                if (!JsonHelper.TryGetInt(cell, out int c) || c < 0 || c > MAX_COLOUR) return "board";
        }
        if (nodes["chips"] is not JsonArray chips || chips.Count != CHIP_SLOTS) return "tray";
        int kept = 0;
        foreach (var chip in chips)
        {
            if (!JsonHelper.TryGetInt(chip, out int id) || (id != -1 && !ChipPos.ContainsShapeId(id))) return "tray: shape " + chip?.ToJsonString();
            if (id != -1) kept++;
        }
        return kept == 0 ? "tray: no chip" : null;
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
