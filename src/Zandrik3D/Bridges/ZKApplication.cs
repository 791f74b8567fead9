using Engine;
using Engine.Bridge;

namespace Zandrik3D;

/// <summary>The application's lifecycle as the platform reports it; subclasses override the handlers.</summary>
public class ZKApplication
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Activity.ZKApplication");
    private static readonly WorldLocal<ZKApplication?> AppW = new();
    private static ref ZKApplication? _app => ref AppW.Ref;
    private static readonly WorldLocal<ZKAppListener?> ListenerW = new();
    private static ref ZKAppListener? _listener => ref ListenerW.Ref;

    public static ZKApplication? App => _app;

    /// <summary>Keeps <paramref name="app"/> and registers for the platform's lifecycle callbacks. Main thread.</summary>
    public static void Init(ZKApplication? app)
    {
        ZKThreadReal.Initialize();
        _app = app;
        if (app == null) return;
        _listener = new ZKAppListener(app);
        Plugin.TryCall("InitListener", _listener);
    }

    /// <summary>Runs on the main thread when the app comes back to the foreground.</summary>
    public virtual void ApplicationWillEnterForeground() { }
}

/// <summary>The Java application listener; its calls arrive on a plugin thread.</summary>
internal sealed class ZKAppListener : JavaProxy
{
    private readonly ZKApplication _app;

    public ZKAppListener(ZKApplication app) : base("com.zandrik.puzzle.zandrik3d.Activity.ZKAppListener")
    {
        _app = app;
    }

    public void onAppWillEnterForeground()
    {
        ZKThreadReal.RunOnMainThread(_app.ApplicationWillEnterForeground);
    }

    public void onAppDidEnterBackground() { }
}
