using Engine;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;

namespace Game.Tests.Flow;

public sealed class BoardClearAndGameOverTests
{
    private const string E = "........";

    [Fact]
    public void Emptying_the_board_counts_300_with_the_drop_and_shows_it_when_the_clear_label_lands_about_3_s_later()
    {
        using var f = new BoardFixture();
        f.SetBoard(E, E, E, E, E, E, E, "66.66666");
        f.SetTray(0, 0, 0);
        f.Drop("LeftChip", 2, 7);
        Assert.True(Core.IsEmpty());
        // In the game, the best score and the save of this drop at once: a quit before the label lands keeps it.
        Assert.Equal(311, Core.curScore);
        Assert.Equal(311, LocalDB.instance().bestScore);
        f.Step();
        Assert.Equal(311, GameDB.Instance().GetGameScore());
        f.StepSeconds(1.4f);
        Assert.Null(f.View.Find("fraction_bg_07"));
        f.StepSeconds(0.3f); // the sweep starts at 1 s and shows the label at step 10
        var label = f.View.Find("fraction_bg_07");
        Assert.NotNull(label);
        Assert.Equal("fraction_07", label!.Find("fraction_07")!.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
        Assert.Equal("11", f.Ctrl.curText!.Text);
        Assert.Equal("11", f.Ctrl.bestText!.Text);
        f.StepSeconds(1.2f);
        Assert.Equal("11", f.Ctrl.curText!.Text);
        f.StepSeconds(1.1f);
        Assert.Equal("311", f.Ctrl.curText!.Text);
        Assert.Equal("311", f.Ctrl.bestText!.Text);
        Assert.Equal(311, Core.curScore);
        Assert.Null(f.View.Find("fraction_bg_07"));
        // The sweep has passed and every cell shows its checkerboard again.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.Equal((1000 + (x + y) % 2).ToString(), f.Ctrl.GetBgCell(x, y)!.img!.Sprite!.Name);
    }

    [Fact]
    public void A_slow_frame_that_jumps_past_the_label_step_still_shows_the_board_clear_bonus()
    {
        using var f = new BoardFixture();
        f.SetBoard(E, E, E, E, E, E, E, "66.66666");
        f.SetTray(0, 0, 0);
        f.Drop("LeftChip", 2, 7);
        f.StepSeconds(1.0f);
        f.Ctrl.PlayUnbelievable();
        f.Rt.Step(0.25f);
        Assert.InRange(f.Ctrl.unbelievableIndex, 4, 6);
        Assert.Null(f.View.Find("fraction_bg_07"));
        f.Rt.Step(0.3f); // from step 5 straight to step 11
        Assert.InRange(f.Ctrl.unbelievableIndex, 10, 12);
        Assert.NotNull(f.View.Find("fraction_bg_07"));
        f.StepSeconds(2.5f);
        Assert.Equal("311", f.Ctrl.curText!.Text);
        Assert.Equal(311, Core.curScore);
    }

    [Fact]
    public void A_last_drop_that_wipes_but_leaves_nothing_that_fits_greys_the_board_only_after_the_wave()
    {
        using var f = new BoardFixture();
        // Row 7 wipes; what is left has no room for a 3 by 3 square.
        f.SetBoard("1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", "2222222.");
        f.SetTray(0, 6, 6);
        f.Drop("LeftChip", 7, 7);
        Assert.Equal(GameState.Fail, f.Ctrl.State);
        Assert.DoesNotContain(f.Ctrl.endGameCellList, _ => true);
        // The wave lasts 7 × 0.065 + 0.1 s; nothing turns grey before it has gone.
        f.StepSeconds(0.5f);
        Assert.Empty(f.Ctrl.endGameCellList);
        f.StepSeconds(0.2f);
        Assert.Equal(28, f.Ctrl.endGameCellList.Count);
        f.StepSeconds(1.7f);
        Assert.All(f.Ctrl.endGameCellList, n => Assert.Same(ResourceMgr.grayMat, n.GetComponent<Cell>()!.childImg!.Material));
        Assert.Single(f.Shell.Backdrops());
    }

    [Fact]
    public void A_losing_drop_while_an_earlier_wipe_still_plays_greys_the_board_and_offers_the_revive_once()
    {
        using var f = new BoardFixture();
        f.SetBoard("1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", "2222222.");
        f.SetTray(0, 0, 6);
        int greyings = 0;
        Core.Model.Lost += () => greyings++;
        f.Drop("LeftChip", 7, 7); // wipes row 7: its wave plays for about 0.55 s
        f.Drop("MiddleChip", 1, 0); // wipes nothing; the square has no room: lost while the wave still plays
        Assert.Equal(GameState.Fail, f.Ctrl.State);
        f.StepSeconds(2.5f);
        Assert.Equal(1, greyings);
        var offer = Assert.Single(f.Shell.Backdrops()).GetComponentInChildren<Game.Progression.ReviveView>()!;
        offer.PlayEndAd();
        f.StepSeconds(2.5f);
        f.Shell.Tap(f.Shell.Mgr.viewDic[Game.Progression.SettleView.NAME].Find("ReTry")!);
        f.StepSeconds(1f);
        // no second offer waits over the next game
        Assert.Empty(f.Shell.Backdrops());
        Assert.Equal(GameState.Playing, f.Ctrl.State);
    }

    [Fact]
    public void A_lost_game_takes_no_chips_and_no_back_key_until_the_revive_offer_follows_the_greying()
    {
        using var f = new BoardFixture();
        f.SetBoard("1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1");
        f.SetTray(0, 6, 6);
        f.Drop("LeftChip", 0, 1);
        Assert.Equal(GameState.Fail, f.Ctrl.State);
        var chip = f.Chip("MiddleChip");
        f.Press(chip.Node.WorldPosition);
        Assert.False(chip.GetComponent<DragBehaviour>()!.draging);
        f.Release();
        f.PressBack(); // swallowed by the board while the game is lost
        Assert.Empty(f.Shell.Backdrops());
        f.StepSeconds(1.6f);
        Assert.NotNull(Assert.Single(f.Shell.Backdrops()).Find(Game.Progression.ReviveView.NAME));
    }

    [Fact]
    public void The_back_key_while_playing_passes_the_board_and_opens_the_quit_box()
    {
        using var f = new BoardFixture();
        f.Ctrl.LockOptGroup(false);
        f.PressBack();
        var blur = Assert.Single(f.Shell.Backdrops());
        Assert.NotNull(blur.Find("QuitBoxView"));
        Assert.True(f.Ctrl.chipGroup!.Interactable);
        Assert.Equal(GameState.Playing, f.Ctrl.State);
    }
}
