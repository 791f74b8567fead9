using System.Diagnostics;
using Engine;

namespace Game.Shell;

/// <summary>
/// Logs how long the player waited from process start to the first screen that takes a touch: the home page,
/// the board when a tutorial or a saved game opens it, or the first-open prompt over the splash on a first start.
/// </summary>
public static class StartupTimer
{
    private static readonly WorldLocal<long> FirstScreenMsW = new(() => -1);
    /// <summary>Milliseconds from process start to that screen, or −1 until it has been presented.</summary>
    public static long FirstScreenMs { get => FirstScreenMsW.Value; private set => FirstScreenMsW.Value = value; }

    private static readonly WorldLocal<Runtime?> RuntimeW = new();
    private static ref Runtime? _runtime => ref RuntimeW.Ref;
    private static readonly Action Check = OnFrame;


    public static void Watch(Runtime runtime)
    {
        Stop();
        _runtime = runtime;
        if (runtime.Platform.IsHeadless) runtime.FrameEnded += Check;
        else runtime.FramePresented += Check;
    }

    private static void Stop()
    {
        if (_runtime == null) return;
        _runtime.FrameEnded -= Check;
        _runtime.FramePresented -= Check;
        _runtime = null;
    }

    private static void OnFrame()
    {
        string? what = LoginView.Instance is { IsActiveAndEnabled: true } ? "the home screen"
            : UIMgr.instance()?.gameViewGo is { ActiveInHierarchy: true } ? "the board"
            : SplashScene.Current is { IsDestroyed: false, IsPromptShown: true } ? "the first-open prompt" : null;
        if (what == null) return;
        Stop();
        FirstScreenMs = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"start-up to {what} took {FirstScreenMs} ms");
    }
}
