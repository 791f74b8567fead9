using Engine;

namespace Game.Flow;

/// <summary>
/// The tutorial's entry points as the rest of the game calls them. Until the tutorial itself is built no
/// tutorial ever runs: <see cref="IsDoGuiding"/> answers false and <see cref="DoGuideByKey"/> only logs.
/// The tutorial's own work replaces this class.
/// </summary>
public static class GuideData
{
    /// <summary>True while a tutorial step is running.</summary>
    public static bool IsDoGuiding() => false;

    /// <summary>Starts the tutorial step with the given key.</summary>
    public static void DoGuideByKey(int key) => Log.Info($"GuideData.DoGuideByKey({key}): no tutorial in this build");
}
