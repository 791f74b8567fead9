/*
 * Checks the ZKThread queue: delays, order within a frame, errors, use from several threads, a
 * missing frame loop and memory use. Actions go in through RunOnMainThread and run when the host
 * steps a frame, so each test controls time through the step lengths it passes. Most results are
 * gathered in _ran.
 */
using Engine;

namespace Zandrik3D.Tests.Events;

public sealed class ZKThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame number is read when the action runs, not when Record is called, so an entry such
    /// as "fast@5" tells the frame it ran in.
    /// </summary>
    private Action Record(string name) => () => _ran.Add(name + "@" + Time.FrameCount);

    [Fact]
    public void Each_action_runs_in_the_frame_its_own_delay_expires()
    {
        long f0 = Time.FrameCount;
        ZKThread.RunOnMainThread(Record("slow"), 0.3f);
        ZKThread.RunOnMainThread(Record("fast"), 0.1f);

        // 0.125 s frames: 0.1 expires in the first, 0.3 in the third.
        for (int i = 0; i < 4; i++) _host.Step(0.125f);

        Assert.Equal(new[] { "fast@" + (f0 + 1), "slow@" + (f0 + 3) }, _ran);
    }

    [Fact]
    public void Actions_ready_in_the_same_frame_run_in_queue_order()
    {
        long f0 = Time.FrameCount;
        ZKThread.RunOnMainThread(Record("a"), 0.3f);
        ZKThread.RunOnMainThread(Record("b"), 0.1f);
        ZKThread.RunOnMainThread<string>(name => _ran.Add(name + "@" + Time.FrameCount), "c", 0f);

        // The frame of 0.3125 s outlasts all three delays. The order is then that of queuing, so a
        // comes first although its delay is the longest.
        _host.Step(0.3125f);

        Assert.Equal(new[] { "a@" + (f0 + 1), "b@" + (f0 + 1), "c@" + (f0 + 1) }, _ran);
    }

    [Fact]
    public void Delay_zero_never_runs_inside_the_queuing_call()
    {
        // The call is made on the main thread itself, and the action must still wait for a step.
        ZKThread.RunOnMainThread(Record("now"), 0f);
        Assert.Empty(_ran);

        _host.Step(1f / 60f);
        Assert.Single(_ran);
    }

    [Fact]
    public void A_time_scale_of_zero_does_not_hold_actions_back()
    {
        Time.TimeScale = 0f;
        ZKThread.RunOnMainThread(Record("paused"), 0.1f);

        // Delays count unscaled time: the 0.125 s step covers the 0.1 s delay although scaled time
        // stands still.
        _host.Step(0.125f);

        Assert.Single(_ran);
    }

    [Fact]
    public void Work_queued_while_actions_run_waits_for_the_next_frame()
    {
        ZKThread.RunOnMainThread(() =>
        {
            _ran.Add("outer");
            // Queued with no delay while the batch is running. Running it in the same frame would
            // let an action that queues itself again keep the frame from ending.
            ZKThread.RunOnMainThread(() => _ran.Add("inner"), 0f);
        }, 0f);

        _host.Step(1f / 60f);
        Assert.Equal(new[] { "outer" }, _ran);
        _host.Step(1f / 60f);
        Assert.Equal(new[] { "outer", "inner" }, _ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        using var log = new LogCapture();
        ZKThread.RunOnMainThread(() => _ran.Add("before"), 0f);
        ZKThread.RunOnMainThread(() => throw new InvalidOperationException("boom in action"), 0f);
        ZKThread.RunOnMainThread(() => _ran.Add("after"), 0f);

        _host.Step(1f / 60f);

        Assert.Equal(new[] { "before", "after" }, _ran);
        Assert.True(log.Has(LogLevel.Error, "boom in action"));
    }

    [Fact]
    public void Actions_queued_from_other_threads_all_run_on_the_main_thread()
    {
        int count = 0;
        var wrongThread = 0;
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                ZKThread.RunOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != _host.MainThreadId) wrongThread++;
                    // The plain increments need no lock as long as the actions run on the main
                    // thread alone.
                    count++;
                }, 0f);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        // Joining first makes sure that all 4 x 250 actions are queued before the one step that
        // must run them.
        foreach (var w in workers) w.Join();

        _host.Step(1f / 60f);

        Assert.Equal(1000, count);
        Assert.Equal(0, wrongThread);
    }

    [Fact]
    public void Without_a_frame_loop_actions_are_dropped_and_a_new_loop_gets_a_fresh_dispatcher()
    {
        // The host still returns its old dispatcher after disposal, which the comparison with the
        // new one below relies on.
        _host.Dispose();
        Assert.Null(ZKThread.Instance);
        ZKThread.RunOnMainThread(Record("dropped"), 0f);

        using var next = new HeadlessHost();
        Assert.NotSame(_host.Dispatcher, next.Dispatcher);
        Assert.Equal("ZKThread", next.Dispatcher.Node.Name);
        ZKThread.RunOnMainThread(Record("kept"), 0f);
        next.Step(1f / 60f);

        Assert.Single(_ran);
        Assert.StartsWith("kept", _ran[0]);
    }

    [Fact]
    public void The_frame_step_allocates_nothing_when_idle_or_when_running_actions()
    {
        // Calling the dispatcher's delegate directly keeps the rest of the frame step out of the
        // measurement.
        var update = _host.Runtime.MainThreadDispatcher ?? throw new InvalidOperationException("no dispatcher installed");
        int hits = 0;
        // One stored delegate is queued each time, so no new one is made per action.
        Action hit = () => hits++;
        void QueueBatch()
        {
            for (int i = 0; i < 32; i++) ZKThread.RunOnMainThread(hit, 0f);
        }
        QueueBatch();
        update(); // warm-up: the lists reach their working size

        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long idle = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) update();
        idle = GC.GetAllocatedBytesForCurrentThread() - idle;

        // Queuing happens before the counter is read; only running the batch has to be free of
        // allocations.
        QueueBatch();
        long running = GC.GetAllocatedBytesForCurrentThread();
        update();
        running = GC.GetAllocatedBytesForCurrentThread() - running;

        // 32 warm-up runs and 32 measured ones; the 100 idle calls must add none.
        Assert.Equal(64, hits);
        Assert.Equal(0, idle);
        Assert.Equal(0, running);
    }
}
