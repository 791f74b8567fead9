/*
 * Plays one seeded game in its own temporary folder and sums it up, and finds the game's DLL when
 * no path is given. PlayOne starts a GameClient, lets Bot play, then quits the game and merges
 * thrown errors, broken rules and a bad exit code into one list of faults. An empty list means
 * success, even if the game stopped at the drop limit.
 */
namespace GameBot;

public sealed record SessionResult(int Seed, bool Ok, IReadOnlyList<string> Faults, string Summary, int ExitCode, CoreState? Last);

/// <summary>One seeded game in a fresh data folder, from start to the lost game.</summary>
public static class Session
{
    public static SessionResult PlayOne(string appDll, int seed, int maxDrops = 2000, TimeSpan? timeout = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"bp-bot-{seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // a new player would start in the tutorial; the bot plays the normal game
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        try
        {
            // Disposed on leaving the try block, before the finally part runs, so the game has
            // been told to die before its folder is deleted.
            using var game = new GameClient(appDll, ["--seed", seed.ToString(), "--data-dir", dir], timeout ?? TimeSpan.FromSeconds(60));
            var bot = new Bot(game, seed);
            var faults = new List<string>();
            // An exception becomes a fault instead of ending the run, so the game is still asked
            // to quit and later seeds still play.
            try { bot.Play(maxDrops); }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or FormatException or NullReferenceException)
            {
                faults.Add(e.Message);
            }
            faults.AddRange(bot.Faults);
            // Stays -1 when quitting times out, which then adds a second fault below.
            int exit = -1;
            try { exit = game.Quit(); }
            catch (TimeoutException e) { faults.Add(e.Message); }
            if (exit != 0) faults.Add($"the game exited with code {exit}; log:\n{game.Stderr}");
            // Bot sets Last at the end of Play, so it is null if Play threw.
            string state = bot.Last?.State ?? "?";
            string summary = $"seed {seed}: {bot.Drops} drops, {bot.Refusals} refused, {bot.LinesWiped} lines, " +
                             $"{bot.BoardClears} board clears, score {bot.Last?.Score}, state {state}" +
                             (faults.Count == 0 ? ", all dumps agree with the rules" : $", {faults.Count} faults");
            return new SessionResult(seed, faults.Count == 0, faults, summary, exit, bot.Last);
        }
        finally
        {
            // A folder that cannot be deleted does not change the result.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public static class AppLocator
{
    /// <summary>The built game next to this program, or in the repository's Release output.</summary>
    public static string? Find()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll");
        if (File.Exists(here)) return here;
        // Climbs from the current directory to the root, so it works from any folder inside the
        // repository.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", "BlockPuzzle.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
