/*
 * Fills the home page from LocalDB and keeps it current. Start looks up what was not set
 * beforehand and subscribes to the best score, language and gold events; their handlers all end in
 * UpdateBestScore or UpdateGold, which read the stored values afresh. The badge may come later,
 * because AchieveRankPool can still be filling: TakeBadge then waits for the pool's event.
 * OnDestroy takes back each of these subscriptions.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Progression;
using GlobalSpace;
using Zandrik3D;

namespace Game.Shell;

/// <summary>
/// The home page, the first page a player sees: best score, the grade badge and its name, the start button,
/// the rating button (once offered, until answered), the gold bar and the sibling app's button.
/// </summary>
public sealed class LoginView : Component
{
    public const string PRAISE_BTN = "StartBtnPanel/PraiseBtn";
    public const string START_BTN = "StartBtnPanel/StartBtn";
    public const string TOVARIN_BTN = "TovarinBtn";
    public const string BADGE = "AchieveRankView";
    public const float BADGE_SCALE = 1f;
    /// <summary>The sibling app's address scheme, asked of the platform to see whether it is installed.</summary>
    public const string TOVARIN_SCHEME = "tovarin://";

    private static readonly WorldLocal<LoginView?> InstanceW = new();
    public static LoginView? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    public Label? bestScore;
    public Label? rankName;
    public AchieveRankView? achieveRank;
    public Label? goldText;
    public Node? light1;
    public Node? light2;

    /// <summary>
    /// The handlers are kept in fields so that subscribing and unsubscribing use the same
    /// delegates.
    /// </summary>
    private readonly LocalDB.Action BestScoreHandler;
    private readonly Action<string> _changLanguage;
    private readonly GameMsg.msgHandler _onGold;
    private readonly Action _onPoolReady;

    public LoginView()
    {
        BestScoreHandler = UpdateBestScore;
        _changLanguage = ChangLanguage;
        _onGold = OnGoldChanged;
        _onPoolReady = TakeBadge;
    }

    protected override void Start()
    {
        Instance = this;
        // A reference that is already set wins; only a missing one is looked up by name.
        rankName ??= Node.Find("RankName")?.GetComponent<Label>();
        achieveRank ??= Node.Find("BadgeRoot/" + BADGE)?.GetComponent<AchieveRankView>();
        LocalDB.instance().BestScoreEvent += BestScoreHandler;
        Localization.LanguageChanged += _changLanguage;
        GameMsg.AddMessage(G.ID_GOLD, _onGold);
        if (!IsPraiseOffered()) SetPraiseActive(false);
        Log.Info($"LoginView:{TimeUtil.MSec} R:{Time.RealtimeSinceStartup:F3}");
        // Comes before UpdateBestScore, so a badge that the pool can give at once is included in
        // that first pass.
        if (achieveRank == null) TakeBadge();
        UpdateBestScore();
        UpdateGold();
        if (ZKAppHelper.IsInstallApp(TOVARIN_SCHEME)) Node.Find(TOVARIN_BTN)?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        LocalDB.instance().BestScoreEvent -= BestScoreHandler;
        Localization.LanguageChanged -= _changLanguage;
        GameMsg.RemoveMessage(G.ID_GOLD, _onGold);
        // The page can go before the pool has filled, and the pool would then call a destroyed
        // page.
        if (AchieveRankPool.Instance is { } pool) pool.OnInitFinish -= _onPoolReady;
        // Clears only its own entry, so another page that has since become the instance stays
        // reachable.
        if (Instance == this) Instance = null;
    }

    /// <summary>The praise button shows while the prompt has been offered and not yet answered.</summary>
    public static bool IsPraiseOffered() =>
        LocalDB.instance().GetInt(G.PRIASE_TAG, 0) != 1 && LocalDB.instance().ShowPraiseCount() > 0;

    // The badge comes from the shared pool, which fills shortly after start-up.
    private void TakeBadge()
    {
        // This also runs from the pool's event, when the page may be gone or may already have its
        // badge.
        if (IsDestroyed || achieveRank != null) return;
        var pool = AchieveRankPool.Instance;
        var root = Node.Find("BadgeRoot");
        if (pool == null || root == null) return;
        if (!pool.IsInit)
        {
            // Removing an absent handler does nothing, so this pair leaves one subscription
            // however often it runs.
            pool.OnInitFinish -= _onPoolReady;
            pool.OnInitFinish += _onPoolReady;
            return;
        }
        achieveRank = pool.PopInto(root, BADGE, BADGE_SCALE);
        // The badge may not be initialised yet; the callback returns to UpdateBestScore, which can
        // then set its grade.
        achieveRank?.WhenInit(UpdateBestScore);
    }

    public void SetPraiseActive(bool flag) => Node.Find(PRAISE_BTN)?.SetActive(flag);

    public void ShowPraiseView()
    {
        LocalDB.instance().SetShowPraise();
        UIMgr.instance()?.PopUp(PraiseView.NAME);
        UpdateBestScore();
    }

    public void UpdateBestScore()
    {
        if (IsDestroyed) return;
        int best = LocalDB.instance().bestScore;
        if (bestScore != null) bestScore.Text = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (achieveRank is { IsDestroyed: false } badge)
        {
            // An uninitialised badge is only switched on here; its grade has to wait until IsInit
            // is true.
            badge.Node.SetActive(true);
            if (badge.IsInit) badge.SetAchieveByRank(best);
        }
        rankName?.SetKey(GradeConf.GetGradeName(best));
        // This only ever shows the button; hiding it is left to SetPraiseActive(false).
        if (IsPraiseOffered()) SetPraiseActive(true);
    }

    /// <summary>
    /// The score does not depend on the language, but the pass sets the grade name's key again.
    /// </summary>
    public void ChangLanguage(string newLanguage) => UpdateBestScore();

    private void OnGoldChanged(object? sender) => UpdateGold();

    private void UpdateGold()
    {
        if (goldText != null) goldText.Text = LocalDB.instance().GetItemCount(G.ID_GOLD).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnStartClick() => UIMgr.instance()?.GoGame();

    public void OnPraiseClick() => UIMgr.instance()?.PopUp(PraiseView.NAME);

    public void OnGoldBarClick() => UIMgr.instance()?.PopUp("GoldView");

    public void OnTovarinClick() => UIMgr.instance()?.PopUp("TovarinView");
}
