using System.Globalization;
using System.Numerics;
using Engine;
using Game.Shell;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Progression;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Flow;

/// <summary>
/// The controller at the root of the game view: it builds the board's view objects, deals the tray, owns the
/// game state, runs the heads-up display (score, best score, grade bar, prop counters) and the game-wide
/// effects (screen shake, wipe celebrations, the board-clear sweep), and greys the board when a game is lost.
/// </summary>
public sealed partial class GameCtrl : Component, IReturnEvent
{
    // ---- references set by the view template --------------------------------------------------------------
    public Node? goLeftCell;
    public Node? goRightCell;
    public Func<Node>? chipTemplate;
    public Func<Node>? cellTemplate;
    public Node? gameRect;
    public Label? inputText;
    public Label? curText;
    public Label? bestText;
    public SkeletonPlayer? graphic;

    public SkeletonPlayer? GoodSpine => graphic;

    // ---- found under the view when it starts --------------------------------------------------------------
    public Node? topPanelTf;
    public Image? achivBar;
    public Label? remainText;
    public Node? gradeRootTf;
    public Node? bottomPanel;
    public Node? chipPanelTf;
    public Node? rotateEffect;
    public Node? rotateNumTf;
    public Node? sBoomNumTf;
    public Node? bBoomNumTf;
    public Node? setBtnTf;
    public FadeGroup? bottomGroup;
    public FadeGroup? chipGroup;

    // ---- state --------------------------------------------------------------------------------------------
    public Cell?[,] bgCell = new Cell?[Core.SIZE, Core.SIZE];
    private readonly Image?[,] _blockImgs = new Image?[Core.SIZE, Core.SIZE];
    private readonly Image?[] _shadowImgs = new Image?[9];
    public readonly string[] chipNameList = ["LeftChip", "MiddleChip", "RightChip"];
    public static readonly float[] chipSlotX = [-289f, 0f, 289f];
    public bool inRotationing;
    public int curScore;
    public float barValue;
    public Sequence? achiBarSeq;
    public bool waitFull;
    public bool isPlayAward = true;
    public readonly List<Node> endGameCellList = new();
    public float cellValue = 1;
    public int oldCellValue;
    public bool inSharking;
    public float shakeDuration = 0.5f;
    public float shakeStrength = 5f;
    public int shakeVibrato = 20;
    public long startUnbelievable;
    public int unbelievableIndex = 99;
    public long intervalTime = 50;
    public Sequence? hintSequence;
    public AchieveRankView? rankView;
    public bool isInit;

    private Tween? _scoreTween;
    private Tween? _barTween;
    private Node? _hint;
    // Shakes draw from their own generator so a seeded game deals the same chips with or without effects.
    private readonly Random _effectRandom = new(7);

    public GameState State => Model.State;
    public bool IsGamePlaying => Model.State == GameState.Playing;
    public bool InGameFail() => Model.State == GameState.Fail;
    public AchieveRankView? RankView => rankView;

    /// <summary>Raised when the end-of-game greying has finished (the revive or game-over offer follows).</summary>
    public event Action? GameOverShown;

    // ---- lifecycle ----------------------------------------------------------------------------------------

    // What a drop, a wipe's shake and its effect hand to the tweens is made with the board, so the session's
    // first drop and first big wipe build none of it.
    public GameCtrl()
    {
        MakeShakeDelegates();
        MakeHudDelegates();
    }

    protected override void Awake()
    {
        Log.Info("gamectrl.awark:" + (long)(Time.RealtimeSinceStartup * 1000));
        Core.gameCtrl = this;
        Listen(Core.Model);
        bgCell = new Cell?[Core.SIZE, Core.SIZE];
        achiBarSeq = Tween.Sequence().SetAutoKill(false).Paused();
        inRotationing = false;
        BuildBoard();
        if (curText != null) curText.Text = "0";
        MusicBase.Instance?.PlayGame();
        FitSafeArea(SceneManager.CanvasSize.Y, SceneManager.CanvasSize.Y, 0);
    }

