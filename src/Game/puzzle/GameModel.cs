using Engine;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// The game in progress as one object: the board, the score and best score, the tray's three chips, the honor
/// tally of this game and the game's state, with the rules that change them. Every change is announced by an
/// event, so the board's view (or any other screen) follows the game without being asked; nothing here knows a
/// view. <see cref="Core"/>'s static names read and write the one living model.
/// </summary>
public sealed class GameModel
{
    public const int SIZE = 8;

    /// <summary>
    /// Highest score and honor count. No game gets near it; a saved game above it is damaged, and additions stop
    /// there instead of wrapping to a negative number.
    /// </summary>
    public const int MAX_SCORE = 999_999_999;

    public static readonly string[] SlotNames = ["LeftChip", "MiddleChip", "RightChip"];

    public readonly int[,] Board = new int[SIZE, SIZE];
    // room for every block colour from the start: a wipe in a new colour does not grow it
    public readonly Dictionary<int, int> Honors = new(G.CELL_IMGS.Length);
    public readonly TraySlot[] Tray;

    private int _score;
    private GameState _state = GameState.None;
    private bool _lossShown;
    private readonly WipeMarkHelper _marks = new();

    public GameModel()
    {
        Tray = new TraySlot[SlotNames.Length];
        for (int i = 0; i < Tray.Length; i++) Tray[i] = new TraySlot(this, i, SlotNames[i]);
    }

    // ---- events (all on the main thread; none allocates) ----------------------------------------------------

    /// <summary>A cell took a value outside a wipe or a blast: (x, y, colour or 0).</summary>
    public event Action<int, int, int>? CellChanged;

    /// <summary>Every cell was emptied at once.</summary>
    public event Action? BoardCleared;

    /// <summary>Full lines were emptied on the board: the lines with their delay steps, and the colour that completed them.</summary>
    public event Action<WipeMarkHelper, int>? LinesWiped;

    /// <summary>A bomb took one block: (x, y, its colour).</summary>
    public event Action<int, int, int>? CellBlasted;

    /// <summary>A drop scored the points of its blocks (the line bonus follows with the wipe).</summary>
    public event Action<int>? BlocksScored;

    /// <summary>The score moved: (old, new).</summary>
    public event Action<int, int>? ScoreChanged;

    /// <summary>Something about the tray slot with this index changed.</summary>
    public event Action<int>? TrayChanged;

    public event Action<int>? HonorsChanged;

    public event Action<GameState>? StateChanged;

    /// <summary>The game is lost and its end should be shown; raised once per loss.</summary>
    public event Action? Lost;

    // ---- board --------------------------------------------------------------------------------------------

    public bool CellEmpty(int x, int y) => x >= 0 && x < SIZE && y >= 0 && y < SIZE && Board[x, y] == 0;

