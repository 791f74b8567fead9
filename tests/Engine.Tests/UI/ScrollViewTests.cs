/*
 * Drives a ScrollView with injected pointer and wheel input and checks how its content moves. The
 * constructor makes the list 800 units taller than the view, so Y runs from 0 at the top to 800 at
 * the bottom. Each pointer helper also runs one frame, so the spacing of the moves sets the speed
 * that remains after release.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollView _view;
    private readonly Node _content;

    public ScrollViewTests()
    {
        // A 400x400 view over a 400x1200 list whose top starts at the view's top.
        _view = ScrollView.Create(_ui.Canvas, "List", new Vector2(400, 400));
        _content = _view.Content!;
        _content.SizeDelta = new Vector2(400, 1200);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private float Y => _content.LocalPosition.Y;

    /// <summary>
    /// Releases at the last dragged position, so the release adds no movement of its own.
    /// </summary>
    private void Fling(float step, int frames)
    {
        _ui.Down(0, 0);
        float y = 0;
        for (int i = 0; i < frames; i++) { y += step; _ui.Move(0, y); }
        _ui.Up(0, y);
    }

    [Fact]
    public void FlingGlidesSlowingDownAndStopsAtTheEdgeWhenClamped()
    {
        _view.MovementType = MovementType.Clamped;
        Fling(30, 10);
        float released = Y;
        var speeds = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            float before = Y;
            _ui.Step();
            speeds.Add(Y - before);
        }

        Assert.True(Y > released);
        // Only the early frames are compared, since the content may reach the edge later on.
        Assert.All(speeds.Take(10), s => Assert.True(s > 0));
        for (int i = 1; i < 10; i++) Assert.True(speeds[i] < speeds[i - 1], $"frame {i} sped up");

        _ui.Step(120);
        Assert.Equal(800, Y, 3);              // the list's bottom rests on the view's bottom
        Assert.Equal(Vector2.Zero, _view.Velocity);
    }

    [Fact]
    public void GlideWithoutEdgeComesToRest()
    {
        Fling(3, 10);
        float released = Y;
        _ui.Step(300);
        float rest = Y;
        _ui.Step(10);

        Assert.True(rest > released + 5);
        Assert.True(rest < 800);
        // The comparison is exact: the glide has to end with a velocity of zero, not just become
        // very slow.
        Assert.Equal(rest, Y);
        Assert.Equal(Vector2.Zero, _view.Velocity);
    }

    [Fact]
    public void ElasticPullPastTheTopResistsAndSpringsBack()
    {
        _ui.Down(0, 0);
        // Passes the drag threshold of 10 first, so the next move counts as dragging.
        _ui.Move(0, -20);
        _ui.Move(0, -220);
        Assert.InRange(Y, -200, -1);          // follows the finger less than the 200 units it moved
        _ui.Up(0, -220);

        _ui.Step(60);
        Assert.Equal(0, Y, 1);
    }

    [Fact]
    public void WheelAndNormalizedPositionMoveTheContent()
    {
        var values = new List<Vector2>();
        _view.OnValueChanged.AddListener(values.Add);
        Assert.Equal(1, _view.VerticalNormalizedPosition, 3);

        // Puts the unpressed pointer over the view, so the wheel has a target.
        _ui.Up(0, 0);
        global::Engine.Input.InjectWheel(-1);   // towards the user: further down the list
        _ui.Step();
        Assert.Equal(_view.ScrollSensitivity, Y, 3);
        // The normalized position is 1 at the top and 0 at the bottom.
        Assert.Equal(1 - _view.ScrollSensitivity / 800f, _view.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(values);

        _view.VerticalNormalizedPosition = 0;
        Assert.Equal(800, Y, 3);
    }
}
