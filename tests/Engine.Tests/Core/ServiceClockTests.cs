/*
 * The clock that delivers service answers is tested in both its forms. In a headless runtime, due
 * times are counted in frame time and Step delivers what has come due, on worker threads, before
 * the frame's own work; the real-time clock needs no frames. The fixed step of 0.25 lets every due
 * time be worked out by hand.
 */
namespace Engine.Tests.Core;

public sealed class ServiceClockTests : IDisposable
{
    private readonly Runtime _rt;

    public ServiceClockTests()
    {
        ProcessReset.ResetAll();
        _rt = Runtime.CreateHeadless(step: 0.25f);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Headless_answers_come_on_worker_threads_before_the_frame_they_are_due_in_ordered_by_due_time_then_by_asking()
    {
        var clock = _rt.ServiceClock;
        Assert.True(clock.CountsFrameTime);
        var got = new List<(string What, double At, int Frame, bool Worker)>();
        int main = Environment.CurrentManagedThreadId;
        // Answers run on worker threads, hence the lock. The assertions read the list right after
        // Step without waiting, so Step must not return before the due answers have run.
        void Ask(double seconds, string what) => clock.After(seconds, () =>
        {
            lock (got) got.Add((what, clock.Now, (int)Time.FrameCount, Environment.CurrentManagedThreadId != main));
            // what an answer asks for in turn is counted from the moment it happened
            if (what == "b") clock.After(0.3, () => { lock (got) got.Add(("b+0.3", clock.Now, (int)Time.FrameCount, true)); }, "nested");
        }, what);

        // Asked out of due order on purpose; c and d are both due at 0.5, so the order of asking
        // decides between them.
        Ask(0.5, "c");
        Ask(0.1, "a");
        Ask(0.5, "d");
        Ask(0.2, "b");
        Thread.Sleep(50); // real time means nothing here
        Assert.Empty(got);

        _rt.Step(); // frame time 0.25: a and b are due, and queued before this frame's work
        Assert.Equal(new[] { "a", "b" }, got.Select(g => g.What));
        Assert.Equal(1, got[0].Frame); // at the start of the first frame
        _rt.Step(); // 0.5
        _rt.Step(); // 0.75

        // b happens at 0.2, so its follow-up is due at 0.5, not at 0.55 as it would be from the
        // frame's 0.25. It ties with c and d and comes last because it was asked last.
        Assert.Equal(new[] { "a", "b", "c", "d", "b+0.3" }, got.Select(g => g.What));
        Assert.All(got, g => Assert.True(g.Worker));
        // Inside an answer the clock reads the due time: a sees 0.1, although the frame that
        // delivers it stands at 0.25.
        Assert.Equal(new[] { 0.1, 0.2, 0.5, 0.5, 0.5 }, got.Select(g => Math.Round(g.At, 6)));
        Assert.Equal(0, clock.Pending);
    }

    [Fact]
    public void A_failing_answer_is_logged_and_the_rest_are_still_delivered()
    {
        var clock = _rt.ServiceClock;
        var lines = new List<string>();
        Action<LogLevel, string, string> onLog = (l, m, _) => { lock (lines) lines.Add(m); };
        Log.MessageLogged += onLog;
        try
        {
            bool after = false;
            clock.After(0, () => throw new InvalidOperationException("boom"), "broken answer");
            clock.After(0, () => after = true, "next");
            _rt.Step();
            Assert.True(after);
            lock (lines) Assert.Contains(lines, m => m.Contains("broken answer failed: boom", StringComparison.Ordinal));
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving messages after
            // this test.
            Log.MessageLogged -= onLog;
        }
    }

    [Fact]
    public void A_window_counts_real_time()
    {
        var clock = ServiceClock.RealTime;
        Assert.False(clock.CountsFrameTime);
        using var done = new ManualResetEventSlim();
        clock.After(0.05, done.Set, "real");
        // The wait ends as soon as the answer arrives; ten seconds is merely the limit before the
        // test fails.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10))); // no frame runs meanwhile
    }
}
