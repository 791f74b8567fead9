using Engine;

namespace Game.Puzzle;

/// <summary>Weighted draws from the engine's shared generator, so a seeded game deals the same chips.</summary>
public static class RandomUtil
{
    /// <summary>
    /// An index drawn by weight. The draw is 1..total-1, so the last index with a weight gets one unit less
    /// than its entry; the game's shape odds have always been this way.
    /// </summary>
    public static int RandomIndex(int[] rates) => RandomIndex(rates, GameRandom.Range);

    /// <summary>As <see cref="RandomIndex(int[])"/> with the integer draw given (min inclusive, max exclusive).</summary>
    public static int RandomIndex(int[] rates, Func<int, int, int> range)
    {
        int total = 0;
        for (int i = 0; i < rates.Length; i++) total += rates[i];
        if (total <= 0) return 0;
        int a = range(1, total);
        int sum = 0;
        for (int i = 0; i < rates.Length; i++)
        {
            sum += rates[i];
            if (sum >= a) return i;
        }
        return rates.Length - 1;
    }
}
