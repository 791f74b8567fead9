using System.Text;
using Engine;
using Engine.Tweening;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// The static face of the game in progress: the board, the score and the honor tally are those of the one
/// living <see cref="GameModel"/> (<see cref="Model"/>); the operations every part of the puzzle uses forward to
/// it. The board's view follows the model's events, so a change made here or on the model shows the same.
/// </summary>
public static class Core
{
    public const int SIZE = GameModel.SIZE;

    private static readonly WorldLocal<GameModel> ModelW = new(() => new());
    /// <summary>The game in progress. A process reset starts a new one; listeners of the old one fall away with it.</summary>
    public static GameModel Model { get => ModelW.Value; private set => ModelW.Value = value; }

    /// <summary>The board of <see cref="Model"/>; assigning copies the values in.</summary>
    public static int[,] rect
    {
        get => Model.Board;
        set => Array.Copy(value, Model.Board, Model.Board.Length);
    }

    private static readonly WorldLocal<float> RectLenW = new();
    public static ref float rectLen => ref RectLenW.Ref;
    private static readonly WorldLocal<float> CellLenW = new();
    public static ref float cellLen => ref CellLenW.Ref;
    private static readonly WorldLocal<float> LeftTopXW = new();
    public static ref float leftTopX => ref LeftTopXW.Ref;
    private static readonly WorldLocal<float> LeftTopYW = new();
    public static ref float leftTopY => ref LeftTopYW.Ref;
    public static Dictionary<int, int> honorDic => Model.Honors;
    private static readonly WorldLocal<GameCtrl?> GameCtrlW = new();
    public static ref GameCtrl? gameCtrl => ref GameCtrlW.Ref;

    public static int curScore
    {
        get => Model.Score;
        set => Model.Score = value;
    }

    private static readonly WorldLocal<List<int>> AlPreviewWipeXW = new(() => new());
    public static List<int> alPreviewWipeX => AlPreviewWipeXW.Value;
    private static readonly WorldLocal<List<int>> AlPreviewWipeYW = new(() => new());
    public static List<int> alPreviewWipeY => AlPreviewWipeYW.Value;

    // Scratch for the wipe preview, kept so a drag does not allocate.
    private static readonly WorldLocal<HashSet<int>> PreviewCellsW = new(() => new());
    private static HashSet<int> _previewCells => PreviewCellsW.Value;
    private static readonly WorldLocal<Dictionary<int, bool>> PreviewResultW = new(() => new());
    private static Dictionary<int, bool> _previewResult => PreviewResultW.Value;


    /// <summary>Back to a fresh process: a new game model, no controller.</summary>
    public static void Reset()
    {
        Model = new GameModel();
        rectLen = cellLen = leftTopX = leftTopY = 0;
        gameCtrl = null;
        alPreviewWipeX.Clear();
        alPreviewWipeY.Clear();
        _savePendingFrame = -1;
        IsRestoring = false;
    }

    public static int CurScore => curScore;

    public static void Init() => Log.Info("Core.init");

    public static bool CellEmpty(int x, int y) => Model.CellEmpty(x, y);

    public static bool IsEmpty() => Model.IsEmpty();

    /// <summary>Writes one cell; the board's view paints it from the model's event.</summary>
    public static void PutDown(int imgId, int x, int y) => Model.SetCell(x, y, imgId);

    public static void ClearAllCell()
    {
        Model.ClearBoard();
        gameCtrl?.UpdateChipsEnable();
    }

    public static void GuideSetRectCell(int[,] grid) => Model.SetBoard(grid);

