/*
 * Measures the managed memory that tweens allocate, first while running and then while being built
 * from filled pools. Both tests read the current thread's allocation counter before and after the
 * measured work and demand a difference of exactly zero. Delegates and target objects are
 * therefore made before the first reading. Each test also checks that the tweens really ran, since
 * idle ones would allocate nothing either.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenAllocationTests
{
    private sealed class Box
    {
        public float F;
        public Vector3 V;
        public Color C = Color.White;
        public int N;
        public int Calls;
    }

    [Fact]
    public void TickingRunningTweensAllocatesNothing()
    {
        var m = new TweenManager();
        var rng = new Random(3);
        var boxes = new List<Box>();
        for (int i = 0; i < 100; i++)
        {
            // Declared inside the loop, so the lambdas of each round capture their own box.
            var b = new Box();
            boxes.Add(b);
            switch (i % 6)
            {
                case 0:
                    m.To(() => b.F, v => b.F = v, 1f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic)
                        .OnUpdate(() => b.Calls++);
                    break;
                case 1:
                    m.To(() => b.V, v => b.V = v, Vector3.One, 0.5f).SetLoops(-1).SetUpdate(true);
                    break;
                case 2:
                    m.To(() => b.C, v => b.C = v, Color.Clear, 0.9f).SetLoops(-1, LoopType.Incremental).SetDelay(0.1f);
                    break;
                case 3:
                    m.Shake(() => b.V, v => b.V = v, 0.4f, 3f, 20, 90f, true, rng).SetLoops(-1);
                    break;
                case 4:
                    m.Path(v => b.V = v, new BezierPath(Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX), 0.6f)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // The sequence counts as one active tween; the tweens nested in it are not
                    // counted, which keeps the total at 100.
                    m.Sequence()
                        .Append(m.To(() => b.F, v => b.F = v, 2f, 0.3f))
                        .AppendCallback(() => b.Calls++)
                        .Join(m.Counter(0, 50, 0.4f, v => b.N = v))
                        .Insert(0.1f, m.To(() => b.V, v => b.V = v, Vector3.UnitZ, 0.2f).SetLoops(2, LoopType.Yoyo))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        // One second of warm-up lets first starts, the 0.1 s delay and other one-time work happen
        // before the measurement.
        for (int i = 0; i < 60; i++) m.Update(1f / 60f, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) m.Update(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // All the tweens loop without end, so none may have dropped out.
        Assert.Equal(100, m.ActiveCount);
        Assert.True(boxes[0].Calls > 1000);
    }
}

/// <summary>
/// Compares a manager with filled pools against a fresh one: reuse must save the allocations
/// without changing how the tweens play.
/// </summary>
public sealed class TweenPrefillTests
{
    // a wave of fades as a big wipe builds it: one pooled sequence with a fade and a callback per block
    private static void Wave(TweenManager m, float[] alpha, Func<float>[] get, Action<float>[] set, Action call)
    {
        var seq = m.Pooled.Sequence();
        for (int i = 0; i < alpha.Length; i++)
        {
            // Block i starts at i * 0.01 s, so the last of 48 starts at 0.47 s and ends at 0.57 s.
            seq.Insert(i * 0.01f, m.Pooled.To(get[i], set[i], 0f, 0.1f));
            seq.InsertCallback(i * 0.01f, call);
        }
    }

    [Fact]
    public void A_wave_built_after_the_pools_were_filled_makes_nothing_and_plays_as_one_built_new()
    {
        const int blocks = 48;
        var filled = new TweenManager();
        var fresh = new TweenManager();
        // 48 fades and 1 sequence give the pooled count of 49 below; 96 matches the two items, a
        // fade and a callback, that Wave inserts per block.
        filled.Prefill(blocks, 1, 2 * blocks);
        filled.Update(0f, 0f); // the dead tweens join the pools
        Assert.Equal(blocks + 1, filled.PooledCount);

        float[] a = new float[blocks], b = new float[blocks];
        Array.Fill(a, 1f);
        Array.Fill(b, 1f);
        int callsA = 0, callsB = 0;
        var getA = new Func<float>[blocks]; var setA = new Action<float>[blocks];
        var getB = new Func<float>[blocks]; var setB = new Action<float>[blocks];
        for (int i = 0; i < blocks; i++)
        {
            // A for loop has one shared variable, so without this copy the lambdas would all index
            // with its final value, 48, past the end of the arrays.
            int k = i;
            getA[i] = () => a[k]; setA[i] = v => a[k] = v;
            getB[i] = () => b[k]; setB[i] = v => b[k] = v;
        }
        Action callA = () => callsA++, callB = () => callsB++;

        // The measured span covers both building the wave and the first update, in which its first
        // items start.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Wave(filled, a, getA, setA, callA);
        filled.Update(1f / 60f, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Wave(fresh, b, getB, setB, callB);
        fresh.Update(1f / 60f, 1f / 60f);
        for (int f = 0; f < 60; f++)
        {
            filled.Update(1f / 60f, 1f / 60f);
            fresh.Update(1f / 60f, 1f / 60f);
            // The values must match exactly after each step, so state left in a reused tween shows
            // up at once.
            Assert.Equal(b, a);
            Assert.Equal(callsB, callsA);
        }
        Assert.Equal(blocks, callsA);
        Assert.All(a, v => Assert.Equal(0f, v));
    }
}
