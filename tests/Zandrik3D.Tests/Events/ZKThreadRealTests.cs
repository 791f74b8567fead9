/*
 * Checks where ZKThreadReal runs an action: at once on the thread that initialised it, otherwise
 * through a post to that thread. The target is the synchronization context current at Initialize,
 * or the frame loop if Initialize is called on its thread. Both the class state and the thread's
 * context outlive a test, so Dispose restores them.
 */
using Engine;

namespace Zandrik3D.Tests.Events;

public sealed class ZKThreadRealTests : IDisposable
{
    private readonly SynchronizationContext? _saved = SynchronizationContext.Current;

    public ZKThreadRealTests() => ZKThreadReal.ResetForTests();

    public void Dispose()
    {
        ZKThreadReal.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_saved);
    }

    // A thread of its own: waiting on a task may run it inline on the waiting thread.
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Only stores what is posted; nothing runs until a test invokes the stored callback itself.
    /// </summary>
    private sealed class RecordingContext : SynchronizationContext
    {
        public readonly List<(SendOrPostCallback, object?)> Posts = new();
        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (Posts) Posts.Add((d, state));
        }
    }

    [Fact]
    public void Before_initialisation_actions_are_dropped_with_a_warning()
    {
        using var log = new LogCapture();
        bool ran = false;

        ZKThreadReal.RunOnMainThread(() => ran = true);

        Assert.False(ran);
        Assert.True(log.Has(LogLevel.Warning, "ZKThreadReal action will not run, because ZKThreadReal did not initialized!"));
    }

    [Fact]
    public void Runs_at_once_on_the_main_thread_and_posts_from_other_threads()
    {
        var context = new RecordingContext();
        SynchronizationContext.SetSynchronizationContext(context);
        ZKThreadReal.Initialize();
        // A different context is set before the second Initialize. The post below must still land
        // in the first one, which shows that the call was ignored.
        SynchronizationContext.SetSynchronizationContext(new RecordingContext());
        ZKThreadReal.Initialize(); // a second call changes nothing
        int runs = 0;

        ZKThreadReal.RunOnMainThread(() => runs++);
        Assert.Equal(1, runs);
        Assert.Empty(context.Posts);

        OnOtherThread(() => ZKThreadReal.RunOnMainThread(() => runs++));
        Assert.Equal(1, runs);
        var (callback, state) = Assert.Single(context.Posts);
        // Invoking the stored callback plays the part of the main thread's message loop and brings
        // runs from 1 to 2.
        callback(state);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void On_the_frame_loop_thread_posts_go_to_the_frame_loop_whatever_context_the_host_set()
    {
        using var host = new HeadlessHost();
        var hostContext = new RecordingContext();
        SynchronizationContext.SetSynchronizationContext(hostContext);
        ZKThreadReal.Initialize();
        int thread = 0;

        OnOtherThread(() => ZKThreadReal.RunOnMainThread(() => thread = Environment.CurrentManagedThreadId));
        // Still 0, so the action has not run on the other thread; it waits for the next frame.
        Assert.Equal(0, thread);
        host.Step(1f / 60f);

        Assert.Equal(host.MainThreadId, thread);
        Assert.Empty(hostContext.Posts);
    }
}
