using System.Runtime.CompilerServices;
using Engine;
using Engine.Automation;
using Game.Shell;

namespace Game.Flow;

/// <summary>
/// <c>key NAME</c> presses a key for one frame as the keyboard would: <c>back</c> is the device back key,
/// <c>escape</c> is both the back key and the game's Escape (as the real key is), and the others are the game's
/// keys (<c>1</c> <c>2</c> <c>3</c> <c>left</c> <c>right</c> <c>up</c> <c>down</c> <c>enter</c> <c>space</c>
/// <c>tab</c> <c>r</c>). The dump's <c>ui.keyboard</c> shows the chip in the hand, its cell and the focused button.
/// </summary>
public static class KeyScript
{
    public const string BACK = "back";

    public static void Register()
    {
        ScriptRunner.RegisterCommand("key", 1, 1, Check, Press);
        GameDumpSections.AddUi("keyboard", [MethodImpl(MethodImplOptions.NoOptimization)] static (o) =>
        {
            var (x, y) = KeyboardPlay.Cursor;
            o["keyboard"] = new System.Text.Json.Nodes.JsonObject
            {
                ["held"] = KeyboardPlay.HeldChip,
                ["cell"] = new System.Text.Json.Nodes.JsonArray(x, y),
                ["focus"] = FocusRing.Focused is { } b ? b.Node.Path : null,
            };
        });
    }

    private static string? Check(ScriptCommand c)
    {
        var name = c.Args[0];
        if (string.Equals(name, BACK, StringComparison.OrdinalIgnoreCase) || GameKeys.FromName(name) != null) return null;
        return $"unknown key '{name}' (one of: {BACK}, {string.Join(", ", GameKeys.ScriptNames)})";
    }

    private static IEnumerable<int> Press(ScriptRunner r, ScriptCommand c)
    {
        var key = GameKeys.FromName(c.Args[0]);
        if (key == null || key == GameKey.Escape) Input.InjectBack();
        if (key != null) Input.InjectKey(key.Value);
        yield return 1;
    }
}
