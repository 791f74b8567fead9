using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Compiles the start-up's methods on background threads: each run records which methods the start-up
/// compiles, and the next one compiles them ahead of the main thread while the window opens and the
/// content is read, so a returning player's first screen waits on far less compilation.
/// </summary>
public static class StartupJit
{
    public const string ProfileName = "startup.jitprofile";

    public static void Start(string dataDir)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataDir);
            // A damaged or stale profile is only a hint: the runtime checks each entry and skips what does not match.
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"start-up compilation profile not used ({e.Message})");
        }
    }
}
