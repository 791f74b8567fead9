using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;

namespace Game.Shell;

/// <summary>The dump's <c>ui.atlas</c>: which atlas the views draw from (its name, pixel size and whether the
/// machine counts as low-end), so a script can tell the small pictures from the full-size ones.</summary>
public static class AtlasDump
{
    public static void Register() =>
        GameDumpSections.AddUi("atlas", [MethodImpl(MethodImplOptions.NoOptimization)] static (o) =>
        {
            var a = SpriteAtlasMgr.ResAtlas;
            o["atlas"] = new JsonObject
            {
                ["name"] = a?.Name,
                ["width"] = a?.Texture.Width ?? 0,
                ["height"] = a?.Texture.Height ?? 0,
                ["low"] = Device.ISLow(),
            };
        });
}
