/*
 * Checks what the façades send across the Java bridge by registering small fake classes under the
 * real Java names. Record supplies method bodies that write each call to _calls as text, while
 * _opened collects addresses that go to the platform service instead. The bridge, the façades'
 * cached answers and the dispatcher are static, so they are reset before and after each test. The
 * alert test also plays the plugin's side, calling the listener from a second thread.
 */
using Engine;
using Engine.Bridge;

namespace Zandrik3D.Tests.Bridges;

/// <summary>The façades call the plugin classes and methods by their Java names with the arguments in order.</summary>
public sealed class ZKBridgeCallTests : IDisposable
{
    private const string AppHelper = "com.zandrik.puzzle.zandrik3d.Utility.ZKAppHelper";
    private readonly List<string> _calls = new();
    private readonly List<string> _opened = new();

    public ZKBridgeCallTests()
    {
        JavaBridge.Clear();
        // These façades remember earlier answers, such as the files folder and whether haptics are
        // available. Without the resets the result would depend on which test ran before.
        ZKFileHelper.ResetForTests();
        ZKHapticFeedback.ResetForTests();
        ZKThreadReal.ResetForTests();
        ZKPlatformServices.OpenUrl = url => _opened.Add(url);
    }

    public void Dispose()
    {
        JavaBridge.Clear();
        ZKFileHelper.ResetForTests();
        ZKHapticFeedback.ResetForTests();
        ZKThreadReal.ResetForTests();
        ZKPlatformServices.OpenUrl = null!;
    }

    private Func<object?[], object?> Record(string method, object? result = null) => args =>
    {
        _calls.Add(method + "(" + string.Join(", ", args.Select(a => a is string[] list ? "[" + string.Join("|", list) + "]" : a?.ToString() ?? "null")) + ")");
        return result;
    };

    [Fact]
    public void App_helper_calls_reach_the_plugin_by_name_with_their_arguments()
    {
        JavaBridge.RegisterClass(new JavaClassDefinition(AppHelper)
            .Static("openUrl", Record("openUrl"))
            .Static("showStoreRate", Record("showStoreRate"))
            .Static("isInstallApp", Record("isInstallApp", true))
            .Static("openInstalledApp", Record("openInstalledApp"))
            .Static("showStore", Record("showStore")));

        // The flag picks the route: true goes to the plugin, false to the platform service. The
        // null address below reaches neither, so it is missing from both lists.
        ZKAppHelper.OpenUrl("https://terms.example", true);
        ZKAppHelper.OpenUrl("https://privacy.example", false);
        ZKAppHelper.OpenUrl(null, true);
        // The plugin method receives no argument, so the id given here does not appear in the
        // recorded call.
        ZKAppHelper.ShowStoreRate("com.this.app");
        bool installed = ZKAppHelper.IsInstallApp("com.sibling");
        ZKAppHelper.OpenInstalledApp("com.sibling");
        ZKAppHelper.ShowStore("com.sibling", false);

        Assert.True(installed);
        Assert.Equal(new[]
        {
            "openUrl(https://terms.example, True)",
            "showStoreRate()",
            "isInstallApp(com.sibling)",
            "openInstalledApp(com.sibling)",
            "showStore(com.sibling, False)",
        }, _calls);
        Assert.Equal(new[] { "https://privacy.example" }, _opened);
    }

    [Fact]
    public void The_mail_address_escapes_blanks_as_percent_20_and_line_feeds_as_url_escapes()
    {
        ZKAppHelper.ShowEmail("help@zandrik.example", "Block puzzle: 1+1 & more", "Line one\nLine two?");

        var url = Assert.Single(_opened);
        // The plus sign in the text becomes %2B and blanks become %20. Form encoding would write
        // blanks as +, which mail programs may show literally.
        Assert.Equal("mailto:help@zandrik.example?subject=Block%20puzzle%3A%201%2B1%20%26%20more&body=Line%20one%0ALine%20two%3F", url);
        Assert.DoesNotContain("+", url);
    }

    [Fact]
    public void A_failing_open_url_service_is_swallowed()
    {
        // Both routes to the service meet this exception. There is nothing to assert: the test
        // passes if neither call throws.
        ZKPlatformServices.OpenUrl = _ => throw new InvalidOperationException("no opener");
        ZKAppHelper.ShowEmail("a@b.example", "t", "b");
        ZKAppHelper.OpenUrl("https://x.example", false);
    }

    /// <summary>
    /// Builds an activity whose getFilesDir returns a file object that reports the given path, the
    /// two-step chain that ZKFileHelper follows.
    /// </summary>
    private static JavaObject Activity(string path) => new(new JavaInstanceBase("android.app.Activity")
        .Method("getFilesDir", _ => new JavaInstanceBase("java.io.File").Method("getAbsolutePath", _ => path)));

