using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Content.Views;
using Game.Data;
using Game.Progression;
using Game.Shell;
using Game.Tests.Data;
using Services;
using Services.Overlay;
using Zandrik3D;

namespace Game.Tests.Progression;

/// <summary>
/// The game scene over fresh stores with the ad, analytics and remote-config simulators answering quickly
/// (outside the consent area, every load filled), advertising started, and the local clock at 10:00 on
/// 26 December 2026 in the test zone.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    public readonly DataTestEnv Env;
    public readonly Runtime Rt;
    public readonly Settings Settings = new();

    /// <param name="settings">Simulator settings over the quick defaults.</param>
    /// <param name="dataFiles">Files to place in the data folder before the simulators start (name, text).</param>
    public EconomyFixture(string remoteJson = "{}", (string Key, string Value)[]? settings = null, (string Name, string Text)[]? dataFiles = null)
    {
        ProcessReset.ResetAll();
        Env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2026, 12, 26, 10);
        Prefs.SetInt("block:guide", 0);
        FileConfig.PersistentDataPath = Env.Root;
        File.WriteAllText(Path.Combine(Env.Root, "remote_config.json"), remoteJson);
        Settings.Set(SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.01");
        Settings.Set(SimulatorSettingKeys.RemoteConfigFetchSeconds, "0.01");
        Settings.Set(SimulatorSettingKeys.AdSimLoadSeconds, "0.02");
        Settings.Set(SimulatorSettingKeys.ConsentSimLoadSeconds, "0.02");
        Settings.Set(SimulatorSettingKeys.AdSimFillRate, "1");
        Settings.Set(SimulatorSettingKeys.AdSimVideoSeconds, "1");
        Settings.Set(SimulatorSettingKeys.ConsentSimGeography, "NotEEA");
        foreach (var (k, v) in settings ?? []) Settings.Set(k, v);
        foreach (var (name, text) in dataFiles ?? []) File.WriteAllText(Path.Combine(Env.Root, name), text);

        Game.Content.ContentLoader.Load();
        Rt = Runtime.CreateHeadless(windowPixels: new Vector2(1080, 1920));
        EventSystem.Install();
        _ = ZKThread.Instance ?? throw new InvalidOperationException("no dispatcher");
        Localization.CurrentLanguage = Localization.English;
        if (!Templates.Exists(UIMgr.GAME_VIEW)) Templates.Register(UIMgr.GAME_VIEW, static () => new Node("GameView").Stretch());
        PropsTemplates.Register();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);

        ServicesBoot.Start(Settings, Env.Root);
        FirebaseManager.Init();
        PumpUntil(() => FirebaseManager.IsInitialized && FirebaseConfig.IsUpdated);
        AdManager.Instance.Init();
        PumpUntil(() => AdManager.Instance.IsInited);
    }

    public UIMgr Ui => UIMgr.instance() ?? throw new InvalidOperationException("the view manager has not started");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Frames (with a little real time for the simulators' threads) until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached in " + seconds + " s");
            Rt.Step();
            Thread.Sleep(1);
        }
    }

    public void PumpFor(double seconds)
    {
        // At least as much frame time as real time: the simulators answer on the frame clock, and on a busy
        // machine (test classes side by side) the frames of a stretch of real time can be few.
        var watch = Stopwatch.StartNew();
        double frameTime = 0;
        while (watch.Elapsed.TotalSeconds < seconds || frameTime < seconds)
        {
            Rt.Step();
            frameTime += Time.UnscaledDeltaTime;
            Thread.Sleep(1);
        }
    }

    public void Tap(Node node)
    {
        var c = node.LocalToWorld(node.LocalRect.Center);
        Engine.Input.InjectPointer(c, true);
        Rt.Step();
        Engine.Input.InjectPointer(c, false);
        Rt.Step();
    }

    public T PopUp<T>(string name) where T : class => Ui.PopUp(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    public T OpenPage<T>(string name) where T : class =>
        StandalonePage.Open(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    /// <summary>Waits for the button to be ready, presses it and watches the video to its end.</summary>
    public void Watch(WatchBtn button)
    {
        PumpUntil(() => button.Status == WatchBtn.WatchBtnStatus.Normal);
        Tap(button.Node);
        PumpUntil(() => AdvertOverlay.Current != null);
        AdvertOverlay.Current!.SkipToEnd();
        AdvertOverlay.Current!.Close();
        PumpUntil(() => AdVideoCtrl.Instance.CurrentWatcher == null);
        Step(2);
    }

    /// <summary>Moves the wall clock on, as the script's <c>clock</c> command does.</summary>
    public static void Clock(double seconds) => WallClock.Offset += seconds;

    /// <summary>
    /// The watch button under <paramref name="view"/> counts down <paramref name="remaining"/> seconds, give or take
    /// one: the real clock runs on, and a loaded machine can cross a second between the label's frame and the read.
    /// </summary>
    public static void AssertCountdown(Node view, long remaining)
    {
        var shown = Text(view, "Watch/CdText");
        Assert.True(shown == TimeUtil.SecStringFormat(remaining, 2) || shown == TimeUtil.SecStringFormat(remaining - 1, 2)
                    || shown == TimeUtil.SecStringFormat(remaining + 1, 2),
            "countdown '" + shown + "' for " + remaining + " s");
    }

    public static int Gold => LocalDB.instance().GetItemCount(GlobalSpace.G.ID_GOLD);

    public static string Text(Node root, string path) => root.Find(path)!.GetComponent<Label>()!.DisplayText;

    public void Dispose()
    {
        Engine.Input.ClearInjection();
        ServicesBoot.Reset();
        Rt.Dispose();
        Env.Dispose();
        ProcessReset.ResetAll();
    }
}
