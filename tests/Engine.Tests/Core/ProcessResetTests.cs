/*
 * Two depths of reset are compared here. ResetAll must return the engine's static state to its
 * starting values, while creating a runtime clears just what belongs to the frame loop and keeps
 * the setup made before it. Dirty first moves that state away from its defaults, so an assertion
 * can't pass merely because nothing was ever changed. The constructor and Dispose also reset,
 * which keeps the tests independent of their order.
 */
using Engine.Tweening;
using Engine.UI;
using EngineInput = global::Engine.Input;

namespace Engine.Tests.Core;

public sealed class ProcessResetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reset-").FullName;

    public ProcessResetTests() => ProcessReset.ResetAll();

    public void Dispose()
    {
        // The reset comes before the folder is deleted because the pref store installed by Dirty
        // has its path in there.
        ProcessReset.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    // Everything a test could leave behind, set to something other than its start.
    private void Dirty()
    {
        // The runtime is left undisposed so that the reset finds a current one to clear.
        var rt = Runtime.CreateHeadless();
        GameRandom.Seed(5);
        WallClock.Offset = 3600;
        global::Engine.Prefs.Current = new PrefStore(Path.Combine(_dir, "prefs.json"));
        Localization.RegisterTable("fr", new Dictionary<string, string> { ["^hi"] = "salut" });
        Localization.CurrentLanguage = "fr";
        Templates.Register("View", () => new Node("View"));
        Atlases.Register(new SpriteAtlas("ResAtlas", new Texture("t", 1, 1, new byte[4])));
        SceneManager.Register("game", _ => { });
        EventSystem.Install();
        EventSystem.DragThreshold = 99;
        EngineInput.BackKeyDispatcher = () => { };
        global::Engine.Bridge.JavaBridge.RegisterClass(new global::Engine.Bridge.JavaClassDefinition("com.example.Helper"));
        // Ten seconds is far longer than the one frame stepped below, so this timer is still
        // pending at the reset and a later count of 0 means it was dropped, not that it fired.
        Scheduler.Delay(10, () => { });
        float x = 0;
        Tween.To(() => x, v => x = v, 1f, 10f);
        rt.Step();
        Time.TimeScale = 0.5f;
        Time.TargetFrameRate = 144;
        TweenManager.Random = new Random(1);
    }

    [Fact]
    public void Reset_all_leaves_no_state_behind()
    {
        Dirty();

        ProcessReset.ResetAll();

        Assert.Null(Runtime.Current);
        Assert.False(Runtime.IsRunning);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Same(EffectsRandom.Shared, TweenManager.Random);
        Assert.Equal(0, WallClock.Offset);
        Assert.Null(global::Engine.Prefs.Current);
        Assert.Equal(Localization.English, Localization.CurrentLanguage);
        Assert.Empty(Localization.Languages);
        Assert.False(Templates.Exists("View"));
        Assert.Null(Atlases.Get("ResAtlas"));
        Assert.False(SceneManager.IsRegistered("game"));
        Assert.Null(EventSystem.Current);
        Assert.Null(EngineInput.Module);
        Assert.Equal(10f, EventSystem.DragThreshold);
        Assert.Null(EngineInput.BackKeyDispatcher);
        Assert.Equal(0, Scheduler.PendingTimers);
        Assert.Equal(0, TweenManager.Default.ActiveCount);
        Assert.False(global::Engine.Bridge.JavaBridge.IsRegistered("com.example.Helper"));
    }

    [Fact]
    public void A_new_runtime_clears_the_frame_loop_but_keeps_what_was_set_up_before_it()
    {
        Dirty();
        var store = global::Engine.Prefs.Current;
        // A separate Random with the same seed predicts the first number of GameRandom.Shared. The
        // match below holds only if creating the runtime neither reseeds the game generator nor
        // draws from it.
        int next = new Random(5).Next();
        GameRandom.Seed(5);

        using var rt = Runtime.CreateHeadless();

        Assert.Same(store, global::Engine.Prefs.Current);
        Assert.True(Templates.Exists("View"));
        Assert.Equal("fr", Localization.CurrentLanguage);
        Assert.Equal(next, GameRandom.Shared.Next());
        // The target frame rate counts as setup and stays at 144, whereas the frame count, timers,
        // tweens, back key dispatcher and event system go with the old loop.
        Assert.Equal(144, Time.TargetFrameRate);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0, Scheduler.PendingTimers);
        Assert.Equal(0, TweenManager.Default.ActiveCount);
        Assert.Null(EngineInput.BackKeyDispatcher);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void A_registered_reset_runs_once_per_reset_in_its_scope_and_a_failing_one_does_not_stop_the_rest()
    {
        int process = 0, loop = 0;
        Action p = () => process++;
        Action l = () => loop++;
        ProcessReset.Register(p);
        // Registering the same delegate again must not make it run twice: process is 1 after the
        // full reset, not 2.
        ProcessReset.Register(p);
        ProcessReset.Register(l, ResetScope.FrameLoop);
        // Registrations stay for the process: this one fails only once, so later tests see no error.
        bool armed = true;
        ProcessReset.Register(() =>
        {
            if (!armed) return;
            armed = false;
            throw new InvalidOperationException("bad reset");
        });
        using var log = new Logging.LogCapture();

        ProcessReset.ResetAll();
        // This line triggers the frame-loop resets but not the process ones, so loop goes from 1
        // to 2 while process stays at 1.
        Runtime.CreateHeadless().Dispose();

        Assert.Equal(1, process);
        Assert.Equal(2, loop);
        Assert.Equal(1, log.Count(LogLevel.Error, "bad reset"));
    }
}
