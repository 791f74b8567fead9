/*
 * Runs the wheel page as a set of small timers advanced from Update: the turn, the lamps, the coin
 * shower and the blinking lights. A finished video sets a pending flag, and after a short delay
 * PlayTurn draws the sector, counts the turn, credits the prize and only then sets up the
 * animation. The daily data holds the turn count and the stage tag, and the lamps, the gift and
 * the remaining count are drawn from them. OnDisable completes a pending or running turn. Apart
 * from this, a coroutine may show a consent tip when no video is cached.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ads;
using Game.Data;
using Game.Analytics;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The lucky-spin page ("TurntableView"): one turn of the wheel per rewarded video within the day's limit. Each
/// turn pays the sector drawn (credited at once; the wheel then turns to it), every fifth turn of the day offers
/// a stage reward of one of each prop, and five lamps count the turns towards it.
/// </summary>
public sealed class TurntableView : Component
{
    public const string NAME = "TurntableView";
    public const string SPIN_SECTION = "spin";
    public const string REMAIN_KEY = "^spin_remain";
    public const int STAGE = 5;
    public const float SECTOR_DEGREES = 45f;
    /// <summary>Five full turns before the wheel settles on the sector.</summary>
    public const float BASE_TURN = 1800f;
    public const float TURN_SECONDS = 5f;
    public const float TURN_DELAY = 0.2f;
    public const float LAMP_FILL_SECONDS = 1f;
    public const float LAMP_CLEAR_SECONDS = 0.4f;
    public const float LIGHT_BLINK_SECONDS = 0.5f;
    public const float CONSENT_TIP_DELAY = 3f;
    /// <summary>Where the shower's coins take off, in the page's space.</summary>
    public static readonly Vector3 COIN_START = new(-15, 342, 0);

    /// <summary>The stage reward, in the order it is paid.</summary>
    public static readonly G.AwardConf[] STAGE_REWARD =
    [
        new(G.IID_BIG_BOMB, 1), new(G.IID_ROTATION, 1), new(G.IID_SMALL_BOMB, 1),
    ];

    /// <summary>
    /// Set at the end of Start. OnEnable redraws the reward and the remaining count only when this
    /// is true, which leaves the first drawing to Start.
    /// </summary>
    public bool isInited;
    public Image[] progressImgs = [];
    public Node? tableGo;
    public Node? rewardGo;
    public Node? graphicRewardGo;
    public Node? rewardAnimator;
    public Node? starEffectGo;
    public Node? lightGo1;
    public Node? lightGo2;
    public float lightTime;
    public int lightAuto;
    /// <summary>
    /// Coins of the shower still to be launched; Update takes one off at each launch.
    /// </summary>
    public int newGoldNum;
    public int effectGoldNum = 10;
    public float newGoldTime;
    public float newGoldInterval = 0.5f;
    /// <summary>The coins' path after their start: control 1, control 2, end (page space).</summary>
    public Vector3[] lineRender = [new(-160, 560, 0), new(-420, 720, 0), new(-400, 840, 0)];
    public Ease ease = Ease.OutQuart;
    public Ease goldEase = Ease.InOutSine;
    public WatchBtn? watchBtn;
    public Button? receiveBtn;
    public Label? remainNumText;

    /// <summary>
    /// True from PlayTurn until the wheel stops or the page is disabled. WaitConsentTip gives up
    /// when it finds a turn running.
    /// </summary>
    private bool _isTurning;
    private Node? _consentTip;
    private bool _isConsentListener;
    private Coroutine? _consentCoroutine;
    /// <summary>
    /// Kept in fields so that AddListener and RemoveListener receive the very same delegates.
    /// </summary>
    private readonly Action _onConsentDidObtain;
    private readonly Action _onConsentUpdateAlertDidCache;

    private int _index = -1;
    /// <summary>
    /// A video was rewarded but its turn is not played yet. PlayPendingTurn clears it, so the
    /// delayed call and OnDisable cannot both play the same turn.
    /// </summary>
    private bool _turnPending;
    /// <summary>
    /// Angles in degrees and the seconds since the turn began; a negative time means that no turn
    /// is running.
    /// </summary>
    private float _turnFrom, _turnTo, _turnTime = -1;
    private G.AwardConf _turnPrize;
    private readonly float[] _lampFill = new float[STAGE];
    /// <summary>
    /// Index of the lamp now filling, −1 for none. ShowAddProgress resets _clearing and
    /// ClearProgress resets this one, so filling and emptying do not run together.
    /// </summary>
    private int _lampFilling = -1;
    private float _lampTime;
    private int _clearing = -1;
    private float _clearTime;
    private CoinFlight? _coins;
    private CoinFlight? _items;
    private float _rewardWobble;

    private static readonly WorldLocal<TurntableView?> OpenW = new();
    private static ref TurntableView? _open => ref OpenW.Ref;


    public TurntableView()
    {
        _onConsentDidObtain = OnConsentDidObtain;
        _onConsentUpdateAlertDidCache = OnConsentUpdateAlertDidCache;
    }

    /// <summary>The sector of the last turn (−1 before the first).</summary>
    public int LastIndex => _index;
    public bool IsTurning => _isTurning;
    public float Angle => tableGo?.LocalRotation ?? 0;
    public int LampsLit
    {
        get
        {
            // Counts active nodes, not full ones: a lamp that is still filling or emptying counts
            // as lit.
            int n = 0;
            foreach (var lamp in progressImgs) if (lamp.Node.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        tableGo = Node.Find("Panel/Table");
        starEffectGo = Node.Find("Panel/Sparks");
        lightGo1 = Node.Find("Panel/Light1");
        lightGo2 = Node.Find("Panel/Light2");
        rewardGo = Node.Find("RewardTip");
        graphicRewardGo = Node.Find("Progress/Gift");
        rewardAnimator = Node.Find("Progress/Gift/Image");
        watchBtn = Node.Find("Watch")?.GetComponent<WatchBtn>();
        receiveBtn = Node.Find("ReceiveBtn")?.GetComponent<Button>();
        remainNumText = Node.Find("RemainTimes")?.GetComponent<Label>();
        _consentTip = Node.Find("ConsentTip");
        // A lamp whose node or image is missing is left out, so the array may be shorter than
        // STAGE; loops over the lamps must use its length.
        var lamps = new List<Image>(STAGE);
        for (int i = 0; i < STAGE; i++)
            if (Node.Find("Progress/Lamp" + i + "/Fill")?.GetComponent<Image>() is { } fill) lamps.Add(fill);
        progressImgs = lamps.ToArray();
        if (watchBtn == null) Log.Error("[E]: TurntableView has no watch button");
        else
        {
            watchBtn.onGetRewards += OnGotRewards;
            watchBtn.newDayCallback += OnNewDayCallback;
        }
        _coins = new CoinFlight(Node, effectGoldNum, new Vector2(84, 84), 0.5f, goldEase);
        _items = new CoinFlight(Node, 4, new Vector2(130, 130), 0.8f, Ease.InOutCubic);
        DrawSectors();
    }

    protected override void Start()
    {
        // Wired here and not in OnEnable, which would add the same listeners again each time the
        // page is shown.
        receiveBtn?.OnClick.AddListener(OnReciveRewards);
        graphicRewardGo?.GetComponent<Button>()?.OnClick.AddListener(OnShowReward);
        rewardGo?.GetComponent<Button>()?.OnClick.AddListener(() => rewardGo.SetActive(false));
        Node.Find("ConsentTip/TopBg/ConsentUpdateBtn")?.GetComponent<Button>()?.OnClick.AddListener(AdConsentUpdateClicked);
        // Comes before the first drawing, because the lamps, the reward and the remaining count
        // all read the daily data.
        DataManager.CheckNewDayIfDue();
        UpdateProgress();
        UpdateRewardBtnState();
        UpdateRemain();
        isInited = true;
    }

    protected override void OnEnable()
    {
        _open = this;
        Engine.Automation.ScriptRunner.DumpSections[SPIN_SECTION] = DumpSpin;
        if (isInited)
        {
            UpdateRewardBtnState();
            UpdateRemain();
        }
        CheckConsentTip();
    }

    protected override void OnDisable()
    {
        // Another page of this kind may have been enabled since; then _open points to that one,
        // and its dump section must stay.
        if (ReferenceEquals(_open, this))
        {
            _open = null;
            Engine.Automation.ScriptRunner.DumpSections.Remove(SPIN_SECTION);
        }
        if (_consentCoroutine != null) StopCoroutine(_consentCoroutine);
        _consentCoroutine = null;
        RemoveConsentListeners();
        HideConsentTip();
        ShowStarEffect(false);
        // This also drops a PlayPendingTurn still waiting for its delay. The _turnPending flag
        // outlives it, so the turn is played directly below.
        CancelInvoke();
        // A video watched just before leaving the page still turns the wheel and pays.
        if (_turnPending) PlayPendingTurn();
        // A turn cut short by leaving the page was paid already: the wheel just stands on its sector.
        if (_turnTime >= 0 && tableGo != null) tableGo.LocalRotation = _turnTo;
        // Comes after the wheel is set on its sector, since that test needs a time of 0 or more; a
        // turn started just above has time 0 and passes too. OnTurnStopped is skipped, so a turn
        // ended here has no sound and no flying prize.
        _turnTime = -1;
        _isTurning = false;
    }

    // ---- progress ----------------------------------------------------------------------------------------

    public int GetProgress() => DataManager.GetDailyData().LuckySpinNum;

    public void AddProgress()
    {
        DataManager.GetDailyData().AddLuckySpinNum();
        DataManager.SaveUserData();
    }

    public int GetLuckySpinRewardTag() => DataManager.GetDailyData().LuckySpinStageTag;

    public void SetLuckySpinRewardTag()
    {
        // The tag is the turn count at which a reward was last collected. Collecting at 5 stores
        // 5, so HasRewards is false at 5 and becomes true again at 10.
        DataManager.GetDailyData().SetLuckySpinStageTag(GetProgress());
        DataManager.SaveUserData();
    }

    /// <summary>A stage reward waits: the turns reached a multiple of five and it was not collected there.</summary>
    public bool HasRewards()
    {
        int p = GetProgress();
        // Zero needs its own test, because 0 % 5 is 0 as well and a day without turns would seem
        // to have a reward.
        if (p == 0 || p % STAGE != 0) return false;
        return GetLuckySpinRewardTag() < p;
    }

    /// <summary>
    /// A full row has to be told from an empty one, as both have remainder 0: 7 turns show 2 lamps,
    /// while 10 turns show 5 until the reward is collected and 0 afterwards.
    /// </summary>
    public int GetShowProgress() => HasRewards() ? STAGE : GetProgress() % STAGE;

    public int GetMaxTurnNum() => FirebaseConfig.GetLuckySpinNum();

    // ---- turning -----------------------------------------------------------------------------------------

    public void OnGotRewards()
    {
        _turnPending = true;
        // Nothing is drawn or paid yet; that happens in PlayPendingTurn, either after this delay
        // or when the page is disabled first.
        Invoke(PlayPendingTurn, TURN_DELAY);
    }

    private void PlayPendingTurn()
    {
        if (!_turnPending) return;
        _turnPending = false;
        PlayTurn();
    }

    /// <summary>Sectors 0 to 6 each have 1000 chances in 7999, sector 7 has 999.</summary>
    public static int RandomIndex() => GameRandom.Range(0, 7999) / 1000;

    public void PlayTurn()
    {
        int index = RandomIndex();
        _index = index;
        // Must come before the lamp, reward and limit steps below, which all read the new turn
        // count.
        AddProgress();
        var prize = LuckySpinConf.GetReward(index);
        // Paid before the wheel stops: leaving the page mid-turn loses nothing.
        if (prize.ItemId > 0) LocalDB.instance().AddItemCount(prize.ItemId, prize.ItemNum);
        ShowAddProgress();
        UpdateRewardBtnState();
        // The count already includes this turn, so the last turn allowed marks the button as used
        // up while the wheel is still turning.
        if (GetProgress() >= GetMaxTurnNum()) watchBtn?.OnUseUp();
        UpdateRemain();

        _isTurning = true;
        _turnPrize = prize;
        // From where the wheel stands now (within one turn) to the sector's absolute angle, five turns on.
        float from = tableGo?.LocalRotation ?? 0;
        // The remainder keeps the sign of the angle, so a negative one is lifted by a full turn:
        // −90 stays −90 here and becomes 270 on the next line.
        from %= 360f;
        if (from < 0) from += 360f;
        _turnFrom = from;
        // Sector 3 lies 135 degrees clockwise from the top, and 1800 + 135 = 1935 degrees turns it
        // back up to the top. The start is below 360 and the target at least 1800, so the wheel
        // turns forward by more than 1440 degrees.
        _turnTo = index * SECTOR_DEGREES + BASE_TURN;
        _turnTime = 0;
        if (tableGo != null) tableGo.LocalRotation = from;
    }

    private void TickTurn(float dt)
    {
        if (_turnTime < 0) return;
        _turnTime += dt;
        // Capped at 1, so a long frame cannot carry the wheel past its target.
        float k = Math.Min(1f, _turnTime / TURN_SECONDS);
        // With the default OutQuart, half the time (k = 0.5) gives 1 − 0.5⁴ = 0.9375, so the wheel
        // covers most of its way early and then creeps to the sector.
        if (tableGo != null) tableGo.LocalRotation = _turnFrom + (_turnTo - _turnFrom) * EaseFunctions.Evaluate(ease, k);
        if (k < 1f) return;
        _turnTime = -1;
        OnTurnStopped();
    }

    /// <summary>
    /// Only shows the result: PlayTurn has already credited the prize, so adding it here would pay
    /// it twice.
    /// </summary>
    private void OnTurnStopped()
    {
        SoundBase.Instance?.PlayArticleClip();
        // A sector without a prize still showers coins, as the gold sectors do.
        if (_turnPrize.ItemId <= 1000) PlayGotGold();
        else PlayGotItem(_turnPrize);
        Log.Info("TurntableView: the wheel stopped on sector " + _index + " (" + _turnPrize + ")");
        _isTurning = false;
    }

    // ---- lamps and the stage reward ------------------------------------------------------------------------

    public void UpdateProgress()
    {
        int shown = GetShowProgress();
        for (int i = 0; i < progressImgs.Length; i++)
        {
            bool on = i < shown;
            _lampFill[i] = on ? 1 : 0;
            progressImgs[i].FillAmount = _lampFill[i];
            if (progressImgs[i].Node.ActiveSelf != on) progressImgs[i].Node.SetActive(on);
        }
        // Both lamp animations are dropped, otherwise TickLamps would go on changing a lamp that
        // was just redrawn.
        _lampFilling = -1;
        _clearing = -1;
    }

    /// <summary>
    /// Call it after the turn is counted, since the last lamp shown is taken as the new one: with 3
    /// turns lamp index 2 fills, and with 5 turns and a reward waiting index 4 fills.
    /// </summary>
    public void ShowAddProgress()
    {
        int at = GetShowProgress() - 1;
        // An index of −1 means that no lamp should be lit, and one past the array means that lamp
        // was not found; neither can be animated.
        if (at < 0 || at >= progressImgs.Length)
        {
            // past the lamps: a turn taken while a stage reward waited starts the lamps again
            UpdateProgress();
            return;
        }
        // lamps before this one stand as the count says
        for (int i = 0; i < at; i++)
        {
            _lampFill[i] = 1;
            progressImgs[i].FillAmount = 1;
            progressImgs[i].Node.SetActive(true);
        }
        // Needed when a new round begins: the sixth turn fills lamp 0, and the other four must go
        // dark.
        for (int i = at + 1; i < progressImgs.Length; i++) progressImgs[i].Node.SetActive(false);
        _clearing = -1;
        _lampFilling = at;
        _lampTime = 0;
        // The lamp starts active but empty; TickLamps then raises its fill over LAMP_FILL_SECONDS.
        _lampFill[at] = 0;
        progressImgs[at].FillAmount = 0;
        progressImgs[at].Node.SetActive(true);
    }

    /// <summary>The lit lamps empty one after another from the highest down, then the lamps are redrawn.</summary>
    public void ClearProgress()
    {
        _lampFilling = -1;
        _clearing = -1;
        // Only the highest lit lamp is started here; TickLamps moves on to the lower ones. If no
        // lamp is lit, there is nothing to animate and the row is redrawn at once.
        for (int i = progressImgs.Length - 1; i >= 0; i--)
        {
            if (!progressImgs[i].Node.ActiveSelf) continue;
            _clearing = i;
            _clearTime = 0;
            return;
        }
        UpdateProgress();
    }

    private void TickLamps(float dt)
    {
        if (_lampFilling >= 0)
        {
            _lampTime += dt;
            float k = Math.Min(1f, _lampTime / LAMP_FILL_SECONDS);
            _lampFill[_lampFilling] = k;
            progressImgs[_lampFilling].FillAmount = k;
            if (k >= 1f) _lampFilling = -1;
        }
        if (_clearing < 0) return;
        _clearTime += dt;
        // Falls from 1 to 0 in 0.4 seconds for each lamp, so five lit lamps take about 2 seconds
        // to empty.
        float left = 1f - Math.Min(1f, _clearTime / LAMP_CLEAR_SECONDS);
        _lampFill[_clearing] = left;
        progressImgs[_clearing].FillAmount = left;
        if (left > 0) return;
        progressImgs[_clearing].Node.SetActive(false);
        // Looks for the next lit lamp below and passes over those that are already dark.
        int next = _clearing - 1;
        while (next >= 0 && !progressImgs[next].Node.ActiveSelf) next--;
        if (next >= 0)
        {
            _clearing = next;
            _clearTime = 0;
            return;
        }
        // The last lamp is empty, so the row is set from the stored count again. After a
        // collection at 5 turns that gives no lamps, because the tag is 5 by then.
        UpdateProgress();
    }

    public void UpdateRewardBtnState()
    {
        bool on = HasRewards();
        Show(receiveBtn?.Node, on);
        Show(rewardAnimator, on);
        // The gift stays visible without a reward too, since tapping it then opens the tip about
        // its contents.
        Show(graphicRewardGo, true);
        if (graphicRewardGo?.Find("Glow") is { } glow) Show(glow, on);
        if (graphicRewardGo?.Find("Still") is { } still) Show(still, !on);
        ShowStarEffect(on);
        // Update rocks the gift only while its node is active, so hiding it can leave it tilted;
        // this sets it upright again.
        if (!on && rewardAnimator != null) rewardAnimator.LocalRotation = 0;
    }

    public void ShowStarEffect(bool flag) => Show(starEffectGo, flag);

    /// <summary>Collects the stage reward: one of each prop.</summary>
    public void OnReciveRewards()
    {
        // Both the receive button and the gift lead here, and a second tap finds the tag already
        // stored and pays nothing.
        if (!HasRewards()) return;
        ClearProgress();
        // Stored before the props are credited and before the lamps finish emptying, because
        // UpdateRewardBtnState and the closing UpdateProgress both ask HasRewards, which reads
        // this tag.
        SetLuckySpinRewardTag();
        UpdateRewardBtnState();
        var db = LocalDB.instance();
        foreach (var award in STAGE_REWARD) db.AddItemCount(award.ItemId, award.ItemNum);
        PlayReward(STAGE_REWARD);
        if (GetProgress() < GetMaxTurnNum()) watchBtn?.StartCD();
        else watchBtn?.OnUseUp();
    }

    /// <summary>The gift: collects a waiting reward, otherwise tells what it holds.</summary>
    public void OnShowReward()
    {
        if (HasRewards())
        {
            OnReciveRewards();
            return;
        }
        if (rewardGo != null) rewardGo.SetActive(!rewardGo.ActiveSelf);
    }

    public void OnNewDayCallback()
    {
        // The lamps empty one by one and are then redrawn from the daily count, while the reward
        // controls below are hidden at once.
        ClearProgress();
        Show(rewardAnimator, false);
        Show(receiveBtn?.Node, false);
        ShowStarEffect(false);
        UpdateRemain();
    }

    private void UpdateRemain()
    {
        remainNumText?.SetKey(REMAIN_KEY, DailyVideoOffers.Remaining(GetMaxTurnNum(), GetProgress()));
    }

    // ---- prizes flying -------------------------------------------------------------------------------------

    public void PlayGotGold()
    {
        // Only sets up the shower; Update launches the coins. The number is set, not added, so a
        // new shower replaces what was left of the one before. Ten coins at 0.5 seconds leave over
        // at least 4.5 seconds.
        newGoldNum = effectGoldNum;
        newGoldTime = newGoldInterval; // the first coin at once
    }

    public void NewOneGold() => CreateGoldEffect();

    /// <summary>
    /// Needs at least three points in lineRender; they are in the page's space, like COIN_START.
    /// </summary>
    public void CreateGoldEffect() => _coins?.Launch(COIN_START, lineRender[0], lineRender[1], lineRender[2]);

    public void PlayGotItem(G.AwardConf itemConf) => FlyItem(itemConf.ItemId, 0);

    public void PlayReward(G.AwardConf[] itemList)
    {
        for (int i = 0; i < itemList.Length; i++) FlyItem(itemList[i].ItemId, i);
    }

    // Towards the home button of the home screen when it holds this page, else down to the bottom edge.
    private void FlyItem(int itemId, int slot)
    {
        if (_items == null) return;
        // Slots 0, 1 and 2 start at x = −150, 0 and 150, so the three stage props set off side by
        // side.
        var from = new Vector3((slot - 1) * 150f, 40, 0);
        // Ends 90 units above the bottom edge: on a canvas 1920 high, y = −960 + 90 = −870.
        var to = new Vector3(0, -SceneManager.CanvasSize.Y / 2 + 90, 0);
        var home = UIMgr.instance()?.RootCanvas?.Find(UIMgr.MAIN_VIEW + "/BottomPanel/HomeBtn/Image");
        // The button lies under another parent, so its world position is converted to the page's
        // space, which the other points use. A hidden button is not used as a target.
        if (home is { ActiveInHierarchy: true }) to = new Vector3(Node.WorldToLocal(home.WorldPosition), 0);
        var mid = (from + to) / 2;
        // The first control point is 240 above the start and the second 260 to the right of the
        // midpoint, so the prize rises and then swings out to the right on its way down.
        _items.Launch(from, from + new Vector3(0, 240, 0), mid + new Vector3(260, 0, 0), to, ResourceMgr.GetIcon(itemId));
    }

    // ---- every frame ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        lightTime += dt;
        if (lightTime > LIGHT_BLINK_SECONDS)
        {
            lightTime = 0;
            lightAuto++;
            // The parity of the counter picks the light: odd shows the second and even the first,
            // so one goes off as the other comes on.
            Show(lightGo1, (lightAuto & 1) == 0);
            Show(lightGo2, (lightAuto & 1) == 1);
        }
        TickTurn(dt);
        TickLamps(dt);
        _coins?.Tick(dt);
        _items?.Tick(dt);
        if (newGoldNum > 0)
        {
            newGoldTime += dt;
            if (newGoldTime > newGoldInterval)
            {
                // The timer restarts from zero, so at most one coin leaves per frame, even after a
                // long one.
                newGoldTime = 0;
                newGoldNum--;
                NewOneGold();
            }
        }
        // the waiting gift rocks gently
        if (rewardAnimator is { ActiveSelf: true } gift)
        {
            _rewardWobble += dt;
            // Swings 8 degrees to either side, with one full swing in 2π / 6, about 1.05 seconds.
            gift.LocalRotation = MathF.Sin(_rewardWobble * 6f) * 8f;
        }
    }

    // ---- the consent tip -----------------------------------------------------------------------------------

    public void CheckConsentTip()
    {
        if (!AdManager.IsSupportUMPConsent() || _consentTip == null) return;
        if (AdManager.Instance.IsVideoCached(true)) return;
        // A wait still running is replaced, so that only one can be pending and OnDisable needs to
        // stop just that one.
        if (_consentCoroutine != null) StopCoroutine(_consentCoroutine);
        _consentCoroutine = StartCoroutine(WaitConsentTip());
    }

    private IEnumerator WaitConsentTip()
    {
        yield return new WaitForSeconds(CONSENT_TIP_DELAY);
        // The wait is over, so OnDisable has nothing left to stop.
        _consentCoroutine = null;
        var ads = AdManager.Instance;
        // Checked again because a turn may have begun, or a video arrived, during the wait.
        if (_isTurning || ads.IsVideoCached(true) || _consentTip == null) yield break;
        // The flag keeps repeated waits from adding the listeners twice. They stay until the page
        // is disabled, so the tip can still react to later consent changes.
        if (!_isConsentListener)
        {
            ads.AddListener(AdListenerType.UMPConsentDidObtain, _onConsentDidObtain);
            ads.AddListener(AdListenerType.UMPConsentUpdateAlertDidCache, _onConsentUpdateAlertDidCache);
            _isConsentListener = true;
        }
        UpdateConsentTip();
    }

    private void RemoveConsentListeners()
    {
        if (!_isConsentListener) return;
        var ads = AdManager.Instance;
        ads.RemoveListener(AdListenerType.UMPConsentDidObtain, _onConsentDidObtain);
        ads.RemoveListener(AdListenerType.UMPConsentUpdateAlertDidCache, _onConsentUpdateAlertDidCache);
        _isConsentListener = false;
    }

    public void OnConsentDidObtain()
    {
        var ads = AdManager.Instance;
        if (!ads.IsUMPConsentObtainedAndAccepted()) return;
        HideConsentTip();
        // with consent given, ask for a video the page can play
        if (!_isTurning && !ads.IsVideoCached(true)) ads.PrepareVideo();
    }

    public void OnConsentUpdateAlertDidCache()
    {
        // Consent can be asked for again, but the tip is only of use while there is no video to
        // play.
        if (!AdManager.Instance.IsVideoCached(true)) UpdateConsentTip();
    }

    public void UpdateConsentTip()
    {
        // Can only show the tip; a false answer leaves it as it is, and hiding goes through
        // HideConsentTip.
        if (AdManager.Instance.IsUMPConsentRejectedAndReadyAgain()) Show(_consentTip, true);
    }

    public void HideConsentTip() => Show(_consentTip, false);

    public void AdConsentUpdateClicked() => AdManager.Instance.ShowUMPConsentOptionsAlert();

    public void OnShowCompleted() => HideConsentTip();

    // ---- helpers -------------------------------------------------------------------------------------------

    private static void Show(Node? n, bool on)
    {
        // Accepts a missing node, so callers need no null checks, and leaves a node alone that is
        // already in the wanted state.
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    /// <summary>The prizes drawn on the wheel: sector i centred 45 × i degrees clockwise from the top.</summary>
    private void DrawSectors()
    {
        if (tableGo == null) return;
        // A quarter of the wheel's width is half its radius, so the prizes sit midway between hub
        // and rim.
        float r = tableGo.Size.X * 0.25f;
        for (int i = 0; i < LuckySpinConf.SECTOR_COUNT; i++)
        {
            var sector = tableGo.Find("Sector" + i);
            if (sector == null) continue;
            float a = i * SECTOR_DEGREES * MathF.PI / 180f;
            // Sine for x and cosine for y measure the angle clockwise from the top: sector 0 lies
            // at (0, r) and sector 2, at 90 degrees, at (r, 0).
            sector.LocalPosition = new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r, 0);
            // The negative angle turns the sector clockwise by as much as it was moved, so its
            // upper side points outwards.
            sector.LocalRotation = -i * SECTOR_DEGREES;
            var prize = LuckySpinConf.GetReward(i);
            if (sector.Find("Icon")?.GetComponent<Image>() is { } icon)
            {
                // Ids from 1 to 1000 get the coin picture, higher ones their own icon or the coin
                // if none is listed, and an id of 0 or less gets no picture. OnTurnStopped splits
                // coins from items at the same 1000.
                icon.Sprite = prize.ItemId > 0 ? ResourceMgr.GetIcon(prize.ItemId <= 1000 ? CoinFlight.COIN_SPRITE : G.ITEM_ICONS.GetValueOrDefault(prize.ItemId, CoinFlight.COIN_SPRITE)) : null;
                icon.Enabled = prize.ItemId > 0;
            }
            // Coins show the bare amount and props an "x" before it: 50 coins read "50", one prop
            // reads "x1".
            if (sector.Find("Count")?.GetComponent<Label>() is { } count)
                count.Text = prize.ItemId <= 0 ? "" : prize.ItemId <= 1000 ? prize.ItemNum.ToString(System.Globalization.CultureInfo.InvariantCulture) : "x" + prize.ItemNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static System.Text.Json.Nodes.JsonNode? DumpSpin()
    {
        // Reads the page enabled last; without one the section has no data and null is returned.
        var v = _open;
        if (v == null) return null;
        return new System.Text.Json.Nodes.JsonObject
        {
            ["index"] = v._index,
            ["angle"] = v.Angle,
            ["turning"] = v._isTurning,
            ["lamps"] = v.LampsLit,
            ["reward"] = v.HasRewards(),
        };
    }
}
