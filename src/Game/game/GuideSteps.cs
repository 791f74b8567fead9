using Engine;
using Game.Data;

namespace Game.Flow;

/// <summary>
/// The tutorial calls the board makes, beside <see cref="GuideData"/>. Each one asks first whether a tutorial
/// runs; none does until the tutorial is built, and then these move into the tutorial's own class.
/// </summary>
public static class GuideSteps
{
    /// <summary>The tutorial runs and is at step <paramref name="key"/>.</summary>
    public static bool IsDoGuideByKey(int key) => GuideData.IsDoGuiding() && LocalDB.instance().guideId == key;

    public static void DoNextGuide()
    {
        if (GuideData.IsDoGuiding()) GuideData.DoGuideByKey(LocalDB.instance().guideId + 1);
    }

    /// <summary>Whether a tutorial drop that wiped <paramref name="lines"/> lines completes its step.</summary>
    public static bool RemoveCellCondition(int lines) => !GuideData.IsDoGuiding() || lines > 0;

    /// <summary>Whether the tutorial lets the tray be dealt.</summary>
    public static bool IsGuideRankChip() => !GuideData.IsDoGuiding();

    /// <summary>Starts the current step again after a refused move.</summary>
    public static void RePlayGuide()
    {
        if (GuideData.IsDoGuiding()) GuideData.DoGuideByKey(LocalDB.instance().guideId);
        else Log.Info("RePlayGuide: no tutorial runs");
    }

    /// <summary>While the tutorial runs a bomb may only be aimed so that its area is the one cell (4, 3).</summary>
    public static bool BombCondition(IEnumerable<Game.Puzzle.CellPos> area)
    {
        if (!GuideData.IsDoGuiding()) return true;
        foreach (var p in area)
            if (p.x != 4 || p.y != 3) return false;
        return true;
    }
}