    /// <summary>Keeps the view inside the screen's safe area (on the desktop the whole window is safe).</summary>
    public void FitSafeArea(float screenHeight, float safeTop, float safeBottom)
    {
        int topInset = (int)(screenHeight - safeTop);
        int bottom = (int)safeBottom;
        // A bottom inset of a pixel or less is a rounding artefact, not a notch.
        int bottomOffset = bottom >= 2 ? bottom / 2 : 0;
        if (topInset != 0 || bottomOffset != 0) Node.Stretch(0, bottomOffset, 0, topInset);
    }

    private void BuildBoard()
    {
        if (gameRect == null || cellTemplate == null)
        {
            Log.Error("[E]: game view without board container or cell template");
            return;
        }
        for (int y = 0; y < Core.SIZE; y++)
            for (int x = 0; x < Core.SIZE; x++)
            {
                var n = cellTemplate();
                n.Name = x + "-" + y;
                n.SetParent(gameRect);
                var cell = n.GetOrAddComponent<Cell>();
                cell.SetXY(x, y);
                cell.img = n.GetComponent<Image>();
                if (cell.img != null) cell.img.Sprite = ResourceMgr.GetIcon(1000 + (x + y) % 2);
                n.LocalScale = Vector3.One;
                bgCell[x, y] = cell;
            }
        for (int y = 0; y < Core.SIZE; y++)
            for (int x = 0; x < Core.SIZE; x++)
            {
                var n = new Node("c" + x + "-" + y, gameRect);
                n.AddComponent(new LayoutElement { IgnoreLayout = true });
                var img = n.AddComponent(new Image { RaycastTarget = false });
                img.Enabled = false;
                _blockImgs[x, y] = img;
            }
        for (int i = 0; i < _shadowImgs.Length; i++)
        {
            var n = new Node("s" + i, gameRect);
            n.AddComponent(new LayoutElement { IgnoreLayout = true });
            _shadowImgs[i] = n.AddComponent(new Image { RaycastTarget = false });
            n.SetActive(false);
        }
        gameRect.GetComponent<LayoutGroup>()?.RebuildNow();
    }

    protected override void OnEnable()
    {
        ReturnEvent.Instance.AddListener(this);
        MusicBase.Instance?.PlayGame();
        AnimationMgr.Instance?.InGame();
    }

    protected override void OnDisable()
    {
        ReturnEvent.Instance.RemoveListener(this);
        Core.FlushSave(now: true);
    }

    protected override void Start()
    {
        // The template hands these over; a view built without them finds them by their paths.
        var root = Node;
        topPanelTf ??= root.Find("TopPanel");
        achivBar ??= root.Find("TopPanel/BarBg/Bar")?.GetComponent<Image>();
        remainText ??= root.Find("TopPanel/RemainScore")?.GetComponent<Label>();
        gradeRootTf ??= root.Find("TopPanel/GradeRoot");
        bottomPanel ??= root.Find("BottomPanel");
        chipPanelTf ??= root.Find("ChipPanel");
        rotateEffect ??= root.Find("BottomPanel/Reset/Effect_Light");
        rotateNumTf ??= root.Find("BottomPanel/Reset/NumBg");
        sBoomNumTf ??= root.Find("BottomPanel/SmallBoom/NumBg");
        bBoomNumTf ??= root.Find("BottomPanel/BigBoom/NumBg");
        setBtnTf ??= root.Find("BottomPanel/Setting");
        bottomGroup ??= bottomPanel?.GetComponent<FadeGroup>();
        chipGroup ??= chipPanelTf?.GetComponent<FadeGroup>();

        // The grade table drives the bar; read it here if the start-up has not.
        if (GradeConf.sortKey.Count == 0) GradeConf.Load();
        UpdateGeometry();
        Log.Info("len=" + Core.rectLen.ToString(CultureInfo.InvariantCulture) + " cell=" + Core.cellLen.ToString(CultureInfo.InvariantCulture));
        // A saved game brings its tray back; its board and score are restored by the view manager.
        if (GameDB.Instance().IsHaveData) LoadSaveChips();
        else CreateChips();
        // A restored tray whose chips are all empty (a damaged save) gets a new one.
        if (Model.State == GameState.None && !GuideData.IsDoGuiding()) CheckAndNewChips();
        // No drop before the saved board is back: it would land on an empty grid that the restore then replaces.
        if (Core.IsRestoring) LockOptGroup(false);
        GameMsg.AddMessage(G.IID_ROTATION, AwardItemAni);
        GameMsg.AddMessage(G.IID_SMALL_BOMB, AwardItemAni);
        GameMsg.AddMessage(G.IID_BIG_BOMB, AwardItemAni);
        if (Runtime.Current != null) Runtime.Current.Quitting += OnQuitting;
        UIMgr.EndGameAnimator = EndGameAnimator;
        CheckInitRank();
        UpdateProperty();
        Model.State = GameState.Playing;
        isInit = true;
    }

