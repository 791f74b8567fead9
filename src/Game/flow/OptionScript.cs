/*
 * Ties a script command and a dump section to the same DesktopOptions, so a script can change an
 * option and read the result back. Check returns null or an error text for the arguments; Set
 * applies them without validating again and relies on Check having accepted them.
 */
using System.Text.Json.Nodes;
using Engine.Automation;
using Game.Shell;

namespace Game.Flow;

/// <summary>
/// <c>option NAME VALUE</c> changes a desktop option as the player would, stored like the player's own choice:
/// <c>glyphs</c>, <c>reduced-motion</c> and <c>click-to-place</c> take <c>on</c> or <c>off</c>,
/// <c>music-volume</c> and <c>sound-volume</c> a percentage 0..100. The dump's <c>ui.options</c> shows them all.
/// </summary>
public static class OptionScript
{
    /// <summary>
    /// Matched case-sensitively. A name added here also needs a case in Set, or it passes Check and
    /// changes nothing.
    /// </summary>
    public static readonly string[] Switches = ["glyphs", "reduced-motion", "click-to-place"];
    public static readonly string[] Volumes = ["music-volume", "sound-volume"];

    public static void Register()
    {
        ScriptRunner.RegisterCommand("option", 2, 2, Check, Set);
        GameDumpSections.AddUi("options", static o => o["options"] = new JsonObject
        {
            ["glyphs"] = DesktopOptions.ColourGlyphs,
            ["reducedMotion"] = DesktopOptions.ReducedMotion,
            ["clickToPlace"] = DesktopOptions.ClickToPlace,
            ["musicVolume"] = DesktopOptions.MusicVolume,
            ["soundVolume"] = DesktopOptions.SoundVolume,
            ["pauseWhenUnfocused"] = DesktopOptions.PauseWhenUnfocused,
        });
    }

    /// <summary>
    /// Null means accepted. For example, "glyphs yes" yields "option glyphs takes on or off, got
    /// 'yes'".
    /// </summary>
    private static string? Check(ScriptCommand c)
    {
        var name = c.Args[0];
        if (Array.IndexOf(Switches, name) >= 0)
            return c.CheckOneOf(1, "on", "off") is null ? null : $"option {name} takes on or off, got '{c.Args[1]}'";
        if (Array.IndexOf(Volumes, name) >= 0) return c.CheckWholeNumber(1, 0, DesktopOptions.FULL_VOLUME);
        return $"unknown option '{name}' (one of: {string.Join(", ", Switches.Concat(Volumes))})";
    }

    private static IEnumerable<int> Set(ScriptRunner r, ScriptCommand c)
    {
        // Anything but the exact text "on" reads as false; the volume cases ignore this and parse
        // the argument as a number.
        bool on = c.Args[1] == "on";
        switch (c.Args[0])
        {
            case "glyphs": DesktopOptions.SetColourGlyphs(on); break;
            case "reduced-motion": DesktopOptions.SetReducedMotion(on); break;
            case "click-to-place": DesktopOptions.SetClickToPlace(on); break;
            case "music-volume": DesktopOptions.SetMusicVolume(c.Int(1)); break;
            case "sound-volume": DesktopOptions.SetSoundVolume(c.Int(1)); break;
        }
        // The yield makes Set an iterator: the option changes when the result is first advanced,
        // not when Set is called.
        yield return 1;
    }
}
