namespace Game.Puzzle;

/// <summary>
/// The full lines found by one wipe check, each with the delay step of its eight cells: the distance along the
/// line from the nearest block just placed, so the line vanishes outwards from the drop.
/// </summary>
public sealed class WipeMarkHelper
{
    public readonly Dictionary<int, int[]> wipeX = new();
    public readonly Dictionary<int, int[]> wipeY = new();

    // The step arrays of cleared lines, kept for the next check.
    private readonly Stack<int[]> _spare = new();

    public void AppendWipeX(int x, int y) => Append(wipeX, x, y);

    public void AppendWipeY(int x, int y) => Append(wipeY, y, x);

    /// <summary>Forgets the lines, keeping their arrays for the next ones.</summary>
    public void Clear()
    {
        foreach (var steps in wipeX.Values) _spare.Push(steps);
        foreach (var steps in wipeY.Values) _spare.Push(steps);
        wipeX.Clear();
        wipeY.Clear();
    }

    private void Append(Dictionary<int, int[]> lines, int line, int along)
    {
        if (!lines.TryGetValue(line, out var steps))
        {
            steps = _spare.Count > 0 ? _spare.Pop() : new int[8];
            for (int i = 0; i < 8; i++) steps[i] = Math.Abs(i - along);
            lines[line] = steps;
            return;
        }
        for (int i = 0; i < 8; i++) steps[i] = Math.Min(steps[i], Math.Abs(i - along));
    }

    public int LineCount => wipeX.Count + wipeY.Count;
}
