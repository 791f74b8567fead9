using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Text;
using System.Text.Json.Nodes;
using App;
using Engine;
using Engine.Automation;
using GameBot;

/// <summary>
/// Memory over long play: seeded games back to back, played through the game's own line-by-line automation
/// (each drop chosen by a simple fit search, the revive declined and a new game started on a loss), headless or
/// in a window, with the process's RSS and the managed heap printed at intervals. The game runs in this
/// process, so the heap is the game's own; the bot's parsed dumps are garbage the next collection takes.
/// With --own-process the game runs as a process of its own (the automation on its standard input and output)
/// and the figures are that process's RSS and peak alone, without the bot's memory and code beside it.
///
///   --long-play MINUTES [--window] [--own-process] [--interval SECONDS] [--seed N]
/// </summary>
internal static class LongPlayBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) || minutes <= 0)
        {
            Console.Error.WriteLine("--long-play needs a number of minutes");
            return 2;
        }
        bool window = false, own = false;
        double interval = 15;
        int seed = 1;
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--window": window = true; break;
                case "--own-process": own = true; break;
                case "--interval": interval = Math.Max(1, double.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        // the game's one world, begun before anything of the game is set up, as the game's own start does
        var world = World.Begin();
        var dataDir = Path.Combine(Path.GetTempPath(), "bp-longplay-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        // a returning player: the content was made and kept at an earlier start
        if (!KeepContent(dataDir)) return 1;
        if (own) return RunApart(dataDir, minutes, window, interval, seed);
        Log.MinConsoleLevel = LogLevel.Error;
        Log.OpenFile(Path.Combine(dataDir, "game.log"));
        Game.Flow.GameAutomation.Register();
        Game.Ads.AdScriptCommands.Register();
        Game.Progression.EconomyAutomation.Register();
        Game.Shell.SettingsAutomation.Register();
        var cl = CommandLine.Parse(GameArgs(window, seed));
        using var boot = new Boot(cl, dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;

        // the automation's two ends: lines in, dumps out, each an in-process pipe
        using var toGame = new AnonymousPipeServerStream(PipeDirection.Out);
        using var gameIn = new AnonymousPipeClientStream(PipeDirection.In, toGame.ClientSafePipeHandle);
        using var fromGame = new AnonymousPipeServerStream(PipeDirection.In);
        using var gameOut = new AnonymousPipeClientStream(PipeDirection.Out, fromGame.ClientSafePipeHandle);
        ScriptRunner.StandardOutput = gameOut;
        var runner = ScriptRunner.StartStreaming(rt, new StreamReader(gameIn, new UTF8Encoding(false)), blockForLines: !window);
        var bot = new LongPlayer(new StreamWriter(toGame, new UTF8Encoding(false)) { AutoFlush = true }, new StreamReader(fromGame, new UTF8Encoding(false)), seed);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "long play {0}, {1:F1} min, a sample every {2:F0} s (RSS and its peak; the managed heap at the last collection, and live after a full one):",
            window ? "in a window" : "headless", minutes, interval));
        Console.WriteLine("      s   frames  games  drops    rss   peak  heap  live  committed  allocated (MiB; allocated: on every thread since the start)");
        var samples = new List<Sample>();
        Exception? failure = null;
        var play = new Thread(() =>
        {
            using var inWorld = world.Enter(); // the samples read the game's frame count
            try
            {
                var clock = Stopwatch.StartNew();
                double next = 0;
                while (clock.Elapsed.TotalMinutes < minutes)
                {
                    bot.Step();
                    if (clock.Elapsed.TotalSeconds >= next)
                    {
                        var s = Sample.Take(clock.Elapsed.TotalSeconds, Time.FrameCount, bot.Games, bot.Drops);
                        samples.Add(s);
                        Console.WriteLine(s.Format());
                        next += interval;
                    }
                }
                samples.Add(Sample.Take(clock.Elapsed.TotalSeconds, Time.FrameCount, bot.Games, bot.Drops));
                Console.WriteLine(samples[^1].Format());
            }
            catch (Exception e) { failure = e; }
            finally { bot.Quit(); }
        }) { IsBackground = true, Name = "long-play bot" };
        play.Start();
        rt.Run(0);
        gameOut.Dispose(); // a bot still waiting for a dump learns the game has ended
        play.Join();
        boot.Shutdown();
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (failure != null || runner.Failure != null)
        {
            Console.Error.WriteLine($"error: the play stopped: {failure?.Message ?? runner.Failure?.Message}");
            return 1;
        }

        // growth from the first sample after the start has settled (the second) to the last
        var from = samples[Math.Min(1, samples.Count - 1)];
        var to = samples[^1];
        double perDrop = to.Drops > from.Drops ? (to.AllocatedMiB - from.AllocatedMiB) * 1024 / (to.Drops - from.Drops) : double.NaN;
        Console.WriteLine(string.Format(inv, "  from {0:F0} s to {1:F0} s ({2} games, {3} drops): RSS {4:+0.0;-0.0;0.0} MiB, live heap {5:+0.00;-0.00;0.00} MiB, committed {6:+0.0;-0.0;0.0} MiB; {7:F0} KiB allocated per drop, the automation's dumps included",
            from.Seconds, to.Seconds, to.Games - from.Games, to.Drops - from.Drops, to.RssMiB - from.RssMiB, to.LiveMiB - from.LiveMiB, to.CommittedMiB - from.CommittedMiB, perDrop));
        Console.WriteLine(Bench.FrameStats.ResultLine(window ? "longplay-window" : "longplay-headless",
            ("seconds", to.Seconds), ("games", to.Games), ("drops", to.Drops), ("rss", to.RssMiB), ("peak", to.PeakMiB), ("live", to.LiveMiB),
            ("committed", to.CommittedMiB), ("allocperdrop", perDrop), ("rssgrowth", to.RssMiB - from.RssMiB), ("livegrowth", to.LiveMiB - from.LiveMiB)));
        return 0;
    }

    // no advert fills and no consent form: a lost game goes straight from its result card to the next one
    private static string[] GameArgs(bool window, int seed)
    {
        var a = new List<string> { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--set", "AdSimForceNoFill=true", "--set", "ConsentSimGeography=NotEEA" };
        if (!window) a.Insert(0, "--headless");
        return a.ToArray();
    }

    // The same play with the game in a process of its own, driven through its standard input and output; its
    // RSS and peak are read from the system, its managed heap is not known here.
    private static int RunApart(string dataDir, double minutes, bool window, double interval, int seed)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false), StandardOutputEncoding = new UTF8Encoding(false),
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll"));
        foreach (var a in GameArgs(window, seed)) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--script", "-", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var errors = new StringBuilder();
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        var bot = new LongPlayer(game.StandardInput, game.StandardOutput, seed);
        // The kernel's peak (VmHWM) is only brought up to date when memory is unmapped, not when pages are handed
        // back in place, so it can miss a high point the game has since given back: RSS is also read four times a
        // second and its highest reading kept.
        double sampledMax = 0;
        using var stopSampling = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!stopSampling.IsCancellationRequested)
            {
                try { var (r, _) = Sample.Rss(game.Id); if (r > sampledMax) Volatile.Write(ref sampledMax, r); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException) { break; }
                stopSampling.Token.WaitHandle.WaitOne(250);
            }
        }) { IsBackground = true, Name = "rss sampler" };
        sampler.Start();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "long play {0} in a process of its own, {1:F1} min, a sample every {2:F0} s (the game's RSS and its peak):",
            window ? "in a window" : "headless", minutes, interval));
        Console.WriteLine("      s  games  drops    rss   peak (MiB)");
        var samples = new List<(double Seconds, int Games, int Drops, double Rss, double Peak)>();
        Exception? failure = null;
        try
        {
            var clock = Stopwatch.StartNew();
            double next = 0;
            while (true)
            {
                bool last = clock.Elapsed.TotalMinutes >= minutes;
                if (last || clock.Elapsed.TotalSeconds >= next)
                {
                    var (rss, peak) = Sample.Rss(game.Id);
                    samples.Add((clock.Elapsed.TotalSeconds, bot.Games, bot.Drops, rss, peak));
                    Console.WriteLine(string.Format(inv, "  {0,5:F0} {1,6} {2,6} {3,6:F1} {4,6:F1}", samples[^1].Seconds, bot.Games, bot.Drops, rss, peak));
                    next += interval;
                }
                if (last) break;
                bot.Step();
            }
        }
        catch (Exception e) { failure = e; }
        finally { bot.Quit(); }
        stopSampling.Cancel();
        sampler.Join();
        double highest = Math.Max(Volatile.Read(ref sampledMax), samples.Count > 0 ? samples.Max(x => Math.Max(x.Rss, x.Peak)) : 0);
        if (!game.WaitForExit(30_000)) game.Kill();
        game.WaitForExit();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (failure != null || samples.Count == 0)
        {
            string log;
            lock (errors) log = errors.ToString();
            Console.Error.WriteLine($"error: the play stopped: {failure?.Message}\n{log}");
            return 1;
        }
        var from = samples[Math.Min(1, samples.Count - 1)];
        var to = samples[^1];
        Console.WriteLine(string.Format(inv, "  from {0:F0} s to {1:F0} s ({2} games, {3} drops): RSS {4:+0.0;-0.0;0.0} MiB; peak {5:F1} MiB; highest RSS read (every 0.25 s) {6:F1} MiB",
            from.Seconds, to.Seconds, to.Games - from.Games, to.Drops - from.Drops, to.Rss - from.Rss, to.Peak, highest));
        Console.WriteLine(Bench.FrameStats.ResultLine(window ? "longplay-window-own" : "longplay-headless-own",
            ("seconds", to.Seconds), ("games", to.Games), ("drops", to.Drops), ("rss", to.Rss), ("peak", to.Peak), ("highest", highest), ("rssgrowth", to.Rss - from.Rss)));
        return 0;
    }

    // A start of the game in a process of its own makes the content and keeps it in the data folder; it is
    // written in the background, so the start is repeated until both files are there.
    private static bool KeepContent(string dataDir)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll");
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (File.Exists(Path.Combine(dataDir, Game.Content.ContentCache.FileName)) && File.Exists(Path.Combine(dataDir, Game.Content.ContentCache.MusicFileName)))
                return true;
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { app, "--headless", "--frames", "600", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        Console.Error.WriteLine("error: the game did not keep its content in the data folder");
        return false;
    }

    private sealed record Sample(double Seconds, long Frames, int Games, int Drops, double RssMiB, double PeakMiB, double HeapMiB, double LiveMiB, double CommittedMiB, double AllocatedMiB)
    {
        public static Sample Take(double seconds, long frames, int games, int drops)
        {
            double allocated = GC.GetTotalAllocatedBytes(true) / 1048576.0;
            var (rss, peak) = Rss(null);
            var info = GC.GetGCMemoryInfo();
            double heap = info.HeapSizeBytes / 1048576.0;
            double live = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            return new Sample(seconds, frames, games, drops, rss, peak, heap, live, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, allocated);
        }

        public string Format() => string.Format(CultureInfo.InvariantCulture, "  {0,5:F0} {1,8} {2,6} {3,6} {4,6:F1} {5,6:F1} {6,5:F1} {7,5:F1} {8,6:F1} {9,9:F1}",
            Seconds, Frames, Games, Drops, RssMiB, PeakMiB, HeapMiB, LiveMiB, CommittedMiB, AllocatedMiB);

        /// <summary>The RSS and its peak (MiB) of this process, or of another one.</summary>
        public static (double Rss, double Peak) Rss(int? pid)
        {
            double rss = double.NaN, peak = double.NaN;
            if (!OperatingSystem.IsLinux())
                return pid == null ? (Environment.WorkingSet / 1048576.0, double.NaN) : (Process.GetProcessById(pid.Value).WorkingSet64 / 1048576.0, double.NaN);
            foreach (var l in File.ReadLines(pid == null ? "/proc/self/status" : $"/proc/{pid}/status"))
            {
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(l);
                else if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(l);
            }
            return (rss, peak);
        }

        private static double Kib(string line) => double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>Plays move by move: a dump, the best fitting drop (lines first, then a tidy board), a new game
    /// once the last one is lost.</summary>
    private sealed class LongPlayer(StreamWriter input, StreamReader output, int seed)
    {
        private readonly Random _choice = new(seed);
        private bool _started;
        private int _idleSteps;
        public int Games { get; private set; }
        public int Drops { get; private set; }

        public void Step()
        {
            if (!_started)
            {
                _started = true;
                Send("wait 1");
                Send("tapnode LoginView/StartBtnPanel/StartBtn");
                Send("wait 0.2");
                Games = 1;
            }
            var dump = Dump();
            var views = Views(dump);
            // a bot that neither drops nor starts a game for a long while is stuck: the figures would mean nothing
            if (++_idleSteps > 400) throw new InvalidOperationException($"no drop and no new game for 400 steps (views {string.Join(", ", views)})");
            // the revive declined and the next game started, each once its button has come up
            if (views.Contains("ReviveView") || views.Contains("SettleView"))
            {
                if (Shown(dump, "Canvas/blur/ReviveView/Image/GiveUp")) Send("tapnode ReviveView/Image/GiveUp");
                else if (Shown(dump, "Canvas/SettleView/ReTry"))
                {
                    Send("tapnode SettleView/ReTry");
                    Games++;
                    _idleSteps = 0;
                }
                Send("wait 0.25");
                return;
            }
            // a pop-up over the board (the grade-up prizes) closes by itself
            if (views.Contains("RankAwardView")) { Send("wait 0.25"); return; }
            var st = CoreState.From(dump);
            if (st.State == "Fail") { Send("wait 0.25"); return; }
            // the whole tray from one dump, each drop foreseen by the rules: a player's game makes no dumps, so
            // the automation's own garbage is kept small beside the game's
            var board = st.Board;
            var tray = new List<TrayChip>(st.Tray);
            while (tray.Count > 0)
            {
                var move = Choose(board, tray);
                if (move == null) break;
                var (chip, x, y, outcome) = move.Value;
                Send($"dragchip {chip.Name} {x} {y}");
                Send(outcome.Emptied ? "wait 3.6" : "wait 0.1");
                board = outcome.Board;
                tray.Remove(chip);
                Drops++;
                _idleSteps = 0;
            }
            if (tray.Count == st.Tray.Count) Send("wait 0.25");
        }

        public void Quit()
        {
            try { Send("quit"); input.Close(); }
            catch (IOException) { }
        }

        private (TrayChip Chip, int X, int Y, Rules.Outcome Outcome)? Choose(int[,] board, List<TrayChip> tray)
        {
            var best = new List<(TrayChip, int, int, Rules.Outcome)>();
            int bestValue = int.MinValue;
            foreach (var c in tray)
                for (int x = 0; x < Rules.Size; x++)
                    for (int y = 0; y < Rules.Size; y++)
                    {
                        if (!Rules.Fits(board, c.ShapeId, x, y)) continue;
                        var o = Rules.Drop(board, c.ShapeId, c.ImgId, x, y);
                        int left = 0;
                        foreach (int v in o.Board) if (v != 0) left++;
                        int value = o.Lines * 100 - left;
                        if (value > bestValue) { bestValue = value; best.Clear(); }
                        if (value == bestValue) best.Add((c, x, y, o));
                    }
            return best.Count == 0 ? null : best[_choice.Next(best.Count)];
        }

        private static bool Shown(JsonObject dump, string path)
        {
            if (dump["nodes"] is not JsonArray nodes) return false;
            foreach (var n in nodes)
                if ((string?)n!["path"] == path) return (bool?)n["active"] == true;
            return false;
        }

        private static HashSet<string> Views(JsonObject dump)
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            if (dump["ui"]?["views"] is JsonArray views)
                foreach (var v in views) if ((string?)v is { } s) set.Add(s);
            return set;
        }

        private void Send(string line) => input.WriteLine(line);

        private JsonObject Dump()
        {
            Send("dump -");
            var line = output.ReadLine() ?? throw new InvalidOperationException("the game ended before the dump");
            return JsonNode.Parse(line) as JsonObject ?? throw new InvalidOperationException("a dump is not a JSON object");
        }
    }
}
