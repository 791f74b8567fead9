using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>Which resets a registration belongs to.</summary>
public enum ResetScope
{
    /// <summary>State that lives as long as the process (stores, tables, registries, the seed): <see cref="ProcessReset.ResetAll"/> only.</summary>
    Process,
    /// <summary>State of one frame loop (time, input, timers, tweens): also cleared by every new <see cref="Runtime"/>.</summary>
    FrameLoop,
}

/// <summary>
/// The one place that clears process-wide state (static holders, singletons), so a test starts from nothing.
/// </summary>
/// <remarks>
/// The rule: every static holder of state, in the engine, the framework library or the game, registers its
/// reset here once, with the scope it belongs to. Engine holders are listed below, in the frame order; others
/// register from their static constructor (a holder never touched has nothing to clear) or where they are
/// first made. Tests call <see cref="ResetAll"/> before they build anything; a new <see cref="Runtime"/>
/// runs the <see cref="ResetScope.FrameLoop"/> resets itself, so the application's set-up before it (the
/// preference store, the seed) survives.
/// </remarks>
public static class ProcessReset
{
    private static readonly object Gate = new();
    private static readonly List<(Action Reset, ResetScope Scope)> Resets = new();

    static ProcessReset()
    {
        // The running loop goes first, so nothing it owns keeps ticking while the rest is cleared.
        Register(Runtime.DisposeCurrent);
        Register(Time.Reset, ResetScope.FrameLoop);
        Register(Input.Reset, ResetScope.FrameLoop);
        Register(EventSystem.ResetStatics, ResetScope.FrameLoop);
        Register(Scheduler.Reset, ResetScope.FrameLoop);
        Register(TweenManager.ResetDefault, ResetScope.FrameLoop);
        Register(SceneManager.Reset, ResetScope.FrameLoop);
        Register(SceneRenderer.Reset, ResetScope.FrameLoop);
        Register(Audio.Reset, ResetScope.FrameLoop);
        Register(Time.ResetSettings);
        Register(EventSystem.ResetSettings);
        Register(TweenManager.ResetRandom);
        Register(GameRandom.Reset);
        Register(WallClock.Reset);
        Register(ResetPrefs);
        Register(Localization.Reset);
        Register(Templates.Reset);
        Register(Atlases.Reset);
        Register(UI.Image.ResetOverlays);
        Register(Bridge.JavaBridge.Clear);
    }

    /// <summary>Adds a reset of process-lifetime state; registering the same delegate twice keeps one.</summary>
    public static void Register(Action reset) => Register(reset, ResetScope.Process);

    /// <summary>Adds a reset in the given scope; registering the same delegate twice keeps the first.</summary>
    public static void Register(Action reset, ResetScope scope)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            foreach (var r in Resets)
                if (r.Reset.Equals(reset)) return;
            Resets.Add((reset, scope));
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll() => Run(frameLoopOnly: false);

    /// <summary>Runs the resets of frame-loop state only (a new frame loop starts).</summary>
    public static void ResetFrameLoop() => Run(frameLoopOnly: true);

    private static void Run(bool frameLoopOnly)
    {
        (Action Reset, ResetScope Scope)[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var (reset, scope) in all)
        {
            if (frameLoopOnly && scope != ResetScope.FrameLoop) continue;
            try { reset(); }
            catch (Exception e) { Log.Exception(e, "process reset"); }
        }
    }

    // The store belongs to whoever opened it; a reset only lets go of it.
    private static void ResetPrefs() => Prefs.Current = null;
}
