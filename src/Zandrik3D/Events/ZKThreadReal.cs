using Engine;

namespace Zandrik3D;

/// <summary>
/// A dispatcher that posts to the main thread's synchronisation context. Used by the native listeners
/// (system alert, application lifecycle) whose callbacks arrive on plugin threads.
/// </summary>
public static class ZKThreadReal
{
    private static readonly WorldLocal<bool> IsInitializedW = new();
    private static ref bool _isInitialized => ref IsInitializedW.Ref;
    private static readonly WorldLocal<SynchronizationContext?> SynchronizationContextW = new();
    private static ref SynchronizationContext? _synchronizationContext => ref SynchronizationContextW.Ref;
    private static readonly WorldLocal<int> MainThreadIdW = new();
    private static ref int _mainThreadId => ref MainThreadIdW.Ref;
    private static readonly object InitLock = new();

    public static bool IsInitialized => _isInitialized;

    /// <summary>Records the calling thread as the main thread. Call it on the main thread; a second call does nothing.</summary>
    public static void Initialize()
    {
        lock (InitLock)
        {
            if (_isInitialized) return;
            try
            {
                var context = CurrentContext();
                if (context == null) return;
                _synchronizationContext = context;
                _mainThreadId = Environment.CurrentManagedThreadId;
                _isInitialized = true;
            }
            catch (Exception e)
            {
                Log.Warning("ZKThreadReal: initialisation failed: " + e.Message);
            }
        }
    }

    public static void RunOnMainThread(Action? action)
    {
        if (action == null) return;
        var context = _synchronizationContext;
        if (!_isInitialized || context == null)
        {
            Log.Warning("ZKThreadReal action will not run, because ZKThreadReal did not initialized!");
            return;
        }
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            action();
            return;
        }
        context.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>When the app's main thread turns out to be another one than recorded, follow it.</summary>
    public static void ApplicationDidLaunch()
    {
        lock (InitLock)
        {
            if (!_isInitialized) return;
            if (Environment.CurrentManagedThreadId == _mainThreadId) return;
            var context = CurrentContext();
            if (context == null) return;
            _synchronizationContext = context;
            _mainThreadId = Environment.CurrentManagedThreadId;
        }
    }

    // On the engine's own main thread the frame loop is the main thread's queue, whatever context the host
    // installed (test runners install their own, which would run the work on their threads); elsewhere the
    // platform's context is recorded as it is.
    private static SynchronizationContext? CurrentContext()
    {
        var runtime = Engine.Runtime.Current;
        if (Engine.Runtime.IsRunning && runtime != null && runtime.MainThreadId == Environment.CurrentManagedThreadId &&
            ZKThread.Instance != null)
        {
            return ZKThreadSynchronizationContext.Shared;
        }
        return SynchronizationContext.Current;
    }

    internal static void ResetForTests()
    {
        lock (InitLock)
        {
            _isInitialized = false;
            _synchronizationContext = null;
            _mainThreadId = 0;
        }
    }
}

/// <summary>A synchronisation context whose posts run in the frame loop through <see cref="ZKThread"/>.</summary>
internal sealed class ZKThreadSynchronizationContext : SynchronizationContext
{
    public static readonly ZKThreadSynchronizationContext Shared = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        ZKThread.RunOnMainThread(static pair => pair.d(pair.state), (d, state), 0f);
    }

    public override SynchronizationContext CreateCopy() => this;
}
