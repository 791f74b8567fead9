/*
 * Follows the result view from its pop-up through its entrance to a retry. The score and awards
 * come from static delegates replaced before PopUp, so the expected texts are fixed by the test.
 * The view is checked after one frame, with its buttons hidden, and again once the entrance has
 * ended.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Tests.Shell;

public sealed class PromoteViewTests
{
    [Fact]
    public void It_shows_the_settled_score_grade_and_awards_springs_in_and_then_offers_retry_which_starts_over()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        // Starts above zero so that the 0 expected after the retry proves a reset.
        Core.curScore = 1500;
        PromoteView.SettleScore = static () => 1500;
        PromoteView.Awards = static _ => [new G.AwardConf(G.ID_GOLD, 200), new G.AwardConf(G.IID_SMALL_BOMB, 3)];
        var view = f.Mgr.PopUp(PromoteView.TemplateName)!;
        f.Step();

        Assert.False(view.Find("Home")!.ActiveSelf);
        Assert.False(view.Find("ReTry")!.ActiveSelf);
        Assert.Equal("1500", view.Find("TitlePanel/NewScore")!.GetComponent<Label>()!.DisplayText);
        Assert.Equal(GradeConf.GetGradeName(1500), view.Find("TitlePanel/TitleText")!.GetComponent<Label>()!.Text);
        var cells = view.Find("AwardScrollView/Content")!.Children;
        Assert.Equal(["1", "2"], cells.Select(c => c.Name));
        // Gold is written with a capital X and the bomb with a small one.
        Assert.Equal(["X200", "x3"], cells.Select(c => c.Find("Num")!.GetComponent<Label>()!.DisplayText));
        Assert.All(cells, c => Assert.Equal(new Vector3(2, 2, 1), c.LocalScale));
        Assert.True(view.Find("TitlePanel")!.LocalScale.X < 0.5f, "the title panel grows from nothing");

        // Seventy frames at 60 Hz are about 1.17 seconds, enough for the entrance to finish.
        f.Step(70);
        Assert.Equal(Vector3.One, view.Find("TitlePanel")!.LocalScale);
        Assert.Equal(0f, view.Find("AwardScrollView")!.LocalPosition.X, 2);
        Assert.True(view.Find("ReTry")!.ActiveSelf);

        f.Tap(view.Find("ReTry")!);
        f.Step();
        Assert.Equal(0, Core.curScore);
        Assert.True(view.IsDestroyed);
        Assert.Empty(f.Backdrops());
    }
}
