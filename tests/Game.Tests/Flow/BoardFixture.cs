using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Views;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;
using Game.Tests.Data;
using Game.Tests.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// The game scene with the real game view on a headless 60 Hz loop, seeded, with helpers to lay out a board,
/// set the tray and drag chips the way a finger does.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public readonly ShellFixture Shell;

    /// <param name="beforeScene">Runs over the fresh stores before the scene starts (to seed a saved game).</param>
    /// <param name="waitForBadge">Also runs until the grade badge is in the top panel (false: hand over at once).</param>
    /// <param name="tutorial">Start as a new player, in the tutorial, instead of in a normal game.</param>
    public BoardFixture(int seed = 1, Vector2? window = null, Action? beforeScene = null, bool waitForBadge = true, bool tutorial = false)
    {
        // after the fixture's process reset, which empties the template registry
        Shell = new ShellFixture(window, () =>
        {
            GameViewTemplate.Register();
            AchieveRankViewTemplate.Register();
            GameAutomation.Register();
            GameRandom.Seed(seed);
            beforeScene?.Invoke();
        }, tutorial);
        Shell.StepUntilBoardLoaded();
        Step(2);
        Assert.Equal(GameState.Playing, Ctrl.State);
        if (!waitForBadge) return;
        // The grade badge arrives from its pool a little later; the bonus labels fly to it.
        for (int i = 0; i < 90 && Ctrl.RankView == null; i++) Step();
        Assert.NotNull(Ctrl.RankView);
    }

    public Runtime Rt => Shell.Rt;
    public GameCtrl Ctrl => Core.gameCtrl ?? throw new InvalidOperationException("no game controller");
    public Node View => Ctrl.Node;
    public LogCapture Logs => Shell.Logs;

    public void Step(int frames = 1) => Shell.Step(frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60 - 0.001f));

    /// <summary>
    /// Steps <paramref name="frames"/> frames (<paramref name="beforeFrame"/> runs before each, with its index) and
    /// counts what the main thread allocated in them, with the median frame time. Garbage made every frame shows
    /// in every window; one-off work of the fixture's services may land in one on a loaded machine, so a window
    /// that allocated is measured once or twice more and the cleanest counts.
    /// </summary>
    public (long Bytes, double MedianMs) MeasureSteadyFrames(int frames, Action<int>? beforeFrame = null)
    {
        var best = MeasureFrames(frames, beforeFrame);
        for (int attempt = 1; attempt < 3 && best.Bytes > 0; attempt++)
        {
            var again = MeasureFrames(frames, beforeFrame);
            if (again.Bytes < best.Bytes) best = again;
        }
        return best;
    }

    private (long Bytes, double MedianMs) MeasureFrames(int frames, Action<int>? beforeFrame)
    {
        var ms = new double[frames];
        var sw = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            sw.Restart();
            Rt.Step();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ms);
        return (bytes, ms[frames / 2]);
    }

    /// <summary>Rows top to bottom, columns left to right; '.' is empty, a digit a block of that colour.</summary>
    public static int[,] Grid(params string[] rows)
    {
        var g = new int[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                g[x, y] = rows[y][x] == '.' ? 0 : rows[y][x] - '0';
        return g;
    }

    public void SetBoard(params string[] rows)
    {
        Core.GuideSetRectCell(Grid(rows));
        Ctrl.UpdateChipsEnable();
    }

    /// <summary>Deals the three shapes (-1 leaves a slot empty) and re-evaluates the tray.</summary>
    public void SetTray(int left, int middle, int right)
    {
        int[] ids = [left, middle, right];
        for (int i = 0; i < 3; i++)
        {
            Ctrl.RemoveChip(Ctrl.chipNameList[i]);
            if (ids[i] >= 0) Ctrl.SetChipByShapeId(Ctrl.chipNameList[i], ids[i]);
        }
        Step(2);
        Ctrl.UpdateChipsEnable();
    }

    public Chip Chip(string name) => Ctrl.FindChipByName(name) ?? throw new InvalidOperationException("no chip " + name);

    public void PressBack() => Shell.PressBack();

    public Image Block(int x, int y) => Ctrl.GetBlockImage(x, y)!;

    public void Press(Vector2 at)
    {
        Engine.Input.InjectPointer(at, true);
        Step();
    }

    public void MoveTo(Vector2 to, int steps = 6)
    {
        var from = Engine.Input.PointerPosition;
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.InjectPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Step();
        }
    }

    public void Release()
    {
        Engine.Input.InjectPointer(Engine.Input.PointerPosition, false);
        Step();
    }

    /// <summary>Picks the chip up and moves it until its anchor block is over cell (x, y), still held.</summary>
    public Chip PickAndHover(string name, int x, int y)
    {
        var chip = Chip(name);
        Engine.Input.InjectPointer(chip.Node.WorldPosition, false);
        Step();
        Press(chip.Node.WorldPosition);
        MoveTo(GameAutomation.PointerFor(chip, x, y));
        return chip;
    }

    /// <summary>Drags the chip so its anchor lands on cell (x, y) and releases it.</summary>
    public void Drop(string name, int x, int y)
    {
        PickAndHover(name, x, y);
        Release();
    }

    public void Dispose()
    {
        Shell.Dispose();
    }
}
