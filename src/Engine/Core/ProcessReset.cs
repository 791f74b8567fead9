using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>Which resets a registration belongs to.</summary>
public enum ResetScope
{
    /// <summary>Process-wide state: <see cref="ProcessReset.ResetAll"/> only.</summary>
    Process,
    /// <summary>State of one frame loop: also cleared by every new <see cref="Runtime"/>.</summary>
    FrameLoop,
}

/// <summary>
/// Clears what lives outside every <see cref="World"/>: the few holders that are truly process-wide.
/// </summary>
/// <remarks>
/// Stores, tables, registries and singletons belong to a world, so a new world (<see cref="World.Begin"/>) is a
/// clean slate and needs no reset here. What stays process-wide, and is never cleared, is what one process can
/// only have once or what every world may share because nobody changes it after it is made: the log file and the
/// console (one per process), the generated content (made once, read by every world), node ids (unique across
/// the process), the real-time service clock (it stands for the machine's own clock), the shared HTTP client,
/// the drawing walker's per-thread scratch lists and the GL entry points the window backend looks up once (one
/// GL library per process). The frame-loop services (time, input, timers and coroutines, tweens, scenes, audio)
/// keep their state in the <see cref="Runtime"/> itself, so a new loop starts empty without a reset either. Nothing of the engine is registered here; what is, is a holder of some other
/// library's that must outlive worlds. <see cref="ResetAll"/> runs what is registered and gives the calling thread a new
/// world.
/// </remarks>
public static class ProcessReset
{
    private static readonly object Gate = new();
    private static readonly List<(Action Reset, ResetScope Scope)> Resets = new();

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

    /// <summary>
    /// Runs every registered reset in the order of registration, then ends this thread's world: what the thread
    /// does next happens in a new one.
    /// </summary>
    public static void ResetAll()
    {
        Run(frameLoopOnly: false);
        World.EndThisThread();
    }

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
}
