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
        ResetDocument();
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
        TakeLoaded();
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
        Drop(Text(), fault);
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
        if (IsGiven(Field.Score) ? _score < 0 || _score > GameModel.MAX_SCORE
            : !JsonHelper.TryGetInt(nodes["score"], out int score) || score < 0 || score > GameModel.MAX_SCORE) return "score";
        if (IsGiven(Field.Rect))
        {
            if (_rect!.GetLength(0) != SIZE || _rect.GetLength(1) != SIZE) return "board";
            foreach (int c in _rect)
                if (c < 0 || c > MAX_COLOUR) return "board";
            return IsGiven(Field.Chips) ? (_chipCount > CHIP_SLOTS ? "tray" : null) : TrayFault();
        }
        if (nodes["rect"] is not JsonArray columns || columns.Count != SIZE) return "board";
        foreach (var column in columns)
        {
            if (column is not JsonArray cells || cells.Count != SIZE) return "board";
            foreach (var cell in cells)
                if (!JsonHelper.TryGetInt(cell, out int c) || c < 0 || c > MAX_COLOUR) return "board";
        }
        if (IsGiven(Field.Chips)) return _chipCount > CHIP_SLOTS ? "tray" : null;
        return TrayFault();
    }

    private string? TrayFault()
    {
        var tray = nodes["chips"];
        if (tray == null) return null;
        if (tray is not JsonArray chips || chips.Count > CHIP_SLOTS) return "tray";
        foreach (var chip in chips)
            if (!JsonHelper.TryGetInt(chip, out _)) return "tray: shape " + Quote(chip?.ToJsonString() ?? "null");
        return null;
    }

    public int GetGameScore() => Math.Clamp(IsGiven(Field.Score) ? _score : JsonHelper.GetInt(nodes["score"]), 0, GameModel.MAX_SCORE);

    /// <summary>
    /// A new board from the save, [x, y]. Missing cells, and values that are no block colour (a damaged save),
    /// read as empty.
    /// </summary>
    public int[,] GetGameRect()
    {
        var rect = new int[SIZE, SIZE];
        if (IsGiven(Field.Rect))
        {
            for (int x = 0; x < SIZE && x < _rect!.GetLength(0); x++)
                for (int y = 0; y < SIZE && y < _rect.GetLength(1); y++)
                    rect[x, y] = _rect[x, y] is var cell and >= 0 and <= MAX_COLOUR ? cell : 0;
            return rect;
        }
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
        if (IsGiven(Field.Chips))
        {
            for (int i = 0; i < CHIP_SLOTS && i < _chipCount; i++) chips[i] = _chips[i];
            return chips;
        }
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
        if (nScore >= 0) SetScore(nScore);
        if (rect != null)
        {
            int width = rect.GetLength(0), height = rect.GetLength(1);
            if (_rect == null || _rect.GetLength(0) != width || _rect.GetLength(1) != height) _rect = new int[width, height];
            Array.Copy(rect, _rect, rect.Length);
            Given(Field.Rect);
        }
        if (shapeIds != null)
        {
            if (_chips.Length < shapeIds.Length) _chips = new int[shapeIds.Length];
            shapeIds.CopyTo(_chips, 0);
            _chipCount = shapeIds.Length;
            Given(Field.Chips);
        }
        _isHaveData = true;
        Update();
    }

    public void SaveGameScore(int score)
    {
        SetScore(score);
        Update();
    }

    /// <summary>Stores the document's text, written into the reused buffer.</summary>
    public override void Update()
    {
        int length = WriteText();
        Prefs.SetText(KEY, _text.AsSpan(0, length));
    }

    // ---- the document as written ------------------------------------------------------------------------
    // A save rewrites the whole document after every move; it is written as text straight from the values,
    // in the document's member order, exactly as the JSON model would write it, without building a tree.

    private enum Field : byte { Score, Rect, Chips, Other }

    private static readonly string[] FieldNames = ["score", "rect", "chips"];

    /// <summary>A member of the document: a field this game writes, or one it keeps as it was read.</summary>
    private struct Member
    {
        public Field Field;
        // As read: the value's text for a field not yet saved again, or the whole `"name":value` of another member.
        public string? Loaded;
    }

    private readonly List<Member> _members = new(4);
    private int _score;
    private int[,]? _rect;
    private int[] _chips = new int[CHIP_SLOTS];
    private int _chipCount;
    private char[] _text = new char[256];

    private void SetScore(int score)
    {
        _score = score;
        Given(Field.Score);
    }

    /// <summary>The field holds the value saved in this run: its loaded text is no longer used.</summary>
    private void Given(Field field)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            if (_members[i].Field != field) continue;
            _members[i] = new Member { Field = field };
            return;
        }
        _members.Add(new Member { Field = field });
    }

    private bool IsGiven(Field field)
    {
        foreach (var m in _members)
            if (m.Field == field) return m.Loaded == null;
        return false;
    }

    private void ResetDocument()
    {
        nodes = new JsonObject();
        _members.Clear();
        _chipCount = 0;
    }

    /// <summary>Takes the loaded document's members, in their order, as the texts the JSON model writes for them.</summary>
    private void TakeLoaded()
    {
        _members.Clear();
        foreach (var (name, value) in nodes)
        {
            int known = Array.IndexOf(FieldNames, name);
            if (known >= 0)
            {
                _members.Add(new Member { Field = (Field)known, Loaded = value?.ToJsonString() ?? "null" });
                continue;
            }
            var alone = new JsonObject { [name] = value?.DeepClone() }.ToJsonString();
            _members.Add(new Member { Field = Field.Other, Loaded = alone[1..^1] });
        }
    }

    /// <summary>The document's compact text into <see cref="_text"/>; its length.</summary>
    private int WriteText()
    {
        int at = 0;
        Put(ref at, "{");
        for (int i = 0; i < _members.Count; i++)
        {
            if (i > 0) Put(ref at, ",");
            var m = _members[i];
            if (m.Field == Field.Other)
            {
                Put(ref at, m.Loaded!);
                continue;
            }
            Put(ref at, "\"");
            Put(ref at, FieldNames[(int)m.Field]);
            Put(ref at, "\":");
            if (m.Loaded != null)
            {
                Put(ref at, m.Loaded);
                continue;
            }
            switch (m.Field)
            {
                case Field.Score:
                    Put(ref at, _score);
                    break;
                case Field.Rect:
                    Put(ref at, "[");
                    int width = _rect!.GetLength(0), height = _rect.GetLength(1);
                    for (int x = 0; x < width; x++)
                    {
                        Put(ref at, x == 0 ? "[" : ",[");
                        for (int y = 0; y < height; y++)
                        {
                            if (y > 0) Put(ref at, ",");
                            Put(ref at, _rect[x, y]);
                        }
                        Put(ref at, "]");
                    }
                    Put(ref at, "]");
                    break;
                case Field.Chips:
                    Put(ref at, "[");
                    for (int k = 0; k < _chipCount; k++)
                    {
                        if (k > 0) Put(ref at, ",");
                        Put(ref at, _chips[k]);
                    }
                    Put(ref at, "]");
                    break;
            }
        }
        Put(ref at, "}");
        return at;
    }

    private void Put(ref int at, string s)
    {
        Room(at, s.Length);
        s.CopyTo(_text.AsSpan(at));
        at += s.Length;
    }

    private void Put(ref int at, int n)
    {
        Room(at, 11);
        n.TryFormat(_text.AsSpan(at), out int written, provider: System.Globalization.CultureInfo.InvariantCulture);
        at += written;
    }

    private void Room(int at, int more)
    {
        if (at + more <= _text.Length) return;
        Array.Resize(ref _text, Math.Max(at + more, _text.Length * 2));
    }

    /// <summary>The document's text as it is stored.</summary>
    public string Text() => new(_text, 0, WriteText());

    /// <summary>Deletes the saved game.</summary>
    public void CleanGameData()
    {
        _isHaveData = false;
        // Forget the settled game in memory too, so a later partial save cannot bring its board or tray back.
        ResetDocument();
        Prefs.DeleteKey(KEY);
    }
}
