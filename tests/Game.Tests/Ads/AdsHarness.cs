using Engine;
using Game.Ads;
using Game.Analytics;
using Game.Shell;
using Services;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>What the ad-layer tests share: the simulators, analytics up, an event log of the manager's registry.</summary>
internal static class AdsHarness
{
    public const string UnitHigh = "ca-app-pub-3940256099942544/9999999999";

    /// <summary>A host with the simulators started and analytics initialised (remote values activated).</summary>
    public static SimHost Up(string remoteJson = "{}", params (string, string)[] settings)
    {
        var host = new SimHost(settings);
        host.WriteRemoteValues(remoteJson);
        host.StartServices();
        FirebaseManager.Init();
        host.PumpUntil(() => FirebaseManager.IsInitialized && FirebaseConfig.IsUpdated);
        return host;
    }

    public static AdNetworkSim Sim => ServicesBoot.AdNetworks!;

    public static List<AdRequestRecord> Requests(string result, string format = "rewarded") =>
        Sim.Requests.Where(r => r.Result == result && r.Format == format).ToList();

    /// <summary>Records every event of the manager's registry, in order, as "Name" or "Completed(videoId)".</summary>
    public static List<string> RecordEvents()
    {
        var events = new List<string>();
        foreach (AdListenerType t in Enum.GetValues<AdListenerType>())
        {
            var type = t;
            AdManager.Instance.AddListener(type, () => events.Add(type.ToString()));
        }
        AdManager.Instance.AddListenerVideoCompleted(item => events.Add("Completed(" + (item.VideoID ?? "none") + ")"));
        return events;
    }

    /// <summary>Frames of <paramref name="dt"/> seconds (with a little real time for the workers) until the condition holds.</summary>
    public static double FramesUntil(SimHost host, Func<bool> done, float dt = 0.05f, double maxFrameSeconds = 60)
    {
        double t = 0;
        while (!done())
        {
            if (t > maxFrameSeconds) throw new TimeoutException("not reached in " + maxFrameSeconds + " s of frames");
            host.Runtime.Step(dt);
            t += dt;
            Thread.Sleep(1);
        }
        return t;
    }

    public static void UseHighUnit() => GlobalConfig.AdmobRewardVideoIDHigh = UnitHigh;

}

/// <summary>A watch button as the tests see one.</summary>
internal sealed class TestWatcher : IWatchVideo
{
    private static int _nextId = 1;
    private readonly int _id = _nextId++;

    public int Rewards { get; private set; }
    public int Refreshes { get; private set; }

    public int GetObjectId() => _id;
    public void OnRestStatus() => Refreshes++;
    public void OnWatchCompleted() => Rewards++;
}
