using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Flow;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Shell;

/// <summary>
/// The view manager on the UI root: named views made once from their template and kept, a stack of the views
/// shown, pop-up boxes on their own backdrop, the switch between the home screen and the game board, the
/// background load of the game board, the canvas adaptation and the last link of the back-key chain.
/// </summary>
public sealed class UIMgr : Component, IReturnEvent
{
    public const string GAME_VIEW = "GameView";
    public const string MAIN_VIEW = "MainView";
    public const string LOW_BLUR = "LowBlur";
    public const string QUIT_BOX = "QuitBoxView";
    /// <summary>Screens wider than 9:16 match the canvas by height.</summary>
    public const float WIDE_ASPECT = 0.5625f;
    /// <summary>Seconds between showing a resumed game and restoring its board and checks.</summary>
    public const float RESUME_CHECK_DELAY = 0.5f;

    private static readonly WorldLocal<UIMgr?> IstW = new();
    private static ref UIMgr? _ist => ref IstW.Ref;


    public List<Node> uiLayerList = new();
    public Node? gameViewGo;
    public MainCamera? mainCamera;
    public MainCamera? EffectCamera;
    public Node? guideViewGo;
    public bool matchDaptive;
    /// <summary>0: the canvas matches the screen's width; 1: its height.</summary>
    public float matchWidthOrHeight;
    public bool waitGame;
    public Dictionary<string, Node> viewDic = new(StringComparer.Ordinal);
    public SpriteAtlas? itemAtlas;

    private static readonly Action DispatchBack = static () => ReturnEvent.Instance.DispatchClick();
    private static readonly Action DispatchKeys = Game.Flow.KeyboardPlay.Handle;
    private Vector2 _adaptedPixels;

    /// <summary>The view manager once it has started, else null.</summary>
    public static UIMgr? instance() => _ist;

    /// <summary>The UI root's canvas node (the root itself), or null when the manager does not sit on a root.</summary>
    public Node? RootCanvas { get; private set; }

    /// <summary>The root canvas's size in canvas units (follows the window).</summary>
    public Vector2 CanvasScreenSize => RootCanvas?.Size ?? Vector2.Zero;

    private static readonly WorldLocal<Func<bool>> AttConsentAlertW = new(() => DefaultAttConsentAlert);
    /// <summary>The app-tracking prompt, asked when the tutorial begins and when going home: the ad manager's
    /// (which has none on the desktop and answers false). Tests put a prompt that shows in its place.</summary>
    internal static Func<bool> AttConsentAlert { get => AttConsentAlertW.Value; set => AttConsentAlertW.Value = value; }

    private static bool DefaultAttConsentAlert() => Game.Ads.AdManager.Instance.ShowATTConsentAlert();

    protected override void Awake()
    {
        Log.Info($"UIMgr awake {Time.RealtimeSinceStartup:F3}");
        itemAtlas = SpriteAtlasMgr.ResAtlas;
        if (itemAtlas == null) Log.Error("[E]: UIMgr: sprite atlas '" + SpriteAtlasMgr.RES_ATLAS + "' is not loaded");
        AdaptCanvas();
        ReturnEvent.Instance.AddListener(this);
        Input.BackKeyDispatcher = DispatchBack;
        Input.KeyHandler = DispatchKeys;
    }

    protected override void Start()
    {
        Log.Info($"UIMgr{Time.RealtimeSinceStartup:F3}");
        _ist = this;
        SubscribeSettlement();
        if (Node.Parent == null) RootCanvas = Node;
        // A damaged save is dropped here, before the board decides between resuming and dealing.
        bool saved = GameDB.Instance().CheckGameData();
        bool boardFirst = GuideData.IsDoGuiding() || saved;
        if (!boardFirst) OpenMainView(false);
        // Until the home screen exists the board is the first screen.
        if (!Templates.Exists(MAIN_VIEW)) GoGame();
        StartCoroutine(LoadGameView(atOnce: boardFirst));
        LocalDB.instance().AddLoginCount();
    }

    protected override void LateUpdate()
    {
        // A resized window may cross 9:16; keep the adaptation in step with it.
        if (Runtime.Current is { } rt && rt.Mapper.WindowPixels != _adaptedPixels) AdaptCanvas();
    }

    protected override void OnDestroy()
    {
        Game.Progression.SettleGame.EndGameEvnet -= OnEndGame;
        ReturnEvent.Instance.RemoveListener(this);
        if (Input.BackKeyDispatcher == DispatchBack) Input.BackKeyDispatcher = null;
        if (Input.KeyHandler == DispatchKeys) Input.KeyHandler = null;
        if (_ist == this) _ist = null;
    }

    // ---- canvas adaptation ----------------------------------------------------------------------------------

    /// <summary>True when a screen of this size is wider than 9:16 (the canvas then matches its height).</summary>
    public static bool IsWide(Vector2 screenPixels) => screenPixels.Y > 0 && screenPixels.X / screenPixels.Y > WIDE_ASPECT;

