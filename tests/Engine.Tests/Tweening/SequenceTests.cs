/*
 * Checks how sequences place, order, loop and finish the tweens and callbacks put into them. The
 * tests build a sequence on a shared manager, advance it with Run, and compare the tweened values
 * and a log of callback names with their times. The clock behind those times moves only in Run, so
 * a test that updates the manager directly logs the time unchanged. Later tests cover refused
 * calls and end times that do not survive float rounding.
 */
using System.Globalization;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests
{
    private readonly TweenManager _m = new();
    private readonly List<string> _log = new();
    private float _clock;

    private void Run(float seconds, float step = 0.125f)
    {
        for (float t = 0; t < seconds - 1e-6f; t += step)
        {
            // The clock moves before the update, so a callback logs the time at the end of the
            // step in which it fires.
            _clock += step;
            _m.Update(step, step);
        }
    }

    /// <summary>
    /// The clock is read when the callback fires, not when it is made. The invariant culture keeps
    /// the decimal point that the expected strings use.
    /// </summary>
    private Action Mark(string name) => () => _log.Add(name + "@" + _clock.ToString("0.###", CultureInfo.InvariantCulture));

    private Tweener<float> Linear(Func<float> get, Action<float> set, float to, float d) =>
        _m.To(get, set, to, d).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinInsertAndCallbacksKeepTheirTimesAndFireOnce()
    {
        float x = 0, y = 0, z = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => x, v => x = v, 10f, 1f))
            .Join(Linear(() => y, v => y = v, 1f, 0.5f))
            .Append(Linear(() => x, v => x = v, 20f, 1f).OnStart(Mark("second-move")))
            .Insert(0.25f, Linear(() => z, v => z = v, 4f, 0.5f))
            .InsertCallback(0.5f, Mark("half"))
            .AppendCallback(Mark("end"))
            .OnComplete(Mark("complete"));
        // The moves fill 0 to 1 and 1 to 2; the joined tween starts with the first move at 0, and
        // the insert runs from 0.25 to 0.75, so neither lengthens the sequence.
        Assert.Equal(2f, seq.Duration);

        Run(0.5f);
        Assert.Equal(5f, x, 4);
        Assert.Equal(1f, y, 4);
        // z is 0.25 s into its 0.5 s, half of the way to 4.
        Assert.Equal(2f, z, 4);
        Run(1f);
        Assert.Equal(15f, x, 4); // the second move started from where the first one ended
        Run(1f);
        Assert.Equal(20f, x);
        Assert.Equal(new[] { "half@0.5", "second-move@1", "end@2", "complete@2" }, _log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void OneHugeStepAppliesEverythingInTimeOrder()
    {
        float x = 0;
        _m.Sequence()
            .AppendCallback(Mark("a"))
            .Append(Linear(() => x, v => x = v, 10f, 1f).OnComplete(Mark("move1")))
            .AppendCallback(Mark("b"))
            .Append(Linear(() => x, v => x = v, 30f, 1f).OnComplete(Mark("move2")))
            .InsertCallback(0.5f, Mark("c"))
            .OnComplete(Mark("done"));
        // One step spans the whole 2 s. The second move must still read its start value after the
        // first has ended, and "c", added last at 0.5, must fire before "move1".
        _m.Update(100f, 100f);
        Assert.Equal(30f, x);
        Assert.Equal(new[] { "a@0", "c@0", "move1@0", "b@0", "move2@0", "done@0" }, _log); // in time order
    }

    [Fact]
    public void NestedSequencesAndIntervalsShiftTheirItems()
    {
        float x = 0;
        var inner = _m.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(Mark("inner"))
            .Append(Linear(() => x, v => x = v, 1f, 0.5f));
        _m.Sequence()
            .AppendCallback(Mark("first"))
            .Append(inner)
            .AppendCallback(Mark("last"))
            .PrependInterval(0.5f);

        // The prepended interval shifts all items by 0.5: "first" to 0.5, the inner callback to
        // 0.5 + 0.25 = 0.75, and the inner move to 0.75 up to 1.25. At 1 s that move is half done.
        Run(1f);
        Assert.Equal(0.5f, x, 4);
        Run(1f);
        Assert.Equal(1f, x);
        Assert.Equal(new[] { "first@0.5", "inner@0.75", "last@1.25" }, _log);
    }

    [Fact]
    public void InfiniteYoyoSequencePlaysBackwardsOnOddCycles()
    {
        float x = 0;
        int mids = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => x, v => x = v, 10f, 1f))
            .AppendCallback(() => mids++)
            .Append(Linear(() => x, v => x = v, 20f, 1f))
            .SetLoops(-1, LoopType.Yoyo);

        // A cycle lasts 2 s and cycles count from 0, so 5.5 s is two full cycles plus 1.5 s. At
        // 7.5 s, cycle 3 has run back from 2 to position 0.5, where x is 5.
        Run(5.5f); // cycle 2 (forward), 1.5 s in
        Assert.Equal(15f, x, 4);
        Run(2f); // cycle 3 (backward), 1.5 s in
        Assert.Equal(5f, x, 4);
        // the callback in the middle was crossed once in each direction of every cycle so far
        Assert.Equal(4, mids);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void RestartLoopsRewindTheItemsAndRepeatTheCallbacks()
    {
        float x = 0;
        int halves = 0, inner = 0, steps = 0, completes = 0;
        _m.Sequence()
            .Append(Linear(() => x, v => x = v, 1f, 1f))
            .InsertCallback(0.5f, () => halves++)
            .Join(_m.Sequence().InsertCallback(0.25f, () => inner++).AppendInterval(0.25f))
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);

        // 0.25 s into the second cycle, x must have gone back to 0 and climbed again to 0.25.
        Run(1.25f);
        Assert.Equal(0.25f, x, 4);
        Assert.Equal(1, halves);
        Run(2f);
        Assert.Equal(1f, x);
        // a nested sequence is put back silently, not played backwards through its callbacks
        Assert.Equal((3, 3, 3, 1), (halves, inner, steps, completes));
    }

    [Fact]
    public void CompleteRunsTheRemainingCallbacksOnce()
    {
        float x = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => x, v => x = v, 10f, 1f))
            .InsertCallback(0.25f, Mark("early"))
            .InsertCallback(0.75f, Mark("late"))
            .OnComplete(Mark("complete"));
        Run(0.5f);
        // Completing at 0.5 jumps to the end but still fires "late", which was due at 0.75, ahead
        // of "complete". The later Run must add nothing to the log.
        seq.Complete();
        Assert.Equal(10f, x);
        Run(1f);
        Assert.Equal(new[] { "early@0.25", "late@0.5", "complete@0.5" }, _log);
    }

    [Fact]
    public void MisuseIsRefused()
    {
        float x = 0;
        var child = _m.To(() => x, v => x = v, 1f, 1f);
        // From here the sequence drives the child, so it can neither join another sequence nor
        // change its loops.
        var seq = _m.Sequence().Append(child);
        Assert.Throws<InvalidOperationException>(() => _m.Sequence().Append(child)); // already inside one
        Assert.Throws<InvalidOperationException>(() => child.SetLoops(2)); // placed already
        // An endless tween has no end time, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => seq.Append(_m.To(() => x, v => x = v, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        _m.Update(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f)); // started
        // The empty sequence made for the refused append must be gone after the update, or the
        // count would be 3.
        Assert.Equal(2, _m.ActiveCount); // the sequence and the refused endless tween, which runs on its own
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.195f, 0.1f)] // the end time 0.295 does not give back 0.1 when the start is taken off again
    [InlineData(0.455f, 0.1f)]
    [InlineData(0.3f, 0.7f)]
    public void A_nested_tween_that_ends_with_its_sequence_reaches_its_end_value_and_completes(float start, float length)
    {
        float alpha = 1f;
        // The first tween writes nowhere; the fade under test is the item that ends together with
        // the sequence.
        var seq = _m.Sequence()
            .Insert(0f, Linear(() => 0f, _ => { }, 1f, 0.05f))
            .Insert(start, Linear(() => alpha, v => alpha = v, 0f, length).OnComplete(Mark("fade")))
            .OnComplete(Mark("sequence"));
        Run(2f, 1f / 60);
        // The comparison is exact on purpose: a fade stopped a rounding error short of its length
        // would leave a tiny alpha and might never complete.
        Assert.Equal(0f, alpha);
        Assert.Equal(2, _log.Count);
        Assert.StartsWith("fade@", _log[0], StringComparison.Ordinal);
        Assert.StartsWith("sequence@", _log[1], StringComparison.Ordinal);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_nested_tween_played_back_to_the_start_of_a_yoyo_sequence_returns_to_its_start_value()
    {
        float x = 0f;
        _m.Sequence()
            .Insert(0.195f, Linear(() => x, v => x = v, 1f, 0.1f))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(Mark("done"));
        // Two cycles of 0.295 s end well within 1 s. On the way back the sequence passes 0.195,
        // the tween's start, where x must return to exactly 0.
        Run(1f, 1f / 60);
        Assert.Equal(0f, x);
        Assert.Single(_log);
    }
}
