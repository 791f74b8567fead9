/*
 * Checks where the tip bubble is placed, how its text is updated and what closes it. Bubble builds
 * the node tree by hand and fills in the component's bgImg, arrow and content fields. The tests
 * then call SetShowPos or SetText, step a frame and read the result from the nodes, because
 * placing and text take effect with the frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class TopTipViewTests
{
    /// <summary>A bubble of 400 by 160 with a 40-wide arrow, as the trophy list would make it.</summary>
    private static TopTipView Bubble(Node parent)
    {
        var n = new Node("TopTipView", parent) { Size = new Vector2(400, 160) };
        var bg = new Node("Bg", n) { Size = new Vector2(400, 160) };
        bg.AddComponent<Image>();
        var arrow = new Node("Arrow", n) { Size = new Vector2(40, 24) };
        var text = new Node("Content", bg) { Size = new Vector2(360, 120) }.AddComponent(new Label { RaycastTarget = false });
        var tip = n.AddComponent<TopTipView>();
        tip.bgImg = bg;
        tip.arrow = arrow;
        tip.content = text;
        return tip;
    }

    [Fact]
    public void The_bubble_is_kept_inside_the_screen_with_its_arrow_centred_under_it()
    {
        using var f = new ShellFixture();
        f.Step();
        var tip = Bubble(f.Canvas);
        f.Step();
        var half = SceneManager.CanvasSize / 2;

        // asked to show beyond the upper left corner: moved right, then down
        tip.SetShowPos(new Vector3(-half.X - 100, half.Y + 50, 0));
        f.Step();
        // The bubble is 400 by 160, so its centre must stay 200 from the side and 80 from the top.
        Assert.Equal(new Vector3(-half.X + 200, half.Y - 80, 0), tip.Node.LocalPosition);
        // The bubble's lower edge is 80 below its centre, which puts the arrow's centre 5 below
        // that edge.
        Assert.Equal(new Vector3(0, -85, 0), tip.arrow!.LocalPosition);

        // inside the screen it stays where it was asked to be
        tip.SetShowPos(new Vector3(100, -300, 0));
        f.Step();
        Assert.Equal(new Vector3(100, -300, 0), tip.Node.LocalPosition);

        tip.SetText("plain");
        Assert.True(tip.contentChange);
        f.Step();
        Assert.False(tip.contentChange);
        Assert.Equal("plain", tip.content!.DisplayText);
    }

    [Fact]
    public void A_press_outside_the_bubble_hides_it_and_a_press_inside_does_not()
    {
        using var f = new ShellFixture();
        f.Step();
        var tip = Bubble(f.Canvas);
        tip.SetShowPos(new Vector3(0, 0, 0));
        f.Step();

        f.Tap(tip.bgImg!);
        Assert.True(tip.Node.ActiveSelf);

        // No release follows: the press alone hides the bubble.
        Engine.Input.InjectPointer(new Vector2(0, 700), true);
        f.Step();
        Assert.False(tip.Node.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_only_what_registered_last()
    {
        using var f = new ShellFixture();
        f.Step();
        var tip = Bubble(f.Canvas);
        // Hidden before the box opens, so that showing it again makes it register after the box.
        tip.Node.SetActive(false);
        var box = f.Mgr.PopUp("MsgBoxView")!;
        tip.SetShowPos(Vector3.Zero); // shown after the box: the newest listener
        f.Step();

        f.PressBack();
        f.Step();
        Assert.False(tip.Node.ActiveSelf);
        // One press of the back key reaches one listener, so the box waits for the second press.
        Assert.False(box.IsDestroyed);

        f.PressBack();
        f.Step();
        Assert.True(box.IsDestroyed);
        Assert.Empty(f.Backdrops()); // and no quit box came up
    }
}
