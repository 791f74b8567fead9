/*
 * Checks how the simulated ad network decides on loads, reads its settings and prices an
 * impression. Sim writes the given pairs into a fresh Settings and builds the simulator through
 * AdSimSettings.FromSettings, so the tests also cover the parsing of the text values. Decide
 * returns a network on a fill, or null with an error code.
 */
using Engine;
using Services.Ads;

namespace Services.Tests.Ads;

public sealed class AdNetworkSimTests
{
    private static AdNetworkSim Sim(params (string Key, string Value)[] values)
    {
        var s = new Settings();
        foreach (var (k, v) in values) s.Set(k, v);
        return new AdNetworkSim(AdSimSettings.FromSettings(s));
    }

    [Theory]
    [InlineData(SimulatorSettingKeys.AdSimForceNoFill, "true", AdNetworkSim.ErrorNoFill)]
    [InlineData(SimulatorSettingKeys.AdSimForceLoadError, "true", AdNetworkSim.ErrorInternal)]
    [InlineData(SimulatorSettingKeys.AdSimFillRate, "0", AdNetworkSim.ErrorNoFill)]
    [InlineData(SimulatorSettingKeys.AdSimNoFillUnits, "unit-a, unit-b", AdNetworkSim.ErrorNoFill)]
    public void Forced_modes_fail_every_load_with_their_error(string key, string value, int code)
    {
        var sim = Sim((key, value));
        // Repeated because fills can be random: one failure could be chance, twenty in a row show
        // the forced mode.
        for (int i = 0; i < 20; i++)
        {
            var (network, c, _) = sim.Decide("unit-b");
            Assert.Null(network);
            Assert.Equal(code, c);
        }
    }

    [Fact]
    public void The_same_seed_replays_the_same_fills_and_networks()
    {
        var a = Sim((SimulatorSettingKeys.AdSimFillRate, "0.5"), (SimulatorSettingKeys.AdSimSeed, "7"));
        var b = Sim((SimulatorSettingKeys.AdSimFillRate, "0.5"), (SimulatorSettingKeys.AdSimSeed, "7"));
        // A load without a fill is recorded as a dash, so the comparison covers where the failures
        // fall as well as the networks.
        var first = Enumerable.Range(0, 40).Select(_ => a.Decide("u").Network ?? "-").ToArray();
        var second = Enumerable.Range(0, 40).Select(_ => b.Decide("u").Network ?? "-").ToArray();
        Assert.Equal(first, second);
        // Both outcomes must occur, or two constant sequences would match whatever the seed did.
        Assert.Contains("-", first);
        Assert.Contains(first, n => n != "-");
    }

    [Theory]
    [InlineData(SimulatorSettingKeys.AdSimFillRate, "1.5")]
    [InlineData(SimulatorSettingKeys.AdSimBlockRating, "Dreadful")]
    [InlineData(SimulatorSettingKeys.AdSimVideoSeconds, "-3")]
    public void A_bad_setting_is_logged_and_the_default_kept(string key, string value)
    {
        var lines = new List<string>();
        // Locked because a log line may arrive from another thread. The handler sits on a static
        // event, so it is removed in the finally below.
        void OnLog(LogLevel l, string m, string t) { lock (lines) lines.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            var s = Sim((key, value)).Settings;
            // Each case spoils one setting, and all three are checked, so a bad value must not
            // disturb the others either.
            Assert.Equal(0.9, s.FillRate, 3);
            Assert.Equal("Normal", s.BlockRating);
            Assert.Equal(15, s.VideoSeconds);
        }
        finally { Log.MessageLogged -= OnLog; }
        lock (lines) Assert.Contains(lines, m => m.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Paid_micros_follow_the_setting_or_stay_plausible()
    {
        Assert.Equal(4000, Sim((SimulatorSettingKeys.AdSimPaidMicros, "4000")).PaidMicros(true));
        var random = Sim();
        // The argument alternates, so both kinds of advert are held to the same range.
        for (int i = 0; i < 50; i++) Assert.InRange(random.PaidMicros(i % 2 == 0), 1500, 32000);
    }
}
