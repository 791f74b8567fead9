using Engine;

namespace Game.Shell;

/// <summary>The dump's <c>ui.language</c>: the current language identifier.</summary>
public static class SettingsDump
{
    public static void Register() =>
        GameDumpSections.AddUi("language", static o => o["language"] = Localization.CurrentLanguage);
}
