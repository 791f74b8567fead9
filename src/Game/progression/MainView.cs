using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ads;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The home screen: five pages in a horizontal row with a bottom bar of five buttons. The home page is made
/// at once; the others load in the background, one at a time, once the grade-badge pool is ready (the
/// achievement page takes its badges from it), and are dropped again when the home screen is left.
/// </summary>
public sealed class MainView : Component
{
    public static readonly string[] viewNames = { "AchieveView", "ShopView", "LoginView", "TurntableView", "SettingView" };
    public static readonly string[] btnNames = { "AchieveBtn", "ShopBtn", "HomeBtn", "TurntableBtn", "SettingBtn" };
    public const int defaultIndex = 2;
    public const string TURNTABLE_VIEW = "TurntableView";
    public const string JELLY_ANI = "ButtonJelly";

    private static readonly WorldLocal<int> MaxWidthW = new(() => 1080);
    public static ref int maxWidth => ref MaxWidthW.Ref;
    private static readonly WorldLocal<int> DefWidthW = new(() => 180);
    public static ref int defWidth => ref DefWidthW.Ref;
    private static readonly WorldLocal<int> SelectWidthW = new(() => 380);
    public static ref int selectWidth => ref SelectWidthW.Ref;
    private static readonly WorldLocal<float> ScrWidthW = new(() => 1080);
    public static ref float _scrWidth => ref ScrWidthW.Ref;

    public const float PAGE_SLIDE_SECONDS = 0.5f;
    public const float BAR_SLIDE_SECONDS = 0.8f;
    public const int PRAISE_MIN_BEST = 1200;
    public const int PRAISE_ANY_LOGIN_BEST = 2000;
    public const int PRAISE_MIN_LOGINS = 2;

    private static readonly WorldLocal<MainView?> InstanceW = new();
    public static MainView? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    private static readonly WorldLocal<Action<G.AwardConf, Node>?> AwardFlightW = new();
    /// <summary>Flies an award to the home button; set by the award overlay when it exists, else a plain icon flies.</summary>
    public static Action<G.AwardConf, Node>? AwardFlight { get => AwardFlightW.Value; set => AwardFlightW.Value = value; }

    public int curIndex = defaultIndex;
    public int loadIndex;
    public int btnNum = viewNames.Length;
    public Node?[] viewsGo = new Node?[viewNames.Length];
    public Node? homeRtf;
    public Node?[] btnGo = new Node?[viewNames.Length];
    public Node?[] lineGo = new Node?[viewNames.Length - 1];
    public Node? viewParent;
    public Node? selectImg;

    private bool _started;
    private bool _loading;
    private Coroutine? _loadRoutine;
    private TemplateRequest? _pending;
    private static readonly Action<TemplateRequest> DropLoaded = static r => Node.Destroy(r.Result);
    private readonly GameMsg.msgHandler _onItem;
    private readonly Action _onPoolReady;
    private readonly Action _onBarMoved;

    public MainView()
    {
        _onItem = AwardItemAni;
        _onPoolReady = OnPoolReady;
        _onBarMoved = OnBarMoved;
    }

    /// <summary>The width of one page.</summary>
    public float PageWidth => _scrWidth;

    /// <summary>The page shown, by resource name.</summary>
    public string CurrentPageName => viewNames[Math.Clamp(curIndex, 0, viewNames.Length - 1)];

    protected override void Awake() => Instance = this;

    // The layout's parts, found by name once the whole tree is built.
    private void FindParts()
    {
        viewParent ??= Node.Find("ViewParent");
        selectImg ??= Node.Find("BottomPanel/SelectImg");
        homeRtf ??= Node.Find("BottomPanel/HomeBtn/Image");
        for (int i = 0; i < btnNames.Length; i++) btnGo[i] ??= Node.Find("BottomPanel/" + btnNames[i]);
        for (int i = 0; i < lineGo.Length; i++) lineGo[i] ??= Node.Find("BottomPanel/Line" + i);
    }

