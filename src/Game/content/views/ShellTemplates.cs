/*
 * Registers the shell's pop-ups by name, so that other code can open them without knowing their
 * builders. It must run before any of them is requested.
 */
using Engine;

namespace Game.Content.Views;

/// <summary>Registers the pop-up backdrop, the boxes of the shell and the settings page with its pop-ups.</summary>
public static class ShellTemplates
{
    public static void Register()
    {
        Templates.Register(LowBlurTemplate.Name, LowBlurTemplate.Build);
        Templates.Register(MsgBoxTemplate.Name, MsgBoxTemplate.Build);
        Templates.Register(QuitBoxTemplate.Name, QuitBoxTemplate.Build);
        Templates.Register(SettingViewTemplate.Name, SettingViewTemplate.Build);
        // The options box registers itself under its own name. The settings page opens it by that
        // name, so the two belong together here.
        OptionsViewTemplate.Register();
        Templates.Register(LanguageViewTemplate.Name, LanguageViewTemplate.Build);
        Templates.Register(AboutViewTemplate.Name, AboutViewTemplate.Build);
        Templates.Register(FeedBackViewTemplate.Name, FeedBackViewTemplate.Build);
        Templates.Register(TovarinViewTemplate.Name, TovarinViewTemplate.Build);
        // The promotion view is registered here and not with the other result views in
        // SettleTemplates.
        Templates.Register(PromoteViewTemplate.Name, PromoteViewTemplate.Build);
    }
}
