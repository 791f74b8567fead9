namespace Engine;

/// <summary>
/// The one shared random generator of the game, seedable from the command line so runs repeat.
/// Not thread-safe by design: main thread only (System.Random instances are not safe to share across threads,
/// and the game's randomness all happens on the main thread).
/// </summary>
public static class GameRandom
{
    private const int ValueSteps = 1 << 24;

    private static Random _random = new();

    /// <summary>
    /// The underlying generator (for the tween library's shakes). <see cref="Seed"/> replaces it, so read this
    /// each time instead of keeping it.
    /// </summary>
    public static Random Shared => _random;

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An int in [min, maxExclusive); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, maxInclusive].</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(ValueSteps + 1) / (float)ValueSteps;
}
