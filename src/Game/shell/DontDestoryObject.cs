using Engine;
using Game.Ads;
using Game.Flow;

namespace Game.Shell;

/// <summary>
/// The holder "#DDO#" that outlives scene changes: the atlas loader, the interstitial presenter and the
/// grade-badge pool (badges are costly to build, so the pool makes them once for every view that shows one).
/// </summary>
public static class DontDestoryObject
{
    public const string NAME = "#DDO#";

    private static readonly WorldLocal<Node?> GoW = new();
    private static ref Node? _go => ref GoW.Ref;


    /// <summary>Creates the holder once per process; later calls keep the one there is.</summary>
    public static void Init()
    {
        if (_go != null && !_go.IsDestroyed) return;
        _go = new Node(NAME);
        Node.DontDestroyOnLoad(_go);
        _go.AddComponent<SpriteAtlasMgr>();
        _go.AddComponent<GoogleInterstitialAd>();
        _go.AddComponent<AchieveRankPool>();
    }
}
