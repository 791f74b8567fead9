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

    /// <summary>Starts recording (and, with a profile from an earlier run, compiling ahead).</summary>
    public static bool Start(string dataDir)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataDir);
            // A damaged or stale profile is only a hint: the runtime checks each entry and skips what does not match.
            ProfileOptimization.StartProfile(ProfileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"start-up compilation profile not used ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Ends the recording once the first touchable screen has been up for a few frames, which writes the
    /// profile then: a game that is killed or crashes later still leaves one for the next start.
    /// </summary>
    public static void StopAfterFirstScreen(Runtime rt, int frames)
    {
        long due = -1;
        Action? check = null;
        check = () =>
        {
            if (due < 0)
            {
                if (Game.Shell.StartupTimer.FirstScreenMs < 0) return;
                due = Time.FrameCount + frames;
            }
            if (Time.FrameCount < due) return;
            rt.FrameEnded -= check;
            try { ProfileOptimization.StartProfile(null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"start-up compilation profile not written ({e.Message})");
            }
        };
        rt.FrameEnded += check;
    }
}
