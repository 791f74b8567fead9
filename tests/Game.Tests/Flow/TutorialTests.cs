using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Tests.Flow;

public sealed class TutorialTests
{
    private const string MIDDLE = "MiddleChip";

    /// <summary>A new player's game, 0.5 s after the board has loaded: step 1 has started.</summary>
    private static BoardFixture NewPlayer(Action? before = null)
    {
        var f = new BoardFixture(beforeScene: before, tutorial: true);
        f.StepSeconds(0.6f);
        return f;
    }

    private static GuidePanel Panel() => GuideData.Instance.guidePanel ?? throw new InvalidOperationException("no tutorial view");

    private static Vector2 CellCentre(int x, int y) =>
        new(Core.leftTopX + (x + 0.5f) * Core.cellLen, Core.leftTopY - (y + 0.5f) * Core.cellLen);

    private static void AssertBoard(int[,] want)
    {
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.True(want[x, y] == Core.rect[x, y], $"cell ({x}, {y}) is {Core.rect[x, y]}, step board has {want[x, y]}");
    }

    private static int[] TrayShapes(BoardFixture f) => f.Ctrl.GetChipsShapeId();

    [Fact]
    public void A_new_player_starts_at_step_one_with_its_board_its_single_and_a_hole_over_the_cell_to_fill()
    {
        using var f = NewPlayer();
        Assert.True(GuideData.IsDoGuideByKey(1));
        AssertBoard(GuideDefine.guideRect[1]);
        Assert.Equal([-1, 0, -1], TrayShapes(f));
        Assert.Equal("bg_046", f.Ctrl.GetBgCell(2, 3)!.img!.Sprite!.Name);

        // the view draws above every view, the tray above the view
        var view = GuideData.Instance.guideViewGo!;
        Assert.True(view.ActiveInHierarchy);
        Assert.Same(f.Shell.Canvas, view.Parent);
        Assert.Equal(GuideData.VIEW_ORDER, view.GetComponent<CanvasOverride>()!.SortingOrder);
        var tray = f.Ctrl.chipPanelTf!.GetComponent<CanvasOverride>()!;
        Assert.True(tray.Enabled && tray.OverrideSorting && tray.SortingOrder > GuideData.VIEW_ORDER);

        // the round hole sits on the cell (2, 3); the finger drags from the chip towards it
        var panel = Panel();
        var centre = panel.circleMask!.HoleMaterial.GetVector("_CirCenter");
        Assert.Equal(CellCentre(2, 3), new Vector2(centre.X, centre.Y));
        Assert.True(panel.Finger!.IsPlaying);
        Assert.True(Vector2.Distance(panel.fingerImgTf!.WorldPosition, CellCentre(2, 3)) < Vector2.Distance(f.Chip(MIDDLE).Node.WorldPosition, CellCentre(2, 3)));

        // a touch on the board is caught by the tutorial's layer; the chip still takes one
        var hits = new List<RaycastHit>();
        SceneRenderer.Raycast(CellCentre(6, 6), hits);
        Assert.Same(panel.rectMask!.Node, hits[0].Node);
        SceneRenderer.Raycast(f.Chip(MIDDLE).Node.WorldPosition, hits);
        Assert.Same(f.Chip(MIDDLE).Node, hits[0].Node);
    }

