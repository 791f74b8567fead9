using Engine;
using Engine.UI;
using Game.Content;
using Game.Progression;
using Game.Shell;

namespace Game.Flow;

/// <summary>
/// The grade badge: an emblem per grade level with an idle loop and a break-through animation, a glow for a
/// reached grade and the grade mark (stars or a number). Built by the "AchieveRankView" template.
/// </summary>
public sealed class AchieveRankView : Component
{
    public const string IDLE_ANI = "ef_eliminate_wait_0";
    public const string BREAK_ANI = "ef_eliminate_0";
    public const string LIGHT_ANI = "ef_light_loop";
    public const string STAR_SPRITE = "icon_018";
    /// <summary>Speed of the idle animation of an unreached grade, so it comes to rest on its last frame at once.</summary>
    public const float REST_SPEED = 10f;

    // The animation names per artwork level, made once: a carousel shows badges again and again while it scrolls.
    private static readonly string[] IdleNames = Names(IDLE_ANI);
    private static readonly string[] BreakNames = Names(BREAK_ANI);
    private static readonly string[] EmblemNames = Enumerable.Range(0, ArtNames.GradeEmblems + 1).Select(ArtNames.GradeEmblem).ToArray();

    private static string[] Names(string prefix)
    {
        var names = new string[ArtNames.GradeEmblems + 1];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i;
        return names;
    }

    /// <summary>The emblem; its node carries the emblem image.</summary>
    public SkeletonPlayer? graphic;
    /// <summary>The glow behind a reached grade; its node carries the glow image.</summary>
    public SkeletonPlayer? lightGraphic;
    public Label? rankTxt;
    public Node? starPanel;
    public Node? starArray;
    public readonly List<Image> starImg = new();
    /// <summary>The emblem's own material (null is the default one), kept to undo the grey look.</summary>
    public Material? defMaterial;
    public int curLevel;
    /// <summary>Run once when the badge has initialised itself.</summary>
    public Action? DoStartEndFunc;

    private Image? _emblem;
    private Image? _glow;
    private Node? _star1, _star2, _star3;
    private TrackEntry? _breakEntry;
    private readonly Action<TrackEntry> _onBreakComplete;
    private int _breakIdleLevel;

    public AchieveRankView() => _onBreakComplete = OnBreakComplete;

    public bool IsInit { get; private set; }

    /// <summary>The emblem's image (for tests and for effects that tint it).</summary>
    public Image? EmblemImage => _emblem;

    protected override void Start()
    {
        Init();
        var f = DoStartEndFunc;
        DoStartEndFunc = null;
        f?.Invoke();
    }

    /// <summary>Runs <paramref name="action"/> now when the badge is initialised, otherwise once it is.</summary>
    public void WhenInit(Action action)
    {
        if (IsInit) action();
        else DoStartEndFunc = action;
    }

    public void Init()
    {
        if (IsInit) return;
        rankTxt = Node.Find("RankTxt")?.GetComponent<Label>();
        starPanel = Node.Find("StarPanel");
        starArray = Node.Find("StarPanel/StarArray");
        graphic ??= Node.Find("Graphic")?.GetComponent<SkeletonPlayer>();
        lightGraphic ??= Node.Find("Light")?.GetComponent<SkeletonPlayer>();
        if (rankTxt == null || starPanel == null || starArray == null || graphic == null)
            Log.Error($"[E]: AchieveRankView on '{Node.Path}': missing RankTxt, StarPanel, StarPanel/StarArray or Graphic");
        _star1 = starPanel?.Find("Star1");
        _star2 = starPanel?.Find("Star2");
        _star3 = starPanel?.Find("Star3");
        _emblem = graphic?.Node.GetComponent<Image>();
        _glow = lightGraphic?.Node.GetComponent<Image>();
        defMaterial = _emblem?.Material;
        IsInit = true;
    }

    /// <summary>Shows the grade reached by <paramref name="nScore"/>, with the glow when it is reached.</summary>
    public void SetAchieveByRank(int nScore) => SetAchieveByIndex(GradeConf.FindScoreIndex(nScore) - 1, nScore);

    /// <summary>Shows grade <paramref name="nIndex"/> against <paramref name="bestScore"/>: lit when reached, grey when not.</summary>
    public void SetAchieveByIndex(int nIndex, int bestScore)
    {
        var conf = ConfAt(nIndex);
        if (conf == null) return;
        bool reached = bestScore >= conf.Score;
        ShowIdle(conf, reached);
        SetGlow(reached, conf.GradeLevel);
    }

    /// <summary>The game view's look: the grade of <paramref name="nScore"/> without the glow, grey when not reached.</summary>
    public void SetWaitNoLight(int nScore)
    {
        var conf = ConfAt(GradeConf.FindScoreIndex(nScore) - 1);
        if (conf == null) return;
        ShowIdle(conf, nScore >= conf.Score);
        SetGlow(false, conf.GradeLevel);
    }

    /// <summary>Plays the break-through of the grade of <paramref name="nScore"/>, then its idle loop.</summary>
    public void SetAchieveBreak(int nScore)
    {
        var conf = ConfAt(GradeConf.FindScoreIndex(nScore) - 1);
        if (conf == null) return;
        curLevel = conf.GradeLevel;
        int level = ArtLevel(conf.GradeLevel);
        SetEmblem(level, grey: false);
        if (graphic != null)
        {
            graphic.TimeScale = 1f;
            _breakIdleLevel = level;
            _breakEntry = graphic.SetAnimation(0, BreakNames[level], false);
            if (_breakEntry != null) _breakEntry.Complete += _onBreakComplete;
        }
        SetAchieveState(conf.IconType, conf.Star);
    }

