namespace Engine;

/// <summary>
/// The one place that clears process-wide state (static holders, singletons) so a test starts from nothing.
/// Every static holder registers its own reset once (usually from its static constructor or first use).
/// </summary>
public static class ProcessReset
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a reset; registering the same delegate twice keeps one.</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var r in all)
        {
            try { r(); }
            catch (Exception e) { Log.Exception(e, "process reset"); }
        }
    }
}
