namespace Engine;

/// <summary>Frame timing, written by the runtime once per frame and read by everything else.</summary>
public static class Time
{
    // This frame loop's clock, in one object: a read is one look-up.
    private sealed class State
    {
        public float DeltaTime, UnscaledDeltaTime;
        public double TimeSinceStart, RealtimeSinceStartup;
        public long FrameCount;
        public float TimeScale = 1f;
    }

    private static readonly RuntimeLocal<State> StateW = new(() => new State());
    private static State S => StateW.Value;

    /// <summary>Scaled seconds of this frame (0 while paused by a time scale of 0).</summary>
    public static float DeltaTime => S.DeltaTime;
    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double TimeSinceStart => S.TimeSinceStart;
    /// <summary>Real seconds since the runtime started.</summary>
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static long FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }

    private static readonly WorldLocal<int> TargetFrameRateW = new(() => 60);
    /// <summary>Frames per second the frame loop aims for.</summary>
    public static int TargetFrameRate { get => TargetFrameRateW.Value; set => TargetFrameRateW.Value = value; }

    internal static void Advance(float unscaledDt)
    {
        var s = S;
        s.UnscaledDeltaTime = unscaledDt;
        s.DeltaTime = unscaledDt * s.TimeScale;
        s.RealtimeSinceStartup += unscaledDt;
        s.TimeSinceStart += s.DeltaTime;
        s.FrameCount++;
    }
}
