/*
 * Drives the consent simulator as a client would, through the Java bridge: the class is
 * registered, created by name and called by method name. Plugin does this setup and starts the
 * flow with prepare; the outcome then comes to Listener as callbacks, which WaitFor polls for. A
 * temporary folder holds the stored decision, so each case controls what the simulator finds
 * there.
 */
using Engine.Bridge;
using Services.Consent;

namespace Services.Tests.Consent;

public sealed class ConsentPluginSimulatorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "consent-sim-" + Guid.NewGuid().ToString("N"));

    public ConsentPluginSimulatorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The registry is process-wide, so the class is removed to keep later tests from reaching
        // a simulator whose folder is gone.
        JavaBridge.UnregisterClass(ConsentPluginSimulator.ClassName);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Callbacks can arrive on another thread while the test is polling, so the list is used under
    /// a lock here.
    /// </summary>
    private sealed class Listener : JavaProxy
    {
        public readonly List<string> Calls = new();
        public Listener() : base("com.zandrik.puzzle.zandrikad.consent.AdConsentListener") { }
        public void onConsentCompleted() { lock (Calls) Calls.Add("completed"); }
        public void onConsentFormDidCache() { lock (Calls) Calls.Add("form"); }
        public void onConsentUpdateFormDidCache() { lock (Calls) Calls.Add("update"); }
        public bool Has(string c) { lock (Calls) return Calls.Contains(c); }
    }

    /// <summary>
    /// A stored decision must be on disk before this is called, since it both constructs the
    /// simulator and starts the flow.
    /// </summary>
    private (JavaObject, Listener) Plugin(bool reset, ConsentPluginSimulator.Geography geo = ConsentPluginSimulator.Geography.EEA)
    {
        new ConsentPluginSimulator(_dir, geo, supported: true, admobSupported: true, reset: reset, delaySeconds: 0.01).Register();
        var listener = new Listener();
        var obj = new JavaObject(ConsentPluginSimulator.ClassName, null, listener);
        obj.Call("prepare");
        return (obj, listener);
    }

    private static void WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            // The limit turns a callback that never comes into a failure after five seconds
            // instead of a hang.
            if (DateTime.UtcNow > until) throw new TimeoutException();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Only the first row completes. Reset discards the valid decision in the second, and a number
    /// in place of text or a file that is not JSON counts as no decision, so the user is asked
    /// again.
    /// </summary>
    [Theory]
    [InlineData("""{"decision": "accepted"}""", false, true)]
    [InlineData("""{"decision": "rejected"}""", true, false)]
    [InlineData("""{"decision": 3}""", false, false)]
    [InlineData("not json", false, false)]
    public void A_stored_decision_completes_at_once_and_a_damaged_or_reset_one_asks_again(string stored, bool reset, bool completes)
    {
        File.WriteAllText(Path.Combine(_dir, ConsentPluginSimulator.FileName), stored);
        var (plugin, listener) = Plugin(reset);

        // The two callbacks tell the paths apart: "update" comes when a decision is already known,
        // "form" when one is still needed. Waiting for the right one also ensures that the state
        // below is settled.
        WaitFor(() => listener.Has(completes ? "update" : "form"));

        Assert.Equal(completes, plugin.Call<bool>("isReadyForAds"));
        Assert.Equal(completes, plugin.Call<bool>("isConsentObtainedAndAccepted"));
        Assert.Equal(!completes, plugin.Call<bool>("isConsentRequiredAndReady"));
        Assert.Equal(completes ? 1 : 0, plugin.Call<int>("getConsentStatus", 5));
        Assert.Equal(completes, plugin.Call<string>("getConsentString").Length > 0);
    }

    [Fact]
    public void Outside_the_regulated_area_the_flow_completes_without_a_decision_or_options()
    {
        var (plugin, listener) = Plugin(reset: false, ConsentPluginSimulator.Geography.NotEEA);
        WaitFor(() => listener.Has("completed"));
        Assert.True(plugin.Call<bool>("isReadyForAds"));
        // Ads are ready although no consent was obtained, so neither answer can be derived from
        // the other.
        Assert.False(plugin.Call<bool>("isConsentObtained"));
        Assert.False(plugin.Call<bool>("isOptionsRequired"));
        Assert.Equal("", plugin.Call<string>("getConsentString"));
        // The flow has completed by now, and no form was offered on the way.
        Assert.DoesNotContain("form", listener.Calls);
    }
}
