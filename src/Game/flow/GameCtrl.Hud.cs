using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Progression;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Flow;

// The heads-up display: score and best score counting up, the grade bar, the prop counters.
public sealed partial class GameCtrl
{
    public const float SCORE_COUNT_TIME = 0.5f;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public const string GRADE_NAME = "Grade";
    public const float GRADE_SCALE = 0.5f;

    /// <summary>Sets up the grade badge once: now when the pool has loaded, else when it reports that it has.</summary>
    public void CheckInitRank()
    {
        if (isInit) return;
        // The scores are shown at once; the badge's own refresh follows when it is there.
        InitAciView();
        var pool = AchieveRankPool.Instance;
        if (pool == null)
        {
            Log.Error("[E]: CheckInitRank: no badge pool; the game view shows no grade badge");
            return;
        }
        if (pool.IsInit)
        {
            Log.Info("CheckInitRank!!!");
            CreateRankView();
        }
        else
        {
            pool.OnInitFinish -= OnRankPoolInitFinish;
            pool.OnInitFinish += OnRankPoolInitFinish;
        }
    }

    private void OnRankPoolInitFinish()
    {
        if (IsDestroyed) return;
        Log.Info("OnRankPoolInitFinish!!!");
        CreateRankView();
    }

    private void CreateRankView()
    {
        if (rankView != null && !rankView.IsDestroyed) return;
        var root = Node.Find("TopPanel/GradeRoot");
        if (root == null)
        {
            Log.Error("[E]: CheckInitRank: no TopPanel/GradeRoot; the game view shows no grade badge");
            return;
        }
        var view = AchieveRankPool.Instance?.PopInto(root, GRADE_NAME, GRADE_SCALE);
        if (view == null) return;
        rankView = view;
        view.WhenInit(InitAciView);
    }

    public void InitAciView()
    {
        _heldBonus = 0;
        _heldBest = 0;
        int best = LocalDB.instance().bestScore;
        if (bestText != null) bestText.Text = Num(best);
        if (curText != null) curText.Text = Num(Core.curScore);
        _scoreTween?.Kill();
        curScore = Core.curScore;
        rankView?.SetWaitNoLight(best);
        barValue = CalculateCFill(Core.curScore);
        _barTween?.Kill();
        if (achivBar != null) achivBar.FillAmount = barValue;
        ShowRemainScore(Core.curScore);
    }

    // The board-clear bonus is in the score from its drop on, but the counter shows it only when its label lands.
    private int _heldBonus;
    private int _heldBest;

    /// <summary>
    /// A board-clear bonus is about to be counted: the counter leaves it out (and the best-score text the rise it
    /// brings) until <see cref="ShowHeldBonus"/>. <paramref name="bestBefore"/> is the best score before it.
    /// </summary>
    public void HoldClearBonus(int bonus, int bestBefore)
    {
        if (_heldBonus == 0) _heldBest = bestBefore;
        _heldBonus += bonus;
    }

    /// <summary>The clear label has landed: the counter may show its bonus.</summary>
    public void ShowHeldBonus(int bonus)
    {
        _heldBonus = Math.Max(0, _heldBonus - bonus);
        if (_heldBonus == 0) _heldBest = 0;
    }

    /// <summary>The score the counter heads for: the game's, less any bonus whose label is still on its way.</summary>
    public int ShownScore => Math.Max(0, Core.curScore - _heldBonus);

    /// <summary>Counts the shown score up to the real one; without an amount it starts from the number shown.</summary>
    public void UpdateCurScore(int? addScore)
    {
        int target = ShownScore;
        int oldScore;
        if (addScore is int add) oldScore = target - add;
        else if (curText == null || !int.TryParse(curText.ShownChars, NumberStyles.Integer, CultureInfo.InvariantCulture, out oldScore)) oldScore = curScore;
        _scoreTween?.Kill();
        // The counter owns its number and shows it only when it changes; it starts from the number shown.
        _countValue = curScore;
        _countShown = false;
        int best = LocalDB.instance().bestScore;
        _countBestAtStart = _heldBonus > 0 ? Math.Max(_heldBest, best - _heldBonus) : best;
        MakeHudDelegates();
        // Pooled, so the reference is dropped when it dies: a dead one may be handed to someone else.
        _scoreTween = Tween.Pooled.To(_countGet, _countSet, target, SCORE_COUNT_TIME).SetTarget(Node).OnKill(_countKilled);
        UpdateAchiBar(oldScore, target);
        ShowRemainScore(target);
    }

    // The score counter: a drop makes no objects for it, as its delegates are made once, its tween comes from
    // the pool and the labels take the digits without a string.
    private int _countValue;
    private bool _countShown;
    private int _countBestAtStart;
    private Func<int>? _countGet;
    private Action<int>? _countSet;
    private Action? _countKilled;

    private void ShowCount(int v)
    {
        if (_countShown && v == _countValue) return;
        _countValue = v;
        _countShown = true;
        curScore = v;
        Span<char> digits = stackalloc char[11];
        v.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        if (curText != null) curText.SetText(digits[..n]);
        if (v >= _countBestAtStart && bestText != null) bestText.SetText(digits[..n]);
    }

    private static int OldBestKey => LocalDB.instance().OldBestKey;

