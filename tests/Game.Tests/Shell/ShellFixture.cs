using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.Tests.Data;

namespace Game.Tests.Shell;

/// <summary>
/// The game scene on a headless 60 Hz loop over fresh stores, with a small stand-in for the game board's
/// template when the board's own is not registered.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public readonly DataTestEnv Env;
    public readonly Runtime Rt;
    public readonly LogCapture Logs;

    /// <summary>The tutorial step's preference key; 0 there means finished.</summary>
    public const string TUTORIAL_KEY = "block:guide";

    /// <param name="tutorial">Start as a new player, in the tutorial; otherwise the tutorial counts as finished.</param>
    /// <param name="splash">Start from the splash scene, as the app does, instead of the game scene.</param>
    public ShellFixture(Vector2? window = null, Action? beforeScene = null, bool tutorial = false, bool splash = false)
    {
        ProcessReset.ResetAll();
        // The environment begins this test's world; what follows lives in it.
        Env = new DataTestEnv();
        Logs = new LogCapture();
        // A new world has no templates; a board of our own stands in when the real one is absent.
        if (!Templates.Exists(UIMgr.GAME_VIEW)) Templates.Register(UIMgr.GAME_VIEW, static () => new Node("GameView").Stretch());
        if (!tutorial) Prefs.SetInt(TUTORIAL_KEY, 0);
        Game.Content.ContentLoader.Load();
        Rt = Runtime.CreateHeadless(windowPixels: window ?? new Vector2(1080, 1920));
        EventSystem.Install();
        Localization.CurrentLanguage = Localization.English;
        beforeScene?.Invoke();
        GameScene.Register();
        if (splash)
        {
            Game.Content.Views.SplashSceneBuilder.Register();
            SceneManager.LoadSceneNow(SplashScene.SCENE);
        }
        else SceneManager.LoadSceneNow(GameScene.Name);
    }

    public UIMgr Mgr => UIMgr.instance() ?? throw new InvalidOperationException("the view manager has not started");
    public Node Canvas => SceneManager.Find(GameScene.UIRootName)!;
    public SilentAudio Audio => (SilentAudio)Engine.Audio.Backend;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step();
    }

    /// <summary>Runs frames until the board's background load has placed the board.</summary>
    public void StepUntilBoardLoaded()
    {
        for (int i = 0; i < 60 && UIMgr.instance()?.gameViewGo == null; i++) Rt.Step();
        Assert.NotNull(Mgr.gameViewGo);
    }

    public void PressBack()
    {
        Engine.Input.InjectBack();
        Rt.Step();
    }

    /// <summary>Presses and releases the pointer on the centre of the node.</summary>
    public void Tap(Node node)
    {
        var c = node.LocalToWorld(node.LocalRect.Center);
        Engine.Input.InjectPointer(c, true);
        Rt.Step();
        Engine.Input.InjectPointer(c, false);
        Rt.Step();
    }

    /// <summary>The pop-up backdrops under the UI root, oldest first.</summary>
    public List<Node> Backdrops()
    {
        var list = new List<Node>();
        foreach (var c in Canvas.Children)
            if (c.Name == "blur" && !c.IsDestroyed) list.Add(c);
        return list;
    }

    public void Dispose()
    {
        Engine.Input.ClearInjection();
        Logs.Dispose();
        Rt.Dispose();
        Env.Dispose();
        ProcessReset.ResetAll();
    }
}
