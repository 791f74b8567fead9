using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using App;
using Bench;
using Engine;
using Game.Flow;
using Game.Puzzle;

/// <summary>
/// Allocations over whole played games, headless, as a player plays them: the board from the home screen's Play,
/// drops chosen by a seeded player (most lines first) until no chip fits, the revive offer left to run out, the
/// settlement, then "ReTry" for the next game. For each game: the managed bytes of the main thread and of every
/// thread (the preference writer, the simulated services, the compiling), the collections, and the frames that
/// allocated most on the main thread with what happened in them. The bytes of the other threads are also told
/// apart by thread, from the runtime's allocation samples (one about every 100 KB a thread allocates).
/// </summary>
internal static class PlayedGameBench
{
    public static int Run(string[] args)
    {
        int games = 3, seed = 1, maxDrops = 400;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--games": games = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--max-drops": maxDrops = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "bp-game-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        Log.MinConsoleLevel = LogLevel.Error;
        using var samples = new AllocationSamples();
        using var boot = new Boot(CommandLine.Parse(new[] { "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture) }), dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;
        rt.DrawHeadless = true;
        samples.NoteMainThread();
        var ctrl = GameViewBench.Open(rt);
        // a new game's empty board (the frame benches' board is one in progress)
        Core.GuideSetRectCell(new int[Core.SIZE, Core.SIZE]);
        ctrl.UpdateChipsEnable();
        for (int i = 0; i < 3; i++) rt.Step();
        var choice = new Random(seed);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"whole games headless (seed {seed}, draw list included; bytes are managed allocations):");
        var rows = new List<string>();
        for (int game = 1; game <= games; game++)
        {
            var g = PlayOne(rt, ctrl, choice, maxDrops, samples);
            Console.WriteLine(string.Create(inv,
                $"  game {game}: {g.Drops} drops ({g.Lines} of them wiped), {g.Frames} frames; main thread {g.MainBytes} bytes ({g.MainBytes / Math.Max(1, g.Drops)} per drop, " +
                $"{g.AllocatingFrames} frames allocated); all threads {g.AllBytes} bytes, other threads {g.AllBytes - g.MainBytes}; collections gen0 {g.Gen0} gen1 {g.Gen1} gen2 {g.Gen2}"));
            foreach (var (frame, bytes, what) in g.Largest)
                Console.WriteLine(string.Create(inv, $"      frame {frame,6}: {bytes,7} bytes  {what}"));
            foreach (var (thread, bytes) in g.SampledByThread)
                Console.WriteLine(string.Create(inv, $"      sampled on {thread}: about {bytes / 1024} KB"));
            rows.Add(string.Create(inv, $"game{game}main={g.MainBytes} game{game}all={g.AllBytes} game{game}drops={g.Drops} game{game}gen0={g.Gen0}"));
            if (game < games && !Again(rt, ref ctrl)) { Console.Error.WriteLine("error: the next game did not start"); return 1; }
        }
        Console.WriteLine("result kind=played-game " + string.Join(' ', rows));
        boot.Shutdown();
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private sealed record GameFigures(int Drops, int Lines, long Frames, long MainBytes, long AllBytes, int AllocatingFrames,
        int Gen0, int Gen1, int Gen2, List<(long Frame, long Bytes, string What)> Largest, List<(string Thread, long Bytes)> SampledByThread);

    private static GameFigures PlayOne(Runtime rt, GameCtrl ctrl, Random choice, int maxDrops, AllocationSamples samples)
    {
        var frames = new List<(long Frame, long Bytes, string What)>();
        string what = "";
        void Step()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b > 0) frames.Add((Time.FrameCount, b, what));
            what = "";
        }
        void Steps(int n, string doing) { for (int i = 0; i < n; i++) { what = doing; Step(); } }

        samples.Reset();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long main0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true), frame0 = Time.FrameCount;
        int drops = 0, lines = 0; // lines: drops that wiped
        var model = Core.Model;
        while (drops < maxDrops && model.State == GameState.Playing)
        {
            var move = Choose(ctrl, choice);
            if (move == null) break;
            var (chip, x, y) = move.Value;
            string name = chip.Node.Name;
            var target = GameAutomation.PointerFor(chip, x, y);
            Input.InjectPointer(chip.Node.WorldPosition, true);
            what = "pick up";
            Step();
            for (int i = 1; i <= 4; i++)
            {
                Input.InjectPointer(Vector2.Lerp(chip.Node.WorldPosition, target, i / 4f), true);
                what = "drag";
                Step();
            }
            int before = CountBlocks(), placed = ChipPos.GetIndexPos(chip.shapeId)?.Length ?? 0;
            bool lastOfTray = ctrl.FindChipByName(name) != null && TrayCount(ctrl) == 1;
            Input.InjectPointer(target, false);
            what = lastOfTray ? "drop that deals a new tray" : "drop";
            Step();
            what = "frame after the drop (saves)";
            Step();
            drops++;
            if (CountBlocks() < before + placed) lines++; // a drop that wiped
            // the labels land and the board settles; a grade-up card closes by itself
            Steps(90, "settling");
            while (Game.Shell.UIMgr.instance()?.uiLayerList is { Count: > 0 } open && open[^1].Name == "RankAwardView") Steps(15, "grade-up card");
        }
        // the lost game: the greying, the revive offer running out, the settlement and its card
        Steps(60 * 12, "end of the game");
        long mainBytes = GC.GetAllocatedBytesForCurrentThread() - main0;
        long allBytes = GC.GetTotalAllocatedBytes(true) - all0;
        frames.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        return new GameFigures(drops, lines, Time.FrameCount - frame0, mainBytes, allBytes, frames.Count,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            frames.Take(8).ToList(), samples.ByThread());
    }

