/*
 * Checks that constructing the simulators clears away temporary files left by an interrupted
 * write, without touching other files or the saved values. The test places such leftovers by hand,
 * constructs both simulators over the same folder and then looks at what remains.
 */
using Services.Consent;
using Services.RemoteConfig;

namespace Services.Tests.RemoteConfig;

public sealed class RemoteConfigSimulatorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "remote-sim-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigSimulatorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a name such as ".name.&lt;32 hex digits&gt;.tmp". It has to follow the pattern that
    /// the simulators recognise as their own.
    /// </summary>
    private string Leftover(string target) =>
        Path.Combine(_dir, "." + target + "." + Guid.NewGuid().ToString("N") + ".tmp");

    [Fact]
    public void Temporary_files_that_a_kill_left_beside_the_active_values_and_the_consent_decision_are_removed_at_the_next_start()
    {
        var active = Path.Combine(_dir, RemoteConfigSimulator.ActiveFileName);
        File.WriteAllText(active, """{"ad_mediation": "2"}""");
        // Two leftovers share one target, so removing only the first match would not be enough.
        var leftovers = new[] { Leftover(RemoteConfigSimulator.ActiveFileName), Leftover(RemoteConfigSimulator.ActiveFileName), Leftover(ConsentPluginSimulator.FileName) };
        foreach (var l in leftovers) File.WriteAllText(l, "{\"torn");
        // Has the same shape but another target name, so the cleanup must go by the name and not
        // by the .tmp ending alone.
        var unrelated = Path.Combine(_dir, ".notes.txt." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(unrelated, "someone else's");

        // Construction alone has to do the cleanup; no fetch or prepare follows. Each simulator
        // covers its own file name, so both are needed.
        var remote = new RemoteConfigSimulator(Path.Combine(_dir, "remote_config.json"), active, 0, forceFailure: false);
        _ = new ConsentPluginSimulator(_dir, ConsentPluginSimulator.Geography.EEA, true, true, reset: false, delaySeconds: 0);

        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.True(File.Exists(unrelated));
        Assert.Equal("2", remote.GetValue("ad_mediation").StringValue); // the kept values still load
    }
}
