/*
 * Presents a settled game's result and leads on from it. Start reads the score once, derives the
 * grade name, badge and award row from it, and then plays the entrance, whose last step reveals
 * the buttons. Either button passes its follow-up steps to OfferInterstitial; they reset the board
 * and remove the view, and "Home" then goes to the home page. SettleScore and Awards are
 * replaceable delegates, so a substitute must be set before Start runs.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ads;
using Game.Flow;
using Game.Progression;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Shell;

/// <summary>
/// The rank-promotion result: the settled score with its grade's break-through, the grade name and the awards,
/// brought in with a spring; "ReTry" and "Home" offer an interstitial first, then start over or go home.
/// </summary>
public sealed class PromoteView : Component
{
    public const string TemplateName = "PromoteView";
    public const string ITEM_TEMPLATE = "Item";
    public const float TITLE_SECONDS = 1f;
    public const float LIST_DELAY = 0.2f;
    public const float LIST_SECONDS = 0.5f;
    public const float CELL_GAP = 30f;

    private static readonly Func<int> CurrentScore = static () => SettleGame.GetSettleScore();
    // The settlement's prize for the score plus the prize of the grade that score stands in.
    private static readonly Func<int, List<G.AwardConf>> SettleAwards = static score =>
        MergeAwards(SettleConf.GetAwardList(score), GradeConf.GetGradeAward(score));


    /// <summary>
    /// The outer lambda is a factory that yields the default delegate; it does not ask for a score.
    /// </summary>
    private static readonly WorldLocal<Func<int>> SettleScoreW = new(() => CurrentScore);
    /// <summary>The settled score (the settlement's own record; tests may point it elsewhere).</summary>
    public static Func<int> SettleScore { get => SettleScoreW.Value; set => SettleScoreW.Value = value; }

    private static readonly WorldLocal<Func<int, List<G.AwardConf>>> AwardsW = new(() => SettleAwards);
    /// <summary>The awards of a settled score: the settlement's plus the grade's.</summary>
    public static Func<int, List<G.AwardConf>> Awards { get => AwardsW.Value; set => AwardsW.Value = value; }

    private Node? _titlePanel;
    private Node? _awardScrollView;
    private Label? _newScore;
    private Node? _homeBtn;
    private Node? _retryBtn;
    private AchieveRankView? _achieveRankView;
    private Node? _content;
    private Sequence? _entrance;

    protected override void Start()
    {
        _titlePanel = Node.Find("TitlePanel");
        _awardScrollView = Node.Find("AwardScrollView");
        _newScore = Node.Find("TitlePanel/NewScore")?.GetComponent<Label>();
        _homeBtn = Node.Find("Home");
        _retryBtn = Node.Find("ReTry");
        _achieveRankView = Node.Find("TitlePanel/AchieveRankView")?.GetComponent<AchieveRankView>();
        _content = Node.Find("AwardScrollView/Content");
        // ShowAwards and PlayEntrance use these three without a null check and rely on this one.
        // Missing buttons, labels or badge are tolerated.
        if (_titlePanel == null || _awardScrollView == null || _content == null)
        {
            Log.Error("[E]: PromoteView: its panels are missing");
            return;
        }
        // Both buttons stay hidden until ShowButtons, so neither can be clicked during the
        // entrance.
        _homeBtn?.SetActive(false);
        _retryBtn?.SetActive(false);
        _homeBtn?.GetComponent<Button>()?.OnClick.AddListener(OnHomeClick);
        _retryBtn?.GetComponent<Button>()?.OnClick.AddListener(OnReTryClick);

        int score = SettleScore();
        _newScore?.SetText(score.ToString(CultureInfo.InvariantCulture));
        _achieveRankView?.SetAchieveBreak(score);
        Node.Find("TitlePanel/TitleText")?.GetComponent<Label>()?.SetKey(GradeConf.GetGradeName(score));
        ShowAwards(Awards(score));
        PlayEntrance();
    }

    protected override void OnDestroy() => _entrance?.Kill();

    private void ShowAwards(List<G.AwardConf> awards)
    {
        var content = _content!;
        // Covers both surpluses: with three cells and one award, two cells are hidden; with one
        // cell and three awards, two cells are made.
        int count = Math.Max(content.Children.Count, awards.Count);
        var cells = new List<Node>();
        for (int i = 0; i < count; i++)
        {
            var cell = i < content.Children.Count ? content.Children[i] : MakeCell(content, i + 1);
            if (i >= awards.Count)
            {
                cell.SetActive(false);
                continue;
            }
            cell.SetActive(true);
            ShowItem(cell, awards[i]);
            cells.Add(cell);
        }
        // One row, centred.
        float width = 0;
        foreach (var c in cells) width += c.Size.X * c.LocalScale.X;
        // With no awards the count would be -1, so it is held at 0.
        width += CELL_GAP * Math.Max(0, cells.Count - 1);
        float x = -width / 2;
        foreach (var c in cells)
        {
            // Cells are placed by their centres. Two cells 100 wide at scale 2 take 200 each, 430
            // with the gap; x starts at -215 and the centres fall at -115 and 115.
            float w = c.Size.X * c.LocalScale.X;
            c.LocalPosition = new Vector3(x + w / 2, 0, 0);
            x += w + CELL_GAP;
        }
    }

    private static Node MakeCell(Node content, int number)
    {
        // The registered template is preferred; without one, or if it yields nothing, the cell is
        // built in code.
        var cell = Templates.Exists(ITEM_TEMPLATE) ? Templates.Instantiate(ITEM_TEMPLATE, content) : null;
        cell ??= Content.Views.PromoteViewTemplate.BuildCell(content);
        cell.Name = number.ToString(CultureInfo.InvariantCulture);
        // The row layout multiplies each width by this scale, so a change here also moves the
        // cells.
        cell.LocalScale = new Vector3(2, 2, 1);
        return cell;
    }

    private static void ShowItem(Node cell, G.AwardConf award)
    {
        var icon = cell.Find("Icon")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = UIMgr.instance()?.GetItemIcon(award.ItemId);
        var num = cell.Find("Num")?.GetComponent<Label>();
        num?.SetText((award.ItemId == G.ID_GOLD ? "X" : "x") + award.ItemNum.ToString(CultureInfo.InvariantCulture));
    }

    private void PlayEntrance()
    {
        var title = _titlePanel!;
        var list = _awardScrollView!;
        title.LocalScale = Vector3.Zero;
        // The laid-out position is kept as the tween's target, and the list starts one list width
        // to its left: resting at 0 with a width of 600, it starts at -600.
        var rest = list.LocalPosition;
        list.LocalPosition = rest - new Vector3(list.Size.X, 0, 0);
        // The title runs from 0 to 1 s and the list from 0.2 to 0.7 s within it, so the buttons
        // appear at 1 s.
        _entrance = Tween.Sequence()
            .Append(title.ScaleTo(Vector3.One, TITLE_SECONDS).SetEase(Ease.OutElastic, 1f, 0.3f))
            .Insert(LIST_DELAY, list.MoveXTo(rest.X, LIST_SECONDS).SetEase(Ease.OutElastic, 1f, 0.5f))
            .AppendCallback(ShowButtons);
    }

    private void ShowButtons()
    {
        _homeBtn?.SetActive(true);
        _retryBtn?.SetActive(true);
    }

    public void OnReTryClick() => OfferInterstitial(() =>
    {
        Core.EndGameRePlay();
        Remove();
    });

    public void OnHomeClick() => OfferInterstitial(() =>
    {
        Core.EndGameRePlay();
        Remove();
        // Comes last, once the board has been reset and this view has been removed.
        UIMgr.instance()?.GoHome();
    });

    private static void OfferInterstitial(Action then)
    {
        // With no advert instance the follow-up runs at once, so the buttons still work.
        var ad = GoogleInterstitialAd.Instance;
        if (ad != null) ad.TryShowAd(then);
        else then();
    }

    private void Remove()
    {
        var mgr = UIMgr.instance();
        // The manager takes the view out only if it holds this very node under the name. Otherwise
        // the node is destroyed here, together with its "blur" backdrop if it has one.
        if (mgr != null && mgr.viewDic.TryGetValue(TemplateName, out var kept) && kept == Node) mgr.OutView(TemplateName);
        else Node.Destroy(Node.Parent?.Name == "blur" ? Node.Parent : Node);
    }

    /// <summary>
    /// Joins two award lists by item: 5 of an item in the first and 3 in the second become one
    /// entry of 8. The first list's order is kept and new items follow.
    /// </summary>
    internal static List<G.AwardConf> MergeAwards(List<G.AwardConf> first, List<G.AwardConf> second)
    {
        // Works on a copy, so the list passed in keeps its entries.
        var merged = new List<G.AwardConf>(first);
        foreach (var a in second)
        {
            // Searches the merged list, so an item repeated within the second list is summed too.
            // Repeats within the first list stay separate, and only the earliest of them grows.
            int i = merged.FindIndex(m => m.ItemId == a.ItemId);
            if (i >= 0) merged[i] = new G.AwardConf(a.ItemId, merged[i].ItemNum + a.ItemNum);
            else merged.Add(a);
        }
        return merged;
    }
}
