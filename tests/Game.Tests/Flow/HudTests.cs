/*
 * Checks the score panel of the board while its animations run: the grade bar with its
 * remaining-points text, and the current and best score counters. Each test sets the score first
 * and then calls InitAciView, which takes its starting values from it, before changing the score
 * and stepping through time.
 */
using Game.Data;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class HudTests
{
    [Fact]
    public void Crossing_a_grade_fills_the_bar_in_0_3_s_then_refills_it_from_empty_and_the_texts_follow()
    {
        using var f = new BoardFixture();
        Core.curScore = 250;
        f.Ctrl.InitAciView();
        var bar = f.Ctrl.achivBar!;
        Assert.Equal(250 / 300f, bar.FillAmount, 3);
        Assert.Equal("250/300", f.Ctrl.remainText!.Text);

        Core.SetCurScore(330);
        Assert.True(f.Ctrl.waitFull);
        // The text changes at once, 330 - 300 = 30, while the bar is still filling the old grade.
        Assert.Equal("30/300", f.Ctrl.remainText!.Text);
        f.StepSeconds(0.25f);
        Assert.InRange(bar.FillAmount, 0.9f, 1f);
        f.StepSeconds(0.1f);
        Assert.False(f.Ctrl.waitFull);
        // The best score did not move (the score was set, not earned): there is no prize to show.
        Assert.Empty(f.Shell.Backdrops());
        f.StepSeconds(0.3f);
        Assert.Equal(30 / 300f, bar.FillAmount, 3);
        Assert.Equal("330", f.Ctrl.curText!.Text);
    }

    [Fact]
    public void The_best_score_text_follows_the_counter_only_once_it_reaches_the_best_known_at_the_start()
    {
        using var f = new BoardFixture();
        LocalDB.instance().UpdateBestScore(100);
        Core.curScore = 90;
        f.Ctrl.InitAciView();
        Assert.Equal("100", f.Ctrl.bestText!.Text);
        // AddScore changes the stored score and best; UpdateCurScore then starts the counter
        // running from 90 to 110.
        Core.AddScore(20);
        f.Ctrl.UpdateCurScore(20);
        f.StepSeconds(0.25f);
        int shown = int.Parse(f.Ctrl.curText!.Text);
        Assert.InRange(shown, 91, 109);
        Assert.Equal("100", f.Ctrl.bestText!.Text);
        f.StepSeconds(0.35f);
        Assert.Equal("110", f.Ctrl.curText!.Text);
        Assert.Equal("110", f.Ctrl.bestText!.Text);
        Assert.Equal(110, LocalDB.instance().bestScore);
    }
}
