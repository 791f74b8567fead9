/*
 * Checks what FirebaseConfig answers before, during and after a remote fetch, with the simulator
 * fed from JSON files in the data folder. Started writes remote_config.json and then starts the
 * services; StartAnalytics runs FirebaseManager.Init and pumps until it is initialised. Tests that
 * need the fetched values then wait for IsUpdated. Where a test needs values left by an earlier
 * run, it writes remote_config_active.json, also before the services start.
 */
using Engine;
using Game.Ads;
using Game.Analytics;
using Game.Tests.Ads;
using Game.Tests.Data;

namespace Game.Tests.Analytics;

public sealed class FirebaseConfigTests
{
    private static SimHost Started(string remoteJson, params (string, string)[] settings)
    {
        var host = new SimHost(settings);
        host.WriteRemoteValues(remoteJson);
        return host.StartServices();
    }

    /// <summary>
    /// Returns at initialisation, which can come before the fetch is answered, so callers that want
    /// this run's remote values must still wait for IsUpdated.
    /// </summary>
    private static void StartAnalytics(SimHost host)
    {
        FirebaseManager.Init();
        host.PumpUntil(() => FirebaseManager.IsInitialized);
    }

    [Fact]
    public void The_remote_values_activate_when_the_fetch_answers_before_advertising_has_made_the_dispatcher()
    {
        // Set up by hand because the SimHost constructor touches ZKThread.Instance and so makes
        // the dispatcher, which this test needs to be absent.
        ProcessReset.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "remote-early-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rt = Runtime.CreateHeadless();
        try
        {
            File.WriteAllText(Path.Combine(dir, "remote_config.json"), """{"ad_mediation": 2}""");
            var settings = new Settings();
            settings.Set(SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.1");
            settings.Set(SimulatorSettingKeys.RemoteConfigFetchSeconds, "0.1");
            Services.ServicesBoot.Start(settings, dir);

            FirebaseManager.Init(); // as at start-up: the ad manager has not started yet
            // These frames have to cover both 0.1 s delays, the availability check and then the
            // fetch.
            for (int i = 0; i < 60; i++) rt.Step();

            Assert.True(FirebaseConfig.IsUpdated);
            Assert.Equal(AdMediation.IronSource, FirebaseConfig.GetAdMediation());
        }
        finally
        {
            Services.ServicesBoot.Reset();
            rt.Dispose();
            ProcessReset.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Before_analytics_is_up_getters_give_defaults_and_cache_nothing_then_read_activated_values()
    {
        using var host = Started("""{"ad_mediation": 2, "video_ad_free_coin": 25}""");

        // The raw getter gives 0 for a key it cannot read, while the typed getters put their own
        // defaults in place: 10 coins, Admob and 72 hours.
        Assert.Equal(0, FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyFreeCoinNum));
        Assert.Equal(10, FirebaseConfig.GetFreeCoinNum());
        Assert.Equal(AdMediation.Admob, FirebaseConfig.GetAdMediation());
        // The 72 hours stand in only while this run has not activated its values. After activation
        // an unset key gives 0 here, whereas the unset bomb and play-on counts below still fall
        // back to 3 and 2.
        Assert.Equal(72, FirebaseConfig.GetAdANRUserCoolTimeHours());
        Assert.False(FirebaseConfig.IsUpdatedAdMediationConfig);

        StartAnalytics(host);
        host.PumpUntil(() => FirebaseConfig.IsUpdated);

        // Nothing was cached while the service was down, so these reads reach it.
        Assert.Equal(25, FirebaseConfig.GetFreeCoinNum());
        Assert.Equal(AdMediation.IronSource, FirebaseConfig.GetAdMediation());
        Assert.Equal(0, FirebaseConfig.GetAdANRUserCoolTimeHours()); // unset, and this run's fetch is active
        Assert.True(FirebaseConfig.IsUpdatedAdMediationConfig);
        Assert.Equal(3, FirebaseConfig.GetBigBombNum());
        Assert.Equal(2, FirebaseConfig.GetPlayOnNum());
    }

    [Fact]
    public void A_value_read_before_activation_is_kept_until_activation_empties_the_cache()
    {
        // The check takes 0.01 s and the fetch 0.4 s, which leaves a gap between initialisation
        // and activation for the early reads.
        using var host = new SimHost((SimulatorSettingKeys.RemoteConfigFetchSeconds, "0.4"));
        // The previous run activated 1; this run's server says 2.
        File.WriteAllText(Path.Combine(host.DataDir, "remote_config_active.json"), """{"ad_mediation": "1", "ad_anr_cool_hours": "24"}""");
        host.WriteRemoteValues("""{"ad_mediation": 2}""");
        host.StartServices();

        StartAnalytics(host);
        Assert.False(FirebaseConfig.IsUpdated);
        Assert.Equal(1, FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyAdMediation));
        Assert.Equal(24, FirebaseConfig.GetAdANRUserCoolTimeHours());

        host.PumpUntil(() => FirebaseConfig.IsUpdated);
        Assert.Equal(2, FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyAdMediation));
        // The 24 came from the previous activation. The new server values lack the key, so
        // activation replaces the whole set instead of merging into it.
        Assert.Equal(0, FirebaseConfig.GetAdANRUserCoolTimeHours());
    }

