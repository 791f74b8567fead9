using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Content.Views;
using Game.Puzzle;
using Game.Shell;

namespace Game.Progression;

/// <summary>
/// The pause menu over the game (the view "PauseView"): music and sound switches, "ReTry" (end this game and
/// settle it, after asking) and "Home" (leave it saved). Its buttons slide in from the right edge to the column
/// of the game's settings button and back out again.
/// </summary>
public sealed class PasueView : Component, IAnimatorView
{
    public const string NAME = "PauseView";
    public const string CONFIRM_TEXT = "^msgstr";
    public const float START_MARGIN = 94f;
    public const float SLIDE_IN = 0.3f;
    public const float SLIDE_OUT = 0.1f;
    /// <summary>Bottom to top above the settings button: volume nearest, home at the top.</summary>
    public static readonly string[] ButtonNames = ["VolumeBtn", "SoundBtn", "ReTry", "Home"];
    public const float FIRST_ROW = 230f;
    public const float ROW = 200f;

    private readonly Node?[] _buttons = new Node?[4];
    private Sequence? _seq;
    private bool _closing;

    public bool IsClosing => _closing;

    protected override void Awake()
    {
        for (int i = 0; i < ButtonNames.Length; i++) _buttons[i] = Node.Find("Panel/" + ButtonNames[i]);
    }

    private Node? SettingButton => Core.gameCtrl?.setBtnTf;

    private float StartX => SceneManager.CanvasSize.X / 2 + START_MARGIN;

    private float RestX => SettingButton?.WorldPosition.X ?? SceneManager.CanvasSize.X / 2 - 170;

    /// <summary>The four buttons slide in, the volume button first and the others 0.1 s later.</summary>
    public void OpenViewAni()
    {
        _closing = false;
        _seq?.Kill();
        float baseY = SettingButton?.WorldPosition.Y ?? -SceneManager.CanvasSize.Y / 2 + 200;
        _seq = Tween.Sequence().SetTarget(Node);
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            if (b == null) continue;
            b.WorldPosition = new Vector2(StartX, baseY + FIRST_ROW + i * ROW);
            var local = b.Parent!.WorldToLocal(new Vector2(RestX, 0)).X;
            _seq.Insert(i == 0 ? 0 : 0.1f, b.MoveXTo(local, SLIDE_IN).SetEase(Ease.OutBack));
        }
    }

    /// <summary>The buttons slide back out (home first), then the view is taken away.</summary>
    public void CloseViewAni()
    {
        if (_closing) return;
        _closing = true;
        _seq?.Kill();
        Core.gameCtrl?.LockOptGroup(false);
        _seq = Tween.Sequence().SetTarget(Node);
        for (int i = _buttons.Length - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (b == null) continue;
            var local = b.Parent!.WorldToLocal(new Vector2(StartX, 0)).X;
            _seq.Insert(i == _buttons.Length - 1 ? 0 : 0.05f, b.MoveXTo(local, SLIDE_OUT));
        }
        _seq.OnComplete(() =>
        {
            _seq = null;
            Core.gameCtrl?.LockOptGroup(true);
            var ui = UIMgr.instance();
            if (ui != null && ui.viewDic.ContainsKey(NAME)) ui.OutView(NAME);
        });
    }

    /// <summary>"Home": the game is not settled; it stays saved and comes back next time.</summary>
    public void OnHome()
    {
        // Without a home screen there is nowhere to go: the game ends as with "ReTry".
        if (!Templates.Exists(UIMgr.MAIN_VIEW))
        {
            OnContinue();
            return;
        }
        SettleView.ShowInterstitialThen(() =>
        {
            ShadePanelMgr.Instance.HideShadePanel();
            Core.gameCtrl?.LockOptGroup(true);
            Core.gameCtrl?.TurnSettingIcon(false);
            var ui = UIMgr.instance();
            ui?.CloseTop();
            ui?.GoHome();
        });
    }

    /// <summary>"ReTry": after the player confirms, the running game ends and is settled like a lost one.</summary>
    public void OnContinue()
    {
        var ui = UIMgr.instance();
        if (ui == null) return;
        if (ui.uiLayerList.Count > 0 && ReferenceEquals(ui.uiLayerList[^1], Node)) ui.CloseTop();
        ShadePanelMgr.Instance.HideShadePanel();
        Core.gameCtrl?.TurnSettingIcon(false);
        var box = ui.PopUp(MsgBoxTemplate.Name)?.GetComponent<MsgBoxView>();
        if (box == null) return;
        box.SetMsgText(CONFIRM_TEXT);
        box.SetOKCallback(static () => SettleGame.SaveSettleGame());
    }
}
