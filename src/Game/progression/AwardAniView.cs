using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The award overlay of the game and home screens: up to four prizes pop in, then fly to one target, which
/// pulses with a star burst; the end handler runs with the target when the last one has landed.
/// </summary>
public sealed class AwardAniView : Component
{
    public const string TEMPLATE_NAME = "AwardAniView";
    public const int ITEMNUM = 3;
    public static readonly Color BgColor = new(0, 0, 0, 0.5f);

    public delegate void EndHandler(Node? endPonit);

    private static readonly WorldLocal<AwardAniView?> InstanceW = new();
    public static AwardAniView? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    private readonly List<G.AwardConf> _itemList = new();
    private Node? _endPonit;
    private EndHandler? _endHandler;
    private Node?[] _slots = [];
    private System.Numerics.Vector3[] _homes = [];
    private Image? _bg;
    private Sequence? _seq;

    /// <summary>True while prizes are on their way (the trophy page ignores taps meanwhile).</summary>
    public bool IsPlaying => _seq != null;

    public static bool IsAnyPlaying => Instance is { IsDestroyed: false } v && v.IsPlaying;

    /// <summary>The overlay under the UI canvas, made from its template the first time.</summary>
    public static AwardAniView? Get()
    {
        if (Instance is { IsDestroyed: false } v) return v;
        var canvas = UIMgr.instance()?.RootCanvas;
        if (canvas == null || !Templates.Exists(TEMPLATE_NAME)) return null;
        var n = Templates.Instantiate(TEMPLATE_NAME, canvas);
        if (n == null) return null;
        n.LocalPosition = default;
        Instance = n.GetComponent<AwardAniView>();
        n.SetActive(false);
        return Instance;
    }

    protected override void Awake()
    {
        Instance = this;
        _slots = AwardFly.FindSlots(Node);
        _homes = new System.Numerics.Vector3[_slots.Length];
        for (int i = 0; i < _slots.Length; i++) _homes[i] = _slots[i]?.LocalPosition ?? default;
        _bg = Node.Find("Bg")?.GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlayEffect(Node? endPonit, int itemId, EndHandler? endHandler) =>
        PlayEffect(endPonit, new List<G.AwardConf> { new(itemId, 1) }, endHandler);

    public void PlayEffect(Node? endPonit, G.AwardConf awardConf, EndHandler? endHandler) =>
        PlayEffect(endPonit, new List<G.AwardConf> { awardConf }, endHandler);

    public void PlayEffect(Node? endPonit, List<G.AwardConf> itemList, EndHandler? endHandler)
    {
        // A new flight takes over: the one in the air lands at once, so its counters are not left behind.
        if (_seq != null) _seq.Complete();
        Node.SetAsLastSibling();
        _endPonit = endPonit;
        _endHandler = endHandler;
        _itemList.Clear();
        _itemList.AddRange(itemList);
        if (_itemList.Count == 0)
        {
            Node.SetActive(false);
            Finish();
            return;
        }
        Node.SetActive(true);
        if (_bg != null) _bg.Color = BgColor;
        int n = AwardFly.Fill(_slots, _itemList);
        var seq = Tween.Sequence().SetTarget(Node);
        for (int i = 0; i < n; i++) AwardFly.PopIn(seq, _slots[i]!, i * AwardFly.POP_GAP);
        float packUp = (n - 1) * AwardFly.POP_GAP + AwardFly.POP_TIME + 0.5f;
        if (_bg != null) seq.Insert(packUp, _bg.FadeTo(0f, 0.2f));
        float end = packUp;
        for (int i = 0; i < n; i++)
            end = MathF.Max(end, AwardFly.PackUp(seq, _slots[i]!, packUp + i * AwardFly.POP_GAP, endPonit, Node.Parent ?? Node));
        seq.InsertCallback(end, static () => { });
        seq.OnComplete(OnSequenceEnd);
        _seq = seq;
    }

    private void OnSequenceEnd()
    {
        _seq = null;
        // The slots go home for the next flight.
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] is { } s) s.LocalPosition = _homes[i];
        Node.SetActive(false);
        if (_bg != null) _bg.Color = BgColor;
        Finish();
    }

    private void Finish()
    {
        var h = _endHandler;
        var p = _endPonit;
        _endHandler = null;
        h?.Invoke(p);
    }
}
