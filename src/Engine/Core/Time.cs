namespace Engine;

/// <summary>Frame timing, written by the runtime once per frame and read by everything else.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (0 while paused by a time scale of 0).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static double TimeSinceStart { get; internal set; }
    /// <summary>Real seconds since the runtime started.</summary>
    public static double RealtimeSinceStartup { get; internal set; }
    public static long FrameCount { get; internal set; }

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the frame loop aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = RealtimeSinceStartup = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }

    // A setting, not frame-loop state: a rate chosen before the frame loop starts stays chosen.
    internal static void ResetSettings() => TargetFrameRate = 60;

    internal static void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        RealtimeSinceStartup += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
