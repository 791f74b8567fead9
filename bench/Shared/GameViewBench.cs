using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Puzzle;

namespace Bench;

/// <summary>One kind of frame: wall time (median, p99), main-thread CPU median, managed bytes per frame.</summary>
internal readonly record struct FrameRow(double Median, double P99, double CpuMedian, long TotalBytes, int Count,
    double UpdateMedian = double.NaN, double DrawMedian = double.NaN, GameViewBench.DrawBuilds Builds = default)
{
    /// <summary>The update and draw-list halves of the frame (medians of each) and how its draw lists were made.</summary>
    public string Split => string.Create(CultureInfo.InvariantCulture, $"(update {UpdateMedian:F4} ms, draw list {DrawMedian:F4} ms; draw lists: {Builds})");

    public double Bytes => Count > 0 ? TotalBytes / (double)Count : double.NaN;

    public string Format(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what,-22} median {Median:F4} ms  p99 {P99:F4} ms  CPU {CpuMedian:F4} ms  {Bytes:F1} bytes/frame  ({TotalBytes} bytes in {Count} frames)");
}

/// <summary>
/// The game view with a game in progress, as the frame and board benches drive it: a seeded board with blocks on
/// it, a full tray, the burst pool filled. Measures, headless, the idle frame, a drag over the board, the frame in
/// which a six-line wipe starts and the frame after it, which writes the saved game.
/// </summary>
internal static class GameViewBench
{
    /// <summary>About half the board covered in all seven colours, no line full (3 and 5 are invertible mod 7, so
    /// every row and every column meets a residue that leaves its cell empty).</summary>
    public static int[,] InProgressBoard()
    {
        var g = new int[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                g[x, y] = (3 * x + 5 * y) % 7 < 4 ? 1 + (x + 2 * y) % 7 : 0;
        return g;
    }

    /// <summary>Boots into the board and sets the game in progress; the board's controller.</summary>
    public static GameCtrl Open(Runtime rt)
    {
        // A returning player lands on the home screen and presses Play.
        bool pressed = false;
        for (int i = 0; i < 600 && Core.gameCtrl?.IsGamePlaying != true; i++)
        {
            rt.Step();
            if (pressed || Game.Shell.UIMgr.instance() is not { } ui || ui.gameViewGo == null) continue;
            ui.GoGame();
            pressed = true;
        }
        var ctrl = Core.gameCtrl ?? throw new InvalidOperationException("the board did not open");
        // The burst pool grows by one every 0.3 s of game time while the board is shown (a window runs on the
        // real clock): a wipe, and the measured frames, must not build bursts.
        var pool = AnimationMgr.Instance ?? throw new InvalidOperationException("no burst pool");
        var wait = Stopwatch.StartNew();
        while (pool.CreatedCount < AnimationMgr.POOL_SIZE && wait.Elapsed.TotalSeconds < 60) rt.Step();
        for (int i = 0; i < 60; i++) rt.Step();
        Core.GuideSetRectCell(InProgressBoard());
        // A best score out of reach: the measured wipes cross no grade, so no grade-up pop-up takes the board.
        Game.Data.LocalDB.instance().bestScore = 100_000_000;
        for (int i = 0; i < 3; i++) rt.Step();
        return ctrl;
    }

    public sealed record Figures(FrameRow Idle, FrameRow Drag, FrameRow Wipe, FrameRow Save, FrameRow Paced, double FirstWipeMs, long FirstWipeBytes,
        DrawBuilds IdleBuilds, int FirstWipeJitted = 0, double FirstWipeJitMs = 0, FrameRow? WipeFrames = null);

    /// <summary>How the draw lists of some frames were made: the scene walked whole, some subtrees made again, or kept.</summary>
    public readonly record struct DrawBuilds(long Whole, long Patched, long Kept)
    {
        public static DrawBuilds Now => new(SceneRenderer.WholeBuilds, SceneRenderer.PatchedBuilds, SceneRenderer.KeptBuilds);
        public DrawBuilds Since(DrawBuilds start) => new(Whole - start.Whole, Patched - start.Patched, Kept - start.Kept);
        public override string ToString() => $"{Whole} walked whole, {Patched} patched, {Kept} kept";
    }

    public static Figures Measure(Runtime rt, GameCtrl ctrl, int frames, double warmupSeconds)
    {
        void Steps(int n) { for (int i = 0; i < n; i++) rt.Step(); }

        // the thread clock's first call binds its native entry point, which allocates once
        FrameStats.ThreadCpuMs();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < warmupSeconds) rt.Step();
        var builds0 = DrawBuilds.Now;
        var idle = Run(rt, frames, null);
        var idleBuilds = DrawBuilds.Now.Since(builds0);
        // The same idle frame as a player runs it, 16 ms apart: the caches cool between frames.
        var paced = Paced(rt, frames);

        // Drag: back and forth over the board, the shadow and the wipe preview redrawn as the anchor cell changes.
        ctrl.RemoveChip("MiddleChip");
        ctrl.SetChipByShapeId("MiddleChip", 5);
        Steps(2);
        var chip = ctrl.FindChipByName("MiddleChip")!;
        Input.InjectPointer(chip.Node.WorldPosition, true);
        Steps(2);
        var a = GameAutomation.PointerFor(chip, 0, 0);
        var b = GameAutomation.PointerFor(chip, 6, 6);
        int k = 0;
        void Wiggle()
        {
            float t = (k++ % 90) / 90f;
            Input.InjectPointer(Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2), true);
        }
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < warmupSeconds) { Wiggle(); rt.Step(); }
        var drag = Run(rt, frames, Wiggle);
        // dropped off the board: the chip flies back to the tray
        Input.InjectPointer(new Vector2(0, -900), true);
        Steps(2);
        Input.InjectPointer(new Vector2(0, -900), false);
        Steps(30);

        // The frame in which a six-line wipe starts: a 3 by 3 square completing three rows and three columns.
        // The first rounds warm the wipe's code up and are not counted.
        var grid = new int[8, 8];
        const int warmRounds = 100, rounds = 400;
        var wipe = new Sampler(rounds);
        double firstWipeMs = 0, firstWipeJitMs = 0;
        long firstWipeBytes = 0;
        int firstWipeJitted = 0;
        var save = new Sampler(rounds);
        // Every frame a player sees of such a wipe, from the drop until the board is quiet: the start, the save,
        // the bursts, the labels' flight and the sweep.
        const int animationFrames = 120;
        var wipeFrames = new Sampler(rounds * (animationFrames + 2));
        for (int round = 0; round < warmRounds + rounds; round++)
        {
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                    grid[x, y] = (x < 3 && y < 3) || (x == 3 && y > 2) || (y == 3 && x > 2) ? 0 : 1 + (x + y) % 7;
            Core.GuideSetRectCell(grid);
            ctrl.RemoveChip("LeftChip");
            ctrl.SetChipByShapeId("LeftChip", 6);
            Steps(2);
            var square = ctrl.FindChipByName("LeftChip")!;
            var target = GameAutomation.PointerFor(square, 0, 0);
            Input.InjectPointer(square.Node.WorldPosition, true);
            Steps(1);
            Input.InjectPointer(target, true);
            Steps(2);
            Input.InjectPointer(target, false);
            bool counted = round >= warmRounds;
            if (round == 0)
            {
                // the first wipe of the process: nothing of its code has run before
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long j0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jt0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                using var watch = Environment.GetEnvironmentVariable("BENCH_JIT_NAMES") != null ? new JitWatch() : null;
                Thread.Sleep(watch != null ? 500 : 0);
                if (watch != null) watch.On = true;
                var t0 = Stopwatch.StartNew();
                rt.Step();
                firstWipeMs = t0.Elapsed.TotalMilliseconds;
                if (watch != null) { watch.On = false; Thread.Sleep(500); lock (watch.Names) foreach (var n in watch.Names) Console.Error.WriteLine("jit: " + n); }
                firstWipeBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                firstWipeJitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - j0);
                firstWipeJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jt0).TotalMilliseconds;
            }
            else wipe.Frame(rt, counted, also: counted ? wipeFrames : null);
            // the frame after the drop writes the saved game
            bool saves = Core.IsSavePending;
            save.Frame(rt, counted && saves, also: counted ? wipeFrames : null);
            for (int i = 0; i < animationFrames; i++) wipeFrames.Frame(rt, counted);
            Steps(240 - animationFrames); // the labels land, the sweep runs, the board is quiet again
            Core.curScore = 0;
        }
        Core.GuideSetRectCell(InProgressBoard());
        Steps(3);
        return new Figures(idle, drag, wipe.Row(), save.Row(), paced, firstWipeMs, firstWipeBytes, idleBuilds, firstWipeJitted, firstWipeJitMs, wipeFrames.Row());
    }

    /// <summary>Idle frames 16 ms apart, as a player's 60 Hz display runs them: the caches cool between frames.</summary>
    public static FrameRow Paced(Runtime rt, int frames)
    {
        var pacedClock = Stopwatch.StartNew();
        int pacedFrame = 0;
        return Run(rt, Math.Max(60, frames / 8), () =>
        {
            double due = ++pacedFrame * 1000.0 / 60;
            double left = due - pacedClock.Elapsed.TotalMilliseconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        });
    }

    public sealed record StillFigures(FrameRow Settled, DrawBuilds SettledBuilds, FrameRow Home, DrawBuilds HomeBuilds);

    /// <summary>
    /// Paced idle frames of the settled game-over screen (a lost game whose revive offer ran out, the result
    /// card at rest) and then of the home page. Ends the bench's game: measure it last.
    /// </summary>
    public static StillFigures MeasureStillScreens(Runtime rt, GameCtrl ctrl, int frames)
    {
        void Steps(int n) { for (int i = 0; i < n; i++) rt.Step(); }
        // A checkerboard takes no 3 by 3 square: dropping the single leaves two chips that fit nowhere.
        var grid = new int[8, 8];
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                grid[x, y] = (x + y) % 2 == 0 ? 1 + x % 7 : 0;
        Core.GuideSetRectCell(grid);
        string[] chips = ["LeftChip", "MiddleChip", "RightChip"];
        int[] shapes = [0, 6, 6];
        for (int i = 0; i < 3; i++)
        {
            ctrl.RemoveChip(chips[i]);
            ctrl.SetChipByShapeId(chips[i], shapes[i]);
        }
        Steps(2);
        ctrl.UpdateChipsEnable();
        var single = ctrl.FindChipByName("LeftChip")!;
        var target = GameAutomation.PointerFor(single, 1, 0);
        Input.InjectPointer(single.Node.WorldPosition, true);
        Steps(1);
        Input.InjectPointer(target, true);
        Steps(2);
        Input.InjectPointer(target, false);
        Steps(60 * 12); // the greying, the offer's countdown running out, the result card coming to rest
        if (ctrl.State != GameState.Fail) throw new InvalidOperationException($"the bench's game was not lost ({ctrl.State})");
        var b0 = DrawBuilds.Now;
        var settled = Paced(rt, frames);
        var settledBuilds = DrawBuilds.Now.Since(b0);

        var ui = Game.Shell.UIMgr.instance() ?? throw new InvalidOperationException("no view manager");
        ui.GoHome();
        Steps(60 * 5);
        b0 = DrawBuilds.Now;
        var home = Paced(rt, frames);
        return new StillFigures(settled, settledBuilds, home, DrawBuilds.Now.Since(b0));
    }

    public sealed record ScreenFigures(FrameRow Countdown, FrameRow Scroll);

    /// <summary>
    /// The frames of the revive countdown (offers opened one after another, each measured while it counts) and of
    /// the achievement page's grade carousel dragged back and forth across its badges.
    /// </summary>
    public static ScreenFigures MeasureScreens(Runtime rt, int frames, double warmupSeconds)
    {
        var ui = Game.Shell.UIMgr.instance() ?? throw new InvalidOperationException("no view manager");
        // An offer counts 5 s (300 frames); each is measured from its 10th to its 250th frame.
        var countdown = new Sampler(frames);
        var sw = Stopwatch.StartNew();
        bool warm = false;
        while (!countdown.Full)
        {
            var offer = ui.PopUp(Game.Progression.ReviveView.NAME)?.GetComponent<Game.Progression.ReviveView>()
                ?? throw new InvalidOperationException("no revive offer");
            for (int i = 0; i < 10; i++) rt.Step();
            for (int i = 0; i < 240; i++) countdown.Frame(rt, warm);
            offer.closeFlag = false; // closed without settling: the bench's game goes on
            Node.Destroy(offer.Node.Parent ?? offer.Node);
            rt.Step();
            warm = sw.Elapsed.TotalSeconds >= warmupSeconds;
        }

        var page = Game.Progression.AchieveView.OpenAlone() ?? throw new InvalidOperationException("no achievement page");
        for (int i = 0; i < 3; i++) rt.Step();
        var list = page.Find("RankPanel/RankScrollView")!;
        var centre = list.WorldPosition;
        int k = 0;
        void Swing() => Input.InjectPointer(centre + new Vector2(MathF.Sin(k++ * 0.05f) * 400, 0), true);
        Input.InjectPointer(centre, true);
        rt.Step();
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < warmupSeconds) { Swing(); rt.Step(); }
        var scroll = Run(rt, frames, Swing);
        Input.InjectPointer(centre, false);
        for (int i = 0; i < 120; i++) rt.Step();
        page.GetComponent<Game.Progression.AchieveView>()?.CloseAlone();
        rt.Step();
        return new ScreenFigures(countdown.Row(), scroll);
    }

    private static FrameRow Run(Runtime rt, int frames, Action? before)
    {
        var s = new Sampler(frames);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            s.Frame(rt, true, countBytes: false);
        }
        return s.Row(GC.GetAllocatedBytesForCurrentThread() - b0);
    }

    private sealed class Sampler(int capacity)
    {
        private readonly double[] _wall = new double[capacity];
        private readonly double[] _cpu = new double[capacity];
        private readonly double[] _update = new double[capacity];
        private readonly double[] _draw = new double[capacity];
        public DrawBuilds Builds;
        private readonly Stopwatch _sw = new();
        private int _n;
        private long _bytes;

        public bool Full => _n == _wall.Length;

        /// <summary>Times one frame; <paramref name="also"/> takes the same sample, counted there too.</summary>
        public void Frame(Runtime rt, bool counted, bool countBytes = true, Sampler? also = null)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = FrameStats.ThreadCpuMs();
            var builds0 = DrawBuilds.Now;
            _sw.Restart();
            rt.Step();
            _sw.Stop();
            double c1 = FrameStats.ThreadCpuMs();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            var b = DrawBuilds.Now.Since(builds0);
            also?.Add(_sw.Elapsed.TotalMilliseconds, c1 - c0, rt, b, countBytes ? b1 - b0 : 0);
            if (counted) Add(_sw.Elapsed.TotalMilliseconds, c1 - c0, rt, b, countBytes ? b1 - b0 : 0);
        }

        private void Add(double wall, double cpu, Runtime rt, DrawBuilds b, long bytes)
        {
            if (_n == _wall.Length) return;
            Builds = new DrawBuilds(Builds.Whole + b.Whole, Builds.Patched + b.Patched, Builds.Kept + b.Kept);
            _wall[_n] = wall;
            _cpu[_n] = cpu;
            _update[_n] = rt.LastUpdateMs;
            _draw[_n] = rt.LastDrawMs;
            _n++;
            _bytes += bytes;
        }

        public FrameRow Row(long? bytes = null)
        {
            if (_n == 0) return new FrameRow(double.NaN, double.NaN, double.NaN, 0, 0);
            var w = _wall.AsSpan(0, _n).ToArray();
            var c = _cpu.AsSpan(0, _n).ToArray();
            var u = _update.AsSpan(0, _n).ToArray();
            var d = _draw.AsSpan(0, _n).ToArray();
            Array.Sort(w);
            Array.Sort(c);
            Array.Sort(u);
            Array.Sort(d);
            return new FrameRow(w[_n / 2], w[Math.Min(_n - 1, (int)(_n * 0.99))], c[_n / 2], bytes ?? _bytes, _n, u[_n / 2], d[_n / 2], Builds);
        }
    }
}
