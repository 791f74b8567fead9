using Engine;
using Engine.Automation;

namespace Game.Shell;

/// <summary>
/// The dump's <c>ui.language</c> (the current language identifier) and the script commands that write log lines,
/// for checking what the error reporter sends: <c>log error|warning|info|exception TEXT...</c> and
/// <c>logburst N</c> (N error lines in one frame); and <c>popup NAME</c>, which opens a pop-up box by its template
/// name as the view manager does (for boxes no control opens yet).
/// </summary>
public static class SettingsAutomation
{
    public const string LOG_COMMAND = "log";
    public const string BURST_COMMAND = "logburst";
    public const string POPUP_COMMAND = "popup";
    public const int MAX_BURST = 100_000;

    public static void Register()
    {
        GameDumpSections.AddUi("language", static o => o["language"] = Localization.CurrentLanguage);
        ScriptRunner.RegisterCommand(LOG_COMMAND, 2, int.MaxValue, CheckLevel, LogLine);
        ScriptRunner.RegisterCommand(BURST_COMMAND, 1, 1, static c => c.CheckWholeNumber(0, 1, MAX_BURST), Burst);
        ScriptRunner.RegisterCommand(POPUP_COMMAND, 1, 1, null, PopUp);
    }

    private static IEnumerable<int> PopUp(ScriptRunner r, ScriptCommand c)
    {
        var mgr = UIMgr.instance() ?? throw new ScriptException(c.Line, "the game scene is not up");
        if (!Templates.Exists(c.Str(0))) throw new ScriptException(c.Line, $"no view template '{c.Str(0)}'");
        if (mgr.PopUp(c.Str(0)) == null) throw new ScriptException(c.Line, $"'{c.Str(0)}' could not be opened");
        yield return 1;
    }

    private static string? CheckLevel(ScriptCommand c) =>
        c.Args[0] is "error" or "warning" or "info" or "exception" ? null : "log needs error, warning, info or exception";

    private static IEnumerable<int> LogLine(ScriptRunner r, ScriptCommand c)
    {
        var text = string.Join(' ', c.Args, 1, c.Args.Length - 1);
        switch (c.Args[0])
        {
            case "error": Log.Error(text); break;
            case "warning": Log.Warning(text); break;
            case "info": Log.Info(text); break;
            default:
                try { throw new InvalidOperationException(text); }
                catch (InvalidOperationException e) { Log.Exception(e); }
                break;
        }
        yield return 1;
    }

    private static IEnumerable<int> Burst(ScriptRunner r, ScriptCommand c)
    {
        int n = c.Int(0);
        for (int i = 0; i < n; i++) Log.Error("burst error " + i);
        yield return 1;
    }
}
