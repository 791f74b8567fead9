using Game.Analytics;
using Game.Data;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The day's video offers as counted in the user record against their remote limits: free gold (shared by the
/// gold pop-up and the shop page) and one prop per video on each prop card. Limits are read each time.
/// </summary>
public static class DailyVideoOffers
{
    public static int Remaining(int max, int watched) => Math.Max(0, max - watched);

    public static int FreeGoldMax() => FirebaseConfig.GetFreeCoinNum();

    public static int FreeGoldWatched() => DataManager.GetDailyData().FreeCoinNum;

    public static void CountFreeGold()
    {
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.SaveUserData();
    }

    /// <summary>Counts the video and pays its gold; true when that was the day's last.</summary>
    public static bool RewardFreeGold()
    {
        CountFreeGold();
        LocalDB.instance().AddItemCount(G.ID_GOLD, G.AD_REWARD_GOLD);
        return FreeGoldWatched() >= FreeGoldMax();
    }

    // A card of any other item counts and limits like the rotate card.
    public static int PropMax(int itemId) => itemId switch
    {
        G.IID_SMALL_BOMB => FirebaseConfig.GetLittleBombNum(),
        G.IID_BIG_BOMB => FirebaseConfig.GetBigBombNum(),
        _ => FirebaseConfig.GetTurnPropNum(),
    };

    public static int PropWatched(int itemId)
    {
        var daily = DataManager.GetDailyData();
        return itemId switch
        {
            G.IID_SMALL_BOMB => daily.LittleBombNum,
            G.IID_BIG_BOMB => daily.BigBombNum,
            _ => daily.TurnPropNum,
        };
    }

    public static void CountProp(int itemId)
    {
        var daily = DataManager.GetDailyData();
        switch (itemId)
        {
            case G.IID_SMALL_BOMB: daily.AddLittleBombNum(); break;
            case G.IID_BIG_BOMB: daily.AddBigBombNum(); break;
            default: daily.AddTurnPropNum(); break;
        }
        DataManager.SaveUserData();
    }
}