    [Fact]
    public void A_failed_fetch_keeps_the_run_unactivated_and_the_old_values_active()
    {
        using var host = new SimHost((SimulatorSettingKeys.RemoteConfigForceFetchFailure, "true"));
        File.WriteAllText(Path.Combine(host.DataDir, "remote_config_active.json"), """{"video_ad_play_on": "4"}""");
        host.WriteRemoteValues("""{"video_ad_play_on": 9}""");
        host.StartServices();

        StartAnalytics(host);
        // A failed fetch leaves IsUpdated false, so there is no change to wait for; a fixed
        // stretch far longer than the 0.01 s delays is run instead.
        host.PumpFor(0.3);

        Assert.False(FirebaseConfig.IsUpdated);
        Assert.Equal(72, FirebaseConfig.GetAdANRUserCoolTimeHours());
        // The 4 comes from the earlier run's active file; a 9 would mean the failed fetch had been
        // applied.
        Assert.Equal(4, FirebaseConfig.GetPlayOnNum());
    }

    [Theory]
    [InlineData("""{"ad_mediation": 2}""", AdMediation.IronSource)]
    [InlineData("""{"ad_mediation": 1}""", AdMediation.Admob)]
    [InlineData("""{"ad_mediation": 0}""", AdMediation.Admob)]
    [InlineData("""{"ad_mediation": 3}""", AdMediation.Admob)]
    [InlineData("""{}""", AdMediation.Admob)]
    public void Only_mediation_2_selects_ironSource(string json, AdMediation expected)
    {
        using var host = Started(json);
        StartAnalytics(host);
        host.PumpUntil(() => FirebaseConfig.IsUpdated);
        Assert.Equal(expected, FirebaseConfig.GetAdMediation());
    }

    /// <summary>
    /// Passing true asks for a major step only: 1.1.5 is offered as new but not as major, 1.2.0 as
    /// both, and 1.0.9 as neither.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", true, true)]
    [InlineData("1.1.5", true, false)]
    [InlineData("1.0.9", false, false)]
    [InlineData("", false, false)]
    public void New_version_is_offered_by_the_latest_client_version(string latest, bool any, bool major)
    {
        using var host = Started("{\"latest_client_version\": \"" + latest + "\"}");
        StartAnalytics(host);
        host.PumpUntil(() => FirebaseConfig.IsUpdated);
        Assert.Equal(any, FirebaseConfig.IsNewVersionAvailable(false));
        Assert.Equal(major, FirebaseConfig.IsNewVersionAvailable(true));
    }

    [Fact]
    public void A_remote_value_of_the_wrong_type_is_logged_and_gives_the_default()
    {
        using var host = Started("""{"video_ad_free_coin": "lots", "ad_consent_disabled": "maybe"}""");
        // Opened before analytics starts, so the complaint about the type is caught whether it is
        // logged at activation or at the read.
        using var log = new LogCapture();
        StartAnalytics(host);
        host.PumpUntil(() => FirebaseConfig.IsUpdated);

        Assert.Equal(10, FirebaseConfig.GetFreeCoinNum());
        Assert.False(FirebaseConfig.IsAdConsentDisabled());
        Assert.True(log.Has("'video_ad_free_coin' is not a Int64"));
    }

    [Fact]
    public void Analytics_unavailable_leaves_the_service_uninitialised_and_every_key_empty()
    {
        using var host = Started("""{"video_ad_free_coin": 25, "ad_mediation": 2}""", (SimulatorSettingKeys.AnalyticsSimUnavailable, "true"));
        FirebaseManager.Init();
        // A second Init must not add a second manager node, which the count of persistent roots
        // below verifies.
        FirebaseManager.Init();
        host.PumpFor(0.3);

        Assert.Single(SceneManager.Persistent.Roots, n => n.Name == "FirebaseManager");
        Assert.False(FirebaseManager.IsInitialized);
        // Both keys have values in the remote file, so a 0 shows that nothing is read from it
        // while the service is down.
        Assert.Equal(0, FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyFreeCoinNum));
        Assert.Equal(0, FirebaseConfig.GetLongForKey(FirebaseConstant.kConfigKeyAdMediation));
        Assert.False(FirebaseConfig.IsUpdated);
    }
}
