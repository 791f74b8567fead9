using Engine;
using Engine.UI;
using Game.Ads;
using Game.Data;

namespace Game.Progression;

/// <summary>
/// The rewarded-video button of an offer: pressable while a video is ready, waiting while none is, and resting
/// for a minute after each video (or until the next local midnight once the day's limit is used). The end of
/// the rest is stored under the offer's own key, so it outlives a restart.
/// </summary>
public sealed class WatchBtn : Component, IWatchVideo
{
    public enum WatchBtnStatus { Normal = 0, Loading = 1, Cooldown = 2 }

    /// <summary>Seconds of rest after every video.</summary>
    public const int CD_SECONDS = 60;

    /// <summary>The preference key holding the end of this button's rest; one per offer, set by the layout.</summary>
    public string nextTimeCDKey = "";

    /// <summary>The end of the rest, Unix seconds.</summary>
    public long nextTime;

    public WatchBtnStatus curStatus = (WatchBtnStatus)(-1);
    public bool initOk;
    public Dictionary<WatchBtnStatus, Action>? dicStatusAction;

    /// <summary>The owner's reward, run once the button's rest has begun.</summary>
    public event Action? onGetRewards;

    /// <summary>The owner's refresh on a new day, run before the button re-reads its state.</summary>
    public event Action? newDayCallback;

    private Button? _button;
    private Label? _cdText;
    private Node? _watchText, _icon, _clock, _waitIcon, _loading;
    private readonly Action _onNewDay;
    // the countdown is redrawn from these characters, so a frame in the rest makes no string
    private readonly char[] _cdChars = new char[16];
    private long _shownRemaining = long.MinValue;

    public WatchBtn() => _onNewDay = OnNewDayCallback;

    public WatchBtnStatus Status => curStatus;

    public int GetObjectId() => Node.InstanceId;

    protected override void Start()
    {
        dicStatusAction = new Dictionary<WatchBtnStatus, Action>
        {
            [WatchBtnStatus.Normal] = EnterNormal,
            [WatchBtnStatus.Loading] = EnterLoading,
            [WatchBtnStatus.Cooldown] = EnterCoolDown,
        };
        _button = Node.GetComponent<Button>();
        if (_button == null) Log.Error("[E]: WatchBtn '" + Node.Path + "' has no button");
        else _button.OnClick.AddListener(OnWatchClick);
        _cdText = Node.Find("CdText")?.GetComponent<Label>();
        _watchText = Node.Find("WatchText");
        _icon = Node.Find("Icon");
        _clock = Node.Find("Clock");
        _waitIcon = Node.Find("WaitIcon");
        _loading = Node.Find("Loading");
        if (nextTimeCDKey.Length == 0) Log.Error("[E]: WatchBtn '" + Node.Path + "' has no cooldown key");

        DataManager.CheckNewDayIfDue();
        nextTime = ReadCD();
        // A rest from an earlier day (or none at all): the owner starts the day afresh.
        if (nextTime < TimeUtil.Today) OnNewDayCallbackOwnersOnly();
        DataManager.NewDayReset += _onNewDay;
        initOk = true;
        EnterStatus(GetStatus());
    }

    protected override void OnDestroy() => DataManager.NewDayReset -= _onNewDay;

    protected override void OnEnable()
    {
        AdVideoCtrl.Instance.AddWatcher(this);
        if (initOk) UpdateBtnStatus();
    }

    protected override void OnDisable()
    {
        var ctrl = AdVideoCtrl.Instance;
        ctrl.RemoveWatcher(this);
        ctrl.CancelWatch(this);
    }

    protected override void Update()
    {
        if (!initOk) return;
        // The day's counters must have turned before any owner counts against them.
        DataManager.CheckNewDayIfDue();
        // A game put in the background holds its countdowns where they stood; the rest itself runs on the wall
        // clock, so the first frame back shows what is left.
        if (curStatus == WatchBtnStatus.Cooldown) { if (Runtime.Current?.Paused != true) UpdateCD(); }
        else if (curStatus == WatchBtnStatus.Loading && _loading != null)
            _loading.LocalRotation = (_loading.LocalRotation - 360f * Time.UnscaledDeltaTime) % 360f;
    }

    // ---- state -------------------------------------------------------------------------------------------

