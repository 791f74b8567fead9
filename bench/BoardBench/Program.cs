using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using App;
using Engine;
using Game.Flow;
using Game.Puzzle;

// The game view's headless frame: idle, during a drag, and the frame in which a six-line wipe starts.
// Boots the game as the executable does, warms up by time so the hot code is fully compiled, then
// measures each frame's main-thread work and the managed bytes it allocates.
int frames = 2000;
bool draw = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--draw") draw = true; // also build the frame's draw list, as a window would
}

var dataDir = Path.Combine(Path.GetTempPath(), "bp-boardbench-" + Environment.ProcessId);
// A player who has finished the tutorial: the bench measures a normal game.
Directory.CreateDirectory(dataDir);
File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0}");
Log.MinConsoleLevel = LogLevel.Error;
using var boot = new Boot(CommandLine.Parse(["--headless", "--seed", "1"]), dataDir);
if (!boot.Start()) return 1;
var rt = boot.Runtime;
rt.DrawHeadless = draw;
Console.WriteLine(draw ? "update and draw-list building:" : "update only:");
for (int i = 0; i < 120 && Core.gameCtrl?.IsGamePlaying != true; i++) rt.Step();
var ctrl = Core.gameCtrl ?? throw new InvalidOperationException("the board did not open");

void Steps(int n) { for (int i = 0; i < n; i++) rt.Step(); }
Steps(60 * 13); // the burst pool fills up

(double Median, double P99, double Bytes) Measure(int n, Action? before = null)
{
    var ms = new double[n];
    var sw = new Stopwatch();
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < n; i++)
    {
        before?.Invoke();
        sw.Restart();
        rt.Step();
        ms[i] = sw.Elapsed.TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
    Array.Sort(ms);
    return (ms[n / 2], ms[Math.Min(n - 1, (int)(n * 0.99))], bytes / (double)n);
}

string Row(string what, (double Median, double P99, double Bytes) r) => string.Create(CultureInfo.InvariantCulture,
    $"{what,-22} median {r.Median:F4} ms  p99 {r.P99:F4} ms  {r.Bytes:F1} bytes/frame");

// Idle.
var sw0 = Stopwatch.StartNew();
while (sw0.Elapsed.TotalSeconds < 3) rt.Step();
var idle = Measure(frames);

// Drag: back and forth over the board, the shadow and preview redrawn as the anchor cell changes.
ctrl.RemoveChip("MiddleChip");
ctrl.SetChipByShapeId("MiddleChip", 5);
Steps(2);
var chip = ctrl.FindChipByName("MiddleChip")!;
Input.InjectPointer(chip.Node.WorldPosition, true);
Steps(2);
var a = GameAutomation.PointerFor(chip, 0, 0);
var bp = GameAutomation.PointerFor(chip, 6, 6);
int k = 0;
void Wiggle() { float t = (k++ % 90) / 90f; Input.InjectPointer(Vector2.Lerp(a, bp, t < 0.5f ? t * 2 : 2 - t * 2), true); }
sw0.Restart();
while (sw0.Elapsed.TotalSeconds < 3) { Wiggle(); rt.Step(); }
var drag = Measure(frames, Wiggle);
Input.InjectPointer(new Vector2(0, -900), true);
Steps(2);
Input.InjectPointer(new Vector2(0, -900), false);
Steps(20);

// The frame in which a six-line wipe starts: a 3 by 3 square completing three rows and three columns.
var grid = new int[8, 8];
var wipeMs = new List<double>();
var saveFrameMs = new List<double>();
long wipeBytes = 0;
var sw = new Stopwatch();
for (int round = 0; round < 400; round++)
{
    for (int x = 0; x < 8; x++)
        for (int y = 0; y < 8; y++)
            grid[x, y] = (x < 3 && y < 3) || (x == 3 && y > 2) || (y == 3 && x > 2) ? 0 : 1 + (x + y) % 7;
    Core.GuideSetRectCell(grid);
    ctrl.RemoveChip("LeftChip");
    ctrl.SetChipByShapeId("LeftChip", 6);
    Steps(2);
    var sq = ctrl.FindChipByName("LeftChip")!;
    var target = GameAutomation.PointerFor(sq, 0, 0);
    Input.InjectPointer(sq.Node.WorldPosition, true);
    Steps(1);
    Input.InjectPointer(target, true);
    Steps(2);
    Input.InjectPointer(target, false);
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    rt.Step();
    double ms = sw.Elapsed.TotalMilliseconds;
    long b1 = GC.GetAllocatedBytesForCurrentThread();
    // The next frame writes the saved game.
    bool pending = Core.IsSavePending;
    sw.Restart();
    rt.Step();
    double saveMs = sw.Elapsed.TotalMilliseconds;
    if (round >= 100)
    {
        wipeMs.Add(ms);
        wipeBytes += b1 - b0;
        if (pending) saveFrameMs.Add(saveMs);
    }
    Steps(240); // labels land, the sweep runs, the board is quiet again
    Core.curScore = 0;
}
wipeMs.Sort();
var wipe = (wipeMs[wipeMs.Count / 2], wipeMs[(int)(wipeMs.Count * 0.99)], wipeBytes / (double)wipeMs.Count);

Console.WriteLine(Row("idle", idle));
Console.WriteLine(Row("dragging", drag));
Console.WriteLine(Row("six-line wipe starts", wipe));
saveFrameMs.Sort();
if (saveFrameMs.Count > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"frame that saves",-22} median {saveFrameMs[saveFrameMs.Count / 2]:F4} ms  p99 {saveFrameMs[(int)(saveFrameMs.Count * 0.99)]:F4} ms"));
boot.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;