    public static void GuideSetLightCell(int[,] grid)
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (grid[x, y] != 0) gameCtrl?.GetBgCell(x, y)?.SetGuideLight(true);
    }

    public static void Dump()
    {
        var sb = new StringBuilder();
        var board = Model.Board;
        for (int x = 0; x < SIZE; x++)
        {
            sb.Clear();
            for (int y = 0; y < SIZE; y++) sb.Append(board[x, y]).Append('\t');
            Log.Info(sb.ToString());
        }
    }

    public static Dictionary<int, int> GetHonorDic() => honorDic;

    public static bool InGameFail() => Model.State == GameState.Fail;

    /// <summary>A new game after a finished one: score, board and honors start over.</summary>
    public static void EndGameRePlay()
    {
        Model.NewGame();
        gameCtrl?.UpdateChipsEnable();
        gameCtrl?.OnRetry();
    }

    public static void SetCurScore(int n)
    {
        if (n < 0) return;
        int old = curScore;
        curScore = n;
        gameCtrl?.UpdateCurScore(curScore - old);
    }

    // ---- scoring ------------------------------------------------------------------------------------------

    public static int GetWipeScore(int lineNum) => GameModel.GetWipeScore(lineNum);

    public static void AddScore(int addVal) => Model.AddScore(addVal);

    public static void AddHonorNum(int nHonorId, int nNum) => Model.AddHonor(nHonorId, nNum);

    // ---- fitting ------------------------------------------------------------------------------------------

    public static bool CheckEnableState(Vector2Int[]? offsets) => Model.CheckEnableState(offsets);

    /// <summary>The anchor of the shape's only placement, or (-1, 0) when it has none or several.</summary>
    public static Vector2Int IsOnlyOneSeat(Vector2Int[]? offsets) => Model.IsOnlyOneSeat(offsets);

    // ---- wiping -------------------------------------------------------------------------------------------

    /// <summary>Clears the full lines through the placed cells and adds the line bonus; the view plays their wave.</summary>
    public static WipeMarkHelper CheckWipe(List<Vector2Int> al, int imgId) => Model.Wipe(al, imgId);

    // ---- wipe preview while dragging ----------------------------------------------------------------------

    /// <summary>Lights the lines the chip's cells would complete; returns the indices of its cells in them.</summary>
    public static Dictionary<int, bool> CheckWipePreview(List<Vector2Int> al, int shadowImgId)
    {
        var result = new Dictionary<int, bool>();
        CheckWipePreview(al, shadowImgId, result);
        return result;
    }

    /// <summary>As <see cref="CheckWipePreview(List{Vector2Int}, int)"/>, filling the caller's map.</summary>
    public static void CheckWipePreview(List<Vector2Int> al, int shadowImgId, Dictionary<int, bool> result)
    {
        CancelPreview();
        result.Clear();
        _previewCells.Clear();
        foreach (var p in al) _previewCells.Add(p.x * 1000 + p.y);
        int previewImg = shadowImgId + 10;
        for (int k = 0; k < al.Count; k++)
        {
            var (x, y) = (al[k].x, al[k].y);
            bool full = true;
            if (!alPreviewWipeX.Contains(x))
            {
                if (x >= 0 && x < SIZE && LineCovered(x, true))
                {
                    alPreviewWipeX.Add(x);
                    ShowWipePreviewX(x, previewImg);
                }
                else full = false;
            }
            if (alPreviewWipeY.Contains(y))
            {
                result[k] = true;
                continue;
            }
            if (y >= 0 && y < SIZE && LineCovered(y, false))
            {
                alPreviewWipeY.Add(y);
                ShowWipePreviewY(y, previewImg);
                result[k] = true;
            }
            else if (full) result[k] = true;
        }
    }

    private static bool LineCovered(int line, bool column)
    {
        for (int i = 0; i < SIZE; i++)
        {
            int x = column ? line : i, y = column ? i : line;
            if (Model.Board[x, y] == 0 && !_previewCells.Contains(x * 1000 + y)) return false;
        }
        return true;
    }

    public static void ShowWipePreviewX(int x, int shadowImgId)
    {
        for (int y = 0; y < SIZE; y++) ShowPreviewBlock(x, y, shadowImgId);
    }

    public static void ShowWipePreviewY(int y, int shadowImgId)
    {
        for (int x = 0; x < SIZE; x++) ShowPreviewBlock(x, y, shadowImgId);
    }

    private static void ShowPreviewBlock(int x, int y, int sprite)
    {
        if (Model.Board[x, y] <= 0) return;
        var img = gameCtrl?.GetBlockImage(x, y);
        if (img == null)
        {
            Log.Error("[E]:not find idx ->" + x + "-" + y);
            return;
        }
        img.Sprite = ResourceMgr.GetIcon(sprite);
    }

    public static void CancelPreview()
    {
        foreach (var x in alPreviewWipeX)
            for (int y = 0; y < SIZE; y++) RestoreBlock(x, y);
        alPreviewWipeX.Clear();
        foreach (var y in alPreviewWipeY)
            for (int x = 0; x < SIZE; x++) RestoreBlock(x, y);
        alPreviewWipeY.Clear();
    }

    private static void RestoreBlock(int x, int y)
    {
        if (Model.Board[x, y] <= 0) return;
        var cell = gameCtrl?.GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:CancelPreviewnot find idx ->" + x + "-" + y);
            return;
        }
        cell.SetImage(Model.Board[x, y], null, 0);
    }

    // ---- bombs --------------------------------------------------------------------------------------------

    /// <summary>
    /// Removes the area's blocks without scoring or wipe tests, unmarks it, re-evaluates the tray and saves at
    /// once: the bomb was paid in this frame, and payment and effect must reach the disk together.
    /// </summary>
    public static void BombCell(IReadOnlyDictionary<string, CellPos> area)
    {
        var ctrl = gameCtrl;
        foreach (var p in area.Values)
        {
            if (!Model.CellEmpty(p.x, p.y)) CleanOneCell(p.x, p.y);
            ctrl?.GetBgCell(p.x, p.y)?.SetBombPitchState(false);
        }
        ctrl?.UpdateChipsEnable();
        SaveGameData();
    }

    public static void CleanOneCell(int x, int y) => Model.BlastCell(x, y);

    /// <summary>Shows (state 1) or clears (state 0) the bomb-target look on the cells.</summary>
    public static void SetCellInBombRange(IEnumerable<CellPos> cells, int state)
    {
        foreach (var p in cells) gameCtrl?.GetBgCell(p.x, p.y)?.SetBombPitchState(state != 0);
    }

    // ---- saved game ---------------------------------------------------------------------------------------

    private static readonly WorldLocal<long> SavePendingFrameW = new(() => -1);
    private static ref long _savePendingFrame => ref SavePendingFrameW.Ref;

    /// <summary>
    /// Writes the model's board, score and tray to the saved-game store; the tutorial's boards are never saved,
    /// nor a model that holds no game yet (before the board has started, the store still holds the last game).
    /// </summary>
    public static void SaveGameData()
    {
        _savePendingFrame = -1;
        if (GuideData.IsDoGuiding()) return;
        if (Model.State == GameState.None) return;
        // Until the saved board is back, the grid is not the game's: saving it would overwrite the save.
        if (IsRestoring) return;
        var tray = _savedTray is { } t && t.Length == Model.Tray.Length ? t : _savedTray = new int[Model.Tray.Length];
        GameDB.Instance().SaveGame(Model.Score, Model.Board, Model.TrayShapeIds(tray));
    }

    // the tray's ids of every save, one array: the store copies what it keeps
    private static readonly WorldLocal<int[]?> SavedTrayW = new();
    private static ref int[]? _savedTray => ref SavedTrayW.Ref;

    private static readonly WorldLocal<bool> IsRestoringW = new();
    /// <summary>A saved game is being resumed: its score is back, its board not yet.</summary>
    public static bool IsRestoring { get => IsRestoringW.Value; private set => IsRestoringW.Value = value; }

    /// <summary>The first half of resuming: the saved score (the board follows with <see cref="InitAndCheck"/>).</summary>
    public static void LoadGameData()
    {
        curScore = GameDB.Instance().GetGameScore();
        IsRestoring = true;
    }

    /// <summary>
    /// Puts the saved board back, sets up the grade badge if needed and re-evaluates the tray; a game saved
    /// while lost goes straight back to its greying.
    /// </summary>
    public static void InitAndCheck()
    {
        IsRestoring = false;
        var ctrl = gameCtrl;
        Model.SetBoard(GameDB.Instance().GetGameRect());
        if (ctrl == null)
        {
            Log.Error("[E]: Core.InitAndCheck: no game controller; the saved board is restored without its checks");
            return;
        }
        ctrl.LockOptGroup(true);
        ctrl.CheckInitRank();
        ctrl.UpdateChipsEnable();
        if (Model.CheckGameOver()) Model.DeclareLoss();
    }

    /// <summary>
    /// Saves at the start of the next frame. A drop asks several times (the drop, the new tray); one save
    /// then covers them all and keeps the wipe's own frame short. Quitting or closing the board saves at once.
    /// </summary>
    public static void SaveGameDataSoon()
    {
        if (_savePendingFrame < 0) _savePendingFrame = Time.FrameCount;
    }

    public static bool IsSavePending => _savePendingFrame >= 0;

    /// <summary>Runs a save asked for in an earlier frame (or any pending one when <paramref name="now"/>).</summary>
    public static void FlushSave(bool now = false)
    {
        if (_savePendingFrame < 0) return;
        if (now || Time.FrameCount > _savePendingFrame) SaveGameData();
    }
}
