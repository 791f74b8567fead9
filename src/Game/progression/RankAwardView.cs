using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Content.Views;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The grade-up pop-up: the new grade's badge breaks through and settles towards the game's badge while the
/// prizes of the grades crossed pop in and fly to their prop buttons. The prizes are credited already.
/// </summary>
public sealed class RankAwardView : Component
{
    public const string NAME = "RankAwardView";
    public const int ITEMNUM = 3;
    public const float FIRST_PRIZE_AT = 1.0f;

    public readonly List<G.AwardConf> itemList = new();
    public Node?[] itemGoList = [];
    public readonly Dictionary<int, Node?> endTf = new();
    public Node? gradeTf;
    public bool bCloseFlag;

    private AchieveRankView? _badge;
    private Image? _bg;
    private bool _started;
    private Sequence? _badgeSeq, _packSeq;

    /// <summary>Where each prop flies to on the game view.</summary>
    public static readonly (int Id, string Path)[] Targets =
    [
        (G.IID_ROTATION, "Game/BottomPanel/Reset"),
        (G.IID_SMALL_BOMB, "Game/BottomPanel/SmallBoom"),
        (G.IID_BIG_BOMB, "Game/BottomPanel/BigBoom"),
    ];

    public const string GRADE_PATH = "Game/TopPanel/GradeRoot/Grade";

    /// <summary>Pops the view up with the prizes to show; null without a view manager or template.</summary>
    public static RankAwardView? Show(List<G.AwardConf> prizes)
    {
        var view = UIMgr.instance()?.PopUp(NAME)?.GetComponent<RankAwardView>();
        view?.SetAwardConf(prizes);
        return view;
    }

    public void SetAwardConf(List<G.AwardConf> awardConfs)
    {
        itemList.Clear();
        itemList.AddRange(awardConfs);
        if (_started) PlayRankAward();
    }

    protected override void Start()
    {
        _badge = Node.Find("TitlePanel/AchieveRankView")?.GetComponent<AchieveRankView>();
        _bg = Node.Parent?.GetComponent<Image>();
        itemGoList = AwardFly.FindSlots(Node);
        var canvas = UIMgr.instance()?.RootCanvas;
        foreach (var (id, path) in Targets) endTf[id] = canvas?.Find(path);
        gradeTf = canvas?.Find(GRADE_PATH);
        _started = true;
        PlayRankAward();
    }

    public void PlayRankAward()
    {
        _badgeSeq?.Kill();
        _packSeq?.Kill();
        if (itemList.Count == 0)
        {
            // Nothing to play: the pop-up goes rather than leave its backdrop over the board.
            foreach (var s in itemGoList) s?.SetActive(false);
            CloseAward();
            return;
        }
        int best = LocalDB.instance().bestScore;
        _badge?.SetAchieveBreak(best);
        int n = AwardFly.Fill(itemGoList, itemList);

        var title = Node.Find("TitlePanel");
        _badgeSeq = Tween.Sequence().SetTarget(Node);
        if (title != null)
        {
            title.LocalScale = new Vector3(0.5f, 0.5f, 1);
            _badgeSeq.Append(title.ScaleTo(1f, 1f).SetEase(Ease.OutElastic, 1f, 1f));
            _badgeSeq.AppendInterval(1f);
            float y = gradeTf != null && title.Parent != null ? title.Parent.WorldToLocal(gradeTf.WorldPosition).Y : title.LocalPosition.Y;
            _badgeSeq.Append(title.MoveYTo(y, 0.5f));
            _badgeSeq.Join(title.ScaleTo(0.5f, 0.3f));
        }
        _badgeSeq.OnComplete(() => { _badgeSeq = null; TryClose(); });

        _packSeq = Tween.Sequence().SetTarget(Node);
        for (int i = 0; i < n; i++) AwardFly.PopIn(_packSeq, itemGoList[i]!, FIRST_PRIZE_AT + i * AwardFly.POP_GAP);
        float packUp = FIRST_PRIZE_AT + (n - 1) * AwardFly.POP_GAP + AwardFly.POP_TIME + 0.2f;
        if (_bg != null) _packSeq.Insert(packUp, _bg.FadeTo(0f, 0.2f));
        float end = packUp;
        var burstParent = Node.Parent ?? Node;
        for (int i = 0; i < n; i++)
        {
            // Only the props have a button to fly to.
            endTf.TryGetValue(itemList[i].ItemId, out var target);
            end = MathF.Max(end, AwardFly.PackUp(_packSeq, itemGoList[i]!, packUp + i * AwardFly.POP_GAP, target, burstParent));
        }
        _packSeq.InsertCallback(end, static () => { });
        _packSeq.OnComplete(() => { _packSeq = null; TryClose(); });
    }

    private void TryClose()
    {
        if (_badgeSeq != null || _packSeq != null) return;
        CloseAward();
    }

    public void CloseAward()
    {
        if (bCloseFlag) return;
        bCloseFlag = true;
        PopupKit.CloseBox(Node);
    }

    protected override void OnDestroy()
    {
        // The bursts hang on the backdrop's parent only while they play; the game's badge shows the new grade.
        if (Core.gameCtrl?.RankView is { IsDestroyed: false } badge) badge.SetAchieveBreak(Core.curScore);
    }
}
