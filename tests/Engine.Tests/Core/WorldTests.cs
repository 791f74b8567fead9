/*
 * These tests check that engine state belongs to a world, and frame-loop state to a runtime within
 * it, so that threads can run engines side by side. Static handles such as Notes and Ticks are
 * shared, but the value behind them depends on the world or runtime in effect where they are read.
 * The tests cover two worlds at once, successive runtimes in one world, work passed to other
 * threads, and a reset that detaches the thread.
 */
namespace Engine.Tests.Core;

public sealed class WorldTests : IDisposable
{
    private static readonly WorldLocal<List<string>> Notes = new(() => new List<string>());
    /// <summary>
    /// Without a factory, the value starts at 0 in each new runtime.
    /// </summary>
    private static readonly RuntimeLocal<int> Ticks = new();

    public WorldTests() => ProcessReset.ResetAll();

    public void Dispose() => ProcessReset.ResetAll();

    [Fact]
    public void Worlds_on_two_threads_keep_their_stores_frame_loops_and_settings_apart()
    {
        // Used twice: the first wait holds both threads until both are set up, the second until
        // both have stepped. If the state were shared, one thread's values would overwrite the
        // other's before they are read.
        var ready = new Barrier(2);
        (string Language, int Frames, double Offset, int Notes) Run(string language, int frames, double offset)
        {
            using var world = World.Begin();
            Localization.RegisterTable(language, new Dictionary<string, string> { ["^hi"] = language });
            Localization.CurrentLanguage = language;
            WallClock.Offset = offset;
            Notes.Value.Add(language);
            using var rt = Runtime.CreateHeadless();
            ready.SignalAndWait(); // both worlds exist before either steps
            for (int i = 0; i < frames; i++) rt.Step();
            ready.SignalAndWait();
            return (Localization.CurrentLanguage, (int)Time.FrameCount, WallClock.Offset, Notes.Value.Count);
        }

        // LongRunning asks for a dedicated thread, which suits Run because it binds a world to its
        // thread and blocks at the barrier.
        var a = Task.Factory.StartNew(() => Run("fr", 3, 60), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("de", 7, 120), TaskCreationOptions.LongRunning);

        Assert.Equal(("fr", 3, 60.0, 1), a.Result);
        Assert.Equal(("de", 7, 120.0, 1), b.Result);
        // this thread's own world saw none of it
        Assert.Empty(Notes.Value);
        Assert.Equal(0, WallClock.Offset);
    }

    [Fact]
    public void A_new_frame_loop_starts_its_services_empty_and_with_none_running_they_read_the_idle_values()
    {
        Ticks.Value = 5; // no loop yet: the world's idle value
        using (var first = Runtime.CreateHeadless())
        {
            Assert.Equal(0, Ticks.Value);
            Ticks.Value = 9;
            Scheduler.Delay(1, () => { });
            first.Step();
            Assert.Equal(9, Ticks.In(first));
        }
        // With the runtime disposed, the handle falls back to the idle 5; the 9 went with the
        // runtime.
        Assert.Equal(5, Ticks.Value);

        using var second = Runtime.CreateHeadless();
        Assert.Equal(0, Ticks.Value);
        Assert.Equal(0, Scheduler.PendingTimers);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public async Task Work_handed_to_other_threads_runs_in_the_world_that_handed_it()
    {
        var world = Task.Factory.StartNew(World.Begin, TaskCreationOptions.LongRunning).Result;
        // begun last: what a thread handed no world would fall back on
        using var other = Task.Factory.StartNew(World.Begin, TaskCreationOptions.LongRunning).Result;
        // Starting at -1 separates an answer that never ran from one that ran in the wrong world
        // and counted 0 notes.
        int answered = -1;
        Task<int> counted;
        using (world.Enter())
        {
            Notes.Value.Add("mine");
            using var rt = Runtime.CreateHeadless();
            rt.ServiceClock.After(0, () => answered = Notes.Value.Count, "count");
            rt.Step(); // the answer runs on a pool thread before the frame
            // Started inside the scope but free to finish after it is left, so the world has to
            // travel with the task. That is also why the world is disposed only after the await.
            counted = Task.Run(async () =>
            {
                await Task.Delay(10);
                await Task.Yield();
                return Notes.Value.Count;
            });
        }
        Assert.Equal(1, answered);
        Assert.Equal(1, await counted); // across its awaits, on whatever threads they resume
        world.Dispose();
    }

    [Fact]
    public void A_reset_lets_the_thread_go_and_what_it_does_next_is_in_a_new_world_of_its_own()
    {
        var first = World.Current;
        Notes.Value.Add("left behind");
        int disposed = 0;
        first.Disposing += () => disposed++;

        ProcessReset.ResetAll();

        Assert.Equal(1, disposed);
        // This must come before Notes or World.Current is read, since either would give the thread
        // a new world.
        Assert.Null(World.OfThisThread);
        Assert.Empty(Notes.Value); // first use made a new world
        Assert.NotSame(first, World.Current);
        Assert.Same(World.Current, World.OfThisThread);
    }
}
