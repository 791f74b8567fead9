/*
 * Registers five callbacks with GameDumpSections, one as a UI section and four as progress
 * sections. Each callback reads the live game state when it is invoked, not when Register runs,
 * and stores one JSON object in the passed-in object under its own key. The callbacks are static
 * and capture nothing, so they share no state and each can be changed alone.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Game.Data;
using Game.Shell;

namespace Game.Progression;

/// <summary>The dump's parts for the revive offer, the honors, the running game's revives, the day's counters and
/// the last settlement.</summary>
public static class ProgressDump
{
    public static void Register()
    {
        GameDumpSections.AddUi("revive", static o =>
        {
            var v = ReviveView.Current;
            // With no offer visible, including one hidden through an inactive parent, the "revive"
            // key is left out entirely, so a reader has to accept its absence.
            if (v == null || v.IsDestroyed || !v.Node.ActiveInHierarchy) return;
            // Three decimals are kept: an endTime of 4.56789 is written as 4.568.
            o["revive"] = new JsonObject
            {
                ["endTime"] = Math.Round(v.endTime, 3),
                ["mode"] = v.IsVideoMode ? "video" : "gold",
                ["price"] = v.Price,
            };
        });
        GameDumpSections.AddProgress("honors", [MethodImpl(MethodImplOptions.NoOptimization)] static (o) =>
        {
            var honors = new JsonObject();
            var db = HonorDB.Instance();
            // Sorting the ids keeps the output order the same from dump to dump, whatever order
            // the table holds them in.
            foreach (var id in HonorConf.data.Keys.Order())
            {
                var d = db.GetHonorData(id);
                honors[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["collect"] = d.CollectNum,
                    ["lev"] = d.GetLev,
                    ["state"] = db.GetTrophyState(id).ToString(),
                };
            }
            o["honors"] = honors;
        });
        GameDumpSections.AddProgress("game", static o =>
        {
            var g = DataManager.CurrentGame;
            o["game"] = new JsonObject { ["FreePlayonNum"] = g.FreePlayonNum, ["CoinPlayonNum"] = g.CoinPlayonNum };
        });
        GameDumpSections.AddProgress("daily", static o =>
        {
            // Fetched inside the callback, so the counters are those current at the dump.
            var d = DataManager.GetDailyData();
            o["daily"] = new JsonObject
            {
                ["LuckySpinNum"] = d.LuckySpinNum,
                ["FreeCoinNum"] = d.FreeCoinNum,
                ["PlayOnNum"] = d.PlayOnNum,
                ["TurnPropNum"] = d.TurnPropNum,
                ["LittleBombNum"] = d.LittleBombNum,
                ["BigBombNum"] = d.BigBombNum,
                ["LuckySpinStageTag"] = d.LuckySpinStageTag,
                ["NextDayTime"] = d.NextDayTime,
            };
        });
        GameDumpSections.AddProgress("settle", static o =>
        {
            o["settle"] = new JsonObject
            {
                ["curScore"] = SettleGame.endInfo.curScore,
                ["oldBestScore"] = SettleGame.endInfo.oldBestScore,
            };
        });
    }
}
