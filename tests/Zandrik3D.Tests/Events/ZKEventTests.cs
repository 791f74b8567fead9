/*
 * Checks the listener list of ZKEvent and its forms with arguments: duplicates, order, removal,
 * changes during a run and use from several threads. Counter objects serve as targets, since a
 * callback is identified by its object and method, not by the delegate instance.
 */
namespace Zandrik3D.Tests.Events;

public class ZKEventTests
{
    private sealed class Counter
    {
        public int Hits;
        public readonly List<string> Calls = new();
        public void Hit() => Hits++;
        /// <summary>
        /// The two overloads share a name, so the event's argument types choose between them; the
        /// prefix shows which one ran.
        /// </summary>
        public void HitWith(int value) => Calls.Add("1:" + value);
        public void HitWith(string text, int value) => Calls.Add("2:" + text + value);
    }

    [Fact]
    public void Same_object_and_method_is_held_once_and_callbacks_run_in_order_of_adding()
    {
        var order = new List<string>();
        var a = new Counter();
        var ev = new ZKEvent();
        ev.AddListener(() => order.Add("first"));
        // Each mention of a.Hit yields a delegate equal to the one before, so three adds must give
        // one hit.
        ev.AddListener(a.Hit);
        ev.AddListener(a.Hit);
        ev.AddListener(new Action(a.Hit));
        ev.AddListener(() => order.Add("last"));
        // Adding null is ignored; Run would otherwise have a null callback to call.
        ev.AddListener(null);

        ev.Run();

        Assert.Equal(1, a.Hits);
        Assert.Equal(new[] { "first", "last" }, order);
    }

    [Fact]
    public void A_callback_made_afresh_for_the_same_object_and_method_removes_the_held_one()
    {
        var a = new Counter();
        var b = new Counter();
        var ev = new ZKEvent();
        ev.AddListener(a.Hit);
        ev.AddListener(b.Hit);

        ev.RemoveListener(new Action(a.Hit));
        ev.RemoveListener(new Action(a.Hit)); // no longer held: nothing happens
        ev.Run();

        Assert.False(ev.Contains(a.Hit));
        Assert.True(ev.Contains(new Action(b.Hit)));
        Assert.Equal((0, 1), (a.Hits, b.Hits));
        ev.RemoveListener(b.Hit);
        Assert.True(ev.IsEmpty);
        Assert.False(ev.Contains(null));
    }

    [Fact]
    public void Argument_forms_pass_their_arguments_and_drop_duplicates()
    {
        var a = new Counter();
        var one = new ZKEvent<int>();
        var two = new ZKEvent<string, int>();
        one.AddListener(a.HitWith);
        one.AddListener(a.HitWith);
        two.AddListener(a.HitWith);
        two.AddListener(new Action<string, int>(a.HitWith));

        one.Run(7);
        two.Run("x", 3);

        Assert.Equal(new[] { "1:7", "2:x3" }, a.Calls);
        two.RemoveListener(a.HitWith);
        Assert.True(two.IsEmpty);
        Assert.False(one.IsEmpty);
    }

    [Fact]
    public void Changes_made_during_a_run_apply_from_the_next_run()
    {
        var late = new Counter();
        var removed = new Counter();
        var ev = new ZKEvent();
        // The first run works on the callbacks held when it began, so removed is still called and
        // late is not. In the second run this callback adds late again, which changes nothing as
        // it is already held.
        ev.AddListener(() =>
        {
            ev.RemoveListener(removed.Hit);
            ev.AddListener(late.Hit);
        });
        ev.AddListener(removed.Hit);

        ev.Run();
        Assert.Equal((1, 0), (removed.Hits, late.Hits));

        ev.Run();
        Assert.Equal((1, 1), (removed.Hits, late.Hits));
    }

    [Fact]
    public void Concurrent_adds_and_removes_lose_nothing()
    {
        const int threads = 8, perThread = 400;
        var ev = new ZKEvent();
        var keep = new Counter[threads * perThread];
        var drop = new Counter[threads * perThread];
        for (int i = 0; i < keep.Length; i++) (keep[i], drop[i]) = (new Counter(), new Counter());
        // These are all held before the threads start, so each worker has real removals to make
        // while others add.
        foreach (var d in drop) ev.AddListener(d.Hit);

        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda needs its own copy, because t is one variable shared by the whole loop
            // and moves on. Worker 2, for example, handles indexes 800 to 1199.
            int first = t * perThread;
            workers[t] = new Thread(() =>
            {
                // The barrier releases the workers together, so that their adds and removes
                // overlap.
                start.SignalAndWait();
                for (int i = first; i < first + perThread; i++)
                {
                    ev.AddListener(keep[i].Hit);
                    ev.RemoveListener(drop[i].Hit);
                }
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();

        ev.Run();
        // An add lost to a race would show as 0 hits here, and a lost removal as 1 hit in the
        // check below.
        Assert.All(keep, c => Assert.Equal(1, c.Hits));
        Assert.All(drop, c => Assert.Equal(0, c.Hits));
    }
}
