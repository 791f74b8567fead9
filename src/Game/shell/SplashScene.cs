using System.Collections;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// The splash scene's component: loads the local data, starts analytics, then counts "Loading... N%" while the
/// game scene loads behind it. On the very first open it holds the switch until the player accepts the
/// terms in the prompt.
/// </summary>
public sealed class SplashScene : Component
{
    public const string SCENE = "splash";
    public const string PROMPT = "PromptView";
    public const string LOADING_TEXT = "Loading... ";
    /// <summary>Frames the text stays at 100 before the switch.</summary>
    public const int HOLD_FRAMES = 5;

    private static readonly WorldLocal<int> PercentStepW = new(() => DEFAULT_PERCENT_STEP);
    /// <summary>
    /// How far the count moves per frame. 1 counts every number; larger steps keep the splash short on a
    /// fast machine, where the game has loaded behind the first frame (100: 0, then 100; a number shown for
    /// one frame is not read anyway). The hold at 100 lasts <see cref="HOLD_FRAMES"/> frames whatever the step.
    /// </summary>
    public static int PercentStep { get => PercentStepW.Value; set => PercentStepW.Value = value; }
    public const int DEFAULT_PERCENT_STEP = 100;

    private static readonly WorldLocal<SplashScene?> CurrentW = new();
    /// <summary>The living splash, for the dump.</summary>
    public static SplashScene? Current { get => CurrentW.Value; private set => CurrentW.Value = value; }


    public Label? per;
    private Node? _promptView;
    private bool _accept;
    private SceneLoadOperation? _asyncOperation;
    private int _disableProgress;
    private int _shown;
    private readonly char[] _text = new char[LOADING_TEXT.Length + 4];

    /// <summary>The percentage shown.</summary>
    public int ShownPercent => _shown;
    public bool IsPromptShown => _promptView is { ActiveInHierarchy: true };
    public bool IsAccepted => _accept;

    protected override void Start()
    {
        Current = this;
        Time.TargetFrameRate = 60;
        var dm = DataManager.Instance;
        DataManager.CheckNewDay();
        dm.SaveAll();
        LocalDB.instance();
        AdManager.Instance.IsMute = !SettingDB.Instance().GetMusicStatus();
        FirebaseManager.Init();
        _promptView = Node.Find(PROMPT);
        _promptView?.SetActive(false);
        DontDestoryObject.Init();
        Show(0);
        StartCoroutine(LoadScene());
        if (LocalDB.IsFirstOpen()) _promptView?.SetActive(true);
        else _accept = true;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private IEnumerator LoadScene()
    {
        var op = SceneManager.LoadSceneAsync(GameScene.Name);
        _asyncOperation = op;
        op.AllowSceneActivation = false;
        int step = Math.Max(1, PercentStep);
        while (op.Progress < 0.9f)
        {
            int target = (int)(op.Progress * 100);
            while (_disableProgress < target)
            {
                _disableProgress = Math.Min(_disableProgress + step, target);
                Show(_disableProgress);
                yield return null;
            }
            yield return null;
        }
        // Past 100 the count goes on unseen, so 100 stays up for the last frames. The switch is allowed in the
        // frame the count ends: the next frame drawn is the game's.
        int end = 100 + HOLD_FRAMES * step;
        while (_disableProgress < end)
        {
            _disableProgress = _disableProgress < 100 ? Math.Min(_disableProgress + step, 100) : _disableProgress + step;
            if (_disableProgress <= 100) Show(_disableProgress);
            if (_disableProgress >= end) break;
            yield return null;
        }
        if (_accept) op.AllowSceneActivation = true;
    }

    /// <summary>The prompt's accept control.</summary>
    public void OnAcceptClick()
    {
        LocalDB.AcceptFirstOpen();
        if (_disableProgress >= 100 && _asyncOperation != null)
        {
            _asyncOperation.AllowSceneActivation = true;
            return;
        }
        _promptView?.SetActive(false);
        _accept = true;
    }

    private void Show(int percent)
    {
        _shown = percent;
        if (per == null) return;
        // Written into a kept buffer: the count changes every frame.
        LOADING_TEXT.CopyTo(_text);
        int n = LOADING_TEXT.Length;
        percent.TryFormat(_text.AsSpan(n), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        _text[n++] = '%';
        per.SetText(_text.AsSpan(0, n));
    }
}
