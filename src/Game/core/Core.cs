using System.Text;
using Engine;
using Engine.Tweening;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Puzzle;

/// <summary>
/// The board and the score of the game in progress, process-wide, with the operations every part of the
/// puzzle uses to read and change them. Each grid change goes with the matching change of the cell views.
/// </summary>
public static class Core
{
    public const int SIZE = 8;

    public static int[,] rect = new int[SIZE, SIZE];
    public static float rectLen;
    public static float cellLen;
    public static float leftTopX;
    public static float leftTopY;
    // room for every block image from the start: a wipe in a new colour does not grow it
    public static readonly Dictionary<int, int> honorDic = new(G.CELL_IMGS.Length);
    public static GameCtrl? gameCtrl;
    public static int curScore;
    public static readonly List<int> alPreviewWipeX = new();
    public static readonly List<int> alPreviewWipeY = new();

    // Scratch for the wipe preview, kept so a drag does not allocate.
    private static readonly HashSet<int> _previewCells = new();
    private static readonly Dictionary<int, bool> _previewResult = new();

    static Core() => ProcessReset.Register(Reset);

    /// <summary>Back to a fresh process: empty board, no score, no controller.</summary>
    public static void Reset()
    {
        Array.Clear(rect);
        rectLen = cellLen = leftTopX = leftTopY = 0;
        honorDic.Clear();
        gameCtrl = null;
        curScore = 0;
        alPreviewWipeX.Clear();
        alPreviewWipeY.Clear();
        _savePendingFrame = -1;
        IsRestoring = false;
    }

    public static int CurScore => curScore;

    public static void Init() => Log.Info("Core.init");

    public static bool CellEmpty(int x, int y)
    {
        if (x < 0 || x >= SIZE || y < 0 || y >= SIZE) return false;
        return rect[x, y] == 0;
    }

