using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Services.Overlay;

/// <summary>
/// The full-screen advert a simulated network shows: the network's name, a countdown, and a close control. A
/// rewarded video reports "watched" only when its countdown ran to the end, then shows its close control; an
/// interstitial can be closed once its short countdown is over. The back key closes it only when the close
/// control is up. Time runs unscaled, so a paused game does not stop the advert.
/// </summary>
internal sealed class AdvertOverlay : Component, OverlayStack.IBackKeyScreen, Zandrik3D.Sdk.IAdScreen
{
    public const string NodeName = "AdvertOverlay";

    private static readonly string[] Headlines =
    {
        "Gem Garden: match, grow, relax", "Tiny Kingdoms: build a city in minutes", "Word Breeze: a puzzle a day",
        "Rocket Chef: cook in space", "Solitaire Sunrise: classic cards, fresh look", "Harbor Tycoon: ships, trade, glory",
    };

    private Label _countdown = null!;
    private Image _progress = null!;
    private Node _close = null!;
    private float _length;
    private float _elapsed;
    private int _shownSeconds = -1;
    private bool _watched;
    private volatile bool _playing;
    private bool _closed;
    private Action? _onWatched;
    private Action? _onClosed;

    public bool IsRewarded { get; private set; }
    public string Network { get; private set; } = "";
    public bool CanClose => _close.ActiveSelf;
    public bool Watched => _watched;
    public bool IsPlaying => _playing;

    private static readonly WorldLocal<AdvertOverlay?> CurrentW = new();
    /// <summary>The advert on screen, if any.</summary>
    public static AdvertOverlay? Current { get => CurrentW.Value; private set => CurrentW.Value = value; }

    /// <summary>Shows an advert. <paramref name="onWatched"/> runs (main thread) when a video has played to its end; <paramref name="onClosed"/> when it is closed.</summary>
    public static AdvertOverlay Show(string network, bool rewarded, float seconds, int headlineSeed, Action? onWatched, Action onClosed)
    {
        Current?.Close();
        var root = OverlayUi.Root(NodeName, Color.Hex("#0B0E1A"));
        var overlay = root.AddComponent<AdvertOverlay>();
        overlay.Build(network, rewarded, Math.Max(0.5f, seconds), headlineSeed);
        overlay._onWatched = onWatched;
        overlay._onClosed = onClosed;
        Current = overlay;
        OverlayStack.Push(overlay);
        return overlay;
    }

    private void Build(string network, bool rewarded, float seconds, int headlineSeed)
    {
        IsRewarded = rewarded;
        Network = network;
        _length = seconds;
        var root = Node;
        float top = SceneManager.CanvasSize.Y / 2;

        OverlayUi.Text("Network", root, new Vector2(0, top - 90), new Vector2(1000, 80), "Test ad · " + network, 44, Color.Hex("#AEB7D9"));
        OverlayUi.Text("Format", root, new Vector2(0, top - 160), new Vector2(1000, 60), rewarded ? "Rewarded video" : "Interstitial", 36,
            Color.Hex("#7E89B3"));

        var card = OverlayUi.Panel("Card", root, new Vector2(0, 60), new Vector2(900, 1100), "panel_popup", Color.Hex("#F3F5FF"));
        OverlayUi.Panel("Art", card, new Vector2(0, 170), new Vector2(760, 560), null,
            Color.Hex(rewarded ? "#5B7CFA" : "#F29E4C"));
        OverlayUi.Text("Headline", card, new Vector2(0, -230), new Vector2(800, 160),
            Headlines[(headlineSeed & int.MaxValue) % Headlines.Length], 54, Color.Hex("#1B2340"));
        OverlayUi.Text("Install", card, new Vector2(0, -420), new Vector2(600, 90), "Install now", 46, Color.Hex("#2F9E5B"));

        var bar = OverlayUi.Panel("ProgressBar", root, new Vector2(0, -top + 260), new Vector2(900, 26), null, Color.Hex("#2A3154"));
        var fill = OverlayUi.Panel("Fill", bar, Vector2.Zero, new Vector2(900, 26), null, Color.Hex("#FFD34D"));
        _progress = fill.GetComponent<Image>()!;
        _progress.Type = ImageType.Filled;
        _progress.FillAmount = 0;

        _countdown = OverlayUi.Text("Countdown", root, new Vector2(0, -top + 180), new Vector2(1000, 80), "", 44, Color.White);
        _close = OverlayUi.Button("Close", root, new Vector2(380, top - 90), new Vector2(220, 96), "btn_grey", Color.Hex("#5A6180"),
            "Close", 40, Close).Node;
        _close.SetActive(false);
        RefreshCountdown();
    }

    /// <summary>The SDK reported the advert opened; from now on it plays. Callable from any thread.</summary>
    public void MarkPlaying() => _playing = true;

    protected override void Update()
    {
        if (_closed || _close.ActiveSelf || !_playing) return;
        _elapsed += Time.UnscaledDeltaTime;
        _progress.FillAmount = Math.Clamp(_elapsed / _length, 0, 1);
        if (_elapsed >= _length)
        {
            FinishCountdown();
            return;
        }
        RefreshCountdown();
    }

    private void FinishCountdown()
    {
        _progress.FillAmount = 1;
        if (IsRewarded && !_watched)
        {
            _watched = true;
            _countdown.Text = "Reward earned";
            try { _onWatched?.Invoke(); }
            catch (Exception e) { Log.Warning("advert: reward report failed: " + e.Message); }
        }
        else if (!IsRewarded) _countdown.Text = "";
        _close.SetActive(true);
    }

    // The label changes once a second, not every frame.
    private void RefreshCountdown()
    {
        int left = (int)MathF.Ceiling(_length - _elapsed);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        var n = left.ToString(CultureInfo.InvariantCulture);
        _countdown.Text = IsRewarded ? "Reward in " + n + " s" : "Close in " + n + " s";
    }

    /// <summary>Plays the rest of the advert at once (automation: "watched to its end").</summary>
    public void SkipToEnd()
    {
        if (_closed || _close.ActiveSelf) return;
        _playing = true;
        _elapsed = _length;
        FinishCountdown();
    }

    public bool OnBack()
    {
        if (_close.ActiveSelf) Close();
        return true;
    }

    /// <summary>Closes the advert now, whether or not it was watched.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (Current == this) Current = null;
        OverlayStack.Remove(this);
        Node.Destroy(Node);
        try { _onClosed?.Invoke(); }
        catch (Exception e) { Log.Warning("advert: close report failed: " + e.Message); }
    }

    internal static void ResetForTests()
    {
        Current = null;
    }
}
