using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.UI;
using Zandrik3D;

namespace Game.Shell;

/// <summary>
/// The settings page: the version, the sound, music and notice switches, and the entries to the language list,
/// the about box and the support e-mail. Works as a home page and opened alone as a view.
/// </summary>
public sealed class SettingView : Component
{
    public const string TemplateName = "SettingView";
    public const string VERSION_PATH = "Image/VersionTxt";
    public const string CLOSE_PATH = "Image/Close";

    public string mailBegin;
    public string mailEnd;
    public Label? versionTxt;

    public SettingView()
    {
        mailBegin = "^support_message";
        mailEnd = "^support_message_keep";
    }

    private bool _started;

    protected override void Start()
    {
        _started = true;
        ShowCloseWhenAlone();
        versionTxt ??= Node.Find(VERSION_PATH)?.GetComponent<Label>();
        if (versionTxt != null) versionTxt.Text = "V:" + ZKAppHelper.AppVersion;
        else Log.Warning("SettingView: no '" + VERSION_PATH + "'");
    }

    protected override void OnEnable()
    {
        if (_started) ShowCloseWhenAlone();
    }

    // The close control belongs to the view opened alone; as a page of the home screen the pager leaves it.
    private void ShowCloseWhenAlone()
    {
        var close = Node.Find(CLOSE_PATH);
        var mgr = UIMgr.instance();
        if (close != null) close.SetActive(mgr != null && Node.Parent == mgr.Node);
    }

    public void OnCloseClick() => UIMgr.instance()?.CloseTop();

    public void OnLanguageClick() => UIMgr.instance()?.PopUp("LanguageView");

    public void OnAboutClick() => UIMgr.instance()?.PopUp("AboutView");

    /// <summary>The support e-mail's control.</summary>
    public void OnShareClick() => SendEmail();

    public void SendEmail()
    {
        try
        {
            ZKAppHelper.ShowEmail(GlobalConfig.ContactEmail, MailTitle(), MailBody(mailBegin, mailEnd));
        }
        catch (Exception e)
        {
            Log.Warning("SendEmail[E]:!!! " + e.Message);
        }
    }

    internal static string MailTitle() =>
        Localization.Translate("^game_name") + " " + "android" + " V:" + ZKAppHelper.AppVersion + " " + Localization.Translate("^support_app");

    internal static string MailBody(string begin, string end)
    {
        var sb = new StringBuilder();
        sb.Append(Localization.Translate(begin)).Append("\n\n\n\n\n");
        sb.Append("----------------------\n");
        sb.Append(Localization.Translate(end)).Append('\n');
        sb.Append(Localization.Translate("^support_app_name")).Append(GlobalConfig.ProductName).Append('\n');
        sb.Append(Localization.Translate("^support_app_version")).Append(ZKAppHelper.AppVersion).Append('\n');
        sb.Append(Localization.Translate("^support_device")).Append(DeviceModel()).Append('\n');
        sb.Append(Localization.Translate("^support_device_version")).Append(DeviceInfo.OperatingSystem).Append('\n');
        return sb.ToString();
    }

    /// <summary>What a phone calls its model: on the desktop the kind of machine and its graphics device.</summary>
    internal static string DeviceModel() => "Desktop " + RuntimeInformation.OSArchitecture + ", " + DeviceInfo.GraphicsDeviceName;

    /// <summary>URL escaping with blanks as "%20", as mail programs want them.</summary>
    public static string MyEscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
