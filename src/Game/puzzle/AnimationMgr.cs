using System.Numerics;
using Engine;
using Game.Content;

namespace Game.Puzzle;

/// <summary>
/// The pool of wipe bursts. Bursts are made ahead of need while the board is shown (one every 0.3 s up to
/// 39) so a six-line wipe does not build objects in its frame, and are given back on the home screen.
/// A wipe that needs more than the pool holds makes the rest; once they are back, the pool's upkeep lets go of
/// the surplus but keeps it aside, inactive, for the next such wipe, so big wipes in a game build (and leave
/// as garbage) nothing after the first. What is kept aside is given back on the home screen too.
/// </summary>
public sealed class AnimationMgr : Component
{
    public const int POOL_SIZE = 39;
    public const float UPKEEP_INTERVAL = 0.3f;
    public const float RETURN_AFTER = 2f;

    private static readonly WorldLocal<AnimationMgr?> InstanceW = new();
    public static AnimationMgr? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }

    private static readonly WorldLocal<int> WipeColorW = new(() => 1);
    /// <summary>The colour of the wipe in progress, used for bursts asked with colour -1.</summary>
    private static ref int _wipeColor => ref WipeColorW.Ref;

    private readonly LinkedList<WipeEffect> _pool = new();
    // Bursts let go of in a game: not counted as made, not handed out by the pool, reused before one is built.
    private readonly Stack<WipeEffect> _spare = new(MaxSpare);
    private int _created;
    private bool _inGame;
    private float _upkeepClock;

    /// <summary>The node the bursts are placed under (in the board's local space).</summary>
    public Node? effectRoot;


    public int CreatedCount => _created;
    public int PooledCount => _pool.Count;
    /// <summary>Bursts let go of and kept aside for the next wipe that needs more than the pool.</summary>
    public int SpareCount => _spare.Count;
    public static int WipeColor => _wipeColor;

    public static void SetWipeColor(int imgId) => _wipeColor = imgId;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Keep the pool full while the board is shown.</summary>
    public void InGame() => _inGame = true;

    /// <summary>Give the pooled bursts back, one per upkeep tick.</summary>
    public void Clear() => _inGame = false;

    protected override void Update()
    {
        _upkeepClock += Time.DeltaTime;
        if (_upkeepClock < UPKEEP_INTERVAL) return;
        _upkeepClock -= UPKEEP_INTERVAL;
        if (_inGame)
        {
            if (_created < POOL_SIZE)
            {
                var e = Create();
                e.Node.SetActive(false);
                Return(e);
            }
            else if (_pool.Count > POOL_SIZE) LetGoOldest(keep: true);
        }
        else if (_spare.Count > 0) Node.DestroyImmediate(_spare.Pop().Node);
        else if (_pool.Count > 0 && _pool.Count == _created) LetGoOldest(keep: false);
    }

    private void LetGoOldest(bool keep)
    {
        var e = _pool.First!.Value;
        _pool.RemoveFirst();
        _created--;
        if (keep && _spare.Count < MaxSpare) _spare.Push(e); // already inactive, as everything in the pool is
        else Node.DestroyImmediate(e.Node);
    }

    // More than the bursts of the largest wipe the board allows (every cell and a landing chip's).
    private const int MaxSpare = 64;

    public Node? PlayAtPos(Vector3 position, int imgId)
    {
        WipeEffect e;
        if (_pool.Count > 0)
        {
            e = _pool.First!.Value;
            _pool.RemoveFirst();
        }
        else e = Create();
        int color = imgId >= 1 && imgId <= 7 ? imgId : _wipeColor;
        e.SetColor(color);
        var root = effectRoot ?? Node;
        if (e.Node.Parent != root) e.Node.SetParent(root);
        e.Node.LocalPosition = position;
        e.Node.SetAsLastSibling();
        e.Node.SetActive(true);
        e.Play();
        e.returnAt = Time.TimeSinceStart + RETURN_AFTER;
        return e.Node;
    }

    /// <summary>A burst that finished goes back to the pool, inactive.</summary>
    public void WipAnimationStop(WipeEffect e)
    {
        if (e.Node.IsDestroyed || !e.Node.ActiveSelf) return;
        e.Node.SetActive(false);
        Return(e);
    }

    // Each burst keeps its own list node, so going back to the pool after every wipe leaves no garbage.
    private void Return(WipeEffect e)
    {
        var node = e.poolNode ??= new LinkedListNode<WipeEffect>(e);
        if (node.List == null) _pool.AddLast(node);
    }

    private WipeEffect Create()
    {
        _created++;
        if (_spare.TryPop(out var kept) && !kept.Node.IsDestroyed) return kept;
        var n = WipeEffect.Build(effectRoot ?? Node);
        var e = n.GetComponent<WipeEffect>()!;
        e.owner = this;
        return e;
    }
}

/// <summary>One wipe burst: coloured shards and twinkles picked from the effect sheet by block colour.</summary>
public sealed class WipeEffect : Component
{
    public ParticleEmitter? shards;
    public ParticleEmitter? sparks;
    public AnimationMgr? owner;
    /// <summary>When a burst still showing goes back to the pool regardless.</summary>
    internal double returnAt;
    internal LinkedListNode<WipeEffect>? poolNode;
    private int _running;

    protected override void Update()
    {
        if (Time.TimeSinceStart >= returnAt) owner?.WipAnimationStop(this);
    }

    /// <summary>The burst template: the emitters sit 83 units below the node so the burst centres on the block
    /// when the node is placed the usual 83 units above it.</summary>
    public static Node Build(Node parent)
    {
        var n = new Node("WipeEffect", parent);
        var e = n.AddComponent<WipeEffect>();
        var sheet = ResourceMgr.GetIcon(ArtNames.EffectSheet);
        e.shards = Layer(n, "ef_eliminate_02", sheet, 12, new Vector2(260, 620), new Vector2(30, 58), new Vector2(0.4f, 0.7f), -1600);
        e.sparks = Layer(n, "ef_eliminate_01_Lizi2", sheet, 9, new Vector2(90, 330), new Vector2(22, 44), new Vector2(0.5f, 0.9f), -250);
        e.shards.Stopped += e.OnLayerStopped;
        e.sparks.Stopped += e.OnLayerStopped;
        return n;
    }

    private static ParticleEmitter Layer(Node parent, string name, Sprite? sheet, int count, Vector2 speed, Vector2 size, Vector2 life, float gravity)
    {
        var ln = new Node(name, parent) { LocalPosition = new Vector3(0, -Cell.EFFECT_RAISE, 0) };
        var pe = ln.AddComponent(new ParticleEmitter
        {
            Sprite = sheet,
            SheetColumns = 16,
            SheetRows = 1,
            PlayOnAwake = false,
            Duration = 0.1f,
            Speed = speed,
            StartSize = size,
            Lifetime = life,
            Gravity = new Vector2(0, gravity),
            ShapeRadius = 30,
            EndSizeFactor = 0.2f,
            MaxParticles = 24,
            StopAction = ParticleStopAction.Callback,
            RaycastTarget = false,
        });
        pe.Bursts.Add((0f, count));
        return pe;
    }

    public void SetColor(int imgId)
    {
        if (shards != null) shards.SheetFrame = ((imgId - 1) * 2 + 0.5f) / 16f;
        if (sparks != null) sparks.SheetFrame = ((imgId - 1) * 2 + 1.5f) / 16f;
    }

    public void Play()
    {
        _running = 2;
        shards?.Play();
        sparks?.Play();
    }

    private void OnLayerStopped(ParticleEmitter _)
    {
        if (--_running == 0) owner?.WipAnimationStop(this);
    }
}