    protected override void Start()
    {
        _started = true;
        FindParts();
        if (UIMgr.instance() is { matchDaptive: true } && Runtime.Current is { } rt && rt.Mapper.WindowPixels.Y > 0)
            _scrWidth = rt.Mapper.WindowPixels.X / rt.Mapper.WindowPixels.Y * SceneManager.ReferenceSize.Y;
        else _scrWidth = SceneManager.ReferenceSize.X;
        InitPos();
        FitSafeArea();
        Init();
        MusicBase.Instance?.PlayMain();
        GameMsg.AddMessage(G.IID_ROTATION, _onItem);
        GameMsg.AddMessage(G.IID_SMALL_BOMB, _onItem);
        GameMsg.AddMessage(G.IID_BIG_BOMB, _onItem);
        TryLoadOthers();
    }

    protected override void OnEnable()
    {
        if (!_started) return; // the first showing is set up by Start
        MusicBase.Instance?.PlayMain();
        AnimationMgr.Instance?.Clear();
        TryLoadOthers();
        InitBehaviour.TryPrepareInitAds();
    }

    protected override void OnDisable()
    {
        if (_loadRoutine != null) StopCoroutine(_loadRoutine);
        _loadRoutine = null;
        _loading = false;
        // A page still loading when the home screen goes would be left over as a loose root.
        if (_pending != null)
        {
            if (_pending.IsDone) Node.Destroy(_pending.Result);
            else _pending.Completed += DropLoaded;
            _pending = null;
        }
        if (AchieveRankPool.Instance is { } pool) pool.OnInitFinish -= _onPoolReady;
        for (int i = 0; i < viewsGo.Length; i++)
        {
            if (i == defaultIndex || viewsGo[i] == null) continue;
            Node.Destroy(viewsGo[i]);
            viewsGo[i] = null;
        }
        loadIndex = 0;
    }

    protected override void OnDestroy()
    {
        GameMsg.RemoveMessage(G.IID_ROTATION, _onItem);
        GameMsg.RemoveMessage(G.IID_SMALL_BOMB, _onItem);
        GameMsg.RemoveMessage(G.IID_BIG_BOMB, _onItem);
        if (AchieveRankPool.Instance is { } pool) pool.OnInitFinish -= _onPoolReady;
        if (Instance == this) Instance = null;
    }

    // ---- layout ------------------------------------------------------------------------------------------------

    /// <summary>Everything placed for the default page.</summary>
    public void InitPos()
    {
        curIndex = defaultIndex;
        if (viewParent != null) viewParent.LocalPosition = new Vector3(-PageWidth * defaultIndex, 0, 0);
        PlaceBar(defaultIndex, 0);
    }

    // Bars are in bar units; a safe area that leaves the top or the bottom of the screen moves the edges in.
    private void FitSafeArea()
    {
        var screen = SceneManager.CanvasSize;
        var safe = DeviceInfo.SafeArea;
        float screenTop = screen.Y / 2, screenBottom = -screen.Y / 2;
        int top = (int)-(screenTop - (safe.Y + safe.Height));
        int bottomInset = (int)(safe.Y - screenBottom);
        if (top != 0 && Node.Find("ViewParent") is { } rows)
        {
            // top is negative: the row loses that much at its top edge only
            rows.SizeDelta += new Vector2(0, top);
            rows.LocalPosition += new Vector3(0, top / 2f, 0);
        }
        if (bottomInset > 1 && Node.Find("BottomPanel") is { } bar) bar.LocalPosition += new Vector3(0, bottomInset / 2, 0);
    }

    /// <summary>Makes the home page and puts it first among the pages.</summary>
    public void Init()
    {
        if (viewParent == null) return;
        var go = MakePage(defaultIndex);
        viewsGo[defaultIndex] = go;
    }

    private Node MakePage(int index)
    {
        string name = viewNames[index];
        var go = Templates.Exists(name) ? Templates.Instantiate(name) : null;
        go ??= EmptyPage(name);
        Place(go, index);
        return go;
    }

    private void Place(Node go, int index)
    {
        go.SetParent(viewParent);
        go.Stretch();
        go.LocalPosition = new Vector3(PageWidth * index, 0, 0);
        go.SetAsFirstSibling();
    }

