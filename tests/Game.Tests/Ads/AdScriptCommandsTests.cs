/*
 * Runs automation scripts against the simulated ad networks and checks the ad commands: showing,
 * watching and closing adverts, answering the consent form and dumping state. Run registers the
 * commands, parses the script and pumps the host until the runner is done. Wrong arguments already
 * fail in Parse, whereas a command that cannot do its work stops the runner and leaves the reason
 * in Failure.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Automation;
using Game.Ads;

namespace Game.Tests.Ads;

public sealed class AdScriptCommandsTests
{
    private static ScriptRunner Run(SimHost host, string script)
    {
        // Registration has to come before parsing, because parsing already checks the commands'
        // arguments.
        AdScriptCommands.Register();
        var runner = ScriptRunner.Start(host.Runtime, ScriptRunner.Parse(script));
        // IsDone also turns true when a command fails, so callers must look at Failure.
        host.PumpUntil(() => runner.IsDone, 30);
        return runner;
    }

    [Fact]
    public void A_script_answers_the_consent_form_standing_in_for_a_video_then_watches_a_real_one_and_dumps_the_ads_section()
    {
        // Unlike the other tests here, this one sets no consent geography, so the first ad-show
        // brings up the consent form instead of a video.
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.AdSimVideoSeconds, "2"), (SimulatorSettingKeys.AdSimPaidMicros, "12000"));
        var form = Path.Combine(host.DataDir, "form.json");
        var after = Path.Combine(host.DataDir, "after.json");
        var completed = new List<string?>();
        AdManager.Instance.AddListenerVideoCompleted(i => completed.Add(i.VideoID));

        var runner = Run(host, $"ad-show video\ndump {form}\nconsent accept\nad-show video\nad-watch\ndump {after}\n");

        Assert.Null(runner.Failure);
        // The first dump is taken while the form is open: no advert is on screen and no network
        // has been chosen yet.
        var during = JsonNode.Parse(File.ReadAllText(form))!["ads"]!;
        Assert.True((bool)during["consentForm"]!);
        Assert.False((bool)during["advert"]!);
        Assert.Null(during["network"]);
        var ads = JsonNode.Parse(File.ReadAllText(after))!["ads"]!;
        Assert.Equal("Admob", (string?)ads["network"]);
        Assert.False((bool)ads["advert"]!);
        Assert.False((bool)ads["consentForm"]!);
        Assert.NotEmpty(ads["video"]!["adapters"]!.AsArray());
        // Both shows report a completion. The one answered by the consent form has no video ID,
        // the real video has its AdMob ID.
        Assert.Equal(new string?[] { null, Game.Shell.GlobalConfig.AdmobRewardVideoID }, completed);
    }

    [Theory]
    [InlineData("ad-show banner", "'video' or 'interstitial'")]
    [InlineData("consent maybe", "'accept' or 'reject'")]
    public void Bad_arguments_are_refused_with_a_clear_message_when_the_script_is_read(string line, string message)
    {
        AdScriptCommands.Register();
        Assert.Contains(message, Assert.Throws<ScriptException>(() => ScriptRunner.Parse(line + "\n")).Message);
    }

    [Theory]
    [InlineData("ad-close", "no advert on screen")]
    public void Bad_arguments_and_missing_screens_stop_the_script_with_a_clear_message(string line, string message)
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"));
        // The line parses without error; it fails only when run, since no advert is open to close.
        var runner = Run(host, line + "\n");
        Assert.NotNull(runner.Failure);
        Assert.Contains(message, runner.Failure!.Message);
    }

    /// <summary>
    /// An empty remote config leads to AdMob and ad_mediation 2 to ironSource, so both ad kinds are
    /// tried on both networks.
    /// </summary>
    [Theory]
    [InlineData("video", "{}")]
    [InlineData("interstitial", "{}")]
    [InlineData("video", "{\"ad_mediation\": 2}")]
    [InlineData("interstitial", "{\"ad_mediation\": 2}")]
    public void Showing_an_ad_that_fails_to_open_stops_the_script_instead_of_passing(string kind, string remote)
    {
        using var host = AdsHarness.Up(remote, (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"), (SimulatorSettingKeys.AdSimForceOpenFailure, "true"));
        var runner = Run(host, "ad-show " + kind + "\n");
        Assert.NotNull(runner.Failure);
        Assert.Contains(kind, runner.Failure!.Message);
        Assert.Null(Services.Overlay.AdvertOverlay.Current);
    }

    [Fact]
    public void The_close_command_closes_an_advert_at_once_without_its_reward()
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"));
        var completed = 0;
        AdManager.Instance.AddListenerVideoCompleted(_ => completed++);
        // The last command opens the ads test screen, which proves that the script went on after
        // ad-close.
        var runner = Run(host, "ad-show video\nad-close\nadstest\n");
        Assert.Null(runner.Failure);
        Assert.Equal(0, completed);
        Assert.True(AdsTest.IsOpen);
    }
}
