using System.Globalization;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Content.Views;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The revive offer after a lost game: a five-second countdown, and either a rewarded video (a limited number of
/// times per game, before any gold revive) or a gold revive at the revive table's price. The offer decides once:
/// revived (the board clears and play goes on) or given up (the game is settled).
/// </summary>
public sealed class ReviveView : Component, IReturnEvent
{
    public const string NAME = "ReviveView";
    public const float COUNTDOWN = 5f;
    public const int DEFAULT_AD_PLAYON_NUM = 2;
    public const string GOLD_VIEW = "GoldView";
    /// <summary>Shown in the gold pop-up's place until the gold pop-up exists.</summary>
    public const string GOLD_SHORT_TEXT = "^revive_gold_short";

    /// <summary>What the offer needs from the ad layer; the tests put a scripted one here.</summary>
    public interface IVideoSource
    {
        bool IsVideoCached();
        bool ShowVideo();
        void Listen(Action<AdRewardItem> completed, Action showFailed, Action dismissed);
        void Unlisten(Action<AdRewardItem> completed, Action showFailed, Action dismissed);
    }

    private sealed class AdManagerVideos : IVideoSource
    {
        public bool IsVideoCached() => AdManager.Instance.IsVideoCached(true);
        public bool ShowVideo() => AdManager.Instance.ShowVideo(true, null);

        public void Listen(Action<AdRewardItem> completed, Action showFailed, Action dismissed)
        {
            AdManager.Instance.AddListenerVideoCompleted(completed);
            AdManager.Instance.AddListener(AdListenerType.VideoShowFailed, showFailed);
            AdManager.Instance.AddListener(AdListenerType.VideoDidDismiss, dismissed);
        }

        public void Unlisten(Action<AdRewardItem> completed, Action showFailed, Action dismissed)
        {
            AdManager.Instance.RemoveListener(completed);
            AdManager.Instance.RemoveListener(AdListenerType.VideoShowFailed, showFailed);
            AdManager.Instance.RemoveListener(AdListenerType.VideoDidDismiss, dismissed);
        }
    }

    private static readonly WorldLocal<IVideoSource> VideosW = new(() => new AdManagerVideos());
    public static IVideoSource Videos { get => VideosW.Value; set => VideosW.Value = value; }


    public float endTime = COUNTDOWN;
    public bool closeFlag;
    public bool _adPlaying;
    public Node? _goldViewGo;
    public Label? timeTxt;
    public Label? scorTxt;
    public Label? coinTxt;
    public Node? reviveViewBtn;
    public Node? adBtn;
    public Node? _goldBarGo;
    private Label? _goldNum;

    private bool _videoMode;
    private bool _listening;
    private int _shownSeconds = -1;
    private readonly Action<AdRewardItem> _onCompleted;
    private readonly Action _onShowFailed;
    private readonly Action _onDismissed;
    private readonly GameMsg.msgHandler _onGold;

    public ReviveView()
    {
        _onCompleted = OnVideoCompleted;
        _onShowFailed = OnVideoShowFailed;
        _onDismissed = OnVideoDismissed;
        _onGold = _ => { SetBtnState(0); ShowGold(); };
    }

    /// <summary>True in video mode (the video button shown), false in gold mode.</summary>
    public bool IsVideoMode => _videoMode;

    public int Price => ReviveConf.GetReviveExpend(DataManager.CurrentGame.CoinPlayonNum + 1);

    /// <summary>The countdown stands still while a video plays or the gold pop-up is open.</summary>
    public bool IsPaused => _adPlaying || GoldViewOpen;

    private bool GoldViewOpen => _goldViewGo != null && !_goldViewGo.IsDestroyed;

    private static readonly WorldLocal<ReviveView?> CurrentW = new();
    /// <summary>The open offer, if any (the dump reads it).</summary>
    public static ReviveView? Current { get => CurrentW.Value; private set => CurrentW.Value = value; }

    protected override void Awake()
    {
        timeTxt = Node.Find("Image/TimeTxt")?.GetComponent<Label>();
        scorTxt = Node.Find("Image/ScoreTxt")?.GetComponent<Label>();
        coinTxt = Node.Find("Image/ReviveBtn/CoinTxt")?.GetComponent<Label>();
        reviveViewBtn = Node.Find("Image/ReviveBtn");
        adBtn = Node.Find("Image/Watch");
        _goldBarGo = Node.Find("GoldBar");
        _goldNum = _goldBarGo?.Find("Num")?.GetComponent<Label>();
        GameMsg.AddMessage(G.ID_GOLD, _onGold);
    }

    protected override void OnDestroy()
    {
        GameMsg.RemoveMessage(G.ID_GOLD, _onGold);
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void OnEnable()
    {
        Current = this;
        if (scorTxt != null) scorTxt.Text = "score: " + Core.curScore.ToString(CultureInfo.InvariantCulture);
        closeFlag = true;
        endTime = COUNTDOWN;
        _shownSeconds = -1;
        ShowTime();
        ChooseButton();
        SetBtnState(0);
        ShowGold();
        InitBehaviour.TryPrepareInitAds();
    }

    protected override void OnDisable() => StopListening();

    private void StartListening()
    {
        if (_listening) return;
        _listening = true;
        Videos.Listen(_onCompleted, _onShowFailed, _onDismissed);
        ReturnEvent.Instance.AddListener(this);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Videos.Unlisten(_onCompleted, _onShowFailed, _onDismissed);
        ReturnEvent.Instance.RemoveListener(this);
    }

    /// <summary>Video mode while a video is ready, no gold revive was bought and the video revives last.</summary>
    public void ChooseButton()
    {
        var game = DataManager.CurrentGame;
        _videoMode = Videos.IsVideoCached() && game.CoinPlayonNum <= 0 && game.FreePlayonNum < GetAdPlayonNum();
        adBtn?.SetActive(_videoMode);
        reviveViewBtn?.SetActive(!_videoMode);
        _goldBarGo?.SetActive(!_videoMode);
        // In gold mode the back key does not reach this offer.
        if (_videoMode) StartListening();
        else StopListening();
    }

    /// <summary>The most video revives in one game: the remote value, 2 when it is 0 or absent.</summary>
    public static int GetAdPlayonNum()
    {
        long n = FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyPlayOnNum);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "FirebaseConfig AdPlayonNum: {0}", n));
        return n <= 0 ? DEFAULT_AD_PLAYON_NUM : (int)Math.Min(n, int.MaxValue);
    }

    /// <summary>Refreshes the price; the argument is not read.</summary>
    public void SetBtnState(int nNum)
    {
        if (coinTxt != null) coinTxt.Text = Price.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowGold()
    {
        if (_goldNum != null) _goldNum.Text = LocalDB.instance().GetItemCount(G.ID_GOLD).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (IsPaused) return;
        endTime -= Time.DeltaTime;
        ShowTime();
        if (endTime < 0 && closeFlag) GiveUpRevive();
    }

    // The number changes once a second: written without a string, only when it changes.
    private void ShowTime()
    {
        int s = Math.Max(0, (int)MathF.Ceiling(endTime));
        if (s == _shownSeconds || timeTxt == null) return;
        _shownSeconds = s;
        Span<char> digits = stackalloc char[11];
        s.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        timeTxt.SetText(digits[..n]);
    }

    // ---- controls -----------------------------------------------------------------------------------------

    /// <summary>The video button.</summary>
    public void OnWatchClick()
    {
        if (!closeFlag) return;
        _adPlaying = Videos.ShowVideo();
    }

    public void OnVideoCompleted(AdRewardItem? adRewardItem)
    {
        _adPlaying = false;
        // A completion after the offer was decided (given up meanwhile) or for a reward already granted revives nothing.
        if (adRewardItem == null || adRewardItem.IsRewarded || !closeFlag) return;
        adRewardItem.MarkRewarded();
        closeFlag = false;
        SettleGame.AdReviewGame();
        Close();
    }

    public void OnVideoShowFailed()
    {
        ChooseButton();
        _adPlaying = false;
    }

    /// <summary>A video closed before its end pays nothing; the countdown goes on from where it stood, so the offer
    /// is not held open for ever. A reward reported after the close still revives while the offer is open.</summary>
    public void OnVideoDismissed() => _adPlaying = false;

    /// <summary>The gold button.</summary>
    public void ReviveGame()
    {
        if (!closeFlag) return;
        if (!SettleGame.ReviveGame())
        {
            OnGoldBarClick();
            return;
        }
        closeFlag = false;
        Close();
    }

    /// <summary>Opens the gold pop-up; the countdown waits while it is open.</summary>
    public void OnGoldBarClick()
    {
        if (GoldViewOpen) return;
        var ui = UIMgr.instance();
        if (ui == null) return;
        if (Templates.Exists(GOLD_VIEW))
        {
            _goldViewGo = ui.PopUp(GOLD_VIEW);
            return;
        }
        // Until the gold pop-up exists, a message says why the revive did not happen; the offer stays.
        var box = ui.PopUp(MsgBoxTemplate.Name);
        box?.GetComponent<MsgBoxView>()?.SetMsgText(GOLD_SHORT_TEXT);
        _goldViewGo = box;
    }

    /// <summary>The give-up control: ends the offer at once.</summary>
    public void PlayEndAd() => GiveUpRevive();

    public void GiveUpRevive()
    {
        if (!closeFlag) return;
        closeFlag = false;
        SettleGame.SaveSettleGame();
        Close();
    }

    public bool OnRetrunClick()
    {
        GiveUpRevive();
        return true;
    }

    private void Close()
    {
        StopListening();
        PopupKit.CloseBox(Node);
    }
}
