using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;

namespace Game.Shell;

/// <summary>The dump's <c>ui.atlas</c>: which atlas the views draw from (its name and pixel size: a window that
/// shows the full-size atlas at half size or less draws from its half-size "Low" copy), whether the machine counts
/// as low-end, and whether the full-size pixels have reached the GPU, so a script can tell the small pictures from
/// the full-size ones.</summary>
public static class AtlasDump
{
    public static void Register() =>
        GameDumpSections.AddUi("atlas", [MethodImpl(MethodImplOptions.NoOptimization)] static (o) =>
        {
            var a = SpriteAtlasMgr.ResAtlas;
            int level = a?.Texture.DrawnLevel ?? 0;
            o["atlas"] = new JsonObject
            {
                ["name"] = level > 0 ? a!.Name + SpriteAtlasMgr.LOW_SUFFIX : a?.Name,
                ["width"] = (a?.Texture.Width ?? 0) >> level,
                ["height"] = (a?.Texture.Height ?? 0) >> level,
                ["low"] = Device.ISLow(),
                ["fullUploaded"] = a != null && !a.Name.EndsWith(SpriteAtlasMgr.LOW_SUFFIX, StringComparison.Ordinal) && a.Texture.FullUploaded,
            };
        });
}
