using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// Hands out grade badges. The template is loaded once in the background shortly after start; one spare badge
/// is always kept ready. Spares are kept inactive under the pool so they neither draw nor update.
/// </summary>
public sealed class AchieveRankPool : Component
{
    public const string TEMPLATE_NAME = "AchieveRankView";
    /// <summary>Seconds after start before the template load begins, so start-up work goes first.</summary>
    public const float LOAD_DELAY = 0.5f;


    private static readonly WorldLocal<AchieveRankPool?> InstanceW = new();
    public static AchieveRankPool? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }

    /// <summary>Makes a new badge once the template has loaded; null before.</summary>
    private Func<Node?>? prefeb;
    public readonly List<Node> pool = new();
    private bool _isInit;
    private TemplateRequest? _request;

    public bool IsInit => _isInit;

    /// <summary>Run once when the template has loaded and the first spare is ready.</summary>
    public event Action? OnInitFinish;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        Invoke(BeginLoad, LOAD_DELAY);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_request != null) _request.Completed -= OnLoaded;
    }

    private void BeginLoad()
    {
        _request = Templates.LoadAsync(TEMPLATE_NAME);
        _request.Completed += OnLoaded;
    }

    private void OnLoaded(TemplateRequest req)
    {
        req.Completed -= OnLoaded;
        _request = null;
        if (IsDestroyed)
        {
            Node.Destroy(req.Result);
            return;
        }
        if (req.Result == null)
        {
            Log.Error($"[E]: AchieveRankPool: template '{TEMPLATE_NAME}' did not load; no badges are handed out");
            return;
        }
        prefeb = static () => Templates.Instantiate(TEMPLATE_NAME);
        Push(req.Result);
        _isInit = true;
        var finished = OnInitFinish;
        OnInitFinish = null;
        finished?.Invoke();
    }

    /// <summary>The first spare badge, left in the pool; null when there is none.</summary>
    public Node? GetObject() => pool.Count > 0 ? pool[0] : null;

    /// <summary>A badge to keep (active, still parented to the pool until the caller places it); null before loading.</summary>
    public Node? PopOne()
    {
        Node? go;
        if (pool.Count == 0)
        {
            go = prefeb?.Invoke();
        }
        else
        {
            go = pool[0];
            pool.RemoveAt(0);
            if (pool.Count == 0 && prefeb?.Invoke() is { } spare) Push(spare);
        }
        go?.SetActive(true);
        return go;
    }

    /// <summary>Puts a badge back; it is parked inactive under the pool.</summary>
    public void Push(Node? go)
    {
        if (go == null || go.IsDestroyed)
        {
            Log.Warning("[E]: AchieveRankPool.Push: no badge given");
            return;
        }
        // The same badge twice in the list would be handed to two owners.
        if (pool.Contains(go)) return;
        go.SetActive(false);
        go.SetParent(Node);
        pool.Add(go);
    }

    /// <summary>
    /// Takes a badge from the pool and places it under <paramref name="parent"/> with the given name and scale
    /// (the game view uses "Grade" at 0.5 under "TopPanel/GradeRoot"). Null when the pool has none yet.
    /// </summary>
    public AchieveRankView? PopInto(Node parent, string name, float scale)
    {
        var go = PopOne();
        if (go == null) return null;
        go.SetParent(parent);
        go.Name = name;
        go.LocalPosition = Vector3.Zero;
        go.LocalScale = new Vector3(scale, scale, 1);
        var view = go.GetComponent<AchieveRankView>();
        if (view == null) Log.Error($"[E]: AchieveRankPool: badge '{go.Path}' has no AchieveRankView");
        return view;
    }
}