    private long ReadCD() => nextTimeCDKey.Length == 0 ? 0 : Prefs.GetLong(nextTimeCDKey, 0);

    // Written as a 64-bit number: Unix seconds no longer fit 32 bits from 2038 on. Older 32-bit values read as they are.
    private void WriteCD(long value)
    {
        nextTime = value;
        if (nextTimeCDKey.Length > 0) Prefs.SetLong(nextTimeCDKey, value);
    }

    public WatchBtnStatus GetStatus()
    {
        nextTime = ReadCD();
        // No rest lasts past the next midnight; an end further off comes from a clock that was set back after a
        // video (or a damaged store) and would lock the offer for as long as the clock was off.
        long tomorrow = TimeUtil.Tomorrow;
        if (nextTime > tomorrow)
        {
            Log.Warning("WatchBtn: the rest stored under '" + nextTimeCDKey + "' ends " + (nextTime - tomorrow) + " s after the next midnight; it ends at midnight");
            WriteCD(tomorrow);
        }
        if (TimeUtil.Now < nextTime) return WatchBtnStatus.Cooldown;
        return AdManager.Instance.IsVideoCached(true) ? WatchBtnStatus.Normal : WatchBtnStatus.Loading;
    }

    public void EnterStatus(WatchBtnStatus status)
    {
        if (status == curStatus) return;
        curStatus = status;
        if (dicStatusAction != null && dicStatusAction.TryGetValue(status, out var draw)) draw();
    }

    public void UpdateBtnStatus()
    {
        if (initOk) EnterStatus(GetStatus());
    }

    public void UpdateCD() => UpdateCdTime();

    public void UpdateCdTime()
    {
        long remaining = nextTime - TimeUtil.Now;
        if (remaining <= 0)
        {
            _shownRemaining = long.MinValue;
            UpdateBtnStatus();
            return;
        }
        if (remaining == _shownRemaining || _cdText == null) return;
        _shownRemaining = remaining;
        int n = TimeUtil.SecStringFormat(remaining, 2, _cdChars);
        _cdText.SetText(_cdChars.AsSpan(0, n));
    }

    public void EnterNormal()
    {
        HideWaiting();
        Show(_watchText, true);
        Show(_icon, true);
        SetPressable(true);
        Show(_cdText?.Node, false);
        Show(_clock, false);
    }

    public void EnterLoading()
    {
        Show(_waitIcon, true);
        Show(_loading, true);
        SetPressable(false);
        Show(_watchText, false);
        Show(_icon, false);
        Show(_cdText?.Node, false);
        Show(_clock, false);
    }

    public void EnterCoolDown()
    {
        HideWaiting();
        SetPressable(false);
        Show(_watchText, false);
        Show(_icon, false);
        Show(_cdText?.Node, true);
        Show(_clock, true);
        _shownRemaining = long.MinValue;
        UpdateCdTime();
    }

    public void HideWaiting()
    {
        Show(_waitIcon, false);
        Show(_loading, false);
    }

    private void SetPressable(bool on)
    {
        if (_button != null) _button.Interactable = on;
    }

    private static void Show(Node? n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    // ---- actions -----------------------------------------------------------------------------------------

    public void OnWatchClick()
    {
        UpdateBtnStatus();
        // Only a ready button plays: a press that raced a change of state does nothing, as on screen.
        if (curStatus != WatchBtnStatus.Normal) return;
        AdVideoCtrl.Instance.ShowAd(this);
    }

    public void OnWatchCompleted()
    {
        // A reward that lands just after midnight counts into the new day.
        DataManager.CheckNewDayIfDue();
        StartCD();
        onGetRewards?.Invoke();
    }

    public void OnRestStatus() => UpdateBtnStatus();

    /// <summary>The minute's rest after a video.</summary>
    public void StartCD()
    {
        WriteCD(TimeUtil.Now + CD_SECONDS);
        UpdateBtnStatus();
    }

    /// <summary>The day's videos are used: rest until the next local midnight.</summary>
    public void OnUseUp()
    {
        WriteCD(TimeUtil.Tomorrow);
        UpdateBtnStatus();
    }

    public void OnNewDayCallback()
    {
        OnNewDayCallbackOwnersOnly();
        UpdateBtnStatus();
    }

    private void OnNewDayCallbackOwnersOnly() => newDayCallback?.Invoke();
}
