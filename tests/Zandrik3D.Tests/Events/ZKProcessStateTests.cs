/*
 * Checks where queued main-thread work falls within a frame, and that ProcessReset.ResetAll clears
 * the static dispatcher, runtime and event center. Both tests note what ran in _ran and compare
 * the order.
 */
using Engine;

namespace Zandrik3D.Tests.Events;

public sealed class ZKProcessStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    public void Dispose()
    {
        _host.Dispose();
        // The event center is static, so the reset keeps listeners added here from reaching later
        // tests.
        ProcessReset.ResetAll();
    }

    private sealed class LateProbe(List<string> ran) : Component
    {
        protected override void Update() => ran.Add("update");
        protected override void LateUpdate() => ran.Add("late");
    }

    [Fact]
    public void Queued_work_runs_in_the_dispatcher_step_after_the_late_updates()
    {
        new Node("probe").AddComponent(new LateProbe(_ran));
        // Queued before the step, yet expected last: the dispatcher runs after both update passes
        // of the same frame.
        ZKThread.RunOnMainThread(() => _ran.Add("queued"), 0f);
        _host.Step(0.1f);
        Assert.Equal(new[] { "update", "late", "queued" }, _ran);
    }

    [Fact]
    public void Reset_all_forgets_the_dispatcher_and_the_event_listeners()
    {
        var center = ZKEventCenter.Instance;
        center.AddListener("win", () => _ran.Add("win"));

        ProcessReset.ResetAll();

        Assert.NotSame(center, ZKEventCenter.Instance);
        Assert.False(ZKEventCenter.Instance.HasListener("win"));
        Assert.Null(Runtime.Current);
        Assert.Null(ZKThread.Instance);
        // Creating a runtime installs a new dispatcher, so work can be queued again, and its very
        // first step runs that work.
        using var rt = Runtime.CreateHeadless();
        var dispatcher = ZKThread.Instance;
        Assert.NotNull(dispatcher);
        Assert.NotSame(_host.Dispatcher, dispatcher);
        Assert.NotNull(rt.MainThreadDispatcher);
        ZKThread.RunOnMainThread(() => _ran.Add("queued"), 0f);
        rt.Step();
        Assert.Equal(new[] { "queued" }, _ran);
    }
}