    /// <summary>The grade mark: stars, a number in "RankTxt", or nothing.</summary>
    public void SetAchieveState(int iconType, int nStar)
    {
        Init();
        switch ((GradeConf.EiconType)iconType)
        {
            case GradeConf.EiconType.STARIMG:
                SetStarImg(nStar);
                break;
            case GradeConf.EiconType.NUMTEXT:
                if (rankTxt != null)
                {
                    // Written without a string: a scrolling carousel shows these badges again and again.
                    Span<char> digits = stackalloc char[11];
                    nStar.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                    rankTxt.SetText(digits[..n]);
                    rankTxt.Node.SetActive(true);
                }
                starPanel?.SetActive(false);
                break;
            default:
                rankTxt?.Node.SetActive(false);
                starPanel?.SetActive(false);
                break;
        }
    }

    /// <summary>One or three stars in their fixed places; any other count in the row.</summary>
    public void SetStarImg(int nStar)
    {
        Init();
        rankTxt?.Node.SetActive(false);
        starPanel?.SetActive(true);
        bool fixedStars = nStar == 1 || nStar == 3;
        _star1?.SetActive(fixedStars);
        _star2?.SetActive(nStar == 3);
        _star3?.SetActive(nStar == 3);
        starArray?.SetActive(!fixedStars);
        if (!fixedStars) SetStarArrayImg(nStar);
    }

    /// <summary>Shows exactly <paramref name="nStar"/> stars in the row, making the missing ones.</summary>
    public void SetStarArrayImg(int nStar)
    {
        Init();
        if (nStar < 0)
        {
            Log.Warning($"[E]: AchieveRankView: star count {nStar} shown as 0");
            nStar = 0;
        }
        if (starImg.Count < nStar) AddStarImgByNum(nStar - starImg.Count);
        for (int i = 0; i < starImg.Count; i++) starImg[i].Node.SetActive(i < nStar);
    }

    /// <summary>Adds <paramref name="nNum"/> star images to the row, named "1", "2", … in order of creation.</summary>
    public void AddStarImgByNum(int nNum)
    {
        Init();
        if (starArray == null) return;
        var sprite = SpriteAtlasMgr.GetSprite(STAR_SPRITE);
        for (int i = 0; i < nNum; i++)
        {
            var n = new Node((starImg.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), starArray);
            var img = n.AddComponent(new Image(sprite) { RaycastTarget = false });
            img.SetNativeSize();
            starImg.Add(img);
        }
    }

    private void ShowIdle(GradeConf.Conf conf, bool reached)
    {
        int level = ArtLevel(conf.GradeLevel);
        SetEmblem(level, grey: !reached);
        if (graphic != null)
        {
            DropBreak();
            graphic.TimeScale = reached ? 1f : REST_SPEED;
            graphic.SetAnimation(0, IdleNames[level], reached);
        }
        SetAchieveState(conf.IconType, conf.Star);
    }

    private void SetEmblem(int level, bool grey)
    {
        Init();
        if (_emblem == null) return;
        _emblem.Sprite = SpriteAtlasMgr.GetSprite(EmblemNames[level]) ?? _emblem.Sprite;
        _emblem.Material = grey ? Material.Grey : defMaterial;
    }

    private void SetGlow(bool on, int gradeLevel)
    {
        if (lightGraphic == null) return;
        lightGraphic.Node.SetActive(on);
        if (!on) return;
        if (_glow != null)
        {
            var (r, g, b) = GameContent.GradeGlow(ArtLevel(gradeLevel));
            _glow.Color = Color.FromBytes(r, g, b, (byte)(_glow.Color.A * 255));
        }
        if (lightGraphic.Current == null) lightGraphic.SetAnimation(0, LIGHT_ANI, true);
    }

    private void OnBreakComplete(TrackEntry e)
    {
        e.Complete -= _onBreakComplete;
        if (!ReferenceEquals(e, _breakEntry) || graphic == null || IsDestroyed) return;
        _breakEntry = null;
        graphic.SetAnimation(0, IdleNames[_breakIdleLevel], true);
    }

    // A newer display replaces a break-through still playing; its completion must not restart the old idle.
    private void DropBreak()
    {
        if (_breakEntry != null) _breakEntry.Complete -= _onBreakComplete;
        _breakEntry = null;
    }

    private GradeConf.Conf? ConfAt(int index)
    {
        Init();
        var conf = GradeConf.GetConfByIndex(index);
        if (conf == null) Log.Error("[E]: AchieveRankView: the grade table is empty; the badge is left as it is");
        return conf;
    }

    /// <summary>The artwork level for a grade level: levels without art use the nearest one, with a log line.</summary>
    private static int ArtLevel(int gradeLevel)
    {
        if (gradeLevel >= 1 && gradeLevel <= ArtNames.GradeEmblems) return gradeLevel;
        int clamped = Math.Clamp(gradeLevel, 1, ArtNames.GradeEmblems);
        Log.Warning($"[E]: AchieveRankView: no badge art for grade level {gradeLevel}; level {clamped} is shown");
        return clamped;
    }
}