    /// <summary>A page whose screen is not in this build: its title on an empty page.</summary>
    public static Node EmptyPage(string name)
    {
        var root = new Node(name).Stretch();
        var title = new Node("Title", root) { Size = new Vector2(900, 140), LocalPosition = new Vector3(0, 600, 0) };
        title.AddComponent(new Label("^page_" + name) { FontSize = 80, Color = Color.Hex("#E8ECFF"), Alignment = Alignment.MiddleCenter, RaycastTarget = false });
        var soon = new Node("Soon", root) { Size = new Vector2(900, 100), LocalPosition = new Vector3(0, 0, 0) };
        soon.AddComponent(new Label("^page_soon") { FontSize = 52, Color = Color.Hex("#AEB8E8"), Alignment = Alignment.MiddleCenter, RaycastTarget = false });
        return root;
    }

    private void TryLoadOthers()
    {
        if (_loading || loadIndex >= btnNum) return;
        var pool = AchieveRankPool.Instance;
        if (pool != null && !pool.IsInit)
        {
            pool.OnInitFinish -= _onPoolReady;
            pool.OnInitFinish += _onPoolReady;
            return;
        }
        _loading = true;
        _loadRoutine = StartCoroutine(LoadOtherView());
    }

    private void OnPoolReady()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        TryLoadOthers();
    }

    /// <summary>Loads the other pages one at a time in index order, then hides all but the current one.</summary>
    public IEnumerator LoadOtherView()
    {
        for (; loadIndex < btnNum; loadIndex++)
        {
            int i = loadIndex;
            if (i == defaultIndex || viewsGo[i] != null) continue;
            string name = viewNames[i];
            Node? go = null;
            if (Templates.Exists(name))
            {
                var req = Templates.LoadAsync(name);
                _pending = req;
                // Placed in the frame it is made: left a loose root until this routine resumes, the page would
                // cover the whole screen for a frame and take the player's touches.
                req.Completed += r =>
                {
                    if (r == _pending && r.Result != null && !IsDestroyed) Place(r.Result, i);
                };
                yield return req;
                _pending = null;
                go = req.Result;
                if (go == null) Log.Error($"[E]: MainView: page '{name}' did not load");
            }
            go ??= EmptyPage(name);
            Place(go, i);
            viewsGo[i] = go;
        }
        _loading = false;
        _loadRoutine = null;
        SetActiveAll(false, curIndex);
    }

    /// <summary>Sets every page but <paramref name="exclude"/> active or not; the excluded one is always active.</summary>
    public void SetActiveAll(bool flag, int exclude)
    {
        for (int i = 0; i < viewsGo.Length; i++)
        {
            var go = viewsGo[i];
            if (go == null || go.IsDestroyed) continue;
            go.SetActive(i == exclude || flag);
        }
    }

    // ---- bottom bar ------------------------------------------------------------------------------------------

    /// <summary>A bottom-bar button's tap.</summary>
    public void OnSelectIndex(int index)
    {
        if (index < 0 || index >= btnNum) return;
        curIndex = index;
        bool low = Device.ISLow();
        SetActiveAll(!low, index);
        if (viewParent != null)
        {
            TweenManager.Default.Kill(viewParent);
            viewParent.MoveXTo(-PageWidth * index, PAGE_SLIDE_SECONDS).SetEase(Ease.OutExpo);
        }
        PlaceBar(index, BAR_SLIDE_SECONDS);
    }

    private void PlaceBar(int index, float seconds)
    {
        var btnX = CalcBtnPos(index);
        var lineX = CalcLinePos(index);
        for (int i = 0; i < btnGo.Length; i++)
        {
            var b = btnGo[i];
            if (b == null) continue;
            b.Width = i == index ? selectWidth : defWidth;
            MoveX(b, btnX[i], seconds, i == index ? _onBarMoved : null);
            b.GetComponent<BottomBtnBehavior>()?.SetStatus(i == index);
        }
        if (selectImg != null)
        {
            selectImg.Width = selectWidth;
            MoveX(selectImg, btnX[index], seconds, null);
        }
        for (int i = 0; i < lineGo.Length; i++)
            if (lineGo[i] is { } l) MoveX(l, lineX[i], seconds, null);
    }

    private static void MoveX(Node n, float x, float seconds, Action? done)
    {
        TweenManager.Default.Kill(n);
        if (seconds <= 0)
        {
            n.LocalPosition = new Vector3(x, n.LocalPosition.Y, n.LocalPosition.Z);
            return;
        }
        var t = n.MoveXTo(x, seconds).SetEase(Ease.OutExpo);
        if (done != null) t.OnComplete(done);
    }

    // When the chosen button has arrived the slide is over: only the page shown stays active.
    private void OnBarMoved()
    {
        if (!Device.ISLow() && !IsDestroyed) SetActiveAll(false, curIndex);
    }

    /// <summary>The x of each bottom button when button <paramref name="index"/> is the chosen one.</summary>
    public static int[] CalcBtnPos(int index)
    {
        var x = new int[viewNames.Length];
        int left = -maxWidth / 2;
        for (int i = 0; i < x.Length; i++)
        {
            int w = i == index ? selectWidth : defWidth;
            x[i] = left + w / 2;
            left += w;
        }
        return x;
    }

    /// <summary>The x of each separator (at the right edge of the button before it).</summary>
    public static int[] CalcLinePos(int index)
    {
        var x = new int[viewNames.Length - 1];
        int left = -maxWidth / 2;
        for (int i = 0; i < x.Length; i++)
        {
            left += i == index ? selectWidth : defWidth;
            x[i] = left;
        }
        return x;
    }

    // ---- awards and the rating prompt ------------------------------------------------------------------------

    /// <summary>Item message handler: a prop award flies to the home button.</summary>
    public void AwardItemAni(object? sender)
    {
        if (sender is not G.AwardConf award) return;
        if (!IsActiveAndEnabled || CurrentPageName == TURNTABLE_VIEW) return;
        if (award.ItemNum <= 0 || homeRtf == null) return;
        if (AwardFlight != null) AwardFlight(award, homeRtf);
        else FlyIcon(award);
    }

    private void FlyIcon(G.AwardConf award)
    {
        var sprite = UIMgr.instance()?.GetItemIcon(award.ItemId);
        if (sprite == null || homeRtf == null) return;
        var icon = new Node("AwardFly", Node) { Size = new Vector2(150, 150) };
        icon.AddComponent(new Image(sprite) { RaycastTarget = false, PreserveAspect = true });
        icon.LocalScale = new Vector3(1.4f, 1.4f, 1);
        var target = homeRtf.WorldPosition;
        icon.WorldMoveTo(target, 0.7f).SetEase(Ease.InBack).OnComplete(() =>
        {
            Node.Destroy(icon);
            PlayJelly();
        });
        icon.ScaleTo(new Vector3(0.6f, 0.6f, 1), 0.7f).SetEase(Ease.InQuad);
    }

    /// <summary>Back from a game: offers the rating prompt once to a player who has done well.</summary>
    public void OnComeFromGame()
    {
        if (ShouldOfferPraise()) ShowPraiseView();
    }

    /// <summary>The offer rule: a best of 1200 and not offered yet; below 2000 also a second login.</summary>
    public static bool ShouldOfferPraise()
    {
        var db = LocalDB.instance();
        int best = db.bestScore;
        if (best < PRAISE_MIN_BEST || db.ShowPraiseCount() > 0) return false;
        if (best < PRAISE_ANY_LOGIN_BEST && db.GetLoginCount() < PRAISE_MIN_LOGINS) return false;
        return true;
    }

    public void ShowPraiseView()
    {
        if (LoginView.Instance is { IsDestroyed: false } login) login.ShowPraiseView();
        else Log.Warning("MainView: no home page to offer the rating from");
    }

    /// <summary>The home button's little wobble when something lands on it ("ButtonJelly").</summary>
    public void PlayJelly()
    {
        if (homeRtf == null) return;
        var bb = homeRtf.Parent?.GetComponent<BottomBtnBehavior>();
        float s = bb is { curScale: > 0 } ? bb.curScale : 1f;
        TweenManager.Default.Kill(homeRtf);
        homeRtf.LocalScale = new Vector3(s * 1.25f, s * 0.85f, 1);
        homeRtf.ScaleTo(new Vector3(s, s, 0), 0.6f).SetEase(Ease.OutElastic).SetId(JELLY_ANI);
    }
}
