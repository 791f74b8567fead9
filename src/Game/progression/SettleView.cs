using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ads;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The result of a settled game: the final and the best score, the prize cells of the final score, and the way
/// on ("ReTry" plays again on the same board view, "Home" goes to the home screen), each after an interstitial.
/// </summary>
public sealed class SettleView : Component
{
    public const string NAME = "SettleView";
    public const string CONTENT_PATH = "AwardScrollView/Content";
    public const float CELL_SCALE = 0.8f;

    private Node? _home, _retry, _title, _award;
    private readonly List<G.AwardConf> _prizes = new();
    private bool _leaving;

    public IReadOnlyList<G.AwardConf> Prizes => _prizes;

    protected override void Awake()
    {
        _home = Node.Find("Home");
        _retry = Node.Find("ReTry");
        _title = Node.Find("TitlePanel");
        _award = Node.Find("AwardScrollView");
        _home?.SetActive(false);
        _retry?.SetActive(false);
        SetNumber("TitlePanel/NewScore", SettleGame.GetSettleScore());
        SetNumber("TitlePanel/BestScore", SettleGame.GetSettleBestScore());
        _prizes.AddRange(SettleConf.GetAwardList(SettleGame.GetSettleScore()));
        FillPrizeCells();
    }

    protected override void Start() => PlayOpening();

    private void SetNumber(string path, int n)
    {
        var label = Node.Find(path)?.GetComponent<Label>();
        if (label != null) label.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    private void FillPrizeCells()
    {
        var content = Node.Find(CONTENT_PATH);
        if (content == null)
        {
            Log.Error("[E]: SettleView: no " + CONTENT_PATH);
            return;
        }
        int count = Math.Max(content.Children.Count, _prizes.Count);
        for (int pos = 1; pos <= count; pos++)
        {
            Node? cell = pos <= content.Children.Count ? content.Children[pos - 1] : null;
            if (pos > _prizes.Count)
            {
                cell?.SetActive(false);
                continue;
            }
            if (cell == null)
            {
                cell = Templates.Instantiate(ItemView.TEMPLATE_NAME, content);
                if (cell == null) break;
                cell.LocalScale = new Vector3(CELL_SCALE, CELL_SCALE, 1);
                cell.Name = pos.ToString(CultureInfo.InvariantCulture);
            }
            cell.SetActive(true);
            var p = _prizes[pos - 1];
            cell.GetComponent<ItemView>()?.SetItemView(p.ItemId, p.ItemNum, true);
        }
        content.GetComponent<LayoutGroup>()?.RebuildNow();
    }

    private void PlayOpening()
    {
        var seq = Tween.Sequence().SetTarget(Node);
        if (_title != null)
        {
            _title.LocalScale = new Vector3(0, 0, 1);
            seq.Append(_title.ScaleTo(1f, 1f).SetEase(Ease.OutElastic, 1f, 0.3f));
        }
        if (_award != null)
        {
            if (_prizes.Count > 0)
            {
                // The list slides in from its own width to the left of its place.
                float x = _award.LocalPosition.X;
                _award.LocalPosition = new Vector3(-_award.Width, _award.LocalPosition.Y, 0);
                seq.Insert(0.2f, _award.MoveXTo(x, 0.5f).SetEase(Ease.OutElastic, 1f, 0.5f));
            }
            else _award.SetActive(false);
        }
        seq.OnComplete(ShowButtons);
    }

    private void ShowButtons()
    {
        _home?.SetActive(true);
        _retry?.SetActive(true);
    }

    /// <summary>"ReTry": a new game on the same board.</summary>
    public void OnRetry()
    {
        if (_leaving) return;
        _leaving = true;
        ShowInterstitialThen(PlayAgain);
    }

    /// <summary>"Home": a new game is dealt and the home screen shows (the board, until there is one).</summary>
    public void OnHome()
    {
        if (_leaving) return;
        _leaving = true;
        ShowInterstitialThen(() =>
        {
            PlayAgain();
            if (Templates.Exists(UIMgr.MAIN_VIEW)) UIMgr.instance()?.GoHome();
        });
    }

    private static void PlayAgain()
    {
        Core.EndGameRePlay();
        UIMgr.instance()?.OutView(NAME);
    }

    internal static void ShowInterstitialThen(Action action)
    {
        var ad = GoogleInterstitialAd.Instance;
        if (ad != null) ad.TryShowAd(action);
        else action();
    }
}
