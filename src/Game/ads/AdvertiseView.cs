using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Ads;

/// <summary>
/// The personalised-ads dialog opened from the about view: lets the player reopen the privacy-options form and
/// closes itself when a consent decision comes back. Its mode is decided at the first opening of the run.
/// </summary>
public sealed class AdvertiseView : Component
{
    public const string TemplateName = "AdvertiseView";

    public enum PersonalizedAdsType { Unknow = 0, Update = 1, OK = 2 }

    private static readonly WorldLocal<PersonalizedAdsType> AdsTypeW = new(() => PersonalizedAdsType.Unknow);
    public static PersonalizedAdsType AdsType { get => AdsTypeW.Value; private set => AdsTypeW.Value = value; }


    private Node? _closeGo;
    private Node? _OKGo;
    private Node? _updateLineGo;
    private Node? _updateBtnGo;
    private bool _isActioning;
    private bool _found;

    /// <summary>Registers the dialog's template under its name, for the view manager's pop-up by name.</summary>
    public static void RegisterTemplate()
    {
        if (!Templates.Exists(TemplateName)) Templates.Register(TemplateName, Build);
    }

    /// <summary>
    /// Opens the dialog through the view manager, as a pop-up box on its own backdrop; null (logged) when there is
    /// no view manager or no template.
    /// </summary>
    public static AdvertiseView? Open()
    {
        RegisterTemplate();
        var mgr = Game.Shell.UIMgr.instance();
        if (mgr == null)
        {
            Log.Error("[E]: AdvertiseView: no view manager to open the dialog with");
            return null;
        }
        return mgr.PopUp(TemplateName)?.GetComponent<AdvertiseView>();
    }

    // The box only: the view manager's backdrop dims the screen and takes the touches around it.
    private static Node Build()
    {
        var root = new Node(TemplateName) { Size = new Vector2(900, 1100) };
        var rootPanel = new Node("Root", root) { Size = new Vector2(900, 900), LocalPosition = new Vector3(0, 100, 0) };
        var bg = Panel("Bg", rootPanel, Vector2.Zero, new Vector2(900, 900), "panel_popup", Color.Hex("#F3F5FF"));
        Text("Title", bg, new Vector2(0, 330), new Vector2(780, 100), "^ads_personal_title", 56, Color.Hex("#1B2340"));
        Text("Body", bg, new Vector2(0, 120), new Vector2(780, 300),
            "^ads_personal_body", 36,
            Color.Hex("#3A4466"));
        ButtonNode("Close", bg, new Vector2(390, 390), new Vector2(96, 96), "btn_grey", "X");
        ButtonNode("ConsentUpdateBtn", root, new Vector2(0, -100), new Vector2(640, 130), "btn_blue", "^ads_update_choice");
        ButtonNode("UpdateConsents", root, new Vector2(0, -50), new Vector2(640, 80), null, "^ads_privacy_options");
        ButtonNode("Close", root, new Vector2(0, -230), new Vector2(420, 130), "btn_green", "^msgbox_ok");
        root.AddComponent<AdvertiseView>();
        return root;
    }

    private static Node Panel(string name, Node parent, Vector2 center, Vector2 size, string? sprite, Color fallback)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        var s = sprite != null ? SpriteAtlasMgr.GetSprite(sprite) : null;
        var img = n.AddComponent(new Image(s) { Color = s != null ? Color.White : fallback });
        if (s?.HasBorder == true) img.Type = ImageType.Sliced;
        return n;
    }

    private static void Text(string name, Node parent, Vector2 center, Vector2 size, string text, float fontSize, Color color)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        n.AddComponent(new Label(text) { FontSize = fontSize, Color = color, RaycastTarget = false, Wrap = true, Alignment = Alignment.MiddleCenter });
    }

    private static void ButtonNode(string name, Node parent, Vector2 center, Vector2 size, string? sprite, string text)
    {
        var n = Panel(name, parent, center, size, sprite, sprite == null ? new Color(0, 0, 0, 0) : Color.Hex("#5A6180"));
        Text("Label", n, Vector2.Zero, size, text, 40, sprite == null ? Color.Hex("#3D63DD") : Color.White);
        n.AddComponent<Button>();
    }

    protected override void OnEnable()
    {
        if (!_found) FindControls();
        _isActioning = false;
        AdManager.Instance.AddListener(AdListenerType.UMPConsentDidObtain, OnCloseClicked);
    }

    protected override void OnDisable()
    {
        _isActioning = false;
        AdManager.Instance.RemoveListener(AdListenerType.UMPConsentDidObtain, OnCloseClicked);
    }

    private void FindControls()
    {
        _found = true;
        _updateLineGo = Hook("UpdateConsents", OnUpdateConsents);
        _updateBtnGo = Hook("ConsentUpdateBtn", OnUpdateConsents);
        _OKGo = Hook("Close", OnCloseClicked);
        _closeGo = Hook("Root/Bg/Close", OnCloseClicked);
        if (AdsType == PersonalizedAdsType.Unknow)
            AdsType = AdManager.Instance.IsUMPConsentObtainedAndRejected() ? PersonalizedAdsType.Update : PersonalizedAdsType.OK;
        bool update = AdsType == PersonalizedAdsType.Update;
        _updateBtnGo?.SetActive(update);
        _closeGo?.SetActive(update);
        _updateLineGo?.SetActive(!update);
        _OKGo?.SetActive(!update);
    }

    private Node? Hook(string path, Action action)
    {
        var n = Node.Find(path);
        if (n == null)
        {
            Log.Error("[E]: AdvertiseView has no '" + path + "'");
            return null;
        }
        n.GetComponent<Button>()?.OnClick.AddListener(action);
        return n;
    }

    private void OnUpdateConsents() => AdManager.Instance.ShowUMPConsentOptionsAlert();

    private void OnCloseClicked()
    {
        if (_isActioning) return;
        _isActioning = true;
        // Closed as every pop-up box is: the box goes with its backdrop, so nothing is left to swallow touches.
        var helper = GetComponent<Game.Shell.MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node);
    }
}
