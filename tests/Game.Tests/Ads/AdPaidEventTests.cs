/*
 * Feeds paid-ad reports to AdPaidEvent and reads back the events the simulated analytics wrote to
 * its file. A report logs its own revenue event and adds to an accumulator; once that reaches one
 * cent, a second event carries the total and the accumulator returns to zero. AdPaidData keeps the
 * remainder on disk between runs. Analytics has to be up before a report counts, which
 * AdsHarness.Up arranges.
 */
using System.Text.Json;
using Game.Ads;
using Services;
using Zandrik3D.Sdk;

namespace Game.Tests.Ads;

public sealed class AdPaidEventTests
{
    private static List<(string Name, List<(string, JsonElement)> Params)> Logged()
    {
        var sim = ServicesBoot.Analytics!;
        // Events are written behind the caller's back, so the file is complete only after a flush.
        Assert.True(sim.Flush(TimeSpan.FromSeconds(5)));
        var list = new List<(string, List<(string, JsonElement)>)>();
        // No file means that nothing has been logged, which the dropped-report test relies on.
        if (!File.Exists(sim.Path)) return list;
        foreach (var line in File.ReadAllLines(sim.Path))
        {
            var root = JsonDocument.Parse(line).RootElement;
            // Parameters are stored as [name, value] pairs in an array, which keeps their order
            // checkable.
            var ps = root.GetProperty("params").EnumerateArray().Select(p => (p[0].GetString()!, p[1].Clone())).ToList();
            list.Add((root.GetProperty("name").GetString()!, ps));
        }
        return list;
    }

    [Fact]
    public void Revenue_accumulates_until_one_cent_then_the_threshold_event_carries_the_total_and_the_accumulator_empties()
    {
        using var host = AdsHarness.Up();
        // AdMob amounts are in millionths: 4000 is 0.004. Two reports make 0.008, under the 0.01
        // threshold, and the third makes 0.012 and crosses it. The EUR amount is added without
        // conversion.
        AdPaidEvent.OnPaidEventAdmob(new AdValue(4000, 1, "EUR"));
        AdPaidEvent.OnPaidEventAdmob(new AdValue(4000, 3, "USD"));
        Assert.Equal(0.008f, AdPaidEvent.DataForTests!.TaichiTroasCache, 5);
        AdPaidEvent.OnPaidEventAdmob(new AdValue(4000, 7, "USD"));

        var events = Logged();
        Assert.Equal(new[] { "Ad_Impression_Revenue", "Ad_Impression_Revenue", "Ad_Impression_Revenue", "Total_Ads_Revenue_001" },
            events.Select(e => e.Name));
        var first = events[0].Params;
        Assert.Equal(new[] { "value", "currency", "precisionType" }, first.Select(p => p.Item1));
        Assert.Equal(0.004, first[0].Item2.GetDouble(), 9);
        Assert.Equal("USD", first[1].Item2.GetString()); // reported as dollars whatever the SDK's currency
        Assert.Equal("ESTIMATED", first[2].Item2.GetString());
        // Precision code 7 has no name of its own and is logged as Invalid.
        Assert.Equal("Invalid", events[2].Params[2].Item2.GetString());
        Assert.Equal(0.012, events[3].Params[0].Item2.GetDouble(), 4);
        // The whole total is sent, so the 0.002 above the threshold is not carried over.
        Assert.Equal(0f, AdPaidEvent.DataForTests.TaichiTroasCache);
    }

    [Fact]
    public void A_zero_value_is_reported_but_not_accumulated_and_a_remainder_survives_a_restart()
    {
        using var host = AdsHarness.Up();
        AdPaidEvent.OnPaidEventAdmob(new AdValue(6000, 2, "USD"));
        AdPaidEvent.OnPaidEventAdmob(new AdValue(0, 2, "USD"));
        // Reading the file directly shows that the remainder is saved as reports come in, not at
        // shutdown.
        Assert.Equal(0.006f, AdPaidData.Load().TaichiTroasCache, 5);

        host.RestartProcess(); // the next run, same files
        ServicesBoot.Start(host.Settings, host.DataDir);
        Game.Analytics.FirebaseManager.Init();
        host.PumpUntil(() => Game.Analytics.FirebaseManager.IsInitialized);
        // 0.005 alone stays under the threshold; only with the stored 0.006 does it reach 0.011.
        AdPaidEvent.OnPaidEventAdmob(new AdValue(5000, 2, "USD"));

        var threshold = Logged().Single(e => e.Name == "Total_Ads_Revenue_001");
        Assert.Equal(0.011, threshold.Params[0].Item2.GetDouble(), 4);
    }

    [Fact]
    public void An_ironSource_report_logs_the_impression_first_without_empty_fields_then_the_revenue_and_a_big_one_crosses_at_once()
    {
        using var host = AdsHarness.Up();
        // ironSource amounts are in whole units, so 0.05 is five cents and crosses at once. The
        // empty second argument must leave no parameter in the impression event.
        AdPaidEvent.OnPaidEventIronSource(new AdIronSource.AdPaidValue(0.05, "", "Rewarded Video", "DefaultRewardedVideo"));

        var events = Logged();
        Assert.Equal(new[] { "ad_impression", "Ad_Impression_Revenue", "Total_Ads_Revenue_001" }, events.Select(e => e.Name));
        Assert.Equal(new[] { "ad_platform", "ad_format", "ad_unit_name", "currency", "value" }, events[0].Params.Select(p => p.Item1));
        Assert.Equal("ironSource", events[0].Params[0].Item2.GetString());
        Assert.Equal("UNKNOWN", events[1].Params[2].Item2.GetString());
        Assert.Equal(0.05, events[2].Params[0].Item2.GetDouble(), 4);
    }

    [Fact]
    public void A_report_before_analytics_is_up_starts_analytics_and_is_dropped()
    {
        // The analytics check takes 0.2 seconds, so the report below arrives too early. At 0.02 it
        // would cross the threshold if it were counted, yet neither an event nor a record file may
        // appear.
        using var host = new SimHost((Engine.SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.2"));
        host.StartServices();
        AdPaidEvent.OnPaidEventAdmob(new AdValue(20000, 1, "USD"));
        Assert.NotNull(Game.Analytics.FirebaseManager.InstanceForTests);
        host.PumpUntil(() => Game.Analytics.FirebaseManager.IsInitialized);
        Assert.Empty(Logged());
        Assert.False(File.Exists(AdPaidData.FilePath));
    }
}
