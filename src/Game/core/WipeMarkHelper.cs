namespace Game.Puzzle;

/// <summary>
/// The full lines found by one wipe check, each with the delay step of its eight cells: the distance along the
/// line from the nearest block just placed, so the line vanishes outwards from the drop.
/// </summary>
public sealed class WipeMarkHelper
{
    public readonly Dictionary<int, int[]> wipeX = new();
    public readonly Dictionary<int, int[]> wipeY = new();

    public void AppendWipeX(int x, int y) => Append(wipeX, x, y);

    public void AppendWipeY(int x, int y) => Append(wipeY, y, x);

    private static void Append(Dictionary<int, int[]> lines, int line, int along)
    {
        if (!lines.TryGetValue(line, out var steps))
        {
            steps = new int[8];
            for (int i = 0; i < 8; i++) steps[i] = Math.Abs(i - along);
            lines[line] = steps;
            return;
        }
        for (int i = 0; i < 8; i++) steps[i] = Math.Min(steps[i], Math.Abs(i - along));
    }

    public int LineCount => wipeX.Count + wipeY.Count;
}