    private static void OnQuitting() => Core.FlushSave(now: true);

    /// <summary>Board origin and cell size from the two corner references (again whenever the layout moves).</summary>
    public void UpdateGeometry()
    {
        if (goLeftCell == null || goRightCell == null) return;
        var l = goLeftCell.WorldPosition;
        var r = goRightCell.WorldPosition;
        Core.rectLen = MathF.Abs(r.X - l.X);
        Core.cellLen = Core.rectLen * 0.125f;
        Core.leftTopX = l.X;
        Core.leftTopY = l.Y;
    }

    protected override void OnDestroy()
    {
        if (rankView != null) Node.Destroy(rankView.Node);
        if (AchieveRankPool.Instance is { } pool) pool.OnInitFinish -= OnRankPoolInitFinish;
        Core.FlushSave(now: true);
        if (Runtime.Current != null) Runtime.Current.Quitting -= OnQuitting;
        if (UIMgr.EndGameAnimator == (Action<Action>)EndGameAnimator) UIMgr.EndGameAnimator = null;
        GameMsg.RemoveMessage(G.IID_ROTATION, AwardItemAni);
        GameMsg.RemoveMessage(G.IID_SMALL_BOMB, AwardItemAni);
        GameMsg.RemoveMessage(G.IID_BIG_BOMB, AwardItemAni);
        hintSequence?.Kill();
        achiBarSeq?.Kill();
        if (Core.gameCtrl == this) Core.gameCtrl = null;
        StopListening();
    }

    protected override void Update()
    {
        Core.FlushSave();
        UpdateUnbelievable();
    }

    // ---- view lookups -------------------------------------------------------------------------------------

    public Cell? GetBgCell(int x, int y) =>
        x >= 0 && x < Core.SIZE && y >= 0 && y < Core.SIZE ? bgCell[x, y] : null;

    public Image? GetShadowCell(int i) => i >= 0 && i < _shadowImgs.Length ? _shadowImgs[i] : null;

    /// <summary>The block image of a cell, found by its name under the board.</summary>
    public Image? newCellChildImg(int x, int y) => Node.Find("GameRect/c" + x + "-" + y)?.GetComponent<Image>();

    /// <summary>The block image of a cell, without a lookup by name (the drag preview redraws many).</summary>
    public Image? GetBlockImage(int x, int y) =>
        x >= 0 && x < Core.SIZE && y >= 0 && y < Core.SIZE ? _blockImgs[x, y] : null;

    // ---- back key -----------------------------------------------------------------------------------------

    /// <summary>Swallowed while a game is lost or the tutorial runs. Otherwise the board goes home; without a
    /// home screen the key goes on down the chain to the view manager, which asks whether to quit.</summary>
    public bool OnRetrunClick()
    {
        if (InGameFail() || GuideData.IsDoGuiding()) return true;
        ShadePanelMgr.Instance.HideShadePanel();
        LockOptGroup(true);
        var ui = UIMgr.instance();
        if (ui == null || !Templates.Exists(UIMgr.MAIN_VIEW)) return false;
        ui.CloseTop();
        ui.GoHome();
        return true;
    }

    // ---- input lock ---------------------------------------------------------------------------------------

    public void LockOptGroup(bool flag)
    {
        if (bottomGroup != null) { bottomGroup.Interactable = flag; bottomGroup.BlocksRaycasts = flag; }
        if (chipGroup != null) { chipGroup.Interactable = flag; chipGroup.BlocksRaycasts = flag; }
    }
}
