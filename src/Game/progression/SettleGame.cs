using Engine;
using Game.Data;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The end of a game: the gold and video revives with their counters in the game record, the settlement of a
/// finished game (prize, honors, saved game deleted, end-of-game event) and the grade prizes of a new best score.
/// </summary>
public static class SettleGame
{
    /// <summary>The last settlement: the final score and the best score as stored then.</summary>
    public readonly record struct EndInfo(int curScore, int oldBestScore);

    public delegate void EndAction(EndInfo endInfo);

    private static readonly WorldLocal<EndInfo> EndInfoW = new();
    public static ref EndInfo endInfo => ref EndInfoW.Ref;

    private static readonly WorldLocal<EndAction?> EndGameEvnetW = new();
    /// <summary>Raised at the end of every settlement; the view manager plays the exit animation and opens the result.</summary>
    public static event EndAction? EndGameEvnet { add => EndGameEvnetW.Value += value; remove => EndGameEvnetW.Value -= value; }

    // One settlement per game: a second request (the pause menu's end racing the revive countdown, a double tap)
    // would pay the prize and store the honors twice. Cleared when the next game starts.
    private static readonly WorldLocal<bool> SettledW = new();
    private static ref bool _settled => ref SettledW.Ref;

    // The grade prizes credited by best-score rises and not yet shown by the grade-up pop-up. The pop-up shows
    // these rather than every threshold the running score passed: before the first settlement, or after a game
    // left unsettled, the bar's grade key lags behind the best score, and a replayed threshold pays nothing.
    private static readonly WorldLocal<List<G.AwardConf>> CreditedToShowW = new(() => new());
    private static List<G.AwardConf> _creditedToShow => CreditedToShowW.Value;


    public static void Reset()
    {
        endInfo = default;
        EndGameEvnetW.Value = null;
        _settled = false;
        _creditedToShow.Clear();
        if (LocalDB.GradePrizeHandler == (Action<int, int>)GiveAchivePrize) LocalDB.GradePrizeHandler = null;
    }

    /// <summary>Hooks the grade prizes into the best score and makes sure the tables are read.</summary>
    public static void Install()
    {
        LocalDB.GradePrizeHandler = GiveAchivePrize;
        if (GradeConf.sortKey.Count == 0) GradeConf.Load();
        if (SettleConf.sortKey.Count == 0) SettleConf.Load();
        if (ReviveConf.data.Count == 0) ReviveConf.Load();
        if (HonorConf.data.Count == 0) HonorConf.Load();
    }

    /// <summary>True once the running game has been settled, until the next game starts.</summary>
    public static bool IsSettled => _settled;

    /// <summary>A new game has begun: it can be settled again.</summary>
    public static void OnNewGame()
    {
        _settled = false;
        _creditedToShow.Clear();
    }

    /// <summary>The grade prizes credited since the last call, merged by item id (the grade-up pop-up's list).</summary>
    public static List<G.AwardConf> TakeCreditedRankPrize()
    {
        var list = new List<G.AwardConf>(_creditedToShow);
        _creditedToShow.Clear();
        return list;
    }

    // ---- revives ------------------------------------------------------------------------------------------

    /// <summary>Withdraws the price of the next gold revive; false (nothing withdrawn) when the gold is short.</summary>
    public static bool JudgeReviveCondi()
    {
        int price = ReviveConf.GetReviveExpend(DataManager.CurrentGame.CoinPlayonNum + 1);
        if (LocalDB.instance().DeleteItemCount(G.ID_GOLD, price)) return true;
        Log.Info("我没钱了");
        return false;
    }

    /// <summary>The gold revive: false when the gold is short; otherwise the board is cleared and play goes on.</summary>
    public static bool ReviveGame()
    {
        if (!JudgeReviveCondi()) return false;
        DataManager.CurrentGame.AddCoinPlayonNum();
        DataManager.SaveGameData();
        ClearBoardAndResume();
        return true;
    }

    /// <summary>The video revive: no gold is taken.</summary>
    public static void AdReviewGame()
    {
        DataManager.CurrentGame.AddFreePlayonNum();
        DataManager.SaveGameData();
        ClearBoardAndResume();
    }

