/*
 * Checks how UIMgr makes, stacks and closes views, how it waits for the board and how it fits the
 * canvas to the window. Three of its members matter here: viewDic keeps views by name, uiLayerList
 * is the stack of shown views, and gameViewGo is the board once it has loaded. TestView registers
 * throwaway templates for the tests to stack. Tests that need the board call StepUntilBoardLoaded
 * first, as gameViewGo is null until then.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Shell;
using GlobalSpace;

namespace Game.Tests.Shell;

public sealed class UIMgrTests
{
    /// <summary>
    /// Shared by the tests of this class and raised with Interlocked, so that two callers cannot
    /// get the same name.
    /// </summary>
    private static int _unique;

    /// <summary>Registers a view template under a name no other test uses.</summary>
    private static string TestView(string stem)
    {
        var name = $"TestView_{stem}_{Interlocked.Increment(ref _unique)}";
        // The position is off centre on purpose: GetView has to move the view to zero, and a
        // template already at zero would not show that.
        Templates.Register(name, () => new Node(name) { Size = new Vector2(200, 200), LocalPosition = new Vector3(300, 300, 0) });
        return name;
    }

    [Fact]
    public void Named_views_are_made_once_and_stacked_shown_and_closed_as_asked()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        var mgr = f.Mgr;
        string a = TestView("a"), b = TestView("b");

        var va = mgr.GetView(a)!;
        Assert.Same(va, mgr.GetView(a));
        Assert.Equal(Vector3.Zero, va.LocalPosition);
        Assert.Same(f.Canvas, va.Parent);
        // The view exists but is not on the stack yet, and IsHaveView asks about the stack.
        Assert.False(mgr.IsHaveView(a));

        var vb = mgr.GetView(b)!;
        mgr.PopView(va);
        mgr.PopView(vb);
        mgr.PopView(va); // pushed twice: the stack holds it twice
        // The last child is drawn on top, so popping a view again also brings it to the front.
        Assert.Same(va, f.Canvas.Children[^1]);
        Assert.Equal([f.Mgr.gameViewGo!, va, vb, va], mgr.uiLayerList);

        // Changed only to show that closing puts the scale back to one.
        va.LocalScale = new Vector3(0.5f, 0.5f, 1);
        mgr.CloseTop();
        // Only the top entry is gone. The stack is now board, va, vb, so va is hidden while still
        // listed further down.
        Assert.False(va.ActiveSelf);
        Assert.Equal(Vector3.One, va.LocalScale);
        Assert.True(f.Logs.Has("3CloseTop->" + a));

        mgr.OutView(a); // removes the first occurrence and destroys the view
        f.Step();
        Assert.True(va.IsDestroyed);
        Assert.Equal([f.Mgr.gameViewGo!, vb], mgr.uiLayerList);
        Assert.False(mgr.IsHaveView(a));
        Assert.True(mgr.IsHaveView(b));
        Assert.NotSame(va, mgr.GetView(a)); // a fresh one next time

        mgr.HideAllActive();
        Assert.False(vb.ActiveSelf);
        // Hiding leaves the stack alone: the board and vb are both still on it.
        Assert.Equal(2, mgr.uiLayerList.Count);

        mgr.OutView("NoSuchView");
        while (mgr.uiLayerList.Count > 0) mgr.CloseTop();
        mgr.CloseTop(); // empty: nothing happens
        Assert.Empty(mgr.uiLayerList);
    }

    [Fact]
    public void An_unknown_name_gives_no_view_and_no_box_and_leaves_no_backdrop()
    {
        using var f = new ShellFixture();
        f.Step();
        Assert.Null(f.Mgr.GetView("NoSuchView"));
        // A failed lookup leaves no empty entry behind under that name.
        Assert.False(f.Mgr.viewDic.ContainsKey("NoSuchView"));
        Assert.Null(f.Mgr.PopUp("NoSuchBox"));
        Assert.True(f.Logs.Has("[E]:ShowMessageBox->NoSuchBox"));
        Assert.Empty(f.Backdrops());
    }

    [Fact]
    public void A_game_asked_for_before_the_board_has_loaded_is_shown_when_it_has_and_hides_the_other_views()
    {
        using var f = new ShellFixture();
        f.Step();
        var mgr = f.Mgr;
        var home = mgr.GetView(TestView("home"))!;
        mgr.PopView(home);
        mgr.GoGame();
        // With no board yet, GoGame only notes the wish, and the home view stays up until the
        // board takes over.
        Assert.True(mgr.waitGame);
        Assert.Null(mgr.gameViewGo);
        Assert.True(home.ActiveSelf);

        f.StepUntilBoardLoaded();
        var board = mgr.gameViewGo!;
        Assert.Equal("Game", board.Name);
        Assert.Same(board, f.Canvas.Children[0]); // drawn below every other view
        Assert.True(board.ActiveSelf);
        Assert.False(home.ActiveSelf);
        // The home view has left the stack and is not merely hidden.
        Assert.Equal([board], mgr.uiLayerList);
        Assert.False(mgr.waitGame);
    }

    [Fact]
    public void The_start_opens_the_board_at_once_and_counts_a_login()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        Assert.True(f.Mgr.gameViewGo!.ActiveInHierarchy);
        Assert.Equal(1, LocalDB.instance().GetLoginCount());
        Assert.True(f.Logs.Has("OpenMainView: there is no home screen"));
    }

    /// <summary>
    /// The limit is 1080 / 1920 = 0.5625. A window of 1080 by 1800 gives 0.6 and matches the
    /// height, 900 by 1920 gives about 0.47 and matches the width, and 1081 by 1920 is just over
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // exactly 9:16 matches the width
    [InlineData(1080, 1800, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(900, 1920, false)]
    [InlineData(1081, 1920, true)]
    public void The_canvas_matches_the_height_only_on_screens_wider_than_9_to_16(int w, int h, bool wide)
    {
        using var f = new ShellFixture(new Vector2(w, h));
        f.Step();
        Assert.Equal(wide, f.Mgr.matchDaptive);
        Assert.Equal(wide ? 1f : 0f, f.Mgr.matchWidthOrHeight);
        var canvas = f.Mgr.CanvasScreenSize;
        Assert.Equal(f.Rt.Mapper.CanvasSize, canvas);
        // The matched side keeps its design length and the other follows: at 1080 by 1800 the
        // scale is 1800 / 1920 = 0.9375, so the canvas is 1920 high and 1152 wide.
        Assert.Equal(wide ? 1920f : 1080f, wide ? canvas.Y : canvas.X, 2);
        Assert.False(f.Logs.Has("disagree"));
    }

    [Fact]
    public void A_resized_window_that_crosses_9_to_16_changes_the_match()
    {
        // 540 by 960 is exactly 9:16, so it starts on the width side of the limit. The later 1200
        // by 900 is about 1.33 and crosses it.
        using var f = new ShellFixture(new Vector2(540, 960));
        f.Step();
        Assert.False(f.Mgr.matchDaptive);
        ((HeadlessPlatform)f.Rt.Platform).WindowPixels = new Vector2(1200, 900);
        f.Step();
        Assert.True(f.Mgr.matchDaptive);
        Assert.Equal(1920f, f.Mgr.CanvasScreenSize.Y, 2);
    }

    [Fact]
    public void Going_home_counts_a_visit_only_when_the_tracking_prompt_shows_and_stops_at_two()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        f.Mgr.GoHome();
        Assert.Empty(f.Mgr.uiLayerList);
        // The board is only hidden and taken off the stack. It is kept for the next game.
        Assert.False(f.Mgr.gameViewGo!.ActiveSelf);
        Assert.True(f.Logs.Has("GoHome!!!!"));
        Assert.Equal(0, DataManager.CurrentUser.GoHomeCount);

        UIMgr.AttConsentAlert = () => true;
        // Three visits against a limit of two, so the last one must not count.
        for (int i = 0; i < 3; i++) f.Mgr.GoHome();
        Assert.Equal(2, DataManager.CurrentUser.GoHomeCount);
        f.Env.Restart(); // it was saved
        Assert.Equal(2, DataManager.CurrentUser.GoHomeCount);
    }

    [Fact]
    public void Item_icons_come_from_the_shared_atlas()
    {
        using var f = new ShellFixture();
        f.Step();
        foreach (var id in G.ITEM_IDS) Assert.Equal(G.ITEM_ICONS[id], f.Mgr.GetItemIcon(id)!.Name);
        Assert.Equal("icon_props_004", f.Mgr.GetItemIcon(G.ID_GOLD)!.Name);
        Assert.Equal("1", f.Mgr.GetIcon("1")!.Name);
        // An unknown id or name gives null and does not throw.
        Assert.Null(f.Mgr.GetItemIcon(42));
        Assert.Null(f.Mgr.GetIcon("no_such_sprite"));
    }
}