    public static bool IsEmpty()
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (rect[x, y] != 0) return false;
        return true;
    }

    public static void PutDown(int imgId, int x, int y) => rect[x, y] = imgId;

    public static void ClearAllCell()
    {
        Array.Clear(rect);
        var ctrl = gameCtrl;
        if (ctrl == null) return;
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                ctrl.GetBgCell(x, y)?.SetImage(0, null, 0);
        ctrl.UpdateChipsEnable();
    }

    public static void GuideSetRectCell(int[,] grid)
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
            {
                rect[x, y] = grid[x, y];
                gameCtrl?.GetBgCell(x, y)?.SetImage(grid[x, y], null, 0);
            }
    }

    public static void GuideSetLightCell(int[,] grid)
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (grid[x, y] != 0) gameCtrl?.GetBgCell(x, y)?.SetGuideLight(true);
    }

    public static void Dump()
    {
        var sb = new StringBuilder();
        for (int x = 0; x < SIZE; x++)
        {
            sb.Clear();
            for (int y = 0; y < SIZE; y++) sb.Append(rect[x, y]).Append('\t');
            Log.Info(sb.ToString());
        }
    }

    public static Dictionary<int, int> GetHonorDic() => honorDic;

    public static bool InGameFail() => gameCtrl != null && gameCtrl.InGameFail();

    /// <summary>A new game after a finished one: score, board and honors start over.</summary>
    public static void EndGameRePlay()
    {
        curScore = 0;
        ClearAllCell();
        honorDic.Clear();
        gameCtrl?.OnRetry();
    }

    public static void SetCurScore(int n)
    {
        if (n < 0) return;
        int old = curScore;
        curScore = n;
        gameCtrl?.UpdateCurScore(n - old);
    }

    // ---- scoring ------------------------------------------------------------------------------------------

    public static int GetWipeScore(int lineNum) =>
        lineNum >= 1 && lineNum <= G.WIPE_SCORE_CONF.Length ? G.WIPE_SCORE_CONF[lineNum - 1] : 0;

    public static void AddScore(int addVal)
    {
        if (addVal <= 0) return;
        curScore += addVal;
        var db = LocalDB.instance();
        if (curScore > db.bestScore) db.UpdateBestScore(curScore);
    }

    public static void AddHonorNum(int nHonorId, int nNum)
    {
        if (nNum <= 0) return;
        honorDic.TryGetValue(nHonorId, out int have);
        honorDic[nHonorId] = have + nNum;
    }

    // ---- fitting ------------------------------------------------------------------------------------------

    public static bool CheckEnableState(Vector2Int[]? offsets)
    {
        if (offsets == null) return false;
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (Fits(offsets, x, y)) return true;
        return false;
    }

    /// <summary>The anchor of the shape's only placement, or (-1, 0) when it has none or several.</summary>
    public static Vector2Int IsOnlyOneSeat(Vector2Int[]? offsets)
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

    private static bool Fits(Vector2Int[] offsets, int x, int y)
    {
        for (int i = 0; i < offsets.Length; i++)
            if (!CellEmpty(x + offsets[i].x, y + offsets[i].y)) return false;
        return true;
    }

    // ---- wiping -------------------------------------------------------------------------------------------

    /// <summary>Clears the full lines through the placed cells, starts their wave and adds the line bonus.</summary>
    public static WipeMarkHelper CheckWipe(List<Vector2Int> al, int imgId)
    {
        var wave = FreeWaves.Count > 0 ? FreeWaves.Pop() : new WipeWave();
        var marks = wave.marks;
        marks.Clear();
        foreach (var p in al)
        {
            if (marks.wipeX.ContainsKey(p.x) || ColumnFull(p.x)) marks.AppendWipeX(p.x, p.y);
            if (marks.wipeY.ContainsKey(p.y) || RowFull(p.y)) marks.AppendWipeY(p.x, p.y);
        }
        int lineNum = marks.LineCount;
        if (lineNum > 0 && !GuideData.IsDoGuiding()) GameStatistics.Instance.AddLines(lineNum);
        wave.lineNum = lineNum;
        // nobody keeps the wave's sequence or its fades: they go back to the tween pools when it ends
        var seq = Tween.Pooled.Sequence();
        AnimationMgr.SetWipeColor(imgId);
        var ctrl = gameCtrl;
        foreach (var (x, _) in marks.wipeX)
            for (int i = 0; i < SIZE; i++) rect[x, i] = 0;
        foreach (var (y, _) in marks.wipeY)
            for (int i = 0; i < SIZE; i++) rect[i, y] = 0;
        // The fades go into the sequence in the order they start (the sequence plays its items in that
        // order); within one step columns come before rows, as they were found.
        for (int m = 0; m < SIZE; m++)
        {
            foreach (var (x, steps) in marks.wipeX)
                for (int i = 0; i < SIZE; i++)
                    if (steps[i] == m) ClearCell(ctrl, x, i, seq, m);
            foreach (var (y, steps) in marks.wipeY)
                for (int i = 0; i < SIZE; i++)
                    if (steps[i] == m) ClearCell(ctrl, i, y, seq, m);
        }
        seq.OnComplete(wave.finish);
        if (lineNum > 0) AddScore(GetWipeScore(lineNum));
        return marks;
    }

    // One wave of a wipe in flight: its lines and the end of its sequence. A wave is used again once its
    // sequence is over, so a wipe builds no objects in its frame; several are in flight when drops follow
    // quickly. Its marks stay as they are until the next wipe takes the wave.
    private sealed class WipeWave
    {
        public readonly WipeMarkHelper marks = new();
        public int lineNum;
        public readonly Action finish;

        public WipeWave() => finish = Finish;

        private void Finish()
        {
            // A loss is only declared once the lines have vanished.
            if (lineNum > 0 && gameCtrl != null && gameCtrl.CheckGameOver()) gameCtrl.ReviveCellGrey();
            FreeWaves.Push(this);
        }
    }

    private static readonly Stack<WipeWave> FreeWaves = new();

    private static void ClearCell(GameCtrl? ctrl, int x, int y, Sequence seq, int mark)
    {
        var cell = ctrl?.GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:not find idx ->" + x + "-" + y);
            return;
        }
        cell.SetImage(0, seq, mark);
    }

    private static bool ColumnFull(int x)
    {
        for (int y = 0; y < SIZE; y++)
            if (rect[x, y] == 0) return false;
        return true;
    }

    private static bool RowFull(int y)
    {
        for (int x = 0; x < SIZE; x++)
            if (rect[x, y] == 0) return false;
        return true;
    }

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
            if (rect[x, y] == 0 && !_previewCells.Contains(x * 1000 + y)) return false;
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
        if (rect[x, y] <= 0) return;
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
        if (rect[x, y] <= 0) return;
        var cell = gameCtrl?.GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:CancelPreviewnot find idx ->" + x + "-" + y);
            return;
        }
        cell.SetImage(rect[x, y], null, 0);
    }

    // ---- bombs --------------------------------------------------------------------------------------------

    /// <summary>Removes the area's blocks without scoring or wipe tests, unmarks it, then re-evaluates and saves.</summary>
    public static void BombCell(IReadOnlyDictionary<string, CellPos> area)
    {
        var ctrl = gameCtrl;
        foreach (var p in area.Values)
        {
            if (p.x >= 0 && p.x < SIZE && p.y >= 0 && p.y < SIZE && rect[p.x, p.y] != 0) CleanOneCell(p.x, p.y);
            ctrl?.GetBgCell(p.x, p.y)?.SetBombPitchState(false);
        }
        ctrl?.UpdateChipsEnable();
        SaveGameDataSoon();
    }

    public static void CleanOneCell(int x, int y)
    {
        if (x < 0 || x >= SIZE || y < 0 || y >= SIZE) return;
        int color = rect[x, y];
        rect[x, y] = 0;
        var cell = gameCtrl?.GetBgCell(x, y);
        if (cell == null)
        {
            Log.Error("[E]:not find idx ->" + x + "-" + y);
            return;
        }
        cell.CleanChildImg(color);
        cell.SetImage(0, null, 0);
    }

    /// <summary>Shows (state 1) or clears (state 0) the bomb-target look on the cells.</summary>
    public static void SetCellInBombRange(IEnumerable<CellPos> cells, int state)
    {
        foreach (var p in cells) gameCtrl?.GetBgCell(p.x, p.y)?.SetBombPitchState(state != 0);
    }

    // ---- saved game ---------------------------------------------------------------------------------------

    private static long _savePendingFrame = -1;

    /// <summary>Writes the board, score and tray to the saved-game store; the tutorial's boards are never saved.</summary>
    public static void SaveGameData()
    {
        _savePendingFrame = -1;
        if (GuideData.IsDoGuiding()) return;
        var ctrl = gameCtrl;
        if (ctrl == null) return;
        // Until the saved board is back, the grid is not the game's: saving it would overwrite the save.
        if (IsRestoring) return;
        GameDB.Instance().SaveGame(curScore, rect, ctrl.GetChipsShapeId());
    }

    /// <summary>A saved game is being resumed: its score is back, its board not yet.</summary>
    public static bool IsRestoring { get; private set; }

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
        GuideSetRectCell(GameDB.Instance().GetGameRect());
        if (ctrl == null)
        {
            Log.Error("[E]: Core.InitAndCheck: no game controller; the saved board is restored without its checks");
            return;
        }
        ctrl.LockOptGroup(true);
        ctrl.CheckInitRank();
        ctrl.UpdateChipsEnable();
        if (ctrl.CheckGameOver()) ctrl.ReviveCellGrey();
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
