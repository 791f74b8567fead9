using Engine;
using Game.Content.Views;
using Game.Flow;
using Game.Progression;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// The renderer keeps the frame's quads and draws again only what changed. Played through the real screens
/// with every frame checked against a whole walk of the scene, no frame may show anything else.
/// </summary>
public sealed class KeptDrawListInPlayTests
{
    private const string E = "........";

    private static void Checked(Runtime rt, Action play, bool stillFrames = true)
    {
        rt.DrawHeadless = true;
        SceneRenderer.Verify = true;
        long patched = SceneRenderer.PatchedBuilds, kept = SceneRenderer.KeptBuilds;
        try { play(); }
        finally { SceneRenderer.Verify = false; }
        Assert.Equal(0, SceneRenderer.VerifyFailures);
        // the kept path really ran: frames were patched and frames were kept
        Assert.True(SceneRenderer.PatchedBuilds > patched, "no frame was patched");
        if (stillFrames) Assert.True(SceneRenderer.KeptBuilds > kept, "no frame was kept");
    }

    [Fact]
    public void A_game_through_a_wipe_a_loss_its_revive_offer_and_the_settlement_draws_every_frame_as_the_scene_is()
    {
        using var f = new BoardFixture();
        Checked(f.Rt, () =>
        {
            f.StepSeconds(2); // the badge breathes
            f.SetBoard("1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1");
            f.SetTray(0, 6, 6);
            f.Drop("LeftChip", 0, 1); // nothing fits any more: the board greys
            Assert.Equal(GameState.Fail, f.Ctrl.State);
            f.StepSeconds(2);
            Assert.NotNull(Assert.Single(f.Shell.Backdrops()).Find(ReviveView.NAME));
            f.StepSeconds(6); // the offer counts down and runs out: the result card
            f.Shell.Tap(f.Shell.Mgr.viewDic[SettleView.NAME].Find("ReTry")!);
            f.StepSeconds(2);
            Assert.Equal(GameState.Playing, f.Ctrl.State);
            f.SetBoard(E, E, E, E, E, E, E, "66.66666");
            f.SetTray(0, 6, 6);
            f.Drop("LeftChip", 2, 7); // empties the board: burst, labels, sweep, a new best
            f.StepSeconds(5);
        }, stillFrames: false); // the grade badge breathes on the board for ever
    }

    [Fact]
    public void A_tutorial_step_with_its_finger_and_dark_layer_draws_every_frame_as_the_scene_is()
    {
        using var f = new BoardFixture(tutorial: true);
        Checked(f.Rt, () => f.StepSeconds(4), stillFrames: false); // the finger never rests
    }

    [Fact]
    public void The_home_pages_slid_through_with_the_language_and_the_colour_marks_changed_draw_every_frame_as_the_scene_is()
    {
        using var f = new ShellFixture(beforeScene: () =>
        {
            HomeTemplates.Register();
            AchieveRankViewTemplate.Register();
        });
        f.Step(60);
        Checked(f.Rt, () =>
        {
            foreach (var button in MainView.btnNames)
            {
                f.Tap(f.Canvas.Find("MainView/BottomPanel/" + button)!);
                f.Step(40);
            }
            Localization.CurrentLanguage = "de";
            f.Step(10);
            DesktopOptions.SetColourGlyphs(true);
            f.Step(10);
            DesktopOptions.SetColourGlyphs(false);
            f.Step(10);
        });
    }
}
