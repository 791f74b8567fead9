namespace Engine;

/// <summary>
/// The one shared random generator of the game's own draws (shapes, rewards, anything a replay must repeat),
/// seedable from the command line so runs repeat. Effects draw from <see cref="EffectsRandom"/> instead, so a
/// particle burst or a shake never changes what the game draws next.
/// Not thread-safe by design: main thread only (System.Random instances are not safe to share across threads,
/// and the game's randomness all happens on the main thread).
/// </summary>
public static class GameRandom
{
    private const int ValueSteps = 1 << 24;

    private static readonly WorldLocal<Random> RandomW = new(() => new());
    private static ref Random _random => ref RandomW.Ref;

    /// <summary>
    /// The underlying generator of the game's draws. <see cref="Seed"/> replaces it, so read this each time
    /// instead of keeping it. Effects must not draw from it: they have <see cref="EffectsRandom.Shared"/>.
    /// </summary>
    public static Random Shared => _random;

    /// <summary>Seeds the game's generator, and the effects' own stream from the same seed.</summary>
    public static void Seed(int seed)
    {
        _random = new Random(seed);
        EffectsRandom.SeedFrom(seed);
    }

    /// <summary>An int in [min, maxExclusive); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, maxInclusive].</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(ValueSteps + 1) / (float)ValueSteps;
}

/// <summary>
/// The effects' generator (particles, shakes, anything that only shows): a stream of its own, derived from the
/// game's seed, so a seeded run stays reproducible with or without effects. Main thread only.
/// </summary>
public static class EffectsRandom
{
    private const int ValueSteps = 1 << 24;
    // Any odd constant: it only has to put the effects' stream somewhere else than the game's.
    private const uint StreamKey = 0x9E3779B9u;

    private static readonly WorldLocal<Random> RandomW = new(() => new());
    private static ref Random _random => ref RandomW.Ref;

    /// <summary>The effects' generator; reseeding replaces it, so read this each time.</summary>
    public static Random Shared => _random;

    /// <summary>A float in [min, maxInclusive].</summary>
    public static float Range(float min, float maxInclusive) => Range(_random, min, maxInclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => ValueOf(_random);

    // The same draws from a generator read once (<see cref="Shared"/>), for a loop of many.
    internal static float Range(Random random, float min, float maxInclusive) => min + (maxInclusive - min) * ValueOf(random);
    internal static float ValueOf(Random random) => random.Next(ValueSteps + 1) / (float)ValueSteps;

    internal static void SeedFrom(int gameSeed) => _random = new Random(Mix(unchecked((uint)gameSeed) ^ StreamKey));

    // A few rounds of an integer hash, so neighbouring game seeds give unrelated effect streams.
    private static int Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return unchecked((int)x);
    }
}
