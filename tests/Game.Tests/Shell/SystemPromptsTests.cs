/*
 * Checks that messages and alerts raised through the plugin classes appear as the game's own tip
 * and message box. PromptsOverlay is the link: each test installs it as DesktopBridges.Overlay,
 * and it passes the calls on to SystemPrompts. The overlay has to be in place before a message or
 * alert is raised, and frames must be stepped before its nodes are looked for.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Zandrik3D;

namespace Game.Tests.Shell;

public sealed class SystemPromptsTests
{
    // What the application installs: the plugins' messages and alerts drawn by the game's screens.
    private sealed class PromptsOverlay : Services.Bridges.IDesktopOverlay
    {
        public void ShowMessage(string message) => SystemPrompts.ShowMessage(message);
        public bool ShowAlert(string title, string message, IReadOnlyList<string> buttonTitles, Action<int> choose) =>
            SystemPrompts.ShowAlert(title, message, buttonTitles, choose);
    }

    [Fact]
    public void A_system_message_shows_as_a_tip_at_the_top_and_goes_after_its_time()
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        Services.Bridges.DesktopBridges.Overlay = new PromptsOverlay();
        f.StepUntilBoardLoaded();

        ZKSystemMessage.ShowMessage("Reward ready");
        f.Step();
        var tip = f.Canvas.Find(SystemPrompts.TIP_NAME)!;
        Assert.True(tip.ActiveInHierarchy);
        Assert.Equal("Reward ready", tip.Find("Content")!.GetComponent<Label>()!.DisplayText);
        Assert.True(tip.WorldPosition.Y > f.Mgr.CanvasScreenSize.Y / 4, "near the top");

        // Turns the tip's time into frames at 60 a second, with two to spare: a time of 2 s would
        // give 122 steps.
        f.Step((int)(SystemPrompts.TIP_SECONDS * 60) + 2);
        Assert.Null(f.Canvas.Find(SystemPrompts.TIP_NAME));
    }

    /// <summary>
    /// A lone button is drawn as OkBtn and answers 0. Of two buttons, Btn1 carries the second
    /// title, so it answers 1. The expected number indexes the titles passed in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "OK" }, "Image/OkBtn", 0)]
    [InlineData(new[] { "Later", "Rate now" }, "Image/Btn1", 1)]
    public void A_system_alert_shows_as_a_message_box_whose_controls_answer_with_their_index(string[] buttons, string control, int expected)
    {
        using var f = new ShellFixture();
        using var desktop = new DesktopScope();
        Services.Bridges.DesktopBridges.Overlay = new PromptsOverlay();
        f.StepUntilBoardLoaded();
        var pressed = new List<string>();
        var alert = new ZKSystemAlert("Enjoying it?", "Tell us what you think");
        // Records the title handed back, which shows whether the index chosen in the box reached
        // the right button.
        foreach (var b in buttons) alert.Buttons.Add(new ZKSystemAlertButton(b, (_, btn) => pressed.Add(btn.Title)));
        alert.Show();
        f.Step();

        var box = Assert.Single(f.Backdrops()).Find("MsgBoxView")!;
        Assert.Equal("Enjoying it?", box.Find("Image/Title")!.GetComponent<Label>()!.DisplayText);
        Assert.Equal("Tell us what you think", box.Find(MsgBoxView.MSG_TEXT_PATH)!.GetComponent<Label>()!.DisplayText);
        Assert.Equal(buttons[expected], box.Find(control + "/Text")!.GetComponent<Label>()!.DisplayText);

        f.Tap(box.Find(control)!);
        // Frames alone could run out before the other thread has answered, so each turn also
        // sleeps 5 ms, giving it at least a second in all.
        for (int i = 0; i < 200 && pressed.Count == 0; i++)
        {
            Thread.Sleep(5);
            f.Step(); // the answer comes back through the plugin's thread and the main-thread queue
        }
        Assert.Equal([buttons[expected]], pressed);
        Assert.Empty(f.Backdrops());
    }
}