    /// <summary>Reads the window and sets the match: height for screens wider than 9:16, else width.</summary>
    public void AdaptCanvas()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var mapper = rt.Mapper;
        _adaptedPixels = mapper.WindowPixels;
        matchDaptive = IsWide(mapper.WindowPixels);
        matchWidthOrHeight = matchDaptive ? 1f : 0f;
        // The engine's mapper makes the same choice (a height match leaves the canvas wider than the reference);
        // say so loudly if the two ever disagree.
        bool mapperMatchesHeight = mapper.CanvasSize.X > SceneManager.ReferenceSize.X + 0.01f;
        if (mapperMatchesHeight != matchDaptive)
            Log.Warning($"UIMgr: the canvas mapper and the view manager disagree on the match for {mapper.WindowPixels}");
    }

    // ---- named views and the stack --------------------------------------------------------------------------

    /// <summary>The named view, made and cached on first use; neither shown nor stacked.</summary>
    public Node? GetView(string name)
    {
        if (viewDic.TryGetValue(name, out var go) && !go.IsDestroyed) return go;
        go = NewView(name);
        if (go == null) return null;
        viewDic[name] = go;
        return go;
    }

    /// <summary>Makes the template under the UI root at its origin.</summary>
    public Node? NewView(string name)
    {
        var go = Templates.Instantiate(name, Node);
        if (go == null) return null;
        go.LocalPosition = default;
        return go;
    }

    /// <summary>Shows the view on top of the others and pushes it on the stack.</summary>
    public void PopView(Node? go)
    {
        if (go == null)
        {
            Log.Error("[E]:PopView-> no view");
            return;
        }
        go.SetActive(true);
        go.SetAsLastSibling();
        uiLayerList.Add(go);
    }

    /// <summary>Hides the top view and takes it off the stack.</summary>
    public void CloseTop()
    {
        if (uiLayerList.Count == 0) return;
        var go = uiLayerList[^1];
        go.LocalScale = Vector3.One;
        go.SetActive(false);
        uiLayerList.RemoveAt(uiLayerList.Count - 1);
        Log.Info($"{uiLayerList.Count}CloseTop->{go.Name}");
    }

    /// <summary>Takes the named view off the stack (its first occurrence), forgets it and destroys it.</summary>
    public void OutView(string name)
    {
        if (!viewDic.TryGetValue(name, out var go)) return;
        uiLayerList.Remove(go);
        viewDic.Remove(name);
        Node.Destroy(go);
    }

    /// <summary>Hides every stacked view; the stack stays as it is.</summary>
    public void HideAllActive()
    {
        for (int i = 0; i < uiLayerList.Count; i++) uiLayerList[i].SetActive(false);
    }

    public bool IsHaveView(string name) => viewDic.TryGetValue(name, out var go) && uiLayerList.Contains(go);

    public void OpenMainView(bool fromGame)
    {
        if (!Templates.Exists(MAIN_VIEW))
        {
            Log.Info("OpenMainView: there is no home screen in this build");
            return;
        }
        var go = GetView(MAIN_VIEW);
        PopView(go);
        if (fromGame) go?.GetComponent<Game.Progression.MainView>()?.OnComeFromGame();
    }

    public void GoHome()
    {
        Log.Info("GoHome!!!!");
        HideAllActive();
        uiLayerList.Clear();
        OpenMainView(true);
        if (!ShowATTConsentAlert()) return;
        var user = DataManager.CurrentUser;
        if (user.GoHomeCount <= 1 && user.AddGoHomeCount()) DataManager.SaveUserData();
    }

    /// <summary>Shows the game board alone; asked before it has loaded, it is shown once it has.</summary>
    public void GoGame()
    {
        if (gameViewGo == null)
        {
            waitGame = true;
            return;
        }
        HideAllActive();
        uiLayerList.Clear();
        gameViewGo.SetActive(true);
        uiLayerList.Add(gameViewGo);
    }

    public void OpenSetting() => PopView(GetView("SettingView"));

    public void OpenGamePause()
    {
        var go = GetView("PauseView");
        if (go == null) return;
        PopView(go);
        go.GetComponentInChildren<IAnimatorView>(includeInactive: true)?.OpenViewAni();
    }

    public void CloseGamePause()
    {
        if (!viewDic.TryGetValue("PauseView", out var go)) return;
        go.GetComponentInChildren<IAnimatorView>(includeInactive: true)?.CloseViewAni();
    }

    public void OpenReviveView() => PopView(GetView("ReviveView"));

    public void OpenLanguageSetting() => PopView(GetView("LanguageView"));

    // ---- settlement --------------------------------------------------------------------------------------------

    private static readonly WorldLocal<Action<Action>?> EndGameAnimatorW = new();
    /// <summary>
    /// Plays the board's end-of-game animation, then shows the settlement view. Set by the game controller;
    /// without it the settlement view opens at once.
    /// </summary>
    public static Action<Action>? EndGameAnimator { get => EndGameAnimatorW.Value; set => EndGameAnimatorW.Value = value; }

    private void SubscribeSettlement()
    {
        Game.Progression.SettleGame.Install();
        Game.Progression.SettleGame.EndGameEvnet -= OnEndGame;
        Game.Progression.SettleGame.EndGameEvnet += OnEndGame;
    }

    private void OnEndGame(Game.Progression.SettleGame.EndInfo endInfo) => OpenSettleView(endInfo);

    /// <summary>Handler of the settlement's end-of-game event; the end information is not read.</summary>
    public void OpenSettleView(object? endInfo)
    {
        void Show() => PopView(GetView("SettleView"));
        if (EndGameAnimator != null) EndGameAnimator(Show);
        else Show();
    }

    // ---- pop-up boxes ------------------------------------------------------------------------------------------

    /// <summary>Makes the box on a fresh backdrop above every view; null when either template is missing.</summary>
    public Node? NewMsgBox(string boxName)
    {
        var blur = Templates.Instantiate(LOW_BLUR, Node);
        if (blur == null) return null;
        blur.Name = "blur";
        blur.LocalPosition = default;
        var box = Templates.Instantiate(boxName);
        if (box == null)
        {
            // A backdrop without a box would swallow every touch with nothing to close it.
            Node.DestroyImmediate(blur);
            return null;
        }
        if (boxName != "ReviveView") box.AddComponent<MessageBoxHelper>();
        box.SetParent(blur);
        box.LocalPosition = default;
        return box;
    }

    /// <summary>Shows a fresh box of that template on its backdrop; the caller fills it through its component.</summary>
    public Node? PopUp(string name)
    {
        var box = NewMsgBox(name);
        if (box == null)
        {
            Log.Error("[E]:ShowMessageBox->" + name);
            return null;
        }
        box.SetActive(true);
        box.SetAsLastSibling();
        return box;
    }

    // ---- icons -------------------------------------------------------------------------------------------------

    public Sprite? GetIcon(string name)
    {
        var s = itemAtlas?.GetSprite(name);
        if (s == null) Log.Warning($"UIMgr.GetIcon: no sprite '{name}'");
        return s;
    }

    public Sprite? GetItemIcon(int itemId)
    {
        if (G.ITEM_ICONS.TryGetValue(itemId, out var name)) return GetIcon(name);
        Log.Warning($"UIMgr.GetItemIcon: no icon for item {itemId}");
        return null;
    }

    // ---- back key ----------------------------------------------------------------------------------------------

    /// <summary>The last listener: asks whether to quit, unless a tutorial runs.</summary>
    public bool OnRetrunClick()
    {
        if (!GuideData.IsDoGuiding())
        {
            PopUp(QUIT_BOX);
            Log.Info("退出游戏！");
        }
        return true;
    }

    // ---- loading the game board --------------------------------------------------------------------------------

    // Behind the home screen the board loads over frames; when the board is the first screen (a tutorial, a saved
    // game) it is made at once, so the player never looks at an empty canvas while it loads.
    private IEnumerator LoadGameView(bool atOnce)
    {
        if (!Templates.Exists(GAME_VIEW))
        {
            Log.Warning($"UIMgr: no '{GAME_VIEW}' template in this build; the game board cannot be shown");
            yield break;
        }
        Node? go;
        if (atOnce) go = Templates.Instantiate(GAME_VIEW);
        else
        {
            var req = Templates.LoadAsync(GAME_VIEW);
            // Put away hidden in the frame it is made, so it never sits on top of the home screen taking touches.
            req.Completed += r =>
            {
                if (r.Result is { } made && !IsDestroyed)
                {
                    made.SetParent(Node);
                    made.SetAsFirstSibling();
                    made.SetActive(false);
                }
            };
            yield return req;
            go = req.Result;
        }
        if (go == null)
        {
            Log.Error($"[E]: UIMgr: '{GAME_VIEW}' could not be made");
            yield break;
        }
        go.SetParent(Node);
        go.SetAsFirstSibling();
        gameViewGo = go;
        go.Name = "Game";
        go.SetActive(false);

        if (GuideData.IsDoGuiding())
        {
            GoGame();
            Invoke(BeginGuide, 0.5f);
        }
        else if (GameDB.Instance().IsHaveData)
        {
            GoGame();
            Core.LoadGameData();
            Invoke(Core.InitAndCheck, RESUME_CHECK_DELAY);
        }
        else if (waitGame)
        {
            GoGame();
            waitGame = false;
        }
    }

    public void BeginGuide()
    {
        ShowATTConsentAlert();
        if (GuideData.IsDoGuiding()) GuideData.DoGuideByKey(1);
    }

    private static bool ShowATTConsentAlert()
    {
        try { return AttConsentAlert(); }
        catch (Exception e)
        {
            Log.Exception(e, "ShowATTConsentAlert");
            return false;
        }
    }
}
