/*
 * Follows the start-up from the splash scene to the game scene, and checks the persistent holder
 * and the choice of atlases on weak machines. The Splash helper seeds the preferences and the
 * counting speed before the scene loads; tests then step frame by frame, reading
 * SplashScene.Current for the count and Scene for the switch. The switch needs both an accepted
 * prompt and a count that has stood at 100 for the hold. Loops over frames carry a cap, so a
 * splash that never ends fails an assertion instead of hanging.
 */
using Engine;
using Engine.UI;
using Game.Content.Views;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class SplashTests
{
    /// <summary>
    /// Read anew at each use, since the active scene changes while a test is stepping.
    /// </summary>
    private static string? Scene => SceneManager.ActiveScene?.Name;

    /// <summary>
    /// The callback runs inside the fixture's constructor, after the reset and before the scene
    /// loads, so the splash finds both values from its first frame.
    /// </summary>
    private static ShellFixture Splash(bool firstOpen, int step = 1) =>
        new(splash: true, beforeScene: () =>
        {
            if (!firstOpen) Prefs.SetInt(LocalDB.FIRST_OPEN_KEY, 1);
            SplashScene.PercentStep = step;
        });

    private static string LoadingText(ShellFixture f) => f.Canvas.Find("Per")!.GetComponent<Label>()!.DisplayText;

    /// <summary>
    /// Returns the number of frames stepped, 0 if the percentage is already shown. At the cap of
    /// 600 it returns without failing, so callers check the state afterwards. The splash must still
    /// be current, as the loop reads it every time.
    /// </summary>
    private static int StepUntilPercent(ShellFixture f, int percent)
    {
        int frames = 0;
        while (SplashScene.Current!.ShownPercent < percent && frames < 600) { f.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void On_the_first_open_the_count_stops_at_100_with_the_prompt_until_it_is_accepted_and_the_next_open_shows_none()
    {
        // The block disposes the first fixture before the second is built, because both work on
        // the same process-wide state.
        using (var f = Splash(firstOpen: true))
        {
            f.Step();
            Assert.True(SplashScene.Current!.IsPromptShown);
            StepUntilPercent(f, 100);
            // Five seconds at 60 Hz, far beyond the hold: only the missing acceptance can keep the
            // splash up.
            f.Step(300);
            Assert.Equal(SplashScene.SCENE, Scene);
            Assert.Equal("Loading... 100%", LoadingText(f));
            Assert.True(SplashScene.Current!.IsPromptShown);

            // after the count has finished, accepting switches at once
            f.Tap(f.Canvas.Find("PromptView/Bg/AcceptBtn")!);
            f.Step();
            Assert.Equal(GameScene.Name, Scene);
            Assert.Equal(1, Prefs.GetInt(LocalDB.FIRST_OPEN_KEY, 0));
            f.Env.Restart();
        }
        using var again = Splash(firstOpen: false);
        again.Step();
        Assert.False(SplashScene.Current!.IsPromptShown);
        Assert.True(SplashScene.Current!.IsAccepted);
    }

    [Fact]
    public void Accepting_before_100_hides_the_prompt_and_the_switch_follows_once_100_has_stood_for_five_frames()
    {
        using var f = Splash(firstOpen: true);
        f.Step();
        var splash = SplashScene.Current!;
        int seen = StepUntilPercent(f, 40);
        // With a step of 1, reaching 40 takes about 40 frames; the bound of 30 leaves room for
        // those already run.
        Assert.True(seen > 30); // one per frame: it counts rather than jumps
        // Calls the handler directly so that the prompt is checked before another frame runs.
        splash.OnAcceptClick();
        Assert.False(splash.IsPromptShown);
        StepUntilPercent(f, 100);
        int held = 0;
        // Counts the frames spent at 100 and checks the text before each one, so the label may not
        // change during the hold.
        while (Scene == SplashScene.SCENE && held < 60) { Assert.Equal("Loading... 100%", LoadingText(f)); f.Step(); held++; }
        Assert.Equal(GameScene.Name, Scene);
        Assert.InRange(held, SplashScene.HOLD_FRAMES, SplashScene.HOLD_FRAMES + 1);
    }

    [Fact]
    public void A_returning_player_reaches_the_game_scene_and_a_larger_step_keeps_the_splash_short()
    {
        using var f = Splash(firstOpen: false, step: 10);
        int frames = 0;
        while (Scene == SplashScene.SCENE && frames < 200) { f.Step(); frames++; }
        Assert.Equal(GameScene.Name, Scene);
        Assert.InRange(frames, 10, 25); // 100 in steps of 10, then the hold
        Assert.NotNull(SceneManager.Find(DontDestoryObject.NAME));
        Assert.NotNull(SceneManager.Find(GameScene.INIT_NAME));
    }

    /// <summary>
    /// Selects what is stored before the scene loads: nothing for a first open, otherwise the
    /// accepted prompt, with a saved game or the tutorial added.
    /// </summary>
    public enum Start { FirstOpen, Home, SavedGame, Tutorial }

    // The first screen a player can touch is up in the first frame it is drawn: nothing of it is left to start
    // or to load over the frames after (before, the home page was empty for a frame and half set up for another,
    // and a saved game's board came four frames after an empty canvas).
    [Theory]
    [InlineData(Start.FirstOpen, "the first-open prompt")]
    [InlineData(Start.Home, "the home screen")]
    [InlineData(Start.SavedGame, "the board")]
    [InlineData(Start.Tutorial, "the board")]
    public void The_first_screen_is_whole_in_its_first_frame_and_the_start_up_line_names_it(Start start, string screen)
    {
        using var f = new ShellFixture(tutorial: start == Start.Tutorial, splash: true, beforeScene: () =>
        {
            if (start != Start.FirstOpen) Prefs.SetInt(LocalDB.FIRST_OPEN_KEY, 1);
            // The fixture's world starts without templates, so the home screen's have to be
            // registered here, before the scene is loaded.
            HomeTemplates.Register();
            AchieveRankViewTemplate.Register();
            if (start == Start.SavedGame) GameDB.Instance().SaveGame(120, new int[8, 8], [0, 93, 5]);
        });
        // The watch starts before the first step so that the very first frame can be the one
        // reported.
        StartupTimer.Watch(f.Rt);
        f.Step();
        if (start == Start.FirstOpen)
        {
            Assert.True(SplashScene.Current!.IsPromptShown);
        }
        else
        {
            // Starts at 1 for the frame already run above. The expected total divides in whole
            // numbers: a step of 10 and a hold of 5, for instance, would give 1 + 10 + 5 = 16.
            int frames = 1;
            while (Scene == SplashScene.SCENE && frames < 200) { f.Step(); frames++; }
            // 0, then 100 in the default steps, then the hold: a returning player's splash is short
            Assert.Equal(1 + 100 / SplashScene.DEFAULT_PERCENT_STEP + SplashScene.HOLD_FRAMES, frames);
            Assert.Equal(GameScene.Name, Scene);
            // the switch happened at the end of this frame's updates, so its drawing is already the game's
            if (start == Start.Home)
            {
                // The pattern also fails on null, so the lines after it can rely on the instance.
                Assert.True(LoginView.Instance is { IsActiveAndEnabled: true });
                Assert.Equal("0", LoginView.Instance!.bestScore!.DisplayText);
                Assert.True(LoginView.Instance.rankName!.DisplayText.Length > 0);
            }
            else Assert.True(f.Mgr.gameViewGo is { ActiveInHierarchy: true });
        }
        Assert.True(StartupTimer.FirstScreenMs >= 0);
        Assert.True(f.Logs.Has("start-up to " + screen + " took"));
    }

    [Fact]
    public void The_persistent_holder_carries_its_three_components_in_order()
    {
        using var f = new ShellFixture();
        var holder = SceneManager.Find(DontDestoryObject.NAME)!;
        Assert.Equal(["SpriteAtlasMgr", "GoogleInterstitialAd", "AchieveRankPool"], holder.Components.Select(c => c.GetType().Name));
        // A second call must keep the existing holder rather than add another.
        DontDestoryObject.Init();
        Assert.Same(holder, SceneManager.Find(DontDestoryObject.NAME));
    }

    /// <summary>
    /// Either value alone is enough: 900 MB of memory or 400 MB of graphics memory makes the
    /// machine low-end, while 4096 with 1024 does not.
    /// </summary>
    [Theory]
    [InlineData(900, 1024, true)]
    [InlineData(4096, 400, true)]
    [InlineData(4096, 1024, false)]
    public void A_low_end_machine_loads_the_Low_variants_of_the_late_bound_atlases(int memory, int graphics, bool low)
    {
        using var f = new ShellFixture();
        // These values are static, so they are saved here and put back in the finally block for
        // the tests that follow.
        int savedMemory = DeviceInfo.SystemMemoryMB, savedGraphics = DeviceInfo.GraphicsMemoryMB;
        try
        {
            DeviceInfo.SystemMemoryMB = memory;
            DeviceInfo.GraphicsMemoryMB = graphics;
            Assert.Equal(low, Device.ISLow());
            // Four by four pixels at 4 bytes each make the 64 bytes.
            var tex = new Texture("t", 4, 4, new byte[64]);
            Atlases.Register(new SpriteAtlas("Home", tex));
            Atlases.Register(new SpriteAtlas("HomeLow", tex));
            // not registered under the tag itself, so the request goes to the loader
            SpriteAtlas? got = null;
            // Answers to both names, so the atlas that comes back shows which one was asked for:
            // on a low-end machine a request for "Tag" arrives as "TagLow".
            SpriteAtlasMgr.Loader = name => name == "Tag" ? Atlases.Get("Home") : name == "TagLow" ? Atlases.Get("HomeLow") : null;
            Atlases.Request("Tag", a => got = a);
            Assert.Equal(low ? "HomeLow" : "Home", got?.Name);
            Assert.True(f.Logs.Has("atlasRequested: " + (low ? "TagLow" : "Tag")));
            // Set to the opposite of what the machine gives, so each row shows the override
            // winning in its own direction.
            Device.ForceLow = !low; // the setting wins over the machine
            Assert.Equal(!low, Device.ISLow());
        }
        finally
        {
            DeviceInfo.SystemMemoryMB = savedMemory;
            DeviceInfo.GraphicsMemoryMB = savedGraphics;
        }
    }
}
