using Engine;
using Engine.UI;
using Game.Ads;
using Game.Shell;

namespace Game.Progression;

/// <summary>
/// The shop page ("ShopView"): free gold against the limit it shares with the gold pop-up, and the prop cards.
/// A page of the home screen, or a view of its own.
/// </summary>
public sealed class ShopView : Component
{
    public const string NAME = "ShopView";
    public const float GOLD_POPUP_DELAY = 0.2f;

    public Label? remainNumText;
    public WatchBtn? watchBtn;

    private bool _started;

    // Free gold paid by the other offer lowers this one's remaining count too.
    private readonly Game.Flow.GameMsg.msgHandler _onGold;

    public ShopView() => _onGold = _ => UpdateWatchNum();

    protected override void Awake()
    {
        Game.Flow.GameMsg.AddMessage(GlobalSpace.G.ID_GOLD, _onGold);
        remainNumText = Node.Find("AdBgImg/RemainTimes")?.GetComponent<Label>();
        watchBtn = Node.Find("AdBgImg/Watch")?.GetComponent<WatchBtn>();
        if (watchBtn == null) Log.Error("[E]: ShopView has no watch button");
        else
        {
            watchBtn.onGetRewards += OnGotRewards;
            watchBtn.newDayCallback += OnNewDayCallback;
        }
    }

    protected override void Start()
    {
        _started = true;
        UpdateWatchNum();
    }

    protected override void OnEnable()
    {
        if (_started) UpdateWatchNum();
        InitBehaviour.TryPrepareInitAds();
    }

    protected override void OnDestroy() => Game.Flow.GameMsg.RemoveMessage(GlobalSpace.G.ID_GOLD, _onGold);

    public int GetMaxWatchNum() => DailyVideoOffers.FreeGoldMax();

    public int GetWatchNum() => DailyVideoOffers.FreeGoldWatched();

    public void AddWatchNum() => DailyVideoOffers.CountFreeGold();

    public void UpdateWatchNum()
    {
        remainNumText?.SetKey(GoldView.REMAIN_KEY, DailyVideoOffers.Remaining(GetMaxWatchNum(), GetWatchNum()));
    }

    public void OnGotRewards()
    {
        if (DailyVideoOffers.RewardFreeGold()) watchBtn?.OnUseUp();
        UpdateWatchNum();
        PlayGotGold();
    }

    /// <summary>The gold pop-up shows the coins flying in, and closes by itself.</summary>
    public void PlayGotGold() => Invoke(ShowGoldShower, GOLD_POPUP_DELAY);

    private void ShowGoldShower()
    {
        var box = UIMgr.instance()?.PopUp(GoldView.NAME);
        box?.GetComponent<GoldView>()?.PlayAutoClose();
    }

    public void OnNewDayCallback() => UpdateWatchNum();
}
