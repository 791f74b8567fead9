namespace Engine;

/// <summary>Frame timing, written by the runtime once per frame and read by everything else.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame (0 while paused by a time scale of 0).</summary>
    private static readonly RuntimeLocal<float> DeltaTimeW = new();
    public static float DeltaTime { get => DeltaTimeW.Value; internal set => DeltaTimeW.Value = value; }
    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    private static readonly RuntimeLocal<float> UnscaledDeltaTimeW = new();
    public static float UnscaledDeltaTime { get => UnscaledDeltaTimeW.Value; internal set => UnscaledDeltaTimeW.Value = value; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    private static readonly RuntimeLocal<double> TimeSinceStartW = new();
    public static double TimeSinceStart { get => TimeSinceStartW.Value; internal set => TimeSinceStartW.Value = value; }
    /// <summary>Real seconds since the runtime started.</summary>
    private static readonly RuntimeLocal<double> RealtimeSinceStartupW = new();
    public static double RealtimeSinceStartup { get => RealtimeSinceStartupW.Value; internal set => RealtimeSinceStartupW.Value = value; }
    private static readonly RuntimeLocal<long> FrameCountW = new();
    public static long FrameCount { get => FrameCountW.Value; internal set => FrameCountW.Value = value; }

    private static readonly RuntimeLocal<float> TimeScaleW = new(() => 1f);
    private static ref float _timeScale => ref TimeScaleW.Ref;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the frame loop aims for.</summary>
    private static readonly WorldLocal<int> TargetFrameRateW = new(() => 60);
    public static int TargetFrameRate { get => TargetFrameRateW.Value; set => TargetFrameRateW.Value = value; }

    internal static void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        RealtimeSinceStartup += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
