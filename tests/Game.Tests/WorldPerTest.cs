using System.Reflection;
using Engine;
using Xunit.v3;

[assembly: Game.Tests.WorldPerTest]

namespace Game.Tests;

/// <summary>
/// Every test works in a world of its own. Test classes that begin one in their constructor keep theirs; a test
/// that begins none would otherwise read whatever world another test running beside it began last.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class WorldPerTestAttribute : BeforeAfterTestAttribute
{
    // By test, not by thread: the runner may call the two halves on different threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IXunitTest, World> Begun = new();
    // Worlds a finished test worked in: a thread that still names one (a test that never ended its world) is not
    // handed it again.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> Finished = new();

    public override void Before(MethodInfo methodUnderTest, IXunitTest test)
    {
        // the world the test class began in its constructor is kept
        if (World.OfThisThread is { IsEnded: false } own && !Finished.TryGetValue(own, out _)) return;
        Begun[test] = World.Begin();
    }

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (World.OfThisThread is { } own) Finished.AddOrUpdate(own, test);
        Finished.AddOrUpdate(World.Current, test);
        if (!Begun.TryRemove(test, out var begun)) return;
        Finished.AddOrUpdate(begun, test);
        if (ReferenceEquals(World.OfThisThread, begun)) World.EndThisThread();
        else begun.Dispose();
    }
}

public sealed class WorldPerTestTests
{
    private static readonly System.Collections.Concurrent.ConcurrentBag<World> Seen = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_test_that_begins_no_world_works_in_a_fresh_one_of_its_own(int _)
    {
        var world = World.OfThisThread;
        Assert.NotNull(world);
        Assert.Same(world, World.Current);
        Assert.DoesNotContain(world, Seen);
        Seen.Add(world);
    }
}
