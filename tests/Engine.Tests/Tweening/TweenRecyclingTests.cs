/*
 * Checks the pool behind TweenManager.Pooled: when a dead tween goes back to it, who may take it
 * out again, and that nothing of its former life shows in the next. Most tests let a tween die,
 * look at PooledCount, ask for another and compare object identity with Same or NotSame. Tweeners
 * and shakes are also played step by step against a new tween on a second manager, which must give
 * equal values. A tween enters the pool only while a manager update or another call tidies its
 * lists, so the tests run one before counting.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenRecyclingTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Counts updates instead of seconds, so the rounding of 0.1 cannot change how many steps a
    /// test makes.
    /// </summary>
    private static void Run(TweenManager m, int updates)
    {
        for (int i = 0; i < updates; i++) m.Update(Dt, Dt);
    }

    [Fact]
    public void A_dead_recyclable_tweener_is_handed_out_again_and_plays_as_a_new_one()
    {
        var m = new TweenManager();
        float a = 0, b = 0;
        int oldCompletions = 0;
        // Sets delay, ease, loops, target and callback to values other than the defaults, so that
        // any of them left over would show in the next life. It lasts 0.2 + 2 × 0.3 = 0.8 seconds,
        // about eight of the twelve updates.
        var first = m.Pooled.To(() => a, v => a = v, 5f, 0.3f).SetDelay(0.2f).SetEase(Ease.InCubic).SetLoops(2, LoopType.Yoyo)
            .SetTarget(this).OnComplete(() => oldCompletions++);
        Run(m, 12);
        Assert.Equal(1, oldCompletions);
        Assert.Equal(1, m.PooledCount);

        var reused = m.Pooled.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(first, reused);
        Assert.Equal(0, m.PooledCount);
        Assert.Null(reused.Target);
        // Delay and loop count are back at their defaults, while the duration is the newly
        // requested one.
        Assert.Equal((0f, 1, 0.5f), (reused.Delay, reused.Loops, reused.Duration));

        // The same steps as a tween made new on a manager of its own.
        var fresh = new TweenManager();
        float c = 0;
        fresh.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear);
        for (int i = 0; i < 6; i++)
        {
            m.Update(Dt, Dt);
            fresh.Update(Dt, Dt);
            // Compared without a tolerance: the reused tween must take the same steps as the new
            // one, bit for bit.
            Assert.Equal(c, b);
        }
        Assert.Equal(1f, b);
        Assert.Equal(1, oldCompletions);
        // The yoyo ended its first life at 0, and the second life must write to b only, so a stays
        // there.
        Assert.Equal(0f, a);
    }

    [Fact]
    public void Only_dead_pooled_tweens_are_reused_and_only_by_the_pooled_factories()
    {
        var m = new TweenManager();
        float x = 0;
        var plain = m.To(() => x, v => x = v, 1f, 0.1f);
        var kept = m.Pooled.To(() => x, v => x = v, 1f, 0.1f).SetAutoKill(false);
        Run(m, 3);
        Assert.True(plain.IsComplete && !plain.IsActive);
        Assert.True(kept.IsComplete && kept.IsActive);
        // Neither tween qualifies: plain did not come from the pooled factories, and kept has
        // completed but is still alive without auto-kill.
        Assert.Equal(0, m.PooledCount);
        var other = m.Pooled.To(() => x, v => x = v, 1f, 0.1f);
        Assert.NotSame(plain, other);

        kept.Kill();
        // This single update finishes the 0.1-second other and also clears out the killed kept,
        // which makes two pooled tweens.
        Run(m, 1);
        Assert.Equal(2, m.PooledCount);
        Assert.NotSame(kept, m.To(() => x, v => x = v, 1f, 0.1f));
        Assert.NotSame(other, m.To(() => x, v => x = v, 1f, 0.1f));
        // A set, because the order in which the pool hands its tweens out does not matter here.
        var again = new HashSet<Tween> { m.Pooled.To(() => x, v => x = v, 1f, 0.1f), m.Pooled.To(() => x, v => x = v, 1f, 0.1f) };
        Assert.True(again.SetEquals(new Tween[] { kept, other }));
    }

    [Fact]
    public void A_recyclable_sequence_gives_back_its_recyclable_items_and_its_next_life_fires_only_new_callbacks()
    {
        var m = new TweenManager();
        float f = 0, g = 0;
        var calls = new List<string>();
        var fade = m.Pooled.To(() => f, v => f = v, 0f, 0.1f);
        var seq = m.Pooled.Sequence();
        seq.Insert(0.2f, fade).InsertCallback(0.2f, () => calls.Add("old")).OnComplete(() => calls.Add("old done"));
        Run(m, 5);
        Assert.Equal(new[] { "old", "old done" }, calls);
        // The sequence and the fade inside it are both counted; the item returns together with its
        // owner.
        Assert.Equal(2, m.PooledCount);

        calls.Clear();
        var seq2 = m.Pooled.Sequence();
        Assert.Same(seq, seq2);
        Assert.Equal(0, seq2.ItemCount);
        var fade2 = m.Pooled.To(() => g, v => g = v, 1f, 0.2f).SetEase(Ease.Linear);
        Assert.Same(fade, fade2);
        seq2.Append(fade2).AppendCallback(() => calls.Add("new"));
        m.Update(Dt, Dt);
        // After 0.1 of 0.2 seconds the fade is half way, and the appended callback at 0.2 is not
        // due yet.
        Assert.Equal(0.5f, g, 4);
        Assert.Empty(calls);
        Run(m, 2);
        Assert.Equal(new[] { "new" }, calls);
        Assert.Equal(1f, g);
        Assert.Equal(0f, f);
    }

    [Fact]
    public void A_tween_reused_while_still_listed_from_its_last_life_moves_once_per_update()
    {
        var m = new TweenManager();
        float x = 0, y = 0;
        // The sequence is ticked (waiting out its delay) when the item joins, so the item is still pending
        // when the sequence dies and takes it to the pool.
        var seq = m.Pooled.Sequence().SetDelay(1f);
        Run(m, 1);
        seq.Append(m.Pooled.To(() => x, v => x = v, 1f, 1f));
        seq.Kill();
        // The new object matches no tween, so the call kills nothing and serves only to have the
        // dead ones collected.
        m.Kill(new object()); // a visit outside the update tidies the lists
        Assert.Equal(2, m.PooledCount);

        var t = m.Pooled.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        Run(m, 5);
        // Five updates of 0.1 make half of the one-second move. Listed twice, the tween would be
        // ticked twice per update and reach 1.
        Assert.Equal(0.5f, y, 4);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void A_reused_shake_moves_exactly_as_a_new_one_with_the_same_settings()
    {
        var m = new TweenManager();
        Vector3 p = default, q = default, r = default;
        var first = m.Pooled.Shake(() => p, v => p = v, 0.5f, 10f, 10, 90f, true, new Random(1));
        Run(m, 6);
        Assert.False(first.IsActive);

        // Every setting differs from the first shake's. Equal seeds give both generators the same
        // numbers, so any difference from the new shake must come from leftover state.
        var reused = m.Pooled.Shake(() => q, v => q = v, 0.3f, 4f, 20, 45f, false, new Random(7));
        Assert.Same(first, reused);
        var fresh = new TweenManager();
        fresh.Shake(() => r, v => r = v, 0.3f, 4f, 20, 45f, false, new Random(7));
        for (int i = 0; i < 4; i++)
        {
            m.Update(Dt, Dt);
            fresh.Update(Dt, Dt);
            Assert.Equal(r, q);
        }
        // Four updates cover the 0.3 seconds, and a finished shake returns to its starting point.
        Assert.Equal(Vector3.Zero, q);
        Assert.Equal(Vector3.Zero, p);
    }
}
