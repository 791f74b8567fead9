using System.Numerics;

namespace Engine;

/// <summary>Progress of a scene load; the activation can be held back (progress then waits at 0.9).</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// Scenes are made by builder functions registered under a name. Loading replaces the active scene's roots at
/// the end of a frame; roots marked persistent survive.
/// </summary>
public static class SceneManager
{
    /// <summary>The size of the layout reference, before adapting to the window.</summary>
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private static readonly RuntimeLocal<Dictionary<string, Action<Scene>>> BuildersW = new(() => new());
    private static Dictionary<string, Action<Scene>> Builders => BuildersW.Value;
    private static readonly RuntimeLocal<Scene?> ActiveW = new();
    private static ref Scene? _active => ref ActiveW.Ref;
    private static readonly RuntimeLocal<Scene?> PersistentW = new();
    private static ref Scene? _persistent => ref PersistentW.Ref;
    private static readonly RuntimeLocal<string?> PendingLoadW = new();
    private static ref string? _pendingLoad => ref PendingLoadW.Ref;
    private static readonly RuntimeLocal<SceneLoadOperation?> AsyncOpW = new();
    private static ref SceneLoadOperation? _asyncOp => ref AsyncOpW.Ref;
    private static readonly RuntimeLocal<int> AsyncFramesW = new();
    private static ref int _asyncFrames => ref AsyncFramesW.Ref;

    private static readonly WorldLocal<int> AsyncLoadFramesW = new(() => 1);
    /// <summary>
    /// Frames an asynchronous load spends "loading" before it can activate. Scenes are built by code and have
    /// nothing to wait for, so by default a load is ready at the end of the frame that asked for it.
    /// </summary>
    public static int AsyncLoadFrames { get => AsyncLoadFramesW.Value; set => AsyncLoadFramesW.Value = value; }

    private static readonly RuntimeLocal<Vector2> CanvasSizeW = new(() => ReferenceSize);
    /// <summary>The canvas size in canvas units, set from the window by the view adaptation.</summary>
    public static Vector2 CanvasSize { get => CanvasSizeW.Value; set => CanvasSizeW.Value = value; }

    public static Scene? ActiveScene => _active;
    internal static Scene? ActiveSceneOrDefault => _active ??= CreateDefault();
    public static Scene Persistent => _persistent ??= new Scene("DontDestroyOnLoad") { IsLoaded = true };
    private static readonly RuntimeLocal<Action<Scene>?> SceneLoadedW = new();
    public static event Action<Scene>? SceneLoaded { add => SceneLoadedW.Value += value; remove => SceneLoadedW.Value -= value; }

    private static Scene CreateDefault() => new("untitled") { IsLoaded = true };

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"[E]: scene '{name}' is not registered");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Loads the scene over a few frames; it replaces the current one once activation is allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"[E]: scene '{name}' is not registered");
            op.IsDone = true;
            op.Progress = 1;
            return op;
        }
        _asyncOp = op;
        _asyncFrames = 0;
        return op;
    }

    /// <summary>Makes the named scene active at once (used at start-up).</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"[E]: scene '{name}' is not registered");
            return;
        }
        var old = _active;
        if (old != null)
        {
            for (int i = old.RootList.Count - 1; i >= 0; i--) old.RootList[i].DestroyNow();
            old.IsLoaded = false;
        }
        var scene = new Scene(name);
        _active = scene;
        SceneRenderer.Invalidate();
        build(scene);
        scene.IsLoaded = true;
        SceneLoadedW.Value?.Invoke(scene);
    }

    internal static void MoveToPersistent(Node root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Called by the runtime at the end of a frame.</summary>
    internal static void EndOfFrame()
    {
        if (_asyncOp != null)
        {
            var op = _asyncOp;
            _asyncFrames++;
            op.Progress = Math.Min(0.9f, 0.9f * _asyncFrames / Math.Max(1, AsyncLoadFrames));
            if (_asyncFrames >= AsyncLoadFrames && op.AllowSceneActivation)
            {
                _asyncOp = null;
                LoadSceneNow(op.SceneName);
                // The new scene's first frame shows it whole: what its components make in their starts (the
                // first screen among it) is made and started now, not over the next frames.
                Runtime.StartAllWaiting();
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(name);
        }
    }

    /// <summary>Every root to draw and hit-test, active scene first, then the persistent ones.</summary>
    internal static void CollectRoots(List<Node> into)
    {
        if (_active != null) into.AddRange(_active.RootList);
        if (_persistent != null) into.AddRange(_persistent.RootList);
    }

    public static Node? Find(string path) => _active?.Find(path) ?? _persistent?.Find(path);
}
