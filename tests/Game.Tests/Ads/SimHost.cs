using System.Diagnostics;
using Engine;
using Game.Data;
using Services;
using Zandrik3D;

namespace Game.Tests.Ads;

/// <summary>
/// A headless frame loop with the main-thread dispatcher, a fresh data folder, and the desktop service
/// simulators started from the given settings (fast latencies unless a test says otherwise). Every process-wide
/// holder is reset before and after.
/// </summary>
internal sealed class SimHost : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ads-tests-" + Guid.NewGuid().ToString("N"));
    public Runtime Runtime { get; private set; }
    public Settings Settings { get; } = new();

    public SimHost(params (string Key, string Value)[] settings)
    {
        ProcessReset.ResetAll();
        Directory.CreateDirectory(DataDir);
        FileConfig.PersistentDataPath = DataDir;
        FileConfig.DocumentFolder = Path.Combine(DataDir, "files");
        Directory.CreateDirectory(FileConfig.DocumentFolder);
        // Quick answers by default, so tests spend their time on the behaviour rather than on latency.
        Settings.Set(SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.01");
        Settings.Set(SimulatorSettingKeys.RemoteConfigFetchSeconds, "0.01");
        Settings.Set(SimulatorSettingKeys.AdSimLoadSeconds, "0.02");
        Settings.Set(SimulatorSettingKeys.ConsentSimLoadSeconds, "0.02");
        Settings.Set(SimulatorSettingKeys.AdSimFillRate, "1");
        foreach (var (k, v) in settings) Settings.Set(k, v);
        Runtime = Runtime.CreateHeadless();
        Engine.UI.EventSystem.Install(); // taps reach the on-screen buttons
        _ = ZKThread.Instance ?? throw new InvalidOperationException("no dispatcher");
        Runtime.Step();
    }

    /// <summary>As if the process ended and started again over the same data folder: state reset, a new frame loop.</summary>
    public void RestartProcess()
    {
        ProcessReset.ResetAll();
        FileConfig.PersistentDataPath = DataDir;
        FileConfig.DocumentFolder = Path.Combine(DataDir, "files");
        Runtime = Runtime.CreateHeadless();
        Engine.UI.EventSystem.Install();
        _ = ZKThread.Instance ?? throw new InvalidOperationException("no dispatcher");
        Runtime.Step();
    }

    /// <summary>Starts the simulators (after the test wrote any remote values file it wants).</summary>
    public SimHost StartServices()
    {
        ServicesBoot.Start(Settings, DataDir);
        return this;
    }

    public void WriteRemoteValues(string json) => File.WriteAllText(Path.Combine(DataDir, "remote_config.json"), json);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached in " + seconds + " s");
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a stretch of real time and at least as much frame time (checks that something does NOT happen).</summary>
    public void PumpFor(double seconds)
    {
        // At least as much frame time as real time: the simulators answer on the frame clock, and on a busy
        // machine (test classes side by side) the frames of a stretch of real time can be few.
        var watch = Stopwatch.StartNew();
        double frameTime = 0;
        while (watch.Elapsed.TotalSeconds < seconds || frameTime < seconds)
        {
            Runtime.Step();
            frameTime += Time.UnscaledDeltaTime;
            Thread.Sleep(1);
        }
    }

    /// <summary>Advances frame time by <paramref name="seconds"/> in quarter-second frames.</summary>
    public void Advance(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.25) Runtime.Step(0.25f);
    }

    public void Dispose()
    {
        ServicesBoot.Reset();
        Runtime.Dispose();
        ProcessReset.ResetAll();
        FileConfig.DocumentFolder = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