    private static int TrayCount(GameCtrl ctrl)
    {
        int n = 0;
        foreach (var name in ctrl.chipNameList)
            if (ctrl.FindChipByName(name) != null) n++;
        return n;
    }

    private static int CountBlocks()
    {
        int n = 0;
        for (int x = 0; x < Core.SIZE; x++)
            for (int y = 0; y < Core.SIZE; y++)
                if (Core.rect[x, y] != 0) n++;
        return n;
    }

    // Mostly the placement that fills the most lines, sometimes any: games last a while and still end.
    private static (Chip Chip, int X, int Y)? Choose(GameCtrl ctrl, Random choice)
    {
        var moves = new List<(Chip, int, int, int)>();
        foreach (var name in ctrl.chipNameList)
        {
            var chip = ctrl.FindChipByName(name);
            if (chip == null || ChipPos.GetIndexPos(chip.shapeId) is not { } cells) continue;
            for (int x = 0; x < Core.SIZE; x++)
                for (int y = 0; y < Core.SIZE; y++)
                {
                    if (!chip.CheckPutDown(x, y)) continue;
                    moves.Add((chip, x, y, Completed(cells, x, y)));
                }
        }
        if (moves.Count == 0) return null;
        if (choice.Next(4) != 0)
        {
            int best = moves.Max(m => m.Item4);
            moves = moves.Where(m => m.Item4 == best).ToList();
        }
        var (c, mx, my, _) = moves[choice.Next(moves.Count)];
        return (c, mx, my);
    }

    // Rows and columns the shape at (x, y) would complete.
    private static int Completed(Vector2Int[] cells, int x, int y)
    {
        int lines = 0;
        bool Covered(int cx, int cy)
        {
            if (Core.rect[cx, cy] != 0) return true;
            foreach (var o in cells)
                if (x + o.x == cx && y + o.y == cy) return true;
            return false;
        }
        for (int row = 0; row < Core.SIZE; row++)
        {
            bool full = true;
            for (int cx = 0; cx < Core.SIZE && full; cx++) full = Covered(cx, row);
            if (full) lines++;
        }
        for (int col = 0; col < Core.SIZE; col++)
        {
            bool full = true;
            for (int cy = 0; cy < Core.SIZE && full; cy++) full = Covered(col, cy);
            if (full) lines++;
        }
        return lines;
    }

    // What "ReTry" on the settlement card does once its interstitial is over: a new game on the same board.
    private static bool Again(Runtime rt, ref GameCtrl ctrl)
    {
        var ui = Game.Shell.UIMgr.instance();
        if (ui?.uiLayerList.Any(v => v.Name == Game.Progression.SettleView.NAME) != true) return false;
        Core.EndGameRePlay();
        ui.OutView(Game.Progression.SettleView.NAME);
        for (int i = 0; i < 60 * 10 && Core.gameCtrl?.IsGamePlaying != true; i++) rt.Step();
        if (Core.gameCtrl is not { IsGamePlaying: true } next) return false;
        ctrl = next;
        for (int i = 0; i < 120; i++) rt.Step();
        return true;
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB a thread allocates), counted by thread.</summary>
    private sealed class AllocationSamples : EventListener
    {
        private readonly Dictionary<long, long> _bytes = new();
        private long _mainOs = -1;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        /// <summary>Call on the main thread: the samples name it (the runtime reports them on a thread of its own).</summary>
        public void NoteMainThread()
        {
            try { _mainOs = GetTid(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _mainOs = -1; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword, verbose: GCAllocationTick
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int at = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
            long amount = at >= 0 ? Convert.ToInt64(e.Payload[at], CultureInfo.InvariantCulture) : 100_000;
            lock (_bytes)
            {
                _bytes[e.OSThreadId] = _bytes.GetValueOrDefault(e.OSThreadId) + amount;
            }
        }

        public void Reset()
        {
            lock (_bytes) _bytes.Clear();
        }

        public List<(string Thread, long Bytes)> ByThread()
        {
            lock (_bytes)
                return _bytes.OrderByDescending(kv => kv.Value)
                    .Select(kv => (kv.Key == _mainOs ? "the main thread" : "thread " + kv.Key, kv.Value)).ToList();
        }
    }
}
