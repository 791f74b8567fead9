/*
 * Draws a full-screen panel that shows the state of AdManager and logs its events, with buttons
 * that drive it directly. Open builds one persistent panel and keeps it in _open, which Close and
 * OnDestroy clear. While enabled, the panel listens to the ad events through Note, and Update
 * polls Describe for the state text. The static show methods work without an open panel, so the
 * script commands use them as well.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Ads;

/// <summary>
/// The ad diagnostic panel (F9, or the script command "adstest"): the mediation and start state, consent, the
/// cache state of both groups, the waterfall of the video group and the last ad events, with buttons that
/// prepare and show a video and an interstitial.
/// </summary>
public sealed class AdsTest : Component
{
    public const string NodeName = "AdsTest";
    private const float RefreshSeconds = 0.5f;
    private const int EventsKept = 8;

    private static readonly WorldLocal<AdsTest?> OpenW = new();
    private static ref AdsTest? _open => ref OpenW.Ref;


    private readonly Queue<string> _events = new();
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// Keeps the very delegates that were registered, because OnDisable has to pass the same ones
    /// to remove them.
    /// </summary>
    private readonly List<(AdListenerType, Action)> _listeners = new();
    private Action<AdRewardItem>? _completed;
    private Label _state = null!;
    private Label _eventsLabel = null!;
    /// <summary>
    /// Starts at the full interval, so the first Update fills the state text without waiting half a
    /// second.
    /// </summary>
    private float _sinceRefresh = RefreshSeconds;
    /// <summary>
    /// The text last written to the label; an unchanged description is not assigned again.
    /// </summary>
    private string _shown = "";

    public static bool IsOpen => _open != null;

    public static void Toggle()
    {
        if (_open != null) Close();
        else Open();
    }

    public static AdsTest Open()
    {
        // A second call returns the panel already open, so callers need not check IsOpen.
        if (_open != null) return _open;
        var root = new Node(NodeName).Stretch();
        // Keeps the panel through scene changes, so ads can be followed from one scene to the
        // next.
        Node.DontDestroyOnLoad(root);
        root.AddComponent(new CanvasOverride { SortingOrder = 25000 });
        root.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.08f, 0.94f) });
        _open = root.AddComponent<AdsTest>();
        // Has to follow the creation directly: Note and Update write to labels that are null until
        // Build has run.
        _open.Build();
        return _open;
    }

    public static void Close()
    {
        var open = _open;
        // Cleared before the node is destroyed, so IsOpen is false at once and a following Open
        // builds a new panel.
        _open = null;
        if (open != null) Node.Destroy(open.Node);
    }

    /// <summary>What the panel's "Show video" button does.</summary>
    public static bool ShowVideo()
    {
        // True means only that the show was accepted, not that the ad opened; a caller that needs
        // to know listens for the opened and failed events, as the ad-show command does.
        bool shown = AdManager.Instance.ShowVideo(true, null);
        Log.Info("AdsTest: show video → " + (shown ? "shown" : "nothing to show"));
        return shown;
    }

    /// <summary>What the panel's "Show interstitial" button does.</summary>
    public static bool ShowInterstitial()
    {
        bool shown = AdManager.Instance.ShowInterstitial(true);
        Log.Info("AdsTest: show interstitial → " + (shown ? "shown" : "nothing to show"));
        return shown;
    }

    private void Build()
    {
        // Positions count from the canvas centre, upwards. For a height of 1920, top is 960 and y
        // below is -630, which puts the button rows at -780, -630, -480, -330 and -180.
        float top = SceneManager.CanvasSize.Y / 2;
        Text("Title", new Vector2(0, top - 90), new Vector2(1000, 80), "Ads diagnostics", 54);
        _state = Text("State", new Vector2(0, top - 560), new Vector2(1000, 800), "", 30);
        _state.Alignment = Alignment.UpperLeft;
        _eventsLabel = Text("Events", new Vector2(0, top - 1180), new Vector2(1000, 360), "", 28);
        _eventsLabel.Alignment = Alignment.UpperLeft;
        float y = -top + 330;
        Btn("PrepareVideo", new Vector2(-260, y), "Prepare video", () => AdManager.Instance.PrepareVideo());
        Btn("ShowVideo", new Vector2(260, y), "Show video", () => ShowVideo());
        Btn("PrepareInterstitial", new Vector2(-260, y - 150), "Prepare interstitial", () => AdManager.Instance.PrepareInterstitial());
        Btn("ShowInterstitial", new Vector2(260, y - 150), "Show interstitial", () => ShowInterstitial());
        Btn("Close", new Vector2(-260, y + 150), "Close", Close);
        // Until the home screen carries them, the achievement page, the shop and the wheel open from here.
        Btn("Achievements", new Vector2(260, y + 150), "Achievements", () =>
        {
            Close();
            Game.Progression.AchieveView.OpenAlone();
        });
        // Until the home screen carries the settings page, this is the way to it.
        Btn("Settings", new Vector2(0, y + 300), "Settings", static () =>
        {
            Close();
            Game.Shell.UIMgr.instance()?.OpenSetting();
        });
        Btn("OpenShop", new Vector2(-260, y + 450), "Shop", () => OpenPage(Game.Progression.ShopView.NAME));
        Btn("OpenSpin", new Vector2(260, y + 450), "Lucky spin", () => OpenPage(Game.Progression.TurntableView.NAME));
    }

    /// <summary>
    /// Closes the panel first, so its stretched, nearly opaque background does not stay on screen
    /// along with the page.
    /// </summary>
    private static void OpenPage(string name)
    {
        Close();
        Game.Progression.StandalonePage.Open(name);
    }

    /// <summary>
    /// Adds a label under the panel's node and returns it, so that Build can keep the two whose
    /// text changes. It takes no raycasts and so does not catch taps.
    /// </summary>
    private Label Text(string name, Vector2 at, Vector2 size, string text, float fontSize)
    {
        var n = new Node(name, Node) { Size = size, LocalPosition = new Vector3(at, 0) };
        return n.AddComponent(new Label(text) { FontSize = fontSize, Color = Color.White, RaycastTarget = false, Wrap = true, Alignment = Alignment.MiddleCenter });
    }

    private void Btn(string name, Vector2 at, string text, Action onClick)
    {
        var size = new Vector2(480, 120);
        var n = new Node(name, Node) { Size = size, LocalPosition = new Vector3(at, 0) };
        var s = SpriteAtlasMgr.GetSprite("btn_blue");
        // Without the sprite the button is still visible as a plain blue rectangle; with it, white
        // leaves the sprite's own colours unchanged.
        var img = n.AddComponent(new Image(s) { Color = s != null ? Color.White : Color.Hex("#3D63DD") });
        if (s?.HasBorder == true) img.Type = ImageType.Sliced;
        var label = new Node("Label", n) { Size = size };
        // The caption covers the whole button, so it must let taps through to the image beneath.
        label.AddComponent(new Label(text) { FontSize = 38, Color = Color.White, RaycastTarget = false, Alignment = Alignment.MiddleCenter });
        n.AddComponent<Button>().OnClick.AddListener(onClick);
    }

    protected override void OnEnable()
    {
        var ads = AdManager.Instance;
        // Going through the enum means that a newly added listener type is logged without a change
        // here.
        foreach (var type in Enum.GetValues<AdListenerType>())
        {
            var t = type;
            Action a = () => Note(t.ToString());
            _listeners.Add((t, a));
            ads.AddListener(t, a);
        }
        // Only notes the completion and leaves the item unmarked, so the listener that grants the
        // reward still finds it unrewarded.
        _completed = item => Note("VideoCompleted(" + (item.VideoID ?? "consent form") + ")");
        ads.AddListenerVideoCompleted(_completed);
    }

    protected override void OnDisable()
    {
        var ads = AdManager.Instance;
        // Undoes exactly what OnEnable registered; emptying the list keeps a later enable from
        // piling up old entries.
        foreach (var (t, a) in _listeners) ads.RemoveListener(t, a);
        _listeners.Clear();
        if (_completed != null) ads.RemoveListener(_completed);
        _completed = null;
    }

    protected override void OnDestroy()
    {
        // A panel closed earlier may be destroyed after a new one has opened; the comparison keeps
        // it from clearing the new panel's reference.
        if (ReferenceEquals(_open, this)) _open = null;
    }

    /// <summary>
    /// Adds a time-stamped line and drops the oldest beyond eight, so the ninth event pushes out
    /// the first.
    /// </summary>
    private void Note(string what)
    {
        _events.Enqueue(WallClock.LocalNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "  " + what);
        while (_events.Count > EventsKept) _events.Dequeue();
        _eventsLabel.Text = "Last events:\n" + string.Join("\n", _events);
        // Makes the next Update refresh the state at once, since an ad event usually means that it
        // has changed.
        _sinceRefresh = RefreshSeconds;
    }

    protected override void Update()
    {
        // Unscaled time keeps the panel refreshing while the game's time scale is zero.
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0;
        var text = Describe();
        if (text == _shown) return;
        _shown = text;
        _state.Text = text;
    }

    /// <summary>The panel's state text.</summary>
    internal string Describe()
    {
        var ads = AdManager.Instance;
        // The builder is reused between refreshes; the returned string is a copy that later calls
        // do not alter.
        var sb = _sb.Clear();
        sb.Append("Network: ").Append(ads.ChosenMediation == AdMediation.None ? "not chosen" : ads.ChosenMediation.ToString())
            .Append("   ANR rating: ").Append(ads.AdUserANRRate).Append('\n');
        // The first match wins, so the order matters: IsIniting reads as waiting for consent only
        // when the mediation SDK is not itself starting.
        sb.Append("Start: ").Append(ads.IsAdDisabled ? "disabled" : ads.IsInited ? "ready" : ads.IsMediationIniting ? "SDK starting" : ads.IsIniting ? "waiting for consent" : "idle")
            .Append("   muted: ").Append(YesNo(ads.IsMute)).Append('\n');
        sb.Append("Consent: completed ").Append(YesNo(ads.IsUMPConsentCompleted()))
            .Append(", form ready ").Append(YesNo(ads.IsUMPConsentRequiredAndReady()))
            .Append(", accepted ").Append(YesNo(ads.IsUMPConsentObtainedAndAccepted()))
            .Append(", rejected ").Append(YesNo(ads.IsUMPConsentObtainedAndRejected())).Append('\n');
        sb.Append("Interstitial: cached ").Append(YesNo(ads.IsInterstitialCached(true)))
            .Append(", loading ").Append(YesNo(ads.IsInterstitialLoading)).Append('\n');
        sb.Append("Video: cached ").Append(YesNo(ads.IsVideoCached(true))).Append(", loading ").Append(YesNo(ads.IsVideoLoading)).Append('\n');
        var g = ads.VideoGroup;
        // Without a video group the waterfall section is left out altogether.
        if (g != null)
        {
            sb.Append("Waterfall:\n");
            foreach (var v in g.MainAdapters) Adapter(sb, v, "main", g);
            foreach (var v in g.ExtraAdapters) Adapter(sb, v, "extra", g);
            sb.Append("  queue: ").Append(string.Join(", ", g.QueueSnapshot().Select(Short))).Append('\n');
        }
        return sb.ToString();
    }

    private static void Adapter(StringBuilder sb, IAdVideo v, string kind, AdVideoGroup g)
    {
        // Waiting is tested before loading, because a postponed adapter already holds the loading
        // slot although its load has not begun.
        sb.Append("  ").Append(kind).Append(' ').Append(Short(v.VideoID())).Append(": ")
            .Append(v.IsVideoReady() ? "ready" : ReferenceEquals(g.WaitingLoadVideo, v) ? "waiting after a failure" : v.IsVideoLoading() ? "loading" : "empty")
            .Append('\n');
    }

    /// <summary>
    /// Units of up to 12 characters stay whole; longer ones keep their last ten, so abcdefghijklm
    /// becomes ..defghijklm.
    /// </summary>
    private static string Short(string unit) => unit.Length == 0 ? "(plugin)" : unit.Length > 12 ? ".." + unit[^10..] : unit;

    private static string YesNo(bool b) => b ? "yes" : "no";
}
