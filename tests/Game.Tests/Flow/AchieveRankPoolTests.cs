/*
 * Runs the badge pool on a simulated frame loop, from its delayed template load to its reset. A
 * pool is attached to a fresh node, stepped until its load has finished, and then asked for
 * badges. The tests need the fixture first, since the template registry and the clock they rely on
 * belong to the run it sets up. One test swaps in a broken template before the load to cover the
 * failure path.
 */
using Engine;
using Game.Flow;
using Game.Tests.Data;

namespace Game.Tests.Flow;

public sealed class AchieveRankPoolTests
{
    private static AchieveRankPool NewPool() => new Node("#DDO#").AddComponent(new AchieveRankPool());

    // Past the start delay and the background load's frames.
    private static void WaitForLoad(FlowFixture f) => f.Run(AchieveRankPool.LOAD_DELAY + (Templates.BackgroundFrames + 3) / 60f);

    [Fact]
    public void Pool_loads_the_template_after_its_delay_and_keeps_one_inactive_spare()
    {
        using var f = new FlowFixture();
        var pool = NewPool();
        int finished = 0;
        pool.OnInitFinish += () => finished++;
        f.Step();
        Assert.Same(pool, AchieveRankPool.Instance);

        // Stops 0.1 s short of the delay, where both ways of getting a badge must answer null
        // instead of throwing.
        f.Run(AchieveRankPool.LOAD_DELAY - 0.1f);
        Assert.False(pool.IsInit);
        Assert.Null(pool.PopOne());
        Assert.Null(pool.GetObject());

        WaitForLoad(f);
        Assert.True(pool.IsInit);
        Assert.Equal(1, finished);
        var spare = Assert.Single(pool.pool);
        Assert.Same(pool.Node, spare.Parent);
        Assert.False(spare.ActiveSelf);
        // GetObject only looks at the spare: the count is still one afterwards, unlike PopOne,
        // which takes it out.
        Assert.Same(spare, pool.GetObject());
        Assert.Single(pool.pool);
    }

    [Fact]
    public void PopOne_hands_out_the_spare_and_makes_a_new_one()
    {
        using var f = new FlowFixture();
        var pool = NewPool();
        f.Step();
        WaitForLoad(f);
        var first = pool.GetObject();

        var taken = pool.PopOne()!;
        Assert.Same(first, taken);
        Assert.True(taken.ActiveSelf);
        var spare = Assert.Single(pool.pool);
        Assert.NotSame(taken, spare);
        Assert.NotNull(spare.GetComponent<AchieveRankView>());

        pool.Push(taken);
        // The second push of the same badge must be ignored. The count is 2 (the new spare and
        // this one); a double entry would later hand one badge to two owners.
        pool.Push(taken);
        Assert.Equal(2, pool.pool.Count);
        Assert.False(taken.ActiveSelf);
        Assert.Same(pool.Node, taken.Parent);
        Assert.NotSame(pool.PopOne(), pool.PopOne());
        // Two pops empty the pool of 2, and the refill happens only on running out, so one spare
        // is left.
        Assert.Single(pool.pool);
    }

    [Fact]
    public void PopInto_places_a_named_scaled_badge_that_shows_itself_once_initialised()
    {
        using var f = new FlowFixture();
        var pool = NewPool();
        var gradeRoot = new Node("GradeRoot");
        f.Step();
        WaitForLoad(f);

        var view = pool.PopInto(gradeRoot, "Grade", 0.5f)!;
        Assert.Same(view.Node, gradeRoot.Find("Grade"));
        Assert.Equal(0.5f, view.Node.LocalScale.X);
        Assert.Equal(0.5f, view.Node.LocalScale.Y);
        int shown = 0;
        view.WhenInit(() => { view.SetWaitNoLight(600); shown++; });
        f.Step(2);
        Assert.Equal(1, shown);
        Assert.Equal(AchieveRankView.IDLE_ANI + 2, view.graphic!.Current!.Animation.Name);
    }

    [Fact]
    public void Missing_template_leaves_the_pool_unready_with_an_error()
    {
        using var f = new FlowFixture();
        using var log = new LogCapture();
        // Has to come before the delayed load asks for the template; the exception must end as a
        // log line and not escape from the frame step.
        Templates.Register(AchieveRankPool.TEMPLATE_NAME, () => throw new InvalidOperationException("broken"));
        var pool = NewPool();
        f.Step();
        WaitForLoad(f);
        Assert.False(pool.IsInit);
        Assert.Null(pool.PopOne());
        Assert.True(log.Has("[E]: AchieveRankPool: template 'AchieveRankView' did not load"));
    }

    [Fact]
    public void Process_reset_forgets_the_pool()
    {
        using var f = new FlowFixture();
        NewPool();
        f.Step();
        Assert.NotNull(AchieveRankPool.Instance);
        ProcessReset.ResetAll();
        Assert.Null(AchieveRankPool.Instance);
    }
}