    [Fact]
    public void The_files_folder_is_cached_after_the_first_answer_and_asked_again_after_a_failure()
    {
        Assert.Equal("", ZKFileHelper.DocumentPath); // no activity yet: not cached

        JavaBridge.CurrentActivity = Activity("/data/app/files");
        Assert.Equal("/data/app/files", ZKFileHelper.DocumentPath);

        // After one success the path stays fixed, whether the activity is replaced or removed.
        // Only a failed, empty answer is asked for again.
        JavaBridge.CurrentActivity = Activity("/elsewhere");
        Assert.Equal("/data/app/files", ZKFileHelper.DocumentPath);
        JavaBridge.CurrentActivity = null;
        Assert.Equal("/data/app/files", ZKFileHelper.DocumentPath);
    }

    [Fact]
    public void Haptics_ask_availability_once_and_pass_the_style_number()
    {
        int asked = 0;
        JavaBridge.RegisterClass(new JavaClassDefinition("com.zandrik.puzzle.zandrik3d.Utility.ZKHapticFeedback")
            .Static("isAvailable", _ => { asked++; return true; })
            .Static("hapticOccurred", Record("hapticOccurred")));

        ZKHapticFeedback.HapticOccurred(ZKHapticStyle.Light);
        ZKHapticFeedback.HapticOccurred(ZKHapticStyle.Button);

        Assert.Equal(1, asked);
        // The enum values cross the bridge as numbers, Light as 1 and Button as 0, so renumbering
        // the enum would change what the plugin receives.
        Assert.Equal(new[] { "hapticOccurred(1)", "hapticOccurred(0)" }, _calls);
    }

    /// <summary>
    /// Only the codes for Hindi and Filipino have a mapping here; English and an empty code both
    /// give None.
    /// </summary>
    [Theory]
    [InlineData("hi", ZKLanguage.Hindi)]
    [InlineData("fil", ZKLanguage.Filipino)]
    [InlineData("en", ZKLanguage.None)]
    [InlineData("", ZKLanguage.None)]
    public void The_device_language_maps_hindi_and_filipino(string code, ZKLanguage expected)
    {
        JavaBridge.RegisterClass(new JavaClassDefinition("java.util.Locale")
            .Static("getDefault", _ => new JavaInstanceBase("java.util.Locale").Method("getLanguage", _ => code)));

        Assert.Equal(expected, ZKDeviceLanguage.Get());
    }

    [Fact]
    public void The_boot_clock_reads_milliseconds_as_seconds()
    {
        JavaBridge.RegisterClass(new JavaClassDefinition("android.os.SystemClock")
            .Static("elapsedRealtime", _ => 98_765_432L));

        // 98,765,432 ms divided by 1000 is 98,765.432 s. Comparing nine decimals catches a
        // conversion done in float, which cannot hold that many digits.
        Assert.Equal(98_765.432, ZKDateBoot.Timestamp, 9);
    }

    [Fact]
    public void An_alert_button_pressed_on_a_plugin_thread_runs_its_callback_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        JavaProxy? listener = null;
        JavaBridge.RegisterClass(new JavaClassDefinition("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlert")
            .Static("showAlert", args =>
            {
                // Only the title, message and button titles are recorded. The fourth argument is
                // the listener, kept aside so that the test can press buttons itself.
                Record("showAlert")(args.Take(3).ToArray());
                listener = (JavaProxy)args[3]!;
                return null;
            }));
        var pressed = new List<string>();
        var alert = new ZKSystemAlert(null, "Really?");
        alert.Buttons.Add(new ZKSystemAlertButton("No", (a, b) => pressed.Add(b.Title + "@" + Environment.CurrentManagedThreadId)));
        alert.Buttons.Add(new ZKSystemAlertButton("Yes", (a, b) => pressed.Add(b.Title + "@" + Environment.CurrentManagedThreadId)));

        alert.Show();
        // The null title reaches the plugin as an empty string; Record would have written "null"
        // otherwise.
        Assert.Equal(new[] { "showAlert(, Really?, [No|Yes])" }, _calls);
        Assert.Equal("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlertListener", listener!.JavaInterface);

        var plugin = new Thread(() =>
        {
            listener.Invoke("onAlertButtonPressed", new object?[] { 1 });
            // There are two buttons, so only 0 and 1 are valid. Index 7 must be ignored without an
            // exception, which would be unhandled on this thread.
            listener.Invoke("onAlertButtonPressed", new object?[] { 7 }); // out of range: nothing
        });
        plugin.Start();
        plugin.Join();
        // Join guarantees that both presses have returned, yet no callback has run: the press is
        // only queued until the main thread takes a step.
        Assert.Empty(pressed);

        host.Step(1f / 60f);
        // One step is enough to run the queued press. Index 1 is the second button added, "Yes",
        // and the id shows that it ran on the main thread.
        Assert.Equal(new[] { "Yes@" + host.MainThreadId }, pressed);
    }
}
