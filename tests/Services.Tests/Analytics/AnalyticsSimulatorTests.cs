/*
 * Exercises the analytics and remote-config simulators against real files in a temporary folder.
 * xUnit builds a new instance for each case, so the constructor makes a fresh folder, Dispose
 * removes it, and no case sees another's files. The analytics tests ask for the dependency status,
 * log events and flush before they look at analytics.jsonl. The remote-config tests write JSON by
 * hand, then fetch, activate and read, in that order.
 */
using System.Text.Json;
using Services.Analytics;
using Services.RemoteConfig;
using Zandrik3D.Sdk;

namespace Services.Tests.Analytics;

public sealed class AnalyticsSimulatorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "analytics-sim-" + Guid.NewGuid().ToString("N"));

    public AnalyticsSimulatorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is in use or already gone raises an IOException, which is swallowed so
        // that cleanup cannot fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Events_are_appended_one_object_a_line_with_parameters_in_order_and_numbers_as_numbers()
    {
        using var sim = new AnalyticsSimulator(_dir, unavailable: false, checkSeconds: 0);
        Assert.Equal(DependencyStatus.Available, await sim.CheckAndFixDependenciesAsync());

        sim.LogEvent("Ad_Impression_Revenue", new Parameter("value", 0.004), new Parameter("currency", "USD"), new Parameter("precisionType", "ESTIMATED"));
        sim.LogEvent("count", new Parameter("n", 3L));
        // The file is read only after Flush has reported true within its five seconds; without
        // this wait the lines might not be there yet.
        Assert.True(sim.Flush(TimeSpan.FromSeconds(5)));

        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal(JsonValueKind.Number, root.GetProperty("time").ValueKind);
        Assert.Equal("Ad_Impression_Revenue", root.GetProperty("name").GetString());
        var ps = root.GetProperty("params");
        // Parameters are stored as an array of [name, value] pairs, so p[0] is a name and ps[0][1]
        // is the first value. This is what lets the order be checked.
        Assert.Equal(new[] { "value", "currency", "precisionType" }, ps.EnumerateArray().Select(p => p[0].GetString()).ToArray());
        Assert.Equal(JsonValueKind.Number, ps[0][1].ValueKind);
        Assert.Equal(0.004, ps[0][1].GetDouble());
        Assert.Equal("USD", ps[1][1].GetString());
        // The long 3L has to appear as a bare 3, neither quoted nor written as 3.0.
        Assert.Contains("[\"n\",3]", lines[1]);
    }

    [Fact]
    public async Task An_unavailable_service_says_so_and_drops_events()
    {
        using var sim = new AnalyticsSimulator(_dir, unavailable: true, checkSeconds: 0);
        Assert.NotEqual(DependencyStatus.Available, await sim.CheckAndFixDependenciesAsync());
        sim.LogEvent("dropped");
        sim.Flush(TimeSpan.FromSeconds(1));
        // Dropping means that no file is created at all, not that an empty one is left behind.
        Assert.False(File.Exists(Path.Combine(_dir, "analytics.jsonl")));
        Assert.Null(sim.DefaultInstance);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task A_damaged_values_file_fails_the_fetch_and_keeps_the_active_values(string content)
    {
        var values = Path.Combine(_dir, "rc.json");
        var active = Path.Combine(_dir, "active.json");
        File.WriteAllText(active, """{"ad_mediation": "2"}""");
        File.WriteAllText(values, content);
        var rc = new RemoteConfigSimulator(values, active, 0, forceFailure: false);

        await rc.FetchAsync();

        Assert.Equal(LastFetchStatus.Failure, rc.LastFetchStatus);
        // The failed fetch leaves nothing to activate, so the value from active.json is still
        // served. It is stored there as the string "2" and converted to a number on reading.
        Assert.False(await rc.ActivateAsync());
        Assert.Equal(2, rc.GetValue("ad_mediation").LongValue);
    }

    [Fact]
    public async Task Activated_values_are_typed_and_survive_into_the_next_run()
    {
        var values = Path.Combine(_dir, "rc.json");
        var active = Path.Combine(_dir, "active.json");
        File.WriteAllText(values, """{"n": 7, "on": true, "rate": 0.25, "text": "1.2.0", "bad": "x"}""");
        var rc = new RemoteConfigSimulator(values, active, 0, forceFailure: false);
        // The values file already holds 7, but nothing from it is visible before a fetch and an
        // activation, so the key reads as 0.
        Assert.Equal(0, rc.GetValue("n").LongValue);

        await rc.FetchAsync();
        Assert.True(await rc.ActivateAsync());

        // A second instance over the same active file plays the next run. It never fetches and
        // would fail if it did, so the values below come from what the activation saved.
        var next = new RemoteConfigSimulator(values, active, 0, forceFailure: true);
        Assert.Equal(7, next.GetValue("n").LongValue);
        Assert.True(next.GetValue("on").BooleanValue);
        Assert.Equal(0.25, next.GetValue("rate").DoubleValue);
        Assert.Equal("1.2.0", next.GetValue("text").StringValue);
        // Text that is not a number throws when read as one, whereas a key that does not exist
        // quietly gives an empty string.
        Assert.Throws<FormatException>(() => next.GetValue("bad").LongValue);
        Assert.Equal("", next.GetValue("missing").StringValue);
    }
}
