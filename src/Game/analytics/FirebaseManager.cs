using Engine;
using Zandrik3D;
using Zandrik3D.Sdk;

namespace Game.Analytics;

/// <summary>
/// Starts the analytics service once per run: a persistent carrier object whose component checks the
/// service's dependencies, marks it initialised and starts the remote-configuration fetch.
/// </summary>
public sealed class FirebaseManager : Component
{
    private static readonly WorldLocal<bool> IsInitedW = new();
    private static ref bool _isInited => ref IsInitedW.Ref;
    private static readonly WorldLocal<bool> IsInitCheckingW = new();
    private static ref bool _isInitChecking => ref IsInitCheckingW.Ref;
    private static readonly WorldLocal<FirebaseManager?> InstanceW = new();
    private static ref FirebaseManager? _instance => ref InstanceW.Ref;
    private static readonly WorldLocal<object?> FirebaseAppW = new();
    private static ref object? _firebaseApp => ref FirebaseAppW.Ref;
    private static readonly WorldLocal<bool> IsInitializedW = new();
    private static ref bool _isInitialized => ref IsInitializedW.Ref;


    /// <summary>The service may be used. Changes once per run, from false to true, on the check's worker thread.</summary>
    public static bool IsInitialized => _isInitialized;

    internal static FirebaseManager? InstanceForTests => _instance;

    public static void Reset()
    {
        _isInited = false;
        _isInitChecking = false;
        _instance = null;
        _firebaseApp = null;
        _isInitialized = false;
    }

    /// <summary>Makes the carrier object once.</summary>
    public static void Init()
    {
        if (_isInited) return;
        // The remote-config fetch that the check starts comes back through the main-thread dispatcher; made only
        // by the ad start, seconds later, the dispatcher would drop the activation of a quick fetch.
        ZKThread.Initialize();
        var node = new Node("FirebaseManager");
        Node.DontDestroyOnLoad(node);
        _instance = node.AddComponent<FirebaseManager>();
        _isInited = true;
    }

    protected override void Start()
    {
        if (_isInitChecking || _firebaseApp != null) return;
        _isInitChecking = true;
        try
        {
            var service = SdkRegistry.Analytics ?? throw new InvalidOperationException("no analytics service in this build");
            service.CheckAndFixDependenciesAsync().ContinueWith(static task =>
            {
                // On the worker thread that answered, in its turn: what it starts is counted from the answer.
                try
                {
                    var service = SdkRegistry.Analytics;
                    if (task.Status == TaskStatus.RanToCompletion && task.Result == DependencyStatus.Available && service != null)
                    {
                        _firebaseApp = service.DefaultInstance ?? new object();
                        _isInitialized = true;
                        FirebaseConfig.UpdateConfig();
                    }
                    else
                    {
                        Log.Warning("FirebaseManager: analytics unavailable (" +
                                    (task.Status == TaskStatus.RanToCompletion ? task.Result.ToString() : task.Status.ToString()) + ")");
                    }
                }
                finally
                {
                    _isInitChecking = false;
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Log.Warning("FirebaseManager: dependency check could not start: " + e.Message);
            _isInitChecking = false;
        }
    }
}