    public float CalculateCFill(int n)
    {
        int next = GradeConf.FindNextScore(n);
        if (next > OldBestKey)
        {
            int last = GradeConf.FindLastScore(n);
            return next > last ? (float)(n - last) / (next - last) : 1f;
        }
        int nextBest = GradeConf.FindNextScore(LocalDB.instance().bestScore);
        return nextBest > 0 ? (float)n / nextBest : 1f;
    }

    public string GetRemainScore(int n)
    {
        Span<char> text = stackalloc char[RemainLength];
        return new string(text[..WriteRemainScore(text, n)]);
    }

    // "done/needed" towards the next grade, written without strings; returns its length.
    private const int RemainLength = 23;

    private int WriteRemainScore(Span<char> text, int n)
    {
        int next = GradeConf.FindNextScore(n);
        int a, b;
        if (OldBestKey < next)
        {
            int last = GradeConf.FindLastScore(n);
            (a, b) = (n - last, next - last);
        }
        else (a, b) = (n, GradeConf.FindNextScore(LocalDB.instance().bestScore));
        a.TryFormat(text, out int len, default, CultureInfo.InvariantCulture);
        text[len++] = '/';
        b.TryFormat(text[len..], out int more, default, CultureInfo.InvariantCulture);
        return len + more;
    }

    private void ShowRemainScore(int n)
    {
        if (remainText == null) return;
        Span<char> text = stackalloc char[RemainLength];
        remainText.SetText(text[..WriteRemainScore(text, n)]);
    }

    public void UpdateAchiBar(int oldScore, int score)
    {
        int k = OldBestKey;
        int a = score < k ? k : GradeConf.FindNextScore(oldScore);
        int b = GradeConf.FindNextScore(score);
        if (achivBar == null) return;
        if (a < b)
        {
            FillUpForGrade(achivBar, oldScore, score);
            return;
        }
        if (!waitFull) PlayFillAmount(achivBar, CalculateCFill(score));
    }

    // A grade beyond the best was crossed: fill up, start again from empty, show the prizes. A method of its own,
    // as the compiler makes a closure's captured scores on entry to the method that holds it: here that is only
    // when a grade is crossed, not on every drop.
    private void FillUpForGrade(Image bar, int oldScore, int score)
    {
        waitFull = true;
        _barTween?.Kill();
        _barTween = bar.FillTo(1f, 0.3f).SetTarget(Node).OnComplete(() =>
        {
            waitFull = false;
            bar.FillAmount = 0;
            PlayFillAmount(bar, CalculateCFill(ShownScore));
            UpdateGrade(oldScore, score);
        });
    }

    public void PlayFillAmount(Image image, float value)
    {
        _barTween?.Kill();
        float time = MathF.Max(value - image.FillAmount, 0.2f);
        // Pooled, with delegates made once (every drop moves the bar); the reference goes when it dies.
        _fillImage = image;
        MakeHudDelegates();
        _barTween = Tween.Pooled.To(_fillGet, _fillSet, value, time).SetTarget(Node).OnKill(_barKilled);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_countGet), nameof(_countSet), nameof(_countKilled), nameof(_fillGet), nameof(_fillSet), nameof(_barKilled))]
    private void MakeHudDelegates()
    {
        _countGet ??= () => _countValue;
        _countSet ??= ShowCount;
        _countKilled ??= () => _scoreTween = null;
        _fillGet ??= () => _fillImage!.FillAmount;
        _fillSet ??= v => _fillImage!.FillAmount = v;
        _barKilled ??= () => _barTween = null;
    }

    private Image? _fillImage;
    private Func<float>? _fillGet;
    private Action<float>? _fillSet;
    private Action? _barKilled;

    // ---- prop counters ------------------------------------------------------------------------------------

    public void UpdateProperty()
    {
        var db = LocalDB.instance();
        SetPropertyNum(rotateNumTf, db.GetItemCount(G.IID_ROTATION));
        SetPropertyNum(sBoomNumTf, db.GetItemCount(G.IID_SMALL_BOMB));
        SetPropertyNum(bBoomNumTf, db.GetItemCount(G.IID_BIG_BOMB));
    }

    public static void SetPropertyNum(Node? numTf, int count)
    {
        if (numTf == null) return;
        var num = numTf.Find("ItemNum");
        var add = numTf.Find("AddImg");
        if (count > 0)
        {
            num?.SetActive(true);
            var label = num?.GetComponent<Label>();
            if (label != null) label.Text = Num(count);
            add?.SetActive(false);
        }
        else
        {
            num?.SetActive(false);
            add?.SetActive(true);
        }
    }

    /// <summary>Developer input: a shape id for a tray slot, or "item%count" to change a counter.</summary>
    public void TestSetLeftChip(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int sep = text.IndexOfAny(['%', ':']);
        if (sep < 0)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)) return;
            if (a >= 1000 && a < 2000) SetChipByShapeId(chipNameList[1], a - 1000);
            else if (a >= 2000 && a < 3000) SetChipByShapeId(chipNameList[2], a - 2000);
            else SetChipByShapeId(chipNameList[0], a);
            return;
        }
        if (!int.TryParse(text.AsSpan(0, sep), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ||
            !int.TryParse(text.AsSpan(sep + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        if (n < 0) LocalDB.instance().DeleteItemCount(id, Math.Abs(n));
        else LocalDB.instance().AddItemCount(id, n);
    }
}
