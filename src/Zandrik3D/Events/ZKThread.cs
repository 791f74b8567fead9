using Engine;

namespace Zandrik3D;

/// <summary>
/// Main-thread dispatcher: SDK and plugin threads queue work here, and the work runs in the frame loop once its
/// delay (real seconds, independent of the time scale) has elapsed. It is the frame loop's main-thread
/// dispatcher step (after the late updates), not a component update.
/// </summary>
public class ZKThread : Component
{
    private static readonly WorldLocal<bool> IsInitializedW = new();
    private static ref bool _isInitialized => ref IsInitializedW.Ref;
    private static readonly WorldLocal<ZKThread?> InstanceW = new();
    private static ref ZKThread? _instance => ref InstanceW.Ref;
    private static readonly WorldLocal<Runtime?> RuntimeW = new();
    private static ref Runtime? _runtime => ref RuntimeW.Ref;

    private volatile bool _hasWaitingActions;
    private readonly object _actionsLock = new();
    private readonly List<ZKThreadActionBase> _actions = new();
    private readonly List<ZKThreadActionBase> _actionsToRun = new();

    /// <summary>
    /// Creates the persistent holder. Main thread only, and only while a frame loop exists. A holder left behind
    /// by an ended frame loop (a test host, say) is replaced rather than kept as a dead instance.
    /// </summary>
    public static void Initialize()
    {
        if (_isInitialized && IsAlive(_instance)) return;
        var runtime = Runtime.Current;
        // Engine objects may only be made on the frame loop's thread.
        if (!Runtime.IsRunning || runtime == null || runtime.MainThreadId != Environment.CurrentManagedThreadId) return;

        var node = new Node("ZKThread");
        Node.DontDestroyOnLoad(node);
        _instance = node.AddComponent<ZKThread>();
        _runtime = runtime;
        runtime.MainThreadDispatcher = PumpCurrent;
        _isInitialized = true;
    }

    private static void PumpCurrent()
    {
        var instance = _instance;
        if (IsAlive(instance)) instance.Pump();
    }

    /// <summary>The dispatcher, made on first use; null when there is no frame loop to run it.</summary>
    public static ZKThread? Instance
    {
        get
        {
            if (!_isInitialized || !IsAlive(_instance)) Initialize();
            var instance = _instance;
            return IsAlive(instance) ? instance : null;
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread. Callable from any thread; dropped when there is no dispatcher.</summary>
    public static void RunOnMainThread(Action? action, float delayTime)
    {
        if (action == null) return;
        var instance = _instance;
        if (!IsAlive(instance)) return;
        instance.AddToMainQueue(action, delayTime);
    }

    public static void RunOnMainThread<T>(Action<T>? action, T paramObject, float delayTime)
    {
        if (action == null) return;
        var instance = _instance;
        if (!IsAlive(instance)) return;
        instance.AddToMainQueue(action, paramObject, delayTime);
    }

    public void AddToMainQueue(Action action, float delay)
    {
        Enqueue(new ZKThreadAction(action, delay));
    }

    public void AddToMainQueue<T>(Action<T> action, T paramObject, float delay)
    {
        Enqueue(new ZKThreadAction<T>(action, paramObject, delay));
    }

    private void Enqueue(ZKThreadActionBase action)
    {
        lock (_actionsLock)
        {
            _actions.Add(action);
            _hasWaitingActions = true;
        }
    }

    private void Pump()
    {
        // Read without the lock: an action queued just after this read waits one more frame.
        if (!_hasWaitingActions) return;

        float dt = Time.UnscaledDeltaTime;
        lock (_actionsLock)
        {
            int n = _actions.Count;
            int kept = 0;
            for (int i = 0; i < n; i++)
            {
                var action = _actions[i];
                action.UpdateDelay(dt);
                if (action.IsReadyToRun) _actionsToRun.Add(action);
                else _actions[kept++] = action;
            }
            // Compacting in place keeps the waiting actions in queue order without allocating.
            if (kept < n) _actions.RemoveRange(kept, n - kept);
            if (_actions.Count == 0) _hasWaitingActions = false;
        }

        if (_actionsToRun.Count == 0) return;
        // Outside the lock, so an action may queue more work; what it queues is seen from the next frame on.
        for (int i = 0; i < _actionsToRun.Count; i++)
        {
            try
            {
                _actionsToRun[i].Run();
            }
            catch (Exception e)
            {
                // One faulty callback must not swallow the rest of the batch.
                Log.Error("[E]:ZKThread: a queued action failed: " + e);
            }
        }
        _actionsToRun.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            var runtime = _runtime;
            if (runtime != null && Equals(runtime.MainThreadDispatcher, (Action)PumpCurrent)) runtime.MainThreadDispatcher = null;
            _instance = null;
            _isInitialized = false;
        }
    }

    // A holder is alive while its component exists and the frame loop it was made in still runs.
    private static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ZKThread? instance) =>
        instance != null && !instance.IsDestroyed && Runtime.IsRunning && ReferenceEquals(_runtime, Runtime.Current);
}
