/*
 * Shows the grades in a carousel and the honors in a grid, with only one of the two panels active
 * at a time. Awake caches the nodes; Start then builds both lists once, subscribes to the honor
 * and best score events and opens the grade panel. Carousel items begin as empty nodes: as they
 * show and disappear, badges are borrowed from AchieveRankPool and handed back, tracked by item
 * name in rankGoDic. The selected grade index drives the info panel, which is hidden during a drag
 * and refilled from GradeConf when the drag ends. Honor events reach the right grid row through
 * honorGoDic.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The achievement page: a carousel of every grade with its threshold and prizes (collected ones greyed and
/// ticked), and the trophy grid of the honors with their claims. A page of the home screen, or a view of its own.
/// </summary>
public sealed class AchieveView : Component
{
    public const string NAME = "AchieveView";
    /// <summary>
    /// Must equal AchieveHonorView.TROPHYNUM, and the first id of a row in InitAchiHonor, 3k − 2,
    /// also relies on it being 3.
    /// </summary>
    public const int HONOR_TRPHY_NUM = 3;
    public const float ITEM_CELL_SCALE = 1.2f;
    public const float TIP_RISE = 240f;
    /// <summary>The carousel shows its badges larger than the game's top panel does.</summary>
    public const float BADGE_SCALE = 1.5f;
    public const float ITEM_SIZE = 360f;
    public static readonly Color InactiveTitle = Color.FromBytes(92, 105, 150, 255);

    /// <summary>
    /// The state of one carousel item: nIndex is its grade index, and rankGo is the badge it has on
    /// loan, null while it has none.
    /// </summary>
    public sealed class RankItem
    {
        public int nIndex;
        public Node? rankGo;
    }

    private static readonly WorldLocal<AchieveView?> InstanceW = new();
    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null before a page wakes and after the
    /// current one is destroyed.
    /// </summary>
    public static AchieveView? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    /// <summary>
    /// Keyed by node name, "item_0" for grade 0, because the show and disappear handlers receive
    /// the node and look its entry up by that name.
    /// </summary>
    public readonly Dictionary<string, RankItem> rankGoDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps an honor id to the row that shows it; the three ids of a full row share one
    /// AchieveHonorView.
    /// </summary>
    public readonly Dictionary<int, AchieveHonorView> honorGoDic = new();
    public int nCurRankIndex;
    public SpriteAtlas? honorAtlas;

    private Node? _rankPanel, _honorPanel, _infoPanel, _rankContent, _honorContent, _awardContent;
    private CenterOnChild? _center;
    private TopTipView? _tip;
    private Label? _rankBtText, _honorBtText;
    private bool _built;
    /// <summary>
    /// The handlers are made once in the constructor: all carousel items share the same two, and
    /// OnDestroy removes the very delegates that Start added.
    /// </summary>
    private readonly LocalDB.HonorAction _onHonor;
    private readonly LocalDB.Action _onBest;
    private readonly Action<Node, int> _onShow, _onDisappear;

    public AchieveView()
    {
        _onHonor = UpdateHonor;
        _onBest = BestScoreHandler;
        _onShow = OnItemShow;
        _onDisappear = OnItemDisappear;
    }

    public bool IsRankPanelOpen => _rankPanel is { ActiveSelf: true };

    public CenterOnChild? Carousel => _center;

    /// <summary>Opens the page alone, over the other views (until it is a page of the home screen).</summary>
    public static Node? OpenAlone()
    {
        var ui = UIMgr.instance();
        var go = ui?.GetView(NAME);
        // Without a UI manager or the view there is nothing to open, and the caller gets null.
        if (ui == null || go == null) return null;
        go.Find("CloseBtn")?.SetActive(true);
        // A page that is already open is not pushed a second time, but its node is still returned.
        if (!ui.IsHaveView(NAME)) ui.PopView(go);
        return go;
    }

    /// <summary>The close control of the page opened alone.</summary>
    public void CloseAlone()
    {
        var ui = UIMgr.instance();
        if (ui == null) return;
        ui.OutView(NAME);
    }

    protected override void Awake()
    {
        Instance = this;
        _rankPanel = Node.Find("RankPanel");
        _honorPanel = Node.Find("HonorPanel");
        _infoPanel = Node.Find("RankPanel/InfoPanel");
        var rankScroll = Node.Find("RankPanel/RankScrollView");
        _center = rankScroll?.GetComponent<CenterOnChild>();
        _rankContent = rankScroll?.GetComponent<ScrollView>()?.Content;
        _honorContent = Node.Find("HonorPanel/HonorScrollView")?.GetComponent<ScrollView>()?.Content;
        _awardContent = Node.Find("RankPanel/InfoPanel/AwardScrollView/Content");
        _tip = Node.Find("TopTip")?.GetComponent<TopTipView>();
        _rankBtText = Node.Find("BtnGroup/RankBt/Text")?.GetComponent<Label>();
        _honorBtText = Node.Find("BtnGroup/HonorBt/Text")?.GetComponent<Label>();
        // An atlas assigned before Awake is kept; the shared one only fills the gap.
        honorAtlas ??= SpriteAtlasMgr.ResAtlas;
    }

    protected override void Start()
    {
        if (_built) return;
        _built = true;
        InitAchiRank();
        InitAchiHonor();
        // Subscribed after both lists are built, so an event finds the dictionaries filled. One
        // handler serves level changes and claims alike, since either way the trophy is redrawn
        // from its id.
        HonorDB.Instance().HonorLvEvent += _onHonor;
        HonorDB.Instance().CollectEvent += _onHonor;
        LocalDB.instance().BestScoreEvent += _onBest;
        ChangePanel(true);
    }

    protected override void OnDestroy()
    {
        // Reads self and tests it for null, so a page that outlives a store simply skips
        // unsubscribing from it.
        if (HonorDB.self is { } h)
        {
            h.HonorLvEvent -= _onHonor;
            h.CollectEvent -= _onHonor;
        }
        if (LocalDB.self is { } l) l.BestScoreEvent -= _onBest;
        // Badges still on loan go back to the pool here, as items that are destroyed with the page
        // cannot be counted on to report that they disappeared.
        foreach (var item in rankGoDic.Values) ReturnBadge(item);
        // Clears the reference only if it is still this page, so a newer page that has already
        // registered itself stays reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- grades -------------------------------------------------------------------------------------------

    public void InitAchiRank()
    {
        if (_rankContent == null || _center == null) return;
        int count = GradeConf.GetGradeCount();
        for (int i = 0; i < count; i++)
        {
            var name = "item_" + i.ToString(CultureInfo.InvariantCulture);
            var n = new Node(name, _rankContent) { Size = new Vector2(ITEM_SIZE, ITEM_SIZE) };
            var item = n.AddComponent<ScrollItem>();
            item.OnShow += _onShow;
            item.OnDisappear += _onDisappear;
            // The entry must exist before the item is shown: OnItemShow ignores a node whose name
            // it cannot find, and the item would stay without a badge.
            rankGoDic[name] = new RankItem { nIndex = i };
        }
        var layout = _rankContent.GetComponent<LayoutGroup>();
        layout?.RebuildNow();
        // Plain assignment, so these replace any drag handlers the carousel had before.
        _center.BeginDragEvent = BeginDrag;
        _center.EndDragEvent = EndDrag;
        _center.Init();
        int best = LocalDB.instance().bestScore;
        // Opens on the entry before the one FindScoreIndex returns, and never below 0: a result of
        // 3 selects grade 2, while 0 or a negative result selects grade 0.
        SetSelectIndex(Math.Max(0, GradeConf.FindScoreIndex(best) - 1));
    }

    public void SetSelectIndex(int index)
    {
        nCurRankIndex = index;
        _center?.SetSelectIndex(index);
        SetRankPanlView(index);
    }

    public void BeginDrag() => _infoPanel?.SetActive(false);

    public void EndDrag()
    {
        if (_center == null) return;
        // A negative index means no child is centred; the last selected grade is then kept and its
        // info shown again.
        if (_center.CurCenterChildIndex >= 0) nCurRankIndex = _center.CurCenterChildIndex;
        SetRankPanlView(nCurRankIndex);
    }

    public void OnItemShow(Node item, int index)
    {
        // An item that already holds a badge is left alone; borrowing another would overwrite
        // rankGo and lose track of the first.
        if (!rankGoDic.TryGetValue(item.Name, out var rank) || rank.rankGo != null) return;
        var badge = AchieveRankPool.Instance?.PopInto(item, "Badge", BADGE_SCALE);
        if (badge == null) return;
        // Recorded before the badge is filled, so an item that disappears while its badge is still
        // starting can hand it back.
        rank.rankGo = badge.Node;
        // A badge back from the pool is ready at once; only a new one waits for its start.
        if (badge.IsInit) badge.SetAchieveByIndex(index, LocalDB.instance().bestScore);
        else ShowWhenReady(badge, index);
    }

    // Apart, as the compiler makes a closure's captures on entry to the method that holds it: a scrolling list
    // shows pooled badges all the time and must not pay for the closure each time.
    private static void ShowWhenReady(AchieveRankView badge, int index) =>
        badge.WhenInit(() => { if (!badge.IsDestroyed) badge.SetAchieveByIndex(index, LocalDB.instance().bestScore); });

    public void OnItemDisappear(Node item, int index)
    {
        if (rankGoDic.TryGetValue(item.Name, out var rank)) ReturnBadge(rank);
    }

    private static void ReturnBadge(RankItem rank)
    {
        var go = rank.rankGo;
        // Cleared first, so the item can borrow again whatever happens to the old badge: it may
        // already be destroyed, go back to a live pool, or be destroyed here when there is no
        // pool.
        rank.rankGo = null;
        if (go == null || go.IsDestroyed) return;
        if (AchieveRankPool.Instance is { IsDestroyed: false } pool) pool.Push(go);
        else Node.Destroy(go);
    }

    /// <summary>The grade's name, threshold and prizes; collected prizes are greyed and ticked.</summary>
    public void SetRankPanlView(int goIndex)
    {
        // An index outside the grades changes nothing, not even the panel's visibility; this check
        // is also what the non-null assertion on the configuration below rests on.
        if (goIndex < 0 || goIndex >= GradeConf.GetGradeCount()) return;
        _infoPanel?.SetActive(true);
        var conf = GradeConf.GetConfByIndex(goIndex)!;
        var name = Node.Find("RankPanel/InfoPanel/RankName")?.GetComponent<Label>();
        if (name != null) name.Text = conf.Name;
        var score = Node.Find("RankPanel/InfoPanel/ScorePre/RankScore")?.GetComponent<Label>();
        if (score != null) score.Text = conf.Score.ToString(CultureInfo.InvariantCulture);
        SetRankAward(conf.Score);
    }

    public void SetRankAward(int nScore)
    {
        if (_awardContent == null) return;
        var prizes = GradeConf.GetGradeAward(nScore);
        // Reaching the threshold exactly counts: with a best score of 500, the prizes of a 500
        // grade show as collected.
        bool collected = LocalDB.instance().bestScore >= nScore;
        var children = _awardContent.Children;
        // Existing cells are reused and surplus ones hidden. With four cells and two prizes, cells
        // 2 and 3 are switched off; with one cell and three prizes, two are instantiated.
        int count = Math.Max(children.Count, prizes.Count);
        for (int i = 0; i < count; i++)
        {
            Node? cell = i < children.Count ? children[i] : null;
            if (i >= prizes.Count)
            {
                cell?.SetActive(false);
                continue;
            }
            if (cell == null)
            {
                cell = Templates.Instantiate(ItemView.TEMPLATE_NAME, _awardContent);
                // Stopping here leaves no stale prize on show, because a cell is only missing once
                // the existing children are used up.
                if (cell == null) break;
                cell.LocalScale = new Vector3(ITEM_CELL_SCALE, ITEM_CELL_SCALE, 1);
            }
            cell.SetActive(true);
            var view = cell.GetComponent<ItemView>();
            view?.SetItemView(prizes[i].ItemId, prizes[i].ItemNum, true);
            view?.IsCollectItem(collected);
        }
        _awardContent.GetComponent<LayoutGroup>()?.RebuildNow();
    }

    /// <summary>
    /// Updates only items that hold a badge; the others read the current best score when they are
    /// next shown. The info panel is skipped while the trophy grid is open, since ChangePanel
    /// refills it on the way back.
    /// </summary>
    public void BestScoreHandler()
    {
        int best = LocalDB.instance().bestScore;
        foreach (var rank in rankGoDic.Values)
            rank.rankGo?.GetComponent<AchieveRankView>()?.SetAchieveByIndex(rank.nIndex, best);
        if (IsRankPanelOpen) SetRankPanlView(nCurRankIndex);
    }

    // ---- honors -------------------------------------------------------------------------------------------

    public void InitAchiHonor()
    {
        if (_honorContent == null) return;
        // Rounds up so that a partly filled last row is still made: 7 honors give (7 + 2) / 3 = 3
        // rows, covering ids 1 to 9. This relies on ids running from 1 without gaps, as an id
        // beyond the last row would get no place.
        int rows = (HonorConf.GetHonorCount() + HONOR_TRPHY_NUM - 1) / HONOR_TRPHY_NUM;
        for (int k = 1; k <= rows; k++)
        {
            var go = Templates.Instantiate(AchieveHonorView.TEMPLATE_NAME, _honorContent);
            var row = go?.GetComponent<AchieveHonorView>();
            if (row == null) break;
            go!.Name = "Row" + k.ToString(CultureInfo.InvariantCulture);
            row.InitHonorId(3 * k - 2);
            // InitHonorId stores 0 for an id the configuration lacks, and such places are left out
            // of the lookup.
            foreach (var id in row.honorIdList)
                if (id != 0) honorGoDic[id] = row;
        }
        _honorContent.GetComponent<LayoutGroup>()?.RebuildNow();
    }

    public void UpdateHonor(int honorId)
    {
        // An id without a row is ignored.
        if (honorGoDic.TryGetValue(honorId, out var row)) row.UpdateTrophyItem(honorId);
    }

    /// <summary>The description of a trophy that cannot be claimed, 240 units above it.</summary>
    public void ShowTip(string desKey, int aim, Node trophy)
    {
        if (_tip == null) return;
        _tip.SetI18nText(desKey, [aim.ToString(CultureInfo.InvariantCulture)]);
        var parent = trophy.Parent;
        // The rise is added in the space of the trophy's parent, so a trophy at y 100 puts the tip
        // at 340 there. The point is then converted to world space, or used as it stands when the
        // trophy has no parent.
        var local = new Vector2(trophy.LocalPosition.X, trophy.LocalPosition.Y + TIP_RISE);
        var world = parent != null ? parent.LocalToWorld(local) : local;
        _tip.Node.SetAsLastSibling();
        _tip.SetShowPos(new Vector3(world, 0));
    }

    public TopTipView? Tip => _tip;

    // ---- page switching -----------------------------------------------------------------------------------

    public void ClickRankBt() => ChangePanel(true);

    public void ClickHonorBt() => ChangePanel(false);

    /// <summary>True: the grade panel; false: the trophy grid.</summary>
    public void ChangePanel(bool bFlag)
    {
        _rankPanel?.SetActive(bFlag);
        _honorPanel?.SetActive(!bFlag);
        StyleTitle(_rankBtText, bFlag);
        StyleTitle(_honorBtText, !bFlag);
        // Refilled on each return to the grades, because a best score that changed while the
        // trophy grid was open did not update the info panel.
        if (bFlag) SetRankPanlView(nCurRankIndex);
    }

    private static void StyleTitle(Label? title, bool active)
    {
        if (title == null) return;
        title.Color = active ? Color.White : InactiveTitle;
        var p = title.Node.LocalPosition;
        // Sets y to a fixed 5 or 10 instead of shifting it, so repeated switching does not make
        // the title drift; x and z are kept.
        title.Node.LocalPosition = new Vector3(p.X, active ? 5 : 10, p.Z);
    }
}
