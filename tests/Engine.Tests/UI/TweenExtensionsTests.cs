/*
 * Runs the node, image and fade group tween helpers together and checks that killing one target's
 * tweens leaves the others running.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TweenExtensionsTests : IDisposable
{
    private readonly UiFixture _ui;

    public TweenExtensionsTests()
    {
        _ui = new UiFixture();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void HelpersMoveTheirTargetAndDieWithIt()
    {
        var node = UiFixture.Box(_ui.Canvas, "Box", 0, 0, 10, 10);
        var image = node.GetComponent<Image>()!;
        var group = node.AddComponent<FadeGroup>();
        node.MoveBy(new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear);
        image.FillTo(0, 0.5f).SetEase(Ease.Linear);
        group.FadeTo(0, 0.5f).SetEase(Ease.Linear);

        // Fifteen frames are half of the 0.5 seconds; the range leaves room for frame timing.
        _ui.Step(15);
        Assert.InRange(node.LocalPosition.X, 45, 55);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);

        // The image and the group are targets of their own, so their tweens still finish at 0
        // while the node stays put.
        TweenManager.Default.Kill(node);
        float x = node.LocalPosition.X;
        _ui.Step(30);
        Assert.Equal(x, node.LocalPosition.X);
        Assert.Equal(0, image.FillAmount);
        Assert.Equal(0, group.Alpha);
    }
}
