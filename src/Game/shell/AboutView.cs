using Engine;
using Engine.UI;
using Game.Ads;
using Zandrik3D;

namespace Game.Shell;

/// <summary>The about box: terms of use, privacy policy and, where the consent layer asks for it, the privacy options.</summary>
public sealed class AboutView : Component
{
    public const string TemplateName = "AboutView";
    public const string TERMS_PAGE = "/TermsOfUse.html";
    public const string PRIVACY_PAGE = "/PrivacyPolicy.html";

    private static readonly Func<bool> AskConsent = static () => AdManager.Instance.IsUMPConsentOptionsRequired();


    private static readonly WorldLocal<Func<bool>> OptionsRequiredW = new(() => AskConsent);
    /// <summary>Whether the consent layer asks for a privacy-options entry (the ad manager's consent object).</summary>
    internal static Func<bool> OptionsRequired { get => OptionsRequiredW.Value; set => OptionsRequiredW.Value = value; }

    private Node? _personalizedBtn;
    private Node? _advertiseView;

    protected override void Start()
    {
        Bind("Image/TermsOfUse", OnTermsClick);
        Bind("Image/PrivacyPolicy", OnPrivacyClick);
        Bind("Image/Close", OnCloseClick);
        _personalizedBtn = Bind("Image/Personalized", OnPersonalizedClick);
        _personalizedBtn?.SetActive(OptionsRequired());
    }

    private Node? Bind(string path, Action onClick)
    {
        var n = Node.Find(path);
        var button = n?.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning("AboutView: no control '" + path + "'");
            return n;
        }
        button.OnClick.AddListener(onClick);
        return n;
    }

    public void OnTermsClick() => ZKAppHelper.OpenUrl(GlobalConfig.WebSiteUrl + TERMS_PAGE, true);

    public void OnPrivacyClick() => ZKAppHelper.OpenUrl(GlobalConfig.WebSiteUrl + PRIVACY_PAGE, true);

    public void OnCloseClick()
    {
        var helper = GetComponent<MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node);
    }

    /// <summary>Opens the personalised-ads dialog once; while it is open a second press opens no other.</summary>
    public void OnPersonalizedClick()
    {
        if (_advertiseView != null && !_advertiseView.IsDestroyed) return;
        AdvertiseView.RegisterTemplate();
        _advertiseView = UIMgr.instance()?.PopUp(AdvertiseView.TemplateName);
    }
}
