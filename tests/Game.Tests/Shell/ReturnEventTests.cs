/*
 * Checks the order and the end of a key dispatch through ReturnEvent, without any scene. Listeners
 * write their names into one shared log, which therefore shows who was asked and in what order.
 * The chain is process-wide, so the constructor and Dispose reset it around each test.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class ReturnEventTests : IDisposable
{
    private sealed class Listener(string name, List<string> log, bool handles) : IReturnEvent
    {
        public bool Handles = handles;
        /// <summary>
        /// Runs before the answer is returned, so a test can change the chain in the middle of a
        /// dispatch.
        /// </summary>
        public Action? OnKey;

        public bool OnRetrunClick()
        {
            log.Add(name);
            OnKey?.Invoke();
            return Handles;
        }
    }

    private readonly List<string> _log = new();

    public ReturnEventTests() => ProcessReset.ResetAll();

    public void Dispose() => ProcessReset.ResetAll();

    [Fact]
    public void The_newest_listener_is_asked_first_and_the_first_that_handles_the_key_ends_the_dispatch()
    {
        var chain = ReturnEvent.Instance;
        var oldest = new Listener("oldest", _log, true);
        var middle = new Listener("middle", _log, false);
        var newest = new Listener("newest", _log, true);
        chain.AddListener(oldest);
        chain.AddListener(middle);
        chain.AddListener(newest);
        // Had the second add moved it to the front, the log below would read oldest instead of
        // newest.
        chain.AddListener(oldest); // already present: keeps its place at the back

        chain.DispatchClick();
        Assert.Equal(["newest"], _log);

        chain.RemoveListener(newest);
        _log.Clear();
        chain.DispatchClick();
        // the one that declines passes the key on
        Assert.Equal(["middle", "oldest"], _log);
        Assert.Equal(2, chain.Count);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_during_the_dispatch_is_not_asked()
    {
        var chain = ReturnEvent.Instance;
        var last = new Listener("last", _log, true);
        var first = new Listener("first", _log, false);
        chain.AddListener(last);
        chain.AddListener(first);
        // The first listener declines, so the dispatch goes on and would log the last one if it
        // were still asked.
        first.OnKey = () => chain.RemoveListener(last);

        chain.DispatchClick();
        Assert.Equal(["first"], _log);
    }

    [Fact]
    public void Free_and_the_process_reset_both_give_a_fresh_chain()
    {
        var a = ReturnEvent.Instance;
        a.AddListener(new Listener("x", _log, true));
        Assert.Same(a, ReturnEvent.Instance);

        a.Free();
        var b = ReturnEvent.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(0, b.Count);

        ProcessReset.ResetAll();
        Assert.NotSame(b, ReturnEvent.Instance);
    }
}
