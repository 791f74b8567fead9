/*
 * Checks the desktop versions of the Android Java classes, mostly through the façades that callers
 * use, such as ZKAppHelper and ZKSystemAlert. The bridge registry, the settings, the overlay and
 * the opener are static, so the constructor resets them before registering and Dispose resets them
 * again. The opener's Starter is replaced by a recorder, so no browser or mail program starts and
 * _opened holds the addresses in call order. Tests whose callbacks must arrive on the main thread
 * create a HeadlessHost and pump it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Bridge;
using Services.Bridges;
using Zandrik3D;

namespace Services.Tests.Bridges;

public sealed class DesktopBridgesTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zk-bridges-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _opened = new();

    public DesktopBridgesTests()
    {
        // The old registrations and state go first; clearing after Register would remove the
        // classes under test.
        JavaBridge.Clear();
        DesktopBridges.ResetForTests();
        // Single() throws unless the opener passes exactly one argument, so each recorded address
        // also checks that.
        DesktopOpener.Starter = start => { lock (_opened) _opened.Add(start.ArgumentList.Single()); };
        // The trailing separator is added on purpose: the files-folder test checks that it does
        // not show up in the reported path.
        DesktopBridges.Register(_dataDir + Path.DirectorySeparatorChar);
    }

    public void Dispose()
    {
        JavaBridge.Clear();
        DesktopBridges.ResetForTests();
        // Drops the recorder, which would otherwise go on adding to the list of a finished test.
        DesktopOpener.Starter = null!;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_activity_gives_the_private_files_folder_absolute_created_and_without_a_trailing_separator()
    {
        // The path is reached as on Android: the current activity gives a file object, and that
        // object gives its absolute path.
        using var filesDir = JavaBridge.CurrentActivity!.Call<JavaObject>("getFilesDir");
        var path = filesDir.Call<string>("getAbsolutePath");

        Assert.Equal(Path.Combine(Path.GetFullPath(_dataDir), "files"), path);
        Assert.True(Path.IsPathFullyQualified(path));
        // The constructor only names the data folder and does not create it, so finding the folder
        // here shows that the bridge made it.
        Assert.True(Directory.Exists(path));
        Assert.False(Path.EndsInDirectorySeparator(path));
    }

    [Fact]
    public void Store_rating_web_and_mail_pages_go_through_the_opener()
    {
        DesktopOpener.AppId = "com.zandrik.test";

        ZKAppHelper.ShowStore("com.sibling", true);
        // The argument does not reach the address; the rating page uses AppId, hence
        // id=com.zandrik.test in the expected list.
        ZKAppHelper.ShowStoreRate("ignored");
        ZKAppHelper.OpenUrl("https://terms.example/page", true);
        ZKAppHelper.OpenUrl("https://privacy.example/page", false);
        ZKAppHelper.ShowEmail("help@zandrik.example", "Hi there", "a b");
        ZKAppHelper.OpenUrl("file:///etc/passwd", true); // refused by the opener

        // Six calls give five addresses, because the file: address never reaches the starter. The
        // blanks in the mail subject and body arrive as %20.
        Assert.Equal(new[]
        {
            "https://play.google.com/store/apps/details?id=com.sibling",
            "https://play.google.com/store/apps/details?id=com.zandrik.test&showAllReviews=true",
            "https://terms.example/page",
            "https://privacy.example/page",
            "mailto:help@zandrik.example?subject=Hi%20there&body=a%20b",
        }, _opened);
    }

    [Fact]
    public void Installed_apps_haptics_and_in_app_review_are_unavailable_on_the_desktop()
    {
        Assert.False(ZKAppHelper.IsInstallApp("com.sibling"));
        ZKAppHelper.OpenInstalledApp("com.sibling");
        Assert.False(ZKHapticFeedback.IsAvailable);
        // The calls are made although the feature reports itself unavailable, so they must do
        // nothing and must not throw.
        ZKHapticFeedback.HapticOccurred(ZKHapticStyle.Light);
        Assert.False(ZKInAppReview.IsSupportInAppReview);
        ZKInAppReview.Prepare();
        Assert.False(ZKInAppReview.TryToShow());
        Assert.Empty(_opened);
    }

    [Fact]
    public void Apps_named_in_the_settings_count_as_installed_and_only_those_can_be_started()
    {
        var settings = new Settings();
        // The list is split at commas, blanks are trimmed and empty entries are dropped, giving
        // com.a and com.b. The trailing comma must not make the empty name count as installed,
        // which is checked below.
        settings.Set(DesktopBridges.InstalledAppsKey, " com.a , com.b,");
        DesktopBridges.ApplySettings(settings);
        var logged = new List<string>();
        void OnLog(LogLevel level, string message, string trace) { lock (logged) logged.Add(message); }
        // The event is process-wide, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.MessageLogged += OnLog;
        try
        {
            Assert.True(ZKAppHelper.IsInstallApp("com.b"));
            Assert.False(ZKAppHelper.IsInstallApp("com.c"));
            Assert.False(ZKAppHelper.IsInstallApp(""));
            ZKAppHelper.OpenInstalledApp("com.a");
            ZKAppHelper.OpenInstalledApp("com.c");
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
        Assert.Contains("ZKAppHelper: start app 'com.a'", logged);
        Assert.DoesNotContain("ZKAppHelper: start app 'com.c'", logged);
        // Starting com.c, which is not in the list, ends in a logged failure and not in an
        // exception for the caller.
        Assert.Contains(logged, m => m.Contains("openInstalledApp failed", StringComparison.Ordinal));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// {0} takes the app id. The second row asks for {1}, which has no argument to fill it, and the
    /// third builds a file: address that the opener refuses; both fall back to the default store
    /// page.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app/{0}", "https://store.example/app/com.sibling")]
    [InlineData("https://store.example/app/{1}", "https://play.google.com/store/apps/details?id=com.sibling")]
    [InlineData("file:///tmp/{0}", "https://play.google.com/store/apps/details?id=com.sibling")]
    public void The_store_page_address_comes_from_the_settings_and_one_that_would_not_open_keeps_the_default(string format, string opened)
    {
        var settings = new Settings();
        settings.Set(DesktopBridges.StorePageUrlKey, format);
        DesktopBridges.ApplySettings(settings);
        ZKAppHelper.ShowStore("com.sibling", true);
        Assert.Equal([opened], _opened);
    }

    [Fact]
    public void The_boot_clock_is_monotonic_and_ignores_the_wall_clock()
    {
        double first = ZKDateBoot.Timestamp;
        try
        {
            // Sets the wall clock back an hour. A boot clock that followed it would differ by
            // about -3600 seconds, while the real gap is the 20 ms sleep. The lower bound of 0.015
            // leaves room for timer granularity.
            WallClock.Offset -= 3600;
            Thread.Sleep(20);
            double second = ZKDateBoot.Timestamp;

            Assert.True(first > 0);
            Assert.InRange(second - first, 0.015, 1);
            Assert.True(Math.Abs(first - ZKDate.Timestamp) > 1); // not the wall-clock fallback
        }
        finally
        {
            // The offset is static, so it is restored here even after a failure; otherwise later
            // tests would run with a shifted clock.
            WallClock.Offset = 0;
        }
    }

    /// <summary>
    /// The codes may have two or three letters. The empty name is the invariant culture, for which
    /// .NET itself gives "iv", so that row checks that "en" is reported instead. English maps to
    /// None, as only some languages have a value here.
    /// </summary>
    [Theory]
    [InlineData("hi-IN", "hi", ZKLanguage.Hindi)]
    [InlineData("fil-PH", "fil", ZKLanguage.Filipino)]
    [InlineData("en-US", "en", ZKLanguage.None)]
    [InlineData("", "en", ZKLanguage.None)]
    public void The_locale_reports_the_iso_language_of_the_system(string culture, string code, ZKLanguage language)
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            using var locale = new JavaClass("java.util.Locale").CallStatic<JavaObject>("getDefault");

            Assert.Equal(code, locale.Call<string>("getLanguage"));
            Assert.Equal(language, ZKDeviceLanguage.Get());
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    /// <summary>
    /// Keeps the first button index together with the thread that reported it. TrySetResult ignores
    /// later presses instead of throwing on them.
    /// </summary>
    private sealed class RecordingAlertListener : JavaProxy
    {
        public readonly TaskCompletionSource<(int Index, int Thread)> Pressed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public RecordingAlertListener() : base("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlertListener") { }
        public void onAlertButtonPressed(int buttonIndex) => Pressed.TrySetResult((buttonIndex, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Without_an_overlay_an_alert_chooses_its_first_button_later_on_another_thread()
    {
        // The delay is long enough to see that showAlert returns before a button is chosen. The
        // elapsed time is checked against 150 ms, not 200, to allow for timer inaccuracy.
        DesktopBridges.AlertAutoChooseDelay = TimeSpan.FromMilliseconds(200);
        var listener = new RecordingAlertListener();
        var watch = Stopwatch.StartNew();

        new JavaClass(DesktopBridges.SystemAlertClass).CallStatic("showAlert", "Title", "Message", new[] { "OK", "Cancel" }, listener);

        Assert.False(listener.Pressed.Task.IsCompleted);
        Assert.True(listener.Pressed.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, listener.Pressed.Task.Result.Index);
        // The raw listener gets its call off the test's thread; moving it to the main thread is
        // the job of ZKSystemAlert, which this test bypasses.
        Assert.NotEqual(Environment.CurrentManagedThreadId, listener.Pressed.Task.Result.Thread);
        Assert.True(watch.ElapsedMilliseconds >= 150);
    }

    /// <summary>
    /// An overlay that answers at once, while ShowAlert is still running, and then answers again.
    /// It covers both a choice that comes before the call returns and a repeated one.
    /// </summary>
    private sealed class ChoosingOverlay : IDesktopOverlay
    {
        public readonly List<string> Shown = new();
        public void ShowMessage(string message) => Shown.Add("message:" + message);

        public bool ShowAlert(string title, string message, IReadOnlyList<string> buttonTitles, Action<int> choose)
        {
            // A null alert message shows as nothing between the slashes, as in
            // "alert:Quit?//Stay|Leave".
            Shown.Add("alert:" + title + "/" + message + "/" + string.Join("|", buttonTitles));
            choose(1);
            choose(0); // a second report is ignored
            return true;
        }
    }

    [Fact]
    public void An_overlay_shows_messages_and_alerts_and_its_choice_reaches_the_button_on_the_main_thread()
    {
        // The host is created first, so that the dispatcher exists and this thread is the main
        // thread before any callback is queued.
        using var host = new HeadlessHost();
        var overlay = new ChoosingOverlay();
        DesktopBridges.Overlay = overlay;
        var pressed = new List<string>();
        var alert = new ZKSystemAlert("Quit?", null);
        alert.Buttons.Add(new ZKSystemAlertButton("Stay", (_, b) => pressed.Add(b.Title)));
        alert.Buttons.Add(new ZKSystemAlertButton("Leave", (_, b) => pressed.Add(b.Title + "@" + Environment.CurrentManagedThreadId)));

        ZKSystemMessage.ShowMessage("Saved");
        alert.Show();
        host.PumpUntil(() => pressed.Count > 0);
        // Gives the overlay's second choice time to arrive and be dispatched. Without this wait
        // and the extra step, a wrongly accepted "Stay" could go unnoticed.
        Thread.Sleep(100);
        host.Runtime.Step();

        Assert.Equal(new[] { "message:Saved", "alert:Quit?//Stay|Leave" }, overlay.Shown);
        Assert.Equal(new[] { "Leave@" + host.MainThreadId }, pressed);
    }

    private sealed class RecordingApp : ZKApplication
    {
        public readonly List<int> ForegroundThreads = new();
        public override void ApplicationWillEnterForeground() => ForegroundThreads.Add(Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Regaining_focus_tells_the_application_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        // A notification with no application set must be harmless. It is also not kept for later,
        // since only one call is expected at the end.
        DesktopBridges.NotifyForeground(); // nobody listens yet
        var app = new RecordingApp();
        ZKApplication.Init(app);

        DesktopBridges.NotifyBackground();
        DesktopBridges.NotifyForeground();
        // The notification only queues the call; it runs when this thread steps the runtime, so
        // the recorded id must be that of the main thread.
        host.PumpUntil(() => app.ForegroundThreads.Count > 0);

        Assert.Equal(new[] { host.MainThreadId }, app.ForegroundThreads);
    }
}
