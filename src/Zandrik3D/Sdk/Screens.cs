namespace Zandrik3D.Sdk;

/// <summary>
/// A full-screen advert an SDK has on screen, as an automation driver reaches it (a component on the
/// advert's root node). The player's own way out is the close control, which appears when allowed.
/// </summary>
public interface IAdScreen
{
    string Network { get; }
    bool IsRewarded { get; }
    /// <summary>The close control is up (a video played to its end, an interstitial's wait is over).</summary>
    bool CanClose { get; }
    /// <summary>Closes the advert now, watched or not.</summary>
    void Close();
}
