using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ads;
using Game.Shell;

namespace Game.Progression;

/// <summary>
/// The free-gold pop-up ("GoldView"): 200 gold per video within the day's shared limit, the remaining videos,
/// and ten coins flying to the gold counter. In its auto-close mode (opened by the shop page after a reward)
/// it only plays the coins and closes itself.
/// </summary>
public sealed class GoldView : Component
{
    public const string NAME = "GoldView";
    public const string REMAIN_KEY = "^gold_remain";
    public const int COIN_COUNT = 10;
    public const float COIN_SECONDS = 0.5f;
    public const float AUTO_CLOSE_DELAY = 1f;
    /// <summary>Where the coins land, in the pop-up's own space: the gold counter at the top left.</summary>
    public static readonly Vector3 COIN_TARGET = new(-407, 943, 0);

    public WatchBtn? watchBtn;
    public Label? remainNumText;
    public Image? image;
    public int newGoldNum;
    public float newGoldTime;
    public float newGoldInterval = 0.1f;
    public bool autoClose;
    public bool isInit;

    /// <summary>Raised when the pop-up goes (closed by the player or by itself).</summary>
    public event Action? CloseEvent;

    private CoinFlight? _coins;
    private JellyPlayer _jelly;
    private bool _closing;

    // Free gold paid by the other offer lowers this one's remaining count too.
    private readonly Game.Flow.GameMsg.msgHandler _onGold;

    public GoldView() => _onGold = _ => UpdateWatchNum();

    protected override void Awake()
    {
        Game.Flow.GameMsg.AddMessage(GlobalSpace.G.ID_GOLD, _onGold);
        watchBtn = Node.Find("Watch")?.GetComponent<WatchBtn>();
        remainNumText = Node.Find("Show/RemainTimes")?.GetComponent<Label>();
        image = Node.Find("Show/GoldIcon")?.GetComponent<Image>();
        if (watchBtn == null) Log.Error("[E]: GoldView has no watch button");
        else
        {
            watchBtn.onGetRewards += OnGotRewards;
            watchBtn.newDayCallback += OnNewDayCallback;
        }
        _coins = new CoinFlight(Node, COIN_COUNT, new Vector2(84, 84), COIN_SECONDS, Ease.OutSine);
    }

    protected override void Start()
    {
        UpdateWatchNum();
        isInit = true;
    }

    protected override void OnEnable() => InitBehaviour.TryPrepareInitAds();

    protected override void OnDestroy()
    {
        Game.Flow.GameMsg.RemoveMessage(GlobalSpace.G.ID_GOLD, _onGold);
        var close = CloseEvent;
        CloseEvent = null;
        close?.Invoke();
    }

    public int GetMaxWatchNum() => DailyVideoOffers.FreeGoldMax();

    public int GetWatchNum() => DailyVideoOffers.FreeGoldWatched();

    public void AddWatchNum() => DailyVideoOffers.CountFreeGold();

    public void UpdateWatchNum()
    {
        remainNumText?.SetKey(REMAIN_KEY, DailyVideoOffers.Remaining(GetMaxWatchNum(), GetWatchNum()));
    }

    public void OnGotRewards()
    {
        if (DailyVideoOffers.RewardFreeGold()) watchBtn?.OnUseUp();
        UpdateWatchNum();
        PlayJelly();
        newGoldNum = COIN_COUNT;
        newGoldTime = newGoldInterval;
    }

    public void OnNewDayCallback() => UpdateWatchNum();

    /// <summary>Plays the jelly and the coins, then closes 1 s after the last coin took off.</summary>
    public void PlayAutoClose()
    {
        autoClose = true;
        // Only the coins: a video started here would be cut off when the pop-up closes itself.
        watchBtn?.Node.SetActive(false);
        PlayJelly();
        newGoldNum = COIN_COUNT;
        newGoldTime = newGoldInterval;
    }

    public void PlayJelly() => _jelly.Play(image?.Node);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _jelly.Tick(dt);
        _coins?.Tick(dt);
        if (newGoldNum <= 0) return;
        newGoldTime += dt;
        if (newGoldTime < newGoldInterval) return;
        newGoldTime = 0;
        newGoldNum--;
        LaunchCoin();
        if (newGoldNum == 0 && autoClose && !_closing)
        {
            _closing = true;
            Invoke(DestroyParent, AUTO_CLOSE_DELAY);
        }
    }

    private void LaunchCoin()
    {
        if (_coins == null) return;
        var from = image != null ? image.Node.Parent!.LocalPosition + image.Node.LocalPosition : Vector3.Zero;
        // Out to the left and up before turning to the counter.
        var c1 = from + new Vector3(-180, 200, 0);
        var c2 = from + new Vector3(-300, 200, 0);
        _coins.Launch(from, c1, c2, COIN_TARGET);
    }

    /// <summary>Coins still to take off plus those in the air.</summary>
    public int CoinsPending => newGoldNum + (_coins?.Flying ?? 0);

    public void DestroyParent()
    {
        var helper = Node.GetComponent<MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node.Parent ?? Node);
    }
}