    public bool IsEmpty()
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (Board[x, y] != 0) return false;
        return true;
    }

    public void SetCell(int x, int y, int colour)
    {
        Board[x, y] = colour;
        CellChanged?.Invoke(x, y, colour);
    }

    /// <summary>Replaces the whole board with a copy of <paramref name="grid"/> (x outer, y inner).</summary>
    public void SetBoard(int[,] grid)
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                SetCell(x, y, grid[x, y]);
    }

    public void ClearBoard()
    {
        Array.Clear(Board);
        BoardCleared?.Invoke();
    }

    /// <summary>Removes one block for a bomb; nothing off the board or on an empty cell.</summary>
    public bool BlastCell(int x, int y)
    {
        if (x < 0 || x >= SIZE || y < 0 || y >= SIZE) return false;
        int colour = Board[x, y];
        Board[x, y] = 0;
        CellBlasted?.Invoke(x, y, colour);
        return colour != 0;
    }

    public bool Fits(Vector2Int[] offsets, int x, int y)
    {
        for (int i = 0; i < offsets.Length; i++)
            if (!CellEmpty(x + offsets[i].x, y + offsets[i].y)) return false;
        return true;
    }

    public bool CheckEnableState(Vector2Int[]? offsets)
    {
        if (offsets == null) return false;
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (Fits(offsets, x, y)) return true;
        return false;
    }

    /// <summary>The anchor of the shape's only placement, or (-1, 0) when it has none or several.</summary>
    public Vector2Int IsOnlyOneSeat(Vector2Int[]? offsets)
    {
        if (offsets == null) return Vector2Int.None;
        var found = Vector2Int.None;
        int count = 0;
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
            {
                if (!Fits(offsets, x, y)) continue;
                if (++count > 1) return Vector2Int.None;
                found = new Vector2Int(x, y);
            }
        return found;
    }

    /// <summary>
    /// The rule of one drop on the board: the chip of <paramref name="slot"/> leaves its blocks with the anchor at
    /// (x, y), scores one point a block (not in the tutorial), wipes the lines it completes with their bonus and
    /// credits their cells to its colour's honors. <paramref name="placed"/> receives the cells, in catalogue
    /// order. The tray and the end of the game are the caller's next steps. False, with nothing changed, when
    /// the chip does not fit there.
    /// </summary>
    public bool Drop(TraySlot slot, int x, int y, List<Vector2Int> placed, out WipeMarkHelper marks)
    {
        marks = _marks;
        placed.Clear();
        var offsets = ChipPos.GetIndexPos(slot.ShapeId);
        if (offsets == null || !Fits(offsets, x, y)) return false;
        int imgId = slot.ImgId;
        for (int i = 0; i < offsets.Length; i++)
        {
            int cx = x + offsets[i].x, cy = y + offsets[i].y;
            SetCell(cx, cy, imgId);
            placed.Add(new Vector2Int(cx, cy));
        }
        if (!GuideData.IsDoGuiding())
        {
            AddScore(offsets.Length);
            BlocksScored?.Invoke(offsets.Length);
        }
        marks = Wipe(placed, imgId);
        int lines = marks.LineCount;
        // each crossing of a full column and a full row is one cell
        if (lines > 0) AddHonor(imgId, lines * SIZE - marks.wipeX.Count * marks.wipeY.Count);
        return true;
    }

    /// <summary>
    /// Finds the full lines through the placed cells, empties them, announces them with their delay steps and
    /// adds the line bonus. The marks are the model's own, valid until the next wipe.
    /// </summary>
    public WipeMarkHelper Wipe(List<Vector2Int> placed, int imgId)
    {
        var marks = _marks;
        marks.Clear();
        foreach (var p in placed)
        {
            if (marks.wipeX.ContainsKey(p.x) || ColumnFull(p.x)) marks.AppendWipeX(p.x, p.y);
            if (marks.wipeY.ContainsKey(p.y) || RowFull(p.y)) marks.AppendWipeY(p.x, p.y);
        }
        foreach (var (x, _) in marks.wipeX)
            for (int i = 0; i < SIZE; i++) Board[x, i] = 0;
        foreach (var (y, _) in marks.wipeY)
            for (int i = 0; i < SIZE; i++) Board[i, y] = 0;
        LinesWiped?.Invoke(marks, imgId);
        int lines = marks.LineCount;
        if (lines > 0) AddScore(GetWipeScore(lines));
        if (lines > 0 && !GuideData.IsDoGuiding()) GameStatistics.Instance.AddLines(lines);
        return marks;
    }

    public static int GetWipeScore(int lineNum) =>
        lineNum >= 1 && lineNum <= G.WIPE_SCORE_CONF.Length ? G.WIPE_SCORE_CONF[lineNum - 1] : 0;

    private bool ColumnFull(int x)
    {
        for (int y = 0; y < SIZE; y++)
            if (Board[x, y] == 0) return false;
        return true;
    }

    private bool RowFull(int y)
    {
        for (int x = 0; x < SIZE; x++)
            if (Board[x, y] == 0) return false;
        return true;
    }

    // ---- score, best score, honors ------------------------------------------------------------------------

    public int Score
    {
        get => _score;
        set
        {
            int now = Math.Clamp(value, 0, MAX_SCORE);
            if (now == _score) return;
            int old = _score;
            _score = now;
            ScoreChanged?.Invoke(old, now);
        }
    }

    public int BestScore => LocalDB.instance().bestScore;

    /// <summary>
    /// Adds points (nothing for 0 or less), stopping at <see cref="MAX_SCORE"/>, and raises the best score when
    /// it is passed. The tutorial's practice points reach the best score only when the tutorial ends.
    /// </summary>
    public void AddScore(int addVal)
    {
        if (addVal <= 0) return;
        Score = (int)Math.Min((long)_score + addVal, MAX_SCORE);
        if (!GuideData.IsDoGuiding()) RaiseBest();
    }

    /// <summary>Lifts the stored best score to the score when it is higher.</summary>
    public void RaiseBest()
    {
        var db = LocalDB.instance();
        if (_score > db.bestScore) db.UpdateBestScore(_score);
    }

    public void AddHonor(int colour, int count)
    {
        if (count <= 0) return;
        Honors.TryGetValue(colour, out int have);
        Honors[colour] = (int)Math.Min((long)have + count, MAX_SCORE);
        HonorsChanged?.Invoke(colour);
    }

    // ---- tray ---------------------------------------------------------------------------------------------

    public TraySlot? Slot(string name)
    {
        for (int i = 0; i < Tray.Length; i++)
            if (Tray[i].Name == name) return Tray[i];
        return null;
    }

    /// <summary>True while a chip with a known shape waits in the tray; empty chips of a damaged save do not count.</summary>
    public bool HasPlayableChip()
    {
        foreach (var s in Tray)
            if (s.IsPlayable) return true;
        return false;
    }

    /// <summary>The shape ids of the three places for the saved game, −1 where no chip waits.</summary>
    public int[] TrayShapeIds() => TrayShapeIds(new int[Tray.Length]);

    /// <summary>The tray's saved shape ids written into <paramref name="ids"/> (one per slot); the array.</summary>
    public int[] TrayShapeIds(int[] ids)
    {
        for (int i = 0; i < Tray.Length; i++) ids[i] = Tray[i].SavedShapeId;
        return ids;
    }

    internal void RaiseTrayChanged(int index) => TrayChanged?.Invoke(index);

    /// <summary>Deals a chip into the slot: a colour 1..7, then a shape drawn for the score now.</summary>
    public void Deal(TraySlot slot)
    {
        slot.ImgId = GameRandom.Range(1, G.CELL_IDS.Length + 1);
        slot.ShapeId = slot.InitShapeId = RandomShapeId();
    }

    public static int[] RateTable(int score) =>
        score < 300 ? G.SIMPLE_SHAPE_RATE :
        score < 600 ? G.LEVEL1_RATE :
        score < 1000 ? G.LEVEL2_RATE :
        score < 2000 ? G.LEVEL3_RATE : G.SHAPE_RATE;

    /// <summary>A base shape drawn by the score band's weights, then one of four turns where it has them.</summary>
    public int RandomShapeId()
    {
        int b = RandomUtil.RandomIndex(RateTable(_score));
        int r = GameRandom.Range(0, 4);
        int turned = b + 90 * r;
        return ChipPos.ContainsShapeId(turned) ? turned : b;
    }

    // ---- state --------------------------------------------------------------------------------------------

    public GameState State
    {
        get => _state;
        set
        {
            // Back in play, a later loss is shown again.
            if (value == GameState.Playing) _lossShown = false;
            if (_state == value) return;
            _state = value;
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The lost game: false while the tutorial runs or some chip in the tray fits; otherwise the state becomes
    /// <see cref="GameState.Fail"/> and the answer is true.
    /// </summary>
    public bool CheckGameOver()
    {
        if (GuideData.IsDoGuiding()) return false;
        foreach (var s in Tray)
            if (s.Filled && s.IsEnable) return false;
        State = GameState.Fail;
        return true;
    }

    /// <summary>
    /// Starts showing the end of a lost game, once per loss: a losing drop that lands while an earlier wipe still
    /// plays is found lost by the drop and again when the wipe ends.
    /// </summary>
    public bool DeclareLoss()
    {
        if (_lossShown) return false;
        _lossShown = true;
        Lost?.Invoke();
        return true;
    }

    public bool LossShown => _lossShown;

    /// <summary>A new game: score 0, empty board, no honors, state as it was (the controller sets it).</summary>
    public void NewGame()
    {
        Score = 0;
        ClearBoard();
        Honors.Clear();
        HonorsChanged?.Invoke(0);
    }
}
