/*
 * Covers how the badge gets from AchieveRankPool into the top panel, which happens some time after
 * the game view opens. The fixture normally waits for it; with waitForBadge false the tests see
 * the view before the badge arrives. Stored scores are set in beforeScene because the view reads
 * them as it starts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Puzzle;

namespace Game.Tests.Flow;

/// <summary>The grade badge of the best score in the game view's top panel, from the badge pool.</summary>
public sealed class GradeBadgeInGameTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(650)]
    [InlineData(1600)]
    public void The_badge_of_the_best_score_sits_in_the_grade_root_at_half_size_without_glow(int best)
    {
        using var f = new BoardFixture(beforeScene: () => LocalDB.instance().UpdateBestScore(best));
        var root = f.View.Find("TopPanel/GradeRoot")!;
        var badge = Assert.Single(root.Children);
        Assert.Equal("Grade", badge.Name);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), badge.LocalScale);
        var view = badge.GetComponent<AchieveRankView>();
        Assert.Same(f.Ctrl.RankView, view);

        // FindScoreIndex returns one more than the index of the grade row reached, hence the
        // subtraction.
        var conf = GradeConf.GetConfByIndex(GradeConf.FindScoreIndex(best) - 1)!;
        Assert.Equal(ArtNames.GradeEmblem(conf.GradeLevel), view!.EmblemImage!.Sprite!.Name);
        Assert.NotSame(Material.Grey, view.EmblemImage.Material);
        Assert.False(view.lightGraphic!.Node.ActiveSelf);
        Assert.Equal(AchieveRankView.IDLE_ANI + conf.GradeLevel, view.graphic!.Current!.Animation.Name);
        // The pool keeps its one spare; the badge handed out is the game view's.
        Assert.Single(AchieveRankPool.Instance!.pool);
    }

    [Fact]
    public void The_scores_show_before_the_badge_arrives_and_bonus_labels_fly_to_it_once_it_has()
    {
        using var f = new BoardFixture(waitForBadge: false, beforeScene: () =>
        {
            LocalDB.instance().UpdateBestScore(900);
            // A saved game of 120 points with an empty board and three single blocks, so the test
            // starts from a known score and tray.
            GameDB.Instance().SaveGame(120, new int[8, 8], [0, 0, 0]);
        });
        Assert.Null(f.Ctrl.RankView);
        Assert.Equal("120", f.Ctrl.curText!.Text);
        Assert.Equal("900", f.Ctrl.bestText!.Text);

        f.StepSeconds(1f);
        Assert.NotNull(f.View.Find("TopPanel/GradeRoot/Grade"));
        Assert.Equal("120", f.Ctrl.curText.Text);
        f.SetBoard("........", "........", "........", "........", "........", "........", "........", ".1111111");
        f.Drop("LeftChip", 0, 7);
        f.StepSeconds(0.6f);
        // The text trails the score: 120 + 1 for the block at 0.6 s, and the 10 for the row only
        // at 1.8 s, once its label has flown to the badge.
        Assert.Equal("121", f.Ctrl.curText.Text);
        f.StepSeconds(1.2f);
        Assert.Equal("131", f.Ctrl.curText.Text);
    }

    [Fact]
    public void A_game_view_that_goes_before_the_pool_has_loaded_takes_no_badge()
    {
        using var f = new BoardFixture(waitForBadge: false);
        Assert.Null(f.Ctrl.RankView);
        // The view goes while the pool is still loading. When the load ends, a badge must not be
        // handed to the destroyed view, and the pool keeps its spare.
        Node.DestroyImmediate(f.View);
        f.StepSeconds(1f);
        Assert.Null(Core.gameCtrl);
        Assert.Single(AchieveRankPool.Instance!.pool);
    }
}
