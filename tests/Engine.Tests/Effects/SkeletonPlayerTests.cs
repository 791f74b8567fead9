/*
 * Checks when a SkeletonPlayer hands out a new track entry and whom its Complete events reach. The
 * constructor builds a headless runtime and a player with two 0.1 s animations, "a" and "b"; the
 * tests start them with SetAnimation and step frames until they end or are replaced.
 */
namespace Engine.Tests.Effects;

public sealed class SkeletonPlayerTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly SkeletonPlayer _player;

    public SkeletonPlayerTests()
    {
        // State held for the whole process is reset before the runtime is created, so a test does
        // not start with what another left.
        ProcessReset.ResetAll();
        _rt = Runtime.CreateHeadless();
        _player = new Node("Effect").AddComponent(new SkeletonPlayer());
        _player.AddAnimation(new KeyframeAnimation("a", 0.1f));
        _player.AddAnimation(new KeyframeAnimation("b", 0.1f));
    }

    public void Dispose() => _rt.Dispose();

    private void Play(int frames)
    {
        for (int i = 0; i < frames; i++) _rt.Step();
    }

    [Fact]
    public void A_player_that_reuses_its_entry_drops_the_listeners_of_the_animation_it_replaced()
    {
        _player.ReusesEntries = true;
        var heard = new List<string>();
        var first = _player.SetAnimation(0, "a", false)!;
        first.Complete += e => heard.Add("listener of a: " + e.Animation.Name);
        // Three frames are too few for "a" to finish; a completion here would already put a line
        // into heard.
        Play(3);
        var second = _player.SetAnimation(0, "b", true)!;
        Assert.Same(first, second);
        Assert.Equal("b", second.Animation.Name);
        Assert.True(second.Loop);
        Assert.Equal(0f, second.TrackTime);
        Play(20);
        Assert.Empty(heard);

        // A listener that starts the next animation while a completion is raised gets an entry of its own:
        // the player's own listeners still hear of the entry that ended.
        var ending = _player.SetAnimation(0, "a", false)!;
        TrackEntry? next = null, ended = null;
        ending.Complete += _ => next = _player.SetAnimation(0, "b", false);
        // Only the first completion is kept, so a later one raised by "b" cannot hide which entry
        // ended first.
        _player.Complete += e => ended ??= e;
        Play(20);
        Assert.NotNull(next);
        Assert.NotSame(ending, next);
        Assert.Same(ending, ended);
        Assert.Equal("a", ended!.Animation.Name);
        Assert.Same(next, _player.Current);
    }

    [Fact]
    public void By_default_every_animation_gets_a_new_entry()
    {
        var first = _player.SetAnimation(0, "a", false)!;
        int heard = 0;
        first.Complete += _ => heard++;
        var second = _player.SetAnimation(0, "b", false)!;
        Assert.NotSame(first, second);
        Assert.Equal("a", first.Animation.Name);
        // Twenty frames are enough for "b" to end, while the replaced "a" must not complete in
        // that time.
        Play(20);
        Assert.Equal(0, heard);
        Assert.True(second.IsComplete);
    }
}
