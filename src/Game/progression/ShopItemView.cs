/*
 * Counts the rewarded videos watched for one prop and pays one unit of that prop for each. The
 * watch button's onGetRewards event drives the payout, while enabling the node, a payout and the
 * button's new-day callback each redraw the remaining count.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Progression;

/// <summary>A prop card of the shop page: one prop per video, a few a day.</summary>
public sealed class ShopItemView : Component
{
    public const string REMAIN_KEY = "^shop_prop_remain";

    /// <summary>The prop offered, set by the layout.</summary>
    public int itemId;
    public WatchBtn? watchBtn;

    private Label? _remain;

    protected override void Awake()
    {
        watchBtn = Node.Find("Watch")?.GetComponent<WatchBtn>();
        _remain = Node.Find("RemainTimes")?.GetComponent<Label>();
        if (watchBtn == null) Log.Error("[E]: ShopItemView " + itemId + " has no watch button");
        else
        {
            watchBtn.onGetRewards += OnGotRewards;
            watchBtn.newDayCallback += UpdateWatchNum;
        }
    }

    protected override void OnEnable() => UpdateWatchNum();

    public int GetMaxWatchNum() => DailyVideoOffers.PropMax(itemId);

    public int GetWatchNum() => DailyVideoOffers.PropWatched(itemId);

    public void AddWatchNum() => DailyVideoOffers.CountProp(itemId);

    public void OnGotRewards()
    {
        // Counted before the limit test, so that the test includes this video: with a maximum of 3
        // and 2 watched, the count becomes 3 and the button is told it is used up.
        AddWatchNum();
        if (GetWatchNum() >= GetMaxWatchNum()) watchBtn?.OnUseUp();
        AddReward();
        UpdateWatchNum();
    }

    public void AddReward() => LocalDB.instance().AddItemCount(itemId, 1);

    private void UpdateWatchNum()
    {
        _remain?.SetKey(REMAIN_KEY, DailyVideoOffers.Remaining(GetMaxWatchNum(), GetWatchNum()));
    }
}