    [Fact]
    public void A_drop_that_wipes_nothing_is_refused_and_the_step_laid_out_again_while_the_right_one_scores_only_its_lines()
    {
        using var f = NewPlayer();
        f.Drop(MIDDLE, 6, 6);
        f.StepSeconds(0.3f);
        Assert.True(GuideData.IsDoGuideByKey(1));
        Assert.Equal(0, Core.rect[6, 6]);
        AssertBoard(GuideDefine.guideRect[1]);
        Assert.Equal([-1, 0, -1], TrayShapes(f));
        Assert.True(Panel().Finger!.IsPlaying);
        Assert.Equal(0, Core.curScore);

        f.Drop(MIDDLE, 2, 3);
        // column 2 and row 3: 30 for the lines, nothing for the block; practice points are no best score (yet)
        Assert.Equal(30, Core.curScore);
        Assert.Equal(0, LocalDB.instance().bestScore);
        Assert.False(Prefs.HasKey(LocalDB.instance().bestScoreKey));
        Assert.False(Panel().Finger!.IsPlaying);
        Assert.False(f.Ctrl.chipPanelTf!.GetComponent<CanvasOverride>()!.Enabled);
        Assert.True(GuideData.IsDoGuideByKey(1));
        // the step moves on when the bonus label has landed
        f.StepSeconds(1.1f);
        Assert.True(GuideData.IsDoGuideByKey(2));
        AssertBoard(GuideDefine.guideRect[2]);
        Assert.Equal([-1, 280, -1], TrayShapes(f));
        // the practice prop is counted, not stored; neither the step nor the tutorial's board is stored
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.False(Prefs.HasKey(LocalDB.instance().GetItemKey(G.IID_ROTATION)));
        Assert.False(Prefs.HasKey(LocalDB.instance().guideKey));
        f.Step(2);
        Assert.False(GameDB.Instance().IsHaveData);
    }

    // Steps 2 and 5 point at a round prop button: it shows through a round hole that holds the button and its
    // count badge whole and little more; only the button takes a touch.
    [Theory]
    [InlineData(2, "Reset")]
    [InlineData(5, "SmallBoom")]
    public void A_round_prop_button_shows_through_a_round_hole_that_keeps_its_badge_whole(int step, string name)
    {
        using var f = NewPlayer();
        GuideData.DoGuideByKey(step);
        f.Step();
        var panel = Panel();
        var button = f.View.Find("BottomPanel/" + name)!;
        var c = panel.circleMask!.HoleMaterial.GetVector("_CirCenter");
        var centre = new Vector2(c.X, c.Y);
        float radius = panel.circleMask.Radius;
        Assert.False(panel.rectMask!.HoleRect(out _, out _)); // no square hole beside the round one

        var buttonCentre = button.LocalToWorld(button.LocalRect.Center);
        float buttonRadius = button.Size.X / 2;
        Assert.True(Vector2.Distance(centre, buttonCentre) + buttonRadius <= radius, "the hole cuts the button");
        var badge = button.Find("NumBg")!;
        Assert.True(badge.ActiveInHierarchy);
        var b = badge.LocalRect;
        foreach (var corner in new[] { new Vector2(b.X, b.Y), new Vector2(b.XMax, b.Y), new Vector2(b.X, b.YMax), new Vector2(b.XMax, b.YMax) })
            Assert.True(Vector2.Distance(badge.LocalToWorld(corner), centre) <= radius, $"the hole cuts the badge at {corner}");
        Assert.True(radius < buttonRadius * 1.4f, $"a hole of {radius} is far larger than the button");

        // the neighbouring button stays dark and untouchable
        var hits = new List<RaycastHit>();
        SceneRenderer.Raycast(f.View.Find("BottomPanel/BigBoom")!.WorldPosition, hits);
        Assert.Same(panel.rectMask.Node, hits[0].Node);
    }

