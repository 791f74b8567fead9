/*
 * Checks that tweens do not outlive the nodes they move. The tweens come from the node and graphic
 * helpers, run on TweenManager.Default and are advanced by stepping the UI fixture's frames. Track
 * writes completions and kills into one shared list, so the tests can compare both which callbacks
 * ran and in what order. Destruction is tried both deferred and immediate, with a surviving node
 * beside the destroyed one as a control.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class TweenNodeLifetimeTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Both callbacks write to the same list, which makes the order between different tweens
    /// visible as well as their number.
    /// </summary>
    private Tween Track(Tween t, string name) =>
        t.OnComplete(() => _calls.Add(name + ":complete")).OnKill(() => _calls.Add(name + ":kill"));

    // What the tween moves: the destroyed node, a node below it, a graphic below it, or a sequence of which
    // only one inner tween moves something below it.
    [Theory]
    [InlineData("node", false)]
    [InlineData("child", false)]
    [InlineData("graphic", false)]
    [InlineData("sequence", false)]
    [InlineData("node", true)]
    [InlineData("sequence", true)]
    public void Destroying_a_node_kills_the_tweens_of_its_subtree_without_completing_them(string what, bool immediate)
    {
        var popup = new Node("Popup", _ui.Canvas);
        var child = UiFixture.Box(popup, "Child", 0, 0, 10, 10);
        var other = UiFixture.Box(_ui.Canvas, "Other", 0, 0, 10, 10);
        // The sequence also scales a node that survives; one inner tween below the popup is enough
        // to doom the whole sequence.
        Tween doomed = what switch
        {
            "node" => popup.MoveBy(new Vector3(100, 0, 0), 1f),
            "child" => child.MoveBy(new Vector3(100, 0, 0), 1f),
            "graphic" => child.GetComponent<Image>()!.FadeTo(0, 1f),
            _ => Tween.Sequence()
                .Append(other.ScaleTo(2f, 0.1f))
                .Append(child.MoveBy(new Vector3(100, 0, 0), 1f)),
        };
        Track(doomed, "doomed");
        // The control tween must run to its end, which shows that only the subtree's tweens are
        // killed.
        Track(other.MoveBy(new Vector3(50, 0, 0), 0.5f).SetEase(Ease.Linear), "other");
        _ui.Step(6);

        if (immediate) Node.DestroyImmediate(popup);
        else Node.Destroy(popup); // the frame it is asked in still runs in full
        _ui.Step();
        // Positions are read after the extra step, since with a deferred destroy the tween may
        // still move its node during the frame of the request.
        var popupAt = popup.LocalPosition;
        var childAt = child.LocalPosition;
        _ui.Step(60);

        Assert.False(doomed.IsActive);
        Assert.Equal(popupAt, popup.LocalPosition);
        Assert.Equal(childAt, child.LocalPosition);
        // No "doomed:complete" appears, so destruction kills without completing, and it does so
        // before the other tween finishes.
        Assert.Equal(new[] { "doomed:kill", "other:complete", "other:kill" }, _calls);
        Assert.Equal(50f, other.LocalPosition.X, 3);
        Assert.Equal(0, TweenManager.Default.ActiveCount);
    }

    [Fact]
    public void A_tween_started_while_the_subtree_is_torn_down_dies_with_it()
    {
        var popup = new Node("Popup", _ui.Canvas);
        // Its OnDisable starts a new tween on the node being destroyed, so killing only the tweens
        // that existed beforehand would leave that one running.
        popup.AddComponent(new FadeOutOnDisable());
        Node.DestroyImmediate(popup);
        _ui.Step(60);
        Assert.Equal(0, TweenManager.Default.ActiveCount);
        // The late tween never got to move the node, although 60 frames have passed.
        Assert.Equal(new Vector3(0, 0, 0), popup.LocalPosition);
    }

    [Fact]
    public void Killing_the_tweens_of_a_subtree_by_hand_leaves_the_rest()
    {
        var popup = new Node("Popup", _ui.Canvas);
        var child = new Node("Child", popup);
        var other = new Node("Other", _ui.Canvas);
        child.MoveBy(Vector3.One, 1f);
        popup.ScaleTo(2f, 1f);
        var kept = other.MoveBy(Vector3.One, 1f);

        // The count covers the popup's own tween and its child's, so the root of the subtree is
        // included.
        Assert.Equal(2, TweenManager.Default.KillTargetsWithin(popup));
        Assert.True(kept.IsActive);
        Assert.Equal(1, TweenManager.Default.ActiveCount);
    }

    private sealed class FadeOutOnDisable : Component
    {
        protected override void OnDisable() => Node.MoveBy(new Vector3(100, 0, 0), 0.5f);
    }
}
