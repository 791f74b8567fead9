/*
 * Checks that a shake stays within its strength, returns exactly to where it began, and depends
 * only on its seed. The helper runs one shake to its end on its own manager and returns the
 * position seen at each update. The tests measure those samples as offsets from the origin.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class ShakeTweenTests
{
    /// <summary>
    /// The origin is not zero, so a shake that wrote bare offsets instead of origin plus offset
    /// would fail.
    /// </summary>
    private static readonly Vector3 Origin = new(3, 4, 5);

    private static List<Vector3> Shake(bool fadeOut, bool perAxis, int seed, out ShakeTween shake, out int completes)
    {
        var m = new TweenManager();
        var p = Origin;
        var seen = new List<Vector3>();
        // A lambda cannot capture an out parameter, so completions are counted in a local and
        // copied out afterwards.
        int done = 0;
        shake = perAxis
            ? m.Shake(() => p, v => p = v, 0.5f, new Vector3(2, 1, 0.5f), 20, 90f, fadeOut, new Random(seed))
            : m.Shake(() => p, v => p = v, 0.5f, 2f, 20, 90f, fadeOut, new Random(seed));
        shake.OnUpdate(() => seen.Add(p)).OnComplete(() => done++);
        // 64 steps of 1/64 s make 1 s, twice the shake's length, so a second completion would show
        // up in the count.
        for (int i = 0; i < 64; i++) m.Update(1f / 64f, 1f / 64f);
        completes = done;
        return seen;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ShakeStaysInsideItsStrengthAndReturnsExactlyToItsOrigin(bool fadeOut, bool perAxis)
    {
        var seen = Shake(fadeOut, perAxis, seed: 7, out var shake, out int completes);

        Assert.Equal(1, completes);
        Assert.Equal(Origin, seen[^1]);
        Assert.Equal(Origin, shake.Origin);
        float largest = 0, lateLargest = 0;
        for (int i = 0; i < seen.Count; i++)
        {
            var d = seen[i] - Origin;
            if (perAxis)
            {
                Assert.True(MathF.Abs(d.X) <= 2.0001f && MathF.Abs(d.Y) <= 1.0001f && MathF.Abs(d.Z) <= 0.5001f, $"{d}");
            }
            else
            {
                Assert.Equal(0f, d.Z); // a single strength shakes in the canvas plane
                Assert.True(d.Length() <= 2.0001f, $"{d}");
            }
            largest = MathF.Max(largest, d.Length());
            // Integer arithmetic picks the tail: of 32 samples, those from index 28 on.
            if (i >= seen.Count * 9 / 10) lateLargest = MathF.Max(lateLargest, d.Length());
        }
        // Without this, a shake that never moved would pass the upper limits above.
        Assert.True(largest > 0.5f);
        // fading, the last tenth of the time stays within a tenth of the strength
        if (fadeOut) Assert.True(lateLargest <= 0.2f + 1e-4f, $"{lateLargest}");
        else Assert.True(lateLargest > 0.2f);
    }

    [Fact]
    public void TheSameSeedShakesTheSameWay()
    {
        Assert.Equal(Shake(true, false, 11, out _, out _), Shake(true, false, 11, out _, out _));
        Assert.NotEqual(Shake(true, false, 11, out _, out _), Shake(true, false, 12, out _, out _));
    }
}