    [Fact]
    public void The_chip_cannot_be_dragged_before_its_turn_and_once_turned_a_tap_does_not_turn_it_again()
    {
        using var f = NewPlayer();
        GuideData.DoGuideByKey(2);
        f.Ctrl.ChangeRotationStatus();
        GuideData.DoNextGuide();
        Assert.True(GuideData.IsDoGuideByKey(3));
        var chip = f.Chip(MIDDLE);

        // step 3: a held press that moves does not pick the chip up
        f.PickAndHover(MIDDLE, 2, 3);
        f.StepSeconds(0.7f);
        Assert.False(chip.GetComponent<DragBehaviour>()!.draging);
        f.Release();
        Assert.Equal(280, chip.shapeId);

        // a tap turns it and moves on to step 4, where its rotate button stays hidden
        f.Shell.Tap(chip.Node);
        Assert.True(GuideData.IsDoGuideByKey(4));
        Assert.Equal(10, chip.shapeId);
        Assert.False(chip.rotationBtn!.Node.ActiveSelf);

        // step 4: a tap is ignored
        f.Shell.Tap(chip.Node);
        Assert.Equal(10, chip.shapeId);
        Assert.True(GuideData.IsDoGuideByKey(4));

        // the turned chip laid on (2, 3) wipes rows 3 and 4; the practice prop is spent and the mode ends
        f.Drop(MIDDLE, 2, 3);
        Assert.Equal(30, Core.curScore);
        Assert.False(f.Ctrl.inRotationing);
        Assert.Equal(0, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        f.StepSeconds(1.1f);
        Assert.True(GuideData.IsDoGuideByKey(5));
        Assert.Equal([-1, 5, -1], TrayShapes(f));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
    }

    private static void TapAt(BoardFixture f, Vector2 at)
    {
        Engine.Input.InjectPointer(at, false);
        f.Step();
        Engine.Input.InjectPointer(at, true);
        f.Step();
        Engine.Input.InjectPointer(at, false);
        f.Step();
    }

    [Fact]
    public void The_practice_bomb_stays_aimed_until_it_hits_the_one_cell_the_step_allows()
    {
        using var f = NewPlayer();
        GuideData.DoGuideByKey(5);
        var button = f.View.Find("BottomPanel/SmallBoom")!;
        var bomb = button.GetComponent<BombDragCtrl>()!;
        TapAt(f, Centre(button.Find("Icon")!));
        Assert.True(GuideData.IsDoGuideByKey(8));
        Assert.True(bomb.isUsing);

        // a miss on an empty cell, a block beside the target, the button itself, the back key: nothing leaves the mode
        foreach (var (x, y) in new[] { (0, 0), (5, 3) })
        {
            TapAt(f, GameAutomation.CellCentre(x, y));
            f.StepSeconds(BombDragCtrl.BLAST_DELAY + 0.1f);
            Assert.True(bomb.isUsing);
            Assert.Equal(4, Core.rect[5, 3]);
        }
        TapAt(f, Centre(button.Find("Icon")!));
        f.PressBack();
        Assert.True(bomb.isUsing);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
        Assert.True(GuideData.IsDoGuideByKey(8));

        TapAt(f, GameAutomation.CellCentre(4, 3));
        f.StepSeconds(BombDragCtrl.BLAST_DELAY + 0.1f);
        Assert.False(bomb.isUsing);
        Assert.Equal(0, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
        Assert.True(GuideData.IsDoGuideByKey(6));
        AssertBoard(GuideDefine.guideRect[6]);
        Assert.Equal([-1, 5, -1], TrayShapes(f));
    }

    private static Vector2 Centre(Node n) => n.LocalToWorld(n.LocalRect.Center);

    [Fact]
    public void The_square_empties_the_board_a_tray_is_dealt_and_after_the_badge_the_tutorial_is_stored_as_done_and_the_game_saved()
    {
        using var f = NewPlayer();
        GuideData.DoGuideByKey(5);
        GuideData.DoGuideByKey(6);
        AssertBoard(GuideDefine.guideRect[6]);
        Core.curScore = 60;

        f.Drop(MIDDLE, 3, 3);
        Assert.True(Core.IsEmpty());
        Assert.Equal(160, Core.curScore);
        // a normal tray at once: the tutorial allows dealing from step 6
        Assert.All(TrayShapes(f), s => Assert.True(s >= 0));
        f.StepSeconds(1.1f);
        Assert.True(GuideData.IsDoGuideByKey(7));
        var effect = f.View.Find("GuideEffect")!;
        Assert.True(effect.ActiveSelf);
        var badge = f.View.Find("TopPanel/GradeRoot/Grade")!;
        var rest = badge.LocalPosition;
        // the badge breaks through to the grade of the score
        var graphic = f.Ctrl.RankView!.graphic!;
        Assert.StartsWith(AchieveRankView.BREAK_ANI, graphic.Current!.Animation.Name);
        f.StepSeconds(0.9f);
        Assert.True(badge.LocalScale.X > 0.9f);
        Assert.False(GameDB.Instance().IsHaveData);

        f.StepSeconds(1.7f);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0, LocalDB.instance().guideId);
        Assert.Equal(0, Prefs.GetInt(LocalDB.instance().guideKey, -1));
        // its points count once it is over
        Assert.Equal(160, LocalDB.instance().bestScore);
        Assert.Null(GuideData.Instance.guideViewGo);
        Assert.Null(f.Shell.Canvas.Find(GuideData.VIEW_TEMPLATE));
        Assert.Equal(rest, badge.LocalPosition);
        Assert.Equal(0.5f, badge.LocalScale.X, 3);
        // the game the tutorial leaves is the saved game, and no more than +300 waits: the board-clear bonus was not paid
        Assert.True(GameDB.Instance().IsHaveData);
        Assert.Equal(160, GameDB.Instance().GetGameScore());
        f.StepSeconds(3f);
        Assert.Equal(160, Core.curScore);
        Assert.Equal(GameState.Playing, f.Ctrl.State);
    }

    [Fact]
    public void In_a_window_turned_wide_the_hole_and_the_finger_follow_the_board_to_its_new_place()
    {
        using var f = NewPlayer();
        var before = CellCentre(2, 3);
        ((HeadlessPlatform)f.Rt.Platform).WindowPixels = new Vector2(1920, 1080);
        f.Step(3);
        var after = CellCentre(2, 3);
        Assert.True(Vector2.Distance(before, after) > 500, $"the board did not move: {before} -> {after}");
        Assert.Equal(new Vector2(Core.leftTopX, Core.leftTopY), f.View.Find("LeftTop")!.WorldPosition);
        var centre = Panel().circleMask!.HoleMaterial.GetVector("_CirCenter");
        Assert.Equal(after, new Vector2(centre.X, centre.Y));
        // the drag demonstration starts again from the chip's new slot and ends on the cell
        f.StepSeconds(GuidanceFinger.DRAG_DURATION - 0.1f);
        Assert.True(Vector2.Distance(Panel().fingerImgTf!.WorldPosition, after) < 40);
    }

    [Fact]
    public void The_back_key_during_the_tutorial_opens_no_quit_box_and_keeps_the_board()
    {
        using var f = NewPlayer();
        f.PressBack();
        f.Step(2);
        Assert.Empty(f.Shell.Backdrops());
        Assert.True(f.View.ActiveInHierarchy);
        Assert.True(GuideData.IsDoGuideByKey(1));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(42)]
    public void A_stored_step_other_than_zero_starts_the_tutorial_at_step_one_where_its_drop_counts(int stored)
    {
        using var f = NewPlayer(() => Prefs.SetInt("block:guide", stored));
        Assert.True(GuideData.IsDoGuideByKey(1));
        Assert.True(f.Logs.Has($"tutorial step {stored} held, step 1 starts"));
        f.Drop(MIDDLE, 2, 3);
        f.StepSeconds(1.1f);
        Assert.True(GuideData.IsDoGuideByKey(2));
    }

    [Fact]
    public void Each_step_shows_its_caption_under_the_finger_and_every_language_has_its_own_words_for_it()
    {
        using var f = NewPlayer();
        var caption = GuideData.Instance.guideViewGo!.Find(GuideCaption.NODE_NAME)!;
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal("Drag the block onto the board", caption.GetComponent<Label>()!.DisplayText);
        Assert.True(caption.WorldPosition.Y < CellCentre(2, 3).Y - Core.cellLen, "the caption is not below the hole");

        var steps = GuideDefine.nextGuide.Keys.Append(GuideDefine.nLastGuideId).ToArray();
        Assert.True(Localization.Languages.Count >= 4);
        foreach (var lang in Localization.Languages)
        {
            Localization.CurrentLanguage = lang;
            foreach (int step in steps)
            {
                var key = GuideCaption.KeyOf(step);
                var text = Localization.Translate(key);
                Assert.False(text == key, $"no caption for step {step} in '{lang}'");
                if (lang != Localization.English)
                {
                    Localization.CurrentLanguage = Localization.English;
                    Assert.NotEqual(Localization.Translate(key), text);
                    Localization.CurrentLanguage = lang;
                }
            }
        }
    }
}
