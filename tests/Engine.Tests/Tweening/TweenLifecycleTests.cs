/*
 * Checks how tweens end: by kill, by completion, through their own or another tween's callbacks,
 * and after an exception. A test builds its tweens on a private TweenManager whose setters write
 * captured locals, moves time by hand with Run, and compares those locals and the callback
 * counters with worked-out values. Nothing advances between calls to Run, so a value read after
 * Kill, Complete or Restart shows what that call did by itself.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenLifecycleTests
{
    private readonly TweenManager _m = new();

    /// <summary>
    /// Feeds the same step as scaled and unscaled time. The default of 0.125 is a power of two, so
    /// times add up without rounding; Run(0.5f) makes four updates, at t = 0, 0.125, 0.25 and
    /// 0.375.
    /// </summary>
    private void Run(float seconds, float step = 0.125f)
    {
        // The small margin prevents an extra update when a step that has no exact float form adds
        // up to just under the requested time.
        for (float t = 0; t < seconds - 1e-6f; t += step) _m.Update(step, step);
    }

    [Theory]
    [InlineData("kill", 5f, 0)]
    [InlineData("kill-complete", 10f, 1)]
    [InlineData("complete", 10f, 1)]
    [InlineData("kill-target", 5f, 0)]
    [InlineData("kill-target-complete", 10f, 1)]
    public void KillStopsWhereItIsAndCompleteJumpsToTheEnd(string how, float expected, int completes)
    {
        float x = 0;
        int completed = 0, killed = 0;
        var target = new object();
        var t = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(target)
            .OnComplete(() => completed++).OnKill(() => killed++);
        // A linear move from 0 to 10 in one second stands at 5 here, which is the value a plain
        // kill must leave behind.
        Run(0.5f);
        switch (how)
        {
            case "kill": t.Kill(); break;
            case "kill-complete": t.Kill(complete: true); break;
            case "complete": t.Complete(); break;
            // Killing by target returns how many tweens it hit, here the one tagged with
            // SetTarget.
            case "kill-target": Assert.Equal(1, _m.Kill(target)); break;
            case "kill-target-complete": Assert.Equal(1, _m.Kill(target, complete: true)); break;
        }
        // Running past the original end shows that a dead tween neither moves x further nor fires
        // its callbacks again.
        Run(1f);
        Assert.Equal(expected, x);
        Assert.Equal(completes, completed);
        // The count is one in every case, because completing a tween that kills itself at its end
        // also raises OnKill.
        Assert.Equal(1, killed);
        Assert.False(t.IsActive);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void CompletingAnEndlessLoopEndsItsCurrentCycle()
    {
        float x = 0;
        int completed = 0;
        var t = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed++);
        Run(1.5f); // backwards half way through cycle 1
        t.Complete();
        // Cycle 0 goes from 0 to 10 and cycle 1 from 10 back to 0, so the end of the running cycle
        // is 0, not the tween's end value 10.
        Assert.Equal(0f, x);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillsByIdAndTargetTouchOnlyTheirOwn()
    {
        float x = 0;
        var a = new object();
        _m.To(() => x, v => x = v, 1f, 1f).SetTarget(a);
        _m.To(() => x, v => x = v, 1f, 1f).SetTarget(a);
        _m.To(() => x, v => x = v, 1f, 1f).SetId("blink");
        var other = _m.To(() => x, v => x = v, 1f, 1f).SetTarget(new object());
        Assert.True(_m.IsTweening("blink"));
        Assert.Equal(2, _m.Kill(a));
        // An id is matched in the same way as a target, so the "blink" tween goes and the one with
        // another target stays.
        Assert.Equal(1, _m.Kill("blink"));
        Assert.False(_m.IsTweening("blink"));
        Assert.Equal(1, _m.ActiveCount);
        Assert.True(other.IsActive);
        Assert.Equal(1, _m.KillAll());
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void CallbacksMayKillAndCreateTweensSafely()
    {
        float a = 0, b = 0, c = 0;
        int bUpdates = 0;
        // Declared ahead of the tweens so the callbacks can capture the variables; tb is set
        // before the first update, tc only when a completes.
        Tweener<float>? tb = null;
        Tweener<float>? tc = null;
        _m.To(() => a, v => a = v, 1f, 0.25f).SetEase(Ease.Linear)
            .OnUpdate(() => tb!.Kill())
            .OnComplete(() => tc = _m.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        // Created after a, so a's first OnUpdate kills it before its own turn in that same update,
        // and bUpdates stays 0.
        tb = _m.To(() => b, v => b = v, 1f, 1f).OnUpdate(() => bUpdates++);
        var killer = _m.To(() => 0f, _ => { }, 1f, 1f).SetDelay(0.5f).OnStart(() => _m.KillAll());

        Run(0.25f); // a completes and creates c, which waits for the next update
        Assert.Equal(1f, a);
        Assert.Equal(0, bUpdates);
        Assert.False(tb.IsActive);
        Assert.NotNull(tc);
        Assert.Equal(0f, c);
        Assert.Equal(2, _m.ActiveCount); // c and the killer
        Run(0.125f);
        // One step of 0.125 is a quarter of c's 0.5 seconds, which shows that c's clock began only
        // after the update that created it.
        Assert.Equal(0.25f, c, 5);
        // The killer's delay of 0.5 runs out on the first of these two steps, as 0.25 + 0.125 has
        // already passed.
        Run(0.25f); // the killer starts and kills everything, itself included
        Assert.False(killer.IsActive);
        Assert.False(tc!.IsActive);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void ACallbackMayCompleteItsOwnSequence()
    {
        float x = 0, y = 0;
        int late = 0, completes = 0, updatesAfterComplete = 0;
        Sequence? seq = null;
        // On the timeline x runs from 0 to 1, y from 0.25 to 0.75, and the callback at 0.25
        // completes the sequence from inside its own step. The jump must still bring y to 1 and
        // fire the later callback at 0.75 once.
        seq = _m.Sequence()
            .Append(_m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => seq!.Complete())
            .Insert(0.25f, _m.To(() => y, v => y = v, 1f, 0.5f))
            .InsertCallback(0.75f, () => late++)
            .SetAutoKill(false)
            .OnUpdate(() => updatesAfterComplete += completes)
            .OnComplete(() => completes++);
        Run(1f);
        // the interrupted step does not go on to undo what the jump to the end did
        Assert.Equal((10f, 1f), (x, y));
        // OnUpdate adds the completion count, so an update before completion adds 0 and one after
        // it would add 1; a sum of 0 rules out late updates.
        Assert.Equal((1, 1, 0), (late, completes, updatesAfterComplete));
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndOnlyItsTweenStops()
    {
        float x = 0, y = 0;
        var errors = new List<string>();
        // A named function, so that the finally block can unsubscribe the same handler.
        void OnLog(LogLevel level, string message, string trace)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try
        {
            // Throws on its first update and is stopped there, hence one logged error over four
            // updates rather than four.
            var bad = _m.To(() => x, v => x = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            _m.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
            Run(0.5f);
            Assert.False(bad.IsActive);
            Assert.Equal(0.5f, y, 5);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally
        {
            // The event outlives the test, so a handler left on it would go on collecting messages
            // from later tests.
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void WithoutAutoKillACompletedTweenCanRestart()
    {
        float x = 0;
        int completes = 0;
        var t = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false)
            .OnComplete(() => completes++);
        Run(2f);
        Assert.True(t.IsActive && t.IsComplete);
        t.Restart();
        // Restart puts the start value back at once, without waiting for an update.
        Assert.Equal(0f, x);
        Run(0.75f); // the delay plays again
        // Of the 0.75 seconds, 0.25 go to the delay, leaving half of the one-second move.
        Assert.Equal(5f, x, 4);
        Run(1f);
        Assert.Equal(2, completes);
        t.Pause();
        Assert.False(t.IsPlaying);
    }
}
