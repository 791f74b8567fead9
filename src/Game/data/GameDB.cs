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

    private static readonly WorldLocal<GameDB?> SelfW = new();
    public static ref GameDB? self => ref SelfW.Ref;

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

    /// <summary>Longest piece of a stored text that a log line quotes.</summary>
    public const int LOG_QUOTE = 200;

    // Stands for "no text under the key" where the key may hold a number instead.
    private const string NO_TEXT = "\u0000";

    public override void Load()
    {
        nodes = new JsonObject();
        _isHaveData = false;
        if (!Prefs.HasKey(KEY)) return;
        var text = Prefs.GetString(KEY, NO_TEXT);
        if (text == NO_TEXT)
        {
            Drop(Prefs.GetInt(KEY, 0).ToString(System.Globalization.CultureInfo.InvariantCulture), "a number, not a document");
            return;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Drop(text, "empty text");
            return;
        }
        base.Load();
        if (nodes.Count == 0)
        {
            // A document the reader could not take, or one without a single field: nothing to resume.
            Drop(text, "no saved field");
            return;
        }
        _isHaveData = true;
        Log.Info("init setting!!!" + nodes.Count + "<-->" + Quote(nodes.ToJsonString()));
    }

    /// <summary>
    /// A stored text in a log line: whole when short, else its start and its length; control characters are
    /// written as escapes so the quote stays on its line.
    /// </summary>
    public static string Quote(string text)
    {
        var part = text.Length <= LOG_QUOTE ? text : text[..LOG_QUOTE];
        var sb = new System.Text.StringBuilder(part.Length + 24);
        foreach (char c in part)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (part.Length < text.Length) sb.Append("… (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Whether a saved game can be resumed. A document that is not one this game writes (a score that is no
    /// whole number from 0 to <see cref="GameModel.MAX_SCORE"/>, a board that is not 8 by 8 colours 0..7, a
    /// tray entry that is no whole number) is kept aside, logged and forgotten, so a new game starts instead of
    /// a stuck one. Shape ids the catalogue does not know come back as empty chips and missing tray entries as
    /// single blocks: the board and the score are worth keeping.
    /// </summary>
    public bool CheckGameData()
    {
        if (!_isHaveData) return false;
        var fault = FindFault();
        if (fault == null) return true;
        Drop(nodes.ToJsonString(), fault);
        return false;
    }

    /// <summary>Keeps a damaged saved game beside the preferences, logs where, and deletes it from the store.</summary>
    private void Drop(string text, string fault)
    {
        var kept = KeepAside(text);
        Log.Error("[E]: the saved game under \"" + KEY + "\" is damaged (" + fault + "): " + Quote(text) +
            (kept != null ? "; kept as " + kept : "; it could not be kept") + "; a new game starts");
        CleanGameData();
    }

    /// <summary>Writes the text to the first free "gameInfo.bad" name beside the preference file; null on failure.</summary>
    public static string? KeepAside(string text)
    {
        try
        {
            var file = Prefs.Current?.FilePath;
            var dir = string.IsNullOrEmpty(file) ? FileConfig.PersistentDataPath : Path.GetDirectoryName(Path.GetFullPath(file))!;
            Directory.CreateDirectory(dir);
            var kept = Engine.IO.SafeFile.WriteAside(Path.Combine(dir, "gameInfo"), ".bad", new System.Text.UTF8Encoding(false).GetBytes(text), out var error);
            if (kept == null) Log.Warning("GameDB: the damaged saved game could not be kept: " + error);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("GameDB: the damaged saved game could not be kept: " + e.Message);
        }
        return null;
    }

    private string? FindFault()
    {
        if (!JsonHelper.TryGetInt(nodes["score"], out int score) || score < 0 || score > GameModel.MAX_SCORE) return "score";
        if (nodes["rect"] is not JsonArray columns || columns.Count != SIZE) return "board";
        foreach (var column in columns)
        {
            if (column is not JsonArray cells || cells.Count != SIZE) return "board";
            foreach (var cell in cells)
                if (!JsonHelper.TryGetInt(cell, out int c) || c < 0 || c > MAX_COLOUR) return "board";
        }
        var tray = nodes["chips"];
        if (tray == null) return null;
        if (tray is not JsonArray chips || chips.Count > CHIP_SLOTS) return "tray";
        foreach (var chip in chips)
            if (!JsonHelper.TryGetInt(chip, out _)) return "tray: shape " + Quote(chip?.ToJsonString() ?? "null");
        return null;
    }

    public int GetGameScore() => Math.Clamp(JsonHelper.GetInt(nodes["score"]), 0, GameModel.MAX_SCORE);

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
