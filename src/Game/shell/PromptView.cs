using Engine;
using Zandrik3D;

namespace Game.Shell;

/// <summary>The first-open prompt: links to the terms of use and the privacy policy.</summary>
public sealed class PromptView : Component
{
    public const string TERMS_PATH = "/TermsOfUse.html";
    public const string PRIVACY_PATH = "/PrivacyPolicy.html";

    public void OnTeamOfUseClicked() => ZKAppHelper.OpenUrl(GlobalConfig.WebSite + TERMS_PATH, true);

    public void OnPrivacyPolicyClicked() => ZKAppHelper.OpenUrl(GlobalConfig.WebSite + PRIVACY_PATH, true);
}
