/*
 * Runs the real executable headless to check the settings pages, the support mail, the privacy
 * options and the error reporter. Run writes the script lines to a file, plays them in a new
 * process and demands exit code 0; Dumps, Text and Shown then pick values out of what it printed.
 * What a dump does not show is read from game.log or from a local TestWebhook that records the
 * posts it receives. Tests that call Run twice on one folder check what carries over to the next
 * process.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Game.Tests.Shell;

namespace App.Tests;

public sealed class SettingsProcessTests
{
    /// <summary>
    /// Goes into the webhook's address and nowhere else, so finding it in the log or on standard
    /// error means that the address was written out.
    /// </summary>
    private const string Key = "E2E-ACCESS-KEY-31";

    // A returning player lands on the home screen; the settings are its last page.
    private static readonly string[] OpenSettings = ["wait 0.5", "tapnode MainView/BottomPanel/SettingBtn", "wait 0.5"];

    // On the home screen, after the splash (the error reporter lives in the game scene behind it).
    private static readonly string[] Home = ["wait 0.5"];

    private static AppProcess.Result Run(TempDir dir, IEnumerable<string> lines, params string[] extra)
    {
        // The random name lets one folder serve several runs without overwriting an earlier
        // script.
        var script = dir.File("s" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, string.Join('\n', lines) + "\n");
        var r = AppProcess.Run(["--headless", "--data-dir", dir.Path, "--script", script, .. extra]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r;
    }

    /// <summary>
    /// Each line of standard output has to parse as a JSON object, so a stray message there fails
    /// the test.
    /// </summary>
    private static List<JsonObject> Dumps(AppProcess.Result r) =>
        r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    /// <summary>
    /// Matches the end of the path, which spares the callers the leading part. A missing node gives
    /// null, the same as a node without text, so comparing with an expected label fails in either
    /// case.
    /// </summary>
    private static string? Text(JsonObject dump, string pathEnd) =>
        (string?)dump["nodes"]!.AsArray().FirstOrDefault(n => ((string)n!["path"]!).EndsWith(pathEnd, StringComparison.Ordinal))?["text"];

    /// <summary>
    /// Asks whether a node with such a path is in the dump at all; its other fields are not looked
    /// at.
    /// </summary>
    private static bool Shown(JsonObject dump, string pathEnd) =>
        dump["nodes"]!.AsArray().Any(n => ((string)n!["path"]!).EndsWith(pathEnd, StringComparison.Ordinal));

    [Fact]
    public void A_chosen_language_relabels_the_settings_at_once_and_is_there_again_after_a_restart()
    {
        using var dir = new TempDir().TutorialDone();
        // The first dump is taken before the language is tapped and the second after it in the
        // same process, so the Spanish titles there prove that open pages are relabelled without a
        // restart.
        var first = Dumps(Run(dir, [.. OpenSettings, "dump -", "tapnode SettingView/Image/LanguageBtn", "wait 0.2",
            "tapnode LanguageView/List/es", "dump -"]));
        Assert.Equal("en", (string?)first[0]["ui"]!["language"]);
        Assert.Equal("Settings", Text(first[0], "SettingView/Image/Title"));
        Assert.Equal("es", (string?)first[1]["ui"]!["language"]);
        Assert.Equal("Ajustes", Text(first[1], "SettingView/Image/Title"));
        Assert.Equal("Idioma", Text(first[1], "LanguageView/Bg/Title"));

        // No language is chosen in this run, so "es" can come from nowhere but the data folder.
        var again = Dumps(Run(dir, [.. OpenSettings, "dump -"]));
        Assert.Equal("es", (string?)again[0]["ui"]!["language"]);
        Assert.Equal("Ajustes", Text(again[0], "SettingView/Image/Title"));
        Assert.Equal("V:1.0.0", Text(again[0], "SettingView/Image/VersionTxt"));
    }

    [Fact]
    public void The_support_mail_reaches_the_opener_as_a_mailto_address_with_percent_20_escapes()
    {
        using var dir = new TempDir().TutorialDone();
        Run(dir, [.. OpenSettings, "tapnode SettingView/Image/EmailBtn", "wait 0.1"]);
        // an info line: always in the log file, on standard error only with --verbose
        var line = Assert.Single(File.ReadAllLines(dir.File("game.log")), l => l.Contains(" open: mailto:", StringComparison.Ordinal));
        // Cuts off the log line's own prefix. The search text begins with a space, and adding 1
        // steps over it, so the rest starts at "open:".
        line = line[(line.IndexOf(" open: mailto:", StringComparison.Ordinal) + 1)..];
        Assert.StartsWith("open: mailto:support@zandrik.example?subject=Block%20Puzzle%20android%20V%3A1.0.0%20Feedback&body=Please%20tell%20us", line);
        Assert.Contains("%0A%0A%0A%0A%0A----------------------%0A", line);
        // Form encoding would write a space as a plus sign, which a mail program shows literally;
        // the address must have %20 instead.
        Assert.DoesNotContain("+", line);
    }

    /// <summary>
    /// The answer fits what the first advert brings up: in the regulated case a form to accept, in
    /// the other the video itself to watch.
    /// </summary>
    [Theory]
    [InlineData("EEA", "consent accept", true)]
    [InlineData("NotEEA", "ad-watch", false)]
    public void About_offers_the_privacy_options_only_where_the_consent_layer_asks_for_them(string geography, string answer, bool offered)
    {
        using var dir = new TempDir().TutorialDone();
        // The first advert brings up the consent layer (in the regulated area its form comes first).
        var d = Dumps(Run(dir, ["wait 0.5", "ad-show video", answer, .. OpenSettings, "tapnode SettingView/Image/AboutBtn", "wait 0.2", "dump -"],
            "--set", "ConsentSimGeography=" + geography));
        // This entry is expected in both cases, so it proves that the About page opened and that a
        // missing privacy entry is not just a missing page.
        Assert.True(Shown(d[0], "AboutView/Image/TermsOfUse"));
        Assert.Equal(offered, Shown(d[0], "AboutView/Image/Personalized"));
    }

    [Fact]
    public void The_error_reporter_posts_errors_and_exceptions_to_the_webhook_but_not_warnings_and_never_logs_its_address()
    {
        using var hook = new TestWebhook();
        using var dir = new TempDir().TutorialDone();
        var r = Run(dir, [.. Home, "log error e2e-error-marker", "log warning e2e-warning-marker", "log info e2e-info-marker",
            "log exception e2e-exception-marker", "wait 0.2"], "--set", "WebhookUrl=" + hook.Url(Key));

        // Posts are counted by the shared "e2e-" marker, so other reports from the game do not
        // disturb the result. Once two have arrived the exact count is checked, which the warning
        // and info lines would raise if they were sent.
        Assert.True(hook.WaitFor(rs => rs.Count(x => x.Body.Contains("e2e-", StringComparison.Ordinal)) >= 2));
        var ours = hook.Requests.Where(x => x.Body.Contains("e2e-", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, ours.Count);
        var contents = ours.Select(x =>
        {
            var o = JsonNode.Parse(x.Body)!.AsObject();
            // The sequences must match whole, so an extra key or a different order in the posted
            // JSON fails.
            Assert.Equal(["msgtype", "text"], o.Select(m => m.Key));
            Assert.Equal("text", (string?)o["msgtype"]);
            Assert.Equal(["content"], o["text"]!.AsObject().Select(m => m.Key));
            Assert.Equal("application/json", x.ContentType);
            Assert.Equal("text/plain", x.Accept?.Trim());
            return (string)o["text"]!["content"]!;
        }).ToList();
        Assert.Contains(contents, c => c.StartsWith("Version:1.0.0\nLogString:e2e-error-marker\nStackTrace:", StringComparison.Ordinal));
        Assert.Contains(contents, c => c.StartsWith("Version:1.0.0\nLogString:System.InvalidOperationException: e2e-exception-marker\nStackTrace:", StringComparison.Ordinal));
        Assert.DoesNotContain(Key, r.Stderr);
        Assert.DoesNotContain(Key, File.ReadAllText(dir.File("game.log")));

        // Without the setting nothing is sent.
        int before = hook.Requests.Count;
        // The same folder is used without --set, so this also shows that the address from the
        // earlier run was not stored. The pause below gives a late post time to arrive before the
        // count is compared.
        Run(dir, [.. Home, "log error e2e-unsent-marker", "wait 0.2"]);
        Thread.Sleep(300);
        Assert.Equal(before, hook.Requests.Count);
    }

    [Fact]
    public void A_burst_of_ten_thousand_errors_against_a_slow_webhook_leaves_the_game_playing_on()
    {
        // At one post every two seconds, 10,000 reports would take over five hours, so the time
        // limit below can hold only if the game does not wait for them.
        using var hook = new TestWebhook(delay: TimeSpan.FromSeconds(2));
        using var dir = new TempDir().TutorialDone();
        var sw = Stopwatch.StartNew();
        var r = Run(dir, [.. Home, "tapnode LoginView/StartBtnPanel/StartBtn", "wait 0.2", "logburst 10000", "wait 0.5", "tapnode Game/BottomPanel/Reset", "wait 0.5", "dump -"],
            "--set", "WebhookUrl=" + hook.Url(Key));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"{sw.Elapsed}");
        // The dump is the script's last line, after the burst and the tap on Reset, so having it
        // shows that the game still took input.
        Assert.Single(Dumps(r));
        Assert.Contains("error reports dropped, the queue was full", r.Stderr);
        // One post at a time against a hook that answers after two seconds: a loaded machine stretches the run and
        // lets a few more through, never thousands.
        int bound = 1 + (int)(sw.Elapsed.TotalSeconds / 2);
        // The bound follows the time actually taken: a run of 9 seconds allows 1 + 4 = 5 posts,
        // the first one at once and one more for every two full seconds.
        Assert.True(hook.Requests.Count <= Math.Min(bound, 16), $"{hook.Requests.Count} posts in {sw.Elapsed}");
    }
}