    // The saved game keeps its score and tray on an empty board, so a restart during the clearing resumes the
    // revived game, not the lost one. The running score is written too: the losing drop may not be saved yet.
    private static void ClearBoardAndResume()
    {
        Core.gameCtrl?.ReviveAnimator();
        GameDB.Instance().SaveGame(Core.curScore, new int[Core.SIZE, Core.SIZE], null);
    }

    // ---- settlement ---------------------------------------------------------------------------------------

    /// <summary>Settles the running game; false, and nothing paid, when it has been settled already.</summary>
    public static bool SaveSettleGame()
    {
        if (_settled)
        {
            Log.Warning("SaveSettleGame: this game is settled already");
            return false;
        }
        _settled = true;
        int curScore = Core.curScore;
        int best = LocalDB.instance().bestScore;
        endInfo = new EndInfo(curScore, best);
        DataManager.CurrentGame.ResetPlayonNum();
        DataManager.SaveGameData();
        SaveHonorData();
        GivePrize(curScore, best);
        LocalDB.instance().SaveOldBestKey(GradeConf.FindNextScore(best));
        // A save still waiting for its frame would bring the settled game back after the deletion.
        Core.FlushSave(now: true);
        GameDB.Instance().CleanGameData();
        EndGameEvnetW.Value?.Invoke(endInfo);
        return true;
    }

    public static void SaveHonorData()
    {
        var honors = HonorDB.Instance();
        foreach (var (honorId, count) in Core.honorDic) honors.AddCollectNum(honorId, count);
    }

    /// <summary>Credits the settlement prize of the final score; the best score plays no part.</summary>
    public static void GivePrize(int curScore, int bestScore)
    {
        var db = LocalDB.instance();
        foreach (var award in SettleConf.GetAwardList(curScore)) db.AddItemCount(award.ItemId, award.ItemNum);
    }

    /// <summary>Credits the grade prizes between two best scores, without the fly-in of the game view.</summary>
    public static void GiveAchivePrize(int oldScore, int curScore)
    {
        var ctrl = Core.gameCtrl;
        if (ctrl != null) ctrl.isPlayAward = false;
        try
        {
            var db = LocalDB.instance();
            var prizes = CalculateRankPrize(oldScore, curScore);
            foreach (var award in prizes) db.AddItemCount(award.ItemId, award.ItemNum);
            var merged = AddAwardConfs(prizes, _creditedToShow);
            _creditedToShow.Clear();
            _creditedToShow.AddRange(merged);
        }
        finally
        {
            if (ctrl != null) ctrl.isPlayAward = true;
        }
    }

    /// <summary>The merged prizes of every grade whose threshold lies in (oldScore, bestScore].</summary>
    public static List<G.AwardConf> CalculateRankPrize(int oldScore, int bestScore)
    {
        var list = new List<G.AwardConf>();
        int to = GradeConf.FindScoreIndex(bestScore) - 1;
        for (int i = GradeConf.FindScoreIndex(oldScore); i <= to; i++)
        {
            int t = GradeConf.FindSortKeyByIndex(i);
            // A threshold the best score has not reached pays nothing (the capped index of the ceiling row).
            if (t == 0 || t > bestScore) continue;
            list = AddAwardConfs(GradeConf.GetGradeAward(t), list);
        }
        return list;
    }

    /// <summary>Merges two prize lists by item id: conf1's items first, then those only conf2 has.</summary>
    public static List<G.AwardConf> AddAwardConfs(List<G.AwardConf> conf1, List<G.AwardConf> conf2)
    {
        var result = new List<G.AwardConf>(conf1.Count + conf2.Count);
        foreach (var a in conf1) Merge(result, a);
        foreach (var a in conf2) Merge(result, a);
        return result;
    }

    private static void Merge(List<G.AwardConf> into, G.AwardConf a)
    {
        for (int i = 0; i < into.Count; i++)
        {
            if (into[i].ItemId != a.ItemId) continue;
            into[i] = new G.AwardConf(a.ItemId, into[i].ItemNum + a.ItemNum);
            return;
        }
        into.Add(a);
    }

    public static int GetSettleScore() => endInfo.curScore;

    public static int GetSettleBestScore() => endInfo.oldBestScore;
}
