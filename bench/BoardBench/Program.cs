using System.Globalization;
using App;
using Bench;
using Engine;

// The game view's headless frame: idle, during a drag, the frame in which a six-line wipe starts and the frame
// that saves. Boots the game as the executable does, sets a game in progress, warms up by time so the hot code is
// fully compiled, then measures each frame's main-thread work and the managed bytes it allocates. The frame
// bench runs the same measurement (with the draw list) as part of its report; this one is the quick loop.
int frames = 2000;
double warmup = 3;
bool draw = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup-seconds": warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--draw": draw = true; break; // also build the frame's draw list, as a window would
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

var dataDir = Path.Combine(Path.GetTempPath(), "bp-boardbench-" + Environment.ProcessId);
// A player who has finished the tutorial: the bench measures a normal game.
Directory.CreateDirectory(dataDir);
File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
Log.MinConsoleLevel = LogLevel.Error;
using var boot = new Boot(CommandLine.Parse(["--headless", "--seed", "1"]), dataDir);
if (!boot.Start()) return 1;
var rt = boot.Runtime;
rt.DrawHeadless = draw;
Console.WriteLine(draw ? "update and draw-list building:" : "update only:");
var ctrl = GameViewBench.Open(rt);
var f = GameViewBench.Measure(rt, ctrl, frames, warmup);
Console.WriteLine(f.Idle.Format("idle"));
Console.WriteLine(f.Drag.Format("dragging"));
Console.WriteLine(f.Wipe.Format("six-line wipe starts"));
Console.WriteLine(f.Save.Format("frame that saves"));
boot.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;
