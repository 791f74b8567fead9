/*
 * Seeded random numbers are checked here for repeatability and range, and for a strict split
 * between the game's stream and the one visual effects draw from. The generators are static, so
 * every test seeds them before drawing.
 */
namespace Engine.Tests.Core;

public class GameRandomTests
{
    [Fact]
    public void SameSeedRepeatsTheSequenceAndValuesStayInRange()
    {
        static (int, float, float)[] Draw()
        {
            var list = new (int, float, float)[2000];
            for (int i = 0; i < list.Length; i++) list[i] = (GameRandom.Range(0, 7), GameRandom.Range(-2f, 3f), GameRandom.Value);
            return list;
        }

        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);
        Assert.Equal(first, Draw());

        Assert.All(first, d =>
        {
            Assert.InRange(d.Item1, 0, 6);
            Assert.InRange(d.Item2, -2f, 3f);
            Assert.InRange(d.Item3, 0f, 1f);
        });
        // The integer upper bound is exclusive: Range(0, 7) yields 0 to 6, seven different values,
        // and 2000 draws are enough to meet them all.
        Assert.Equal(7, first.Select(d => d.Item1).Distinct().Count());
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }
}

public sealed class EffectsRandomTests : IDisposable
{
    public EffectsRandomTests() => ProcessReset.ResetAll();

    public void Dispose() => ProcessReset.ResetAll();

    /// <summary>
    /// Returns 40 game draws for a seed. With effects on, a shake, a 20-particle burst and two
    /// frames run after each draw, so a single number they took from the game stream would shift
    /// the rest.
    /// </summary>
    private static int[] GameDraws(int seed, bool effects)
    {
        GameRandom.Seed(seed);
        using var rt = Runtime.CreateHeadless();
        var draws = new int[40];
        var node = new Node("fx");
        var emitter = node.AddComponent<ParticleEmitter>();
        for (int i = 0; i < draws.Length; i++)
        {
            draws[i] = GameRandom.Range(0, 1000);
            if (!effects) continue;
            // Between two draws of the game: a shake with the default generator and a particle burst.
            var p = System.Numerics.Vector3.Zero;
            Engine.Tweening.Tween.Shake(() => p, v => p = v, 0.2f, 5f);
            // The emitter is reused in every round; without clearing, round 40 would play 40
            // bursts.
            emitter.Bursts.Clear();
            emitter.Bursts.Add((0f, 20));
            emitter.Play();
            rt.Step();
            rt.Step();
        }
        return draws;
    }

    [Fact]
    public void A_seeded_run_draws_the_same_game_numbers_with_or_without_effects()
    {
        var quiet = GameDraws(1234, effects: false);
        Assert.Equal(quiet, GameDraws(1234, effects: true));
        // The control: draws that ignored the seed would pass the line above but fail here.
        Assert.NotEqual(quiet, GameDraws(1235, effects: false));
    }

    [Fact]
    public void The_effects_stream_repeats_with_the_seed_and_differs_from_the_game_stream()
    {
        GameRandom.Seed(7);
        var effects = Enumerable.Range(0, 50).Select(_ => EffectsRandom.Value).ToArray();
        var game = Enumerable.Range(0, 50).Select(_ => GameRandom.Value).ToArray();
        // Seeding the game generator rewinds the effects stream too, which is why the 50 values
        // come back.
        GameRandom.Seed(7);
        Assert.Equal(effects, Enumerable.Range(0, 50).Select(_ => EffectsRandom.Value).ToArray());
        Assert.NotEqual(game, effects);
        Assert.Same(EffectsRandom.Shared, Engine.Tweening.TweenManager.Random);
    }
}
