/*
 * Checks what a playing tween writes to its setter: easing, value types, delay, start values,
 * loops and the choice of clock. Nearly all tests drive a private TweenManager through Run and
 * compare the captured variables half way and at the end. Half-way values mostly allow for
 * rounding, while end values are mostly compared exactly, because a tween must land on its end.
 * The last test instead goes through the static factory and lets a headless Runtime tick the
 * default manager.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenerTests
{
    private readonly TweenManager _m = new();

    private void Run(float seconds, float step = 0.125f)
    {
        // The margin guards against one update too many when the summed steps fall just short of
        // the requested time.
        for (float t = 0; t < seconds - 1e-6f; t += step) _m.Update(step, step);
    }

    [Fact]
    public void FloatTweenFollowsItsEaseEndsExactlyAndIsRemoved()
    {
        float x = 0, y = 0;
        int updates = 0, completes = 0;
        _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completes++);
        _m.To(() => y, v => y = v, 10f, 1f); // the default ease, out-quad

        Run(0.5f);
        Assert.Equal(5f, x, 5);
        // Out-quad at half time gives 1 - 0.5 × 0.5 = 0.75, so 7.5 of 10.
        Assert.Equal(7.5f, y, 5);
        Run(0.5f);
        Assert.Equal(10f, x);
        Assert.Equal(10f, y);
        // One second in steps of 0.125 makes eight updates, and the one that completes the tween
        // counts too.
        Assert.Equal(8, updates);
        Assert.Equal(1, completes);
        Assert.Equal(0, _m.ActiveCount);
        Run(1f);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void EveryValueTypeMovesAndLandsOnItsEnd()
    {
        var v2 = new Vector2(0, 0);
        var v3 = new Vector3(1, 2, 3);
        var c = new Color(0, 0, 0, 1);
        int n = 0;
        var shown = new List<int>();
        _m.To(() => v2, v => v2 = v, new Vector2(4, -4), 1f).SetEase(Ease.Linear);
        _m.To(() => v3, v => v3 = v, new Vector3(3, 2, 1), 1f).SetEase(Ease.Linear);
        _m.To(() => c, v => c = v, new Color(1, 0.5f, 0.1f, 0), 1f).SetEase(Ease.Linear);
        _m.To(() => n, v => n = v, 1000, 1f).SetEase(Ease.Linear);
        // The list's Add is the setter itself, so each call the counter makes leaves an entry and
        // a repeated number would show.
        _m.Counter(0, 3, 1f, shown.Add).SetEase(Ease.Linear);

        // The smaller step gives sixteen updates for only four counter values, so most updates
        // must not report anything.
        Run(0.5f, 0.0625f);
        Assert.Equal(new Vector2(2, -2), v2);
        Assert.Equal(new Vector3(2, 2, 2), v3);
        Assert.Equal(0.5f, c.R, 5);
        Assert.Equal(0.5f, c.A, 5);
        Assert.Equal(500, n);
        Run(0.5f, 0.0625f);
        Assert.Equal(new Vector2(4, -4), v2);
        Assert.Equal(new Vector3(3, 2, 1), v3);
        Assert.Equal(new Color(1, 0.5f, 0.1f, 0), c);
        Assert.Equal(1000, n);
        // a counter reports each shown number once
        Assert.Equal(new[] { 0, 1, 2, 3 }, shown);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenItEnds()
    {
        float x = 0;
        int starts = 0;
        _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        Run(0.375f);
        Assert.Equal(0, starts);
        x = 6; // moved by someone else during the delay
        // Completes the 0.5-second delay exactly; this is the update in which the start value 6 is
        // read.
        Run(0.125f);
        Assert.Equal(1, starts);
        Run(0.5f);
        // Half way from 6 to 10. A start value read at creation would have given 5.
        Assert.Equal(8f, x, 5);
        Run(1f);
        Assert.Equal(1, starts);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void FromJumpsToTheStartAtOnceAndRelativeAddsToTheStart()
    {
        float a = 3, b = 3, c = 3;
        // Without an argument, From makes the given value the start and the current one the end: a
        // goes from 10 to 3, passing 6.5.
        _m.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).From();
        // With an argument only the start changes, so b goes from -1 to 10 and passes 4.5.
        _m.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).From(-1f);
        // The 4 is a distance here: c goes from 3 to 3 + 4 = 7 and passes 5.
        _m.To(() => c, v => c = v, 4f, 1f).SetEase(Ease.Linear).SetRelative();
        Assert.Equal(10f, a);
        Assert.Equal(-1f, b);
        Run(0.5f);
        Assert.Equal(6.5f, a, 5);
        Assert.Equal(4.5f, b, 5);
        Assert.Equal(5f, c, 5);
        Run(0.5f);
        Assert.Equal(3f, a);
        Assert.Equal(10f, b);
        Assert.Equal(7f, c);
    }

    // a linear 0 → 10 cycle of 1 s
    [Theory]
    [InlineData(LoopType.Restart, 3, 2.25f, 2.5f, false)]
    [InlineData(LoopType.Restart, 3, 5f, 10f, true)]
    [InlineData(LoopType.Yoyo, -1, 3.25f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, -1, 40.25f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.75f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 3f, 0f, true)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 25f, false)]
    [InlineData(LoopType.Incremental, 3, 4f, 30f, true)]
    public void LoopsPlayTheirCycles(LoopType type, int loops, float seconds, float expected, bool complete)
    {
        float x = 0;
        int steps = 0, completes = 0;
        var t = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Run(seconds, 0.25f);
        // Yoyo plays odd cycles backwards: at 3.25 a quarter of cycle 3 is done, giving 7.5, while
        // at 40.25 the even cycle 40 gives 2.5. Incremental starts each cycle where the last one
        // ended, so 2.5 seconds give 20 + 5 = 25.
        Assert.Equal(expected, x, 4);
        Assert.Equal(complete ? 1 : 0, completes);
        // Cycles last one second, so the whole seconds count the finished ones; a completed tween
        // stops at its loop count even if time runs on, as with 3 loops after 5 seconds.
        Assert.Equal(complete ? loops : (int)seconds, steps);
        Assert.Equal(!complete, t.IsActive);
    }

    [Fact]
    public void IndependentTweensRunOnUnscaledTime()
    {
        float scaled = 0, unscaled = 0;
        _m.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _m.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        // The first argument is scaled time and the second unscaled; SetUpdate(true) makes a tween
        // follow the second.
        _m.Update(0f, 0.5f); // game paused: time scale 0
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
        _m.Update(0.25f, 0.125f); // slow motion
        Assert.Equal(0.25f, scaled, 5);
        // Adds only the unscaled parts, 0.5 + 0.125.
        Assert.Equal(0.625f, unscaled, 5);
    }

    [Fact]
    public void StaticFactoriesUseTheDefaultManagerThatTheFrameLoopTicks()
    {
        ProcessReset.ResetAll();
        using var rt = Runtime.CreateHeadless(step: 0.125f);
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(this);
        Assert.Same(TweenManager.Default, t.Manager);
        // Four frames of 0.125 make half a second; nothing in the test updates the manager
        // directly.
        for (int i = 0; i < 4; i++) rt.Step();
        Assert.Equal(0.5f, x, 5);
        Assert.Equal(1, TweenManager.Default.Kill(this));
    }
}
