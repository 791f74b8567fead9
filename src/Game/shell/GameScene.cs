using Engine;
using Game.Content;
using Game.Ads;
using Game.Content.Views;

namespace Game.Shell;

/// <summary>
/// The game scene: the main camera, the music and sound players, and the UI root with the view manager,
/// which opens the first screen and loads the game board.
/// </summary>
public static class GameScene
{
    public const string Name = "game";
    public const string UIRootName = "Canvas";
    public const string INIT_NAME = "InitBehaviour";

    public static void Register()
    {
        ShellTemplates.Register();
        HomeDump.Register();
        AtlasDump.Register();
        SceneManager.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        AudioClipEx.Resolver = ResolveClip;

        var camera = new Node("Main Camera").AddComponent<MainCamera>();

        // The players come first: views made by the view manager ask them for sounds when they are created.
        // They wait inactive until the start-up component switches them on.
        var musicGo = new Node("Music");
        musicGo.SetActive(false);
        var music = musicGo.AddComponent<MusicBase>();
        music.music.Add(new AudioClipEx(SoundNames.MusicMain, 0.8f));
        music.music.Add(new AudioClipEx(SoundNames.MusicGame, 0.7f));
        music.music.Add(new AudioClipEx(SoundNames.MusicGoDie, 0.9f));

        var soundGo = new Node("Sound");
        soundGo.SetActive(false);
        var sound = soundGo.AddComponent<SoundBase>();
        sound.click = Clip(SoundNames.Click);
        for (int i = 1; i <= SoundNames.ScoreCount; i++) sound.score.Add(Clip(SoundNames.Score(i)));
        sound.wipe = Clip(SoundNames.Wipe);
        sound.putdown = Clip(SoundNames.PutDown);
        sound.pickup = Clip(SoundNames.PickUp);
        sound.bomb = Clip(SoundNames.Bomb);
        sound.bigBomb = Clip(SoundNames.BigBomb);
        sound.allWipes = Clip(SoundNames.AllWipes);
        sound.unbelivable = Clip(SoundNames.Unbelivable);
        sound.article = Clip(SoundNames.Article);

        // The start-up component runs first of the scene's own: tables, stores, players, the day's hook, adverts.
        var initGo = new Node(INIT_NAME);
        initGo.SetActive(false);
        var init = initGo.AddComponent<InitBehaviour>();
        init.musicGo = musicGo;
        init.soundGo = soundGo;
        initGo.SetActive(true);

        DontDestoryObject.Init();
        new Node("ErrorView").AddComponent<ErrorView>();
        var root = new Node(UIRootName).Stretch();
        var mgr = root.AddComponent<UIMgr>();
        mgr.mainCamera = camera;
        mgr.EffectCamera = camera;
    }

    private static AudioClipEx Clip(string name) => new(name);

    private static AudioClip? ResolveClip(string name) => GameContent.Clip(name) ?? GameContent.Music(name);
}
