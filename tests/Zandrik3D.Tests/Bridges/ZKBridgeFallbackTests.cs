/*
 * Checks what the ZK façades give back while JavaBridge holds no registered classes. The registry
 * and the remembered answers of the file and haptics helpers are static, so the constructor and
 * Dispose both clear them to keep one test from colouring the next. Calls with a result are
 * compared through the Fallbacks table, while calls without one pass simply by not throwing. The
 * last test registers a class after the first haptics query to show that the earlier answer
 * sticks.
 */
using Engine;
using Engine.Bridge;

namespace Zandrik3D.Tests.Bridges;

/// <summary>With no desktop plugin registered, every façade answers its fallback and nothing escapes.</summary>
public sealed class ZKBridgeFallbackTests : IDisposable
{
    public ZKBridgeFallbackTests()
    {
        JavaBridge.Clear();
        ZKFileHelper.ResetForTests();
        ZKHapticFeedback.ResetForTests();
    }

    public void Dispose()
    {
        JavaBridge.Clear();
        ZKFileHelper.ResetForTests();
        ZKHapticFeedback.ResetForTests();
    }

    /// <summary>
    /// Each entry wraps its call in a lambda, so the façade is reached in the test body, after the
    /// constructor has cleared the registry, and not while the table is built.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Fallbacks => new()
    {
        { "IsInstallApp", () => ZKAppHelper.IsInstallApp("com.other.app"), false },
        { "IsAvailable", () => ZKHapticFeedback.IsAvailable, false },
        { "IsSupportInAppReview", () => ZKInAppReview.IsSupportInAppReview, false },
        { "TryToShow", () => ZKInAppReview.TryToShow(), false },
        { "DocumentPath", () => ZKFileHelper.DocumentPath, "" },
        { "DeviceLanguage", () => ZKDeviceLanguage.Get(), ZKLanguage.None },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Answers_the_fallback_when_the_bridge_is_missing(string what, Func<object> call, object expected)
    {
        Assert.Equal(expected, call());
    }

    [Fact]
    public void Calls_without_a_result_swallow_the_failure()
    {
        ZKAppHelper.OpenUrl("https://example.com", true);
        ZKAppHelper.ShowStoreRate("id");
        ZKAppHelper.OpenInstalledApp("com.other.app");
        ZKAppHelper.ShowStore("com.other.app", true);
        ZKHapticFeedback.HapticOccurred(ZKHapticStyle.Light);
        ZKInAppReview.Prepare();
        ZKSystemMessage.ShowMessage("hi");
        ZKSystemAlert.ShowAlert(null, null, "OK", null);
        ZKApplication.Init(new ZKApplication());
    }

    [Fact]
    public void The_boot_clock_falls_back_to_the_wall_clock()
    {
        // The boot clock is read first, so a tick between the two reads gives -1, and the same
        // tick gives 0.
        Assert.InRange(ZKDateBoot.Timestamp - ZKDate.Timestamp, -1, 0);
    }

    [Fact]
    public void Haptics_are_asked_once_and_a_failure_counts_as_unavailable_for_good()
    {
        // This first query must come before the registration below: it is the one whose failure is
        // remembered. Asked afterwards, the registered class would answer true.
        Assert.False(ZKHapticFeedback.IsAvailable);
        int vibrations = 0;
        JavaBridge.RegisterClass(new JavaClassDefinition("com.zandrik.puzzle.zandrik3d.Utility.ZKHapticFeedback")
            .Static("isAvailable", _ => true)
            .Static("hapticOccurred", _ => vibrations++));

        ZKHapticFeedback.HapticOccurred(ZKHapticStyle.Button);

        Assert.False(ZKHapticFeedback.IsAvailable);
        // The registered handler would have raised the count, so zero proves that the call stopped
        // before the bridge.
        Assert.Equal(0, vibrations);
    }
}
