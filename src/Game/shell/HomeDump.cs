using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Progression;
using GlobalSpace;

namespace Game.Shell;

/// <summary>
/// The dump's start-up and home members: <c>ui.scene</c>, <c>ui.page</c>, <c>ui.splash</c> (on the splash)
/// and the login and rating counters under <c>progress</c>.
/// </summary>
public static class HomeDump
{
    public static void Register()
    {
        GameDumpSections.AddUi("scene", static o =>
        {
            o["scene"] = SceneManager.ActiveScene?.Name;
            o["page"] = MainView.Instance is { IsActiveAndEnabled: true } home ? home.CurrentPageName : null;
            if (SplashScene.Current is { IsDestroyed: false } splash)
                o["splash"] = new JsonObject { ["percent"] = splash.ShownPercent, ["prompt"] = splash.IsPromptShown };
        });
        GameDumpSections.AddProgress("login", static o =>
        {
            var db = LocalDB.instance();
            o["loginCount"] = db.GetLoginCount();
            o["showPraiseCount"] = db.ShowPraiseCount();
            o["praiseTag"] = db.GetInt(G.PRIASE_TAG, 0);
        });
    }
}
