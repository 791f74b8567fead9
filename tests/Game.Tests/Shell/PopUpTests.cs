/*
 * Covers how pop-up boxes stack, block touches and close, through the back key or their own
 * controls. UIMgr.PopUp returns the box node, whose parent is a backdrop of its own;
 * ShellFixture.Backdrops lists these under the UI root, so an empty list means that everything was
 * closed. Input is injected through PressBack, which runs one frame, and Tap, which runs two, and
 * further steps are added where a test looks at the result a frame later.
 */
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class PopUpTests
{
    [Fact]
    public void The_back_key_with_nothing_else_open_shows_the_quit_box_and_the_next_press_closes_it()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();

        f.PressBack();
        var blur = Assert.Single(f.Backdrops());
        Assert.Same(blur, f.Canvas.Children[^1]); // above every view
        var box = blur.Find("QuitBoxView")!;
        Assert.True(box.ActiveInHierarchy);
        Assert.NotNull(box.GetComponent<MessageBoxHelper>());
        Assert.True(f.Logs.Has("退出游戏！"));

        f.PressBack();
        f.Step();
        Assert.Empty(f.Backdrops());
        // The second press must dismiss the box without counting as a confirmation.
        Assert.False(f.Rt.QuitRequested);
    }

    [Fact]
    public void Two_boxes_of_one_name_stand_on_their_own_backdrops_and_the_back_key_closes_the_newest()
    {
        using var f = new ShellFixture();
        f.Step();
        var first = f.Mgr.PopUp("MsgBoxView")!;
        var second = f.Mgr.PopUp("MsgBoxView")!;
        Assert.NotSame(first.Parent, second.Parent);
        // The comparison is ordered: the first box's backdrop must come before the second's among
        // the canvas children.
        Assert.Equal([first.Parent!, second.Parent!], f.Backdrops());

        f.PressBack();
        f.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        f.PressBack();
        f.Step();
        Assert.True(first.IsDestroyed);
        Assert.Empty(f.Backdrops());
    }

    [Fact]
    public void The_backdrop_takes_every_touch_away_from_the_views_below()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        var clicks = 0;
        var under = new Node("Under", f.Mgr.gameViewGo) { Size = new System.Numerics.Vector2(300, 300), LocalPosition = new System.Numerics.Vector3(0, 700, 0) };
        under.AddComponent<Image>();
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Shows that the button can be reached without a box. Otherwise a count that stays at 1
        // later could come from a button that never worked.
        f.Tap(under);
        Assert.Equal(1, clicks);

        f.Mgr.PopUp("QuitBoxView");
        f.Step();
        f.Tap(under);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_quit_box_quits_or_closes_through_its_controls()
    {
        using var f = new ShellFixture();
        f.Step();
        var box = f.Mgr.PopUp("QuitBoxView")!;
        f.Step();
        f.Tap(box.Find("Image/CancelBtn")!);
        Assert.True(box.IsDestroyed);
        Assert.Empty(f.Backdrops());
        Assert.False(f.Rt.QuitRequested);
        // The silent audio backend records what is played, so the click sound can be checked
        // without a device.
        Assert.Contains(f.Audio.Played, p => p.Clip == "click");

        box = f.Mgr.PopUp("QuitBoxView")!;
        f.Step();
        f.Tap(box.Find("Image/QuitBtn")!);
        // The quit control only raises a request on the runtime, which the test can read while the
        // fixture keeps running.
        Assert.True(f.Rt.QuitRequested);
    }

    [Fact]
    public void The_message_box_shows_its_translated_text_and_runs_its_callbacks_in_order_on_ok()
    {
        using var f = new ShellFixture();
        f.Step();
        var box = f.Mgr.PopUp("MsgBoxView")!;
        var view = box.GetComponent<MsgBoxView>()!;
        view.SetMsgText("^quit_msg");
        var text = box.Find(MsgBoxView.MSG_TEXT_PATH)!.GetComponent<Label>()!;
        Assert.Equal("Do you really want to quit?", text.DisplayText);

        var order = new List<int>();
        // SetOKCallback adds to the callbacks already set. The second one throws, so the expected
        // result of 1 then 3 shows that a failure neither stops the later callbacks nor keeps the
        // box from closing.
        view.SetOKCallback(() => order.Add(1));
        view.SetOKCallback(() => throw new InvalidOperationException("a failing callback"));
        view.SetOKCallback(() => order.Add(3));
        f.Step();
        f.Tap(box.Find("Image/OkBtn")!);
        Assert.Equal([1, 3], order);
        Assert.True(box.IsDestroyed); // the OK control closes its box

        // without callbacks OK does nothing but close; the close control just closes
        box = f.Mgr.PopUp("MsgBoxView")!;
        // Calls the handler directly while no callback is set; it has to return without throwing.
        box.GetComponent<MsgBoxView>()!.OnBtnClick();
        f.Step();
        f.Tap(box.Find("Image/CloseBtn")!);
        Assert.True(box.IsDestroyed);
        Assert.Empty(f.Backdrops());
    }
}
