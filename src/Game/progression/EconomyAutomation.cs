using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Automation;
using Engine.UI;
using Game.Content.Views;
using Game.Shell;

namespace Game.Progression;

/// <summary>
/// The dump's <c>progress.cooldowns</c> (every watch button's key with its stored end, Unix seconds) and the
/// script command <c>wait-ready PATH</c>, which lets frames pass until the watch button (or any button) at
/// PATH can be pressed, for at most 15 s of real time: the simulated ad networks load in real time.
/// </summary>
public static class EconomyAutomation
{
    public const string WAIT_READY_COMMAND = "wait-ready";
    public const float WAIT_READY_SECONDS = 15f;

    public static void Register()
    {
        GameDumpSections.AddProgress("cooldowns", [MethodImpl(MethodImplOptions.NoOptimization)] static (o) =>
        {
            var cds = new JsonObject();
            foreach (var key in EconomyTemplates.ALL_CD_KEYS) cds[key] = Prefs.GetLong(key, 0);
            o["cooldowns"] = cds;
        });
        ScriptRunner.RegisterCommand(WAIT_READY_COMMAND, 1, 1, null, WaitReady);
    }

    /// <summary>True when the node is shown and its button takes presses (a watch button: ready to play).</summary>
    public static bool IsReady(Node? n)
    {
        if (n == null || n.IsDestroyed || !n.ActiveInHierarchy) return false;
        if (n.GetComponent<WatchBtn>() is { } watch) return watch.Status == WatchBtn.WatchBtnStatus.Normal;
        return n.GetComponent<Button>() is { Interactable: true };
    }

    private static IEnumerable<int> WaitReady(ScriptRunner r, ScriptCommand c)
    {
        var path = c.Str(0);
        var watch = Stopwatch.StartNew();
        bool headless = r.Runtime.Platform.IsHeadless;
        while (!IsReady(Find(path)))
        {
            if (watch.Elapsed.TotalSeconds > WAIT_READY_SECONDS)
                throw new ScriptException(c.Line, "'" + path + "' was not ready to press within " + WAIT_READY_SECONDS + " s");
            // give the simulators' worker threads a moment, as a headless frame takes almost none
            if (headless) Thread.Sleep(2);
            yield return 1;
        }
    }

    private static Node? Find(string path) => SceneManager.Find(path) is { ActiveInHierarchy: true } n ? n : ViewPaths.Resolve(path);
}
