/*
 * Drives particle emitters through a headless UI and checks what the scene renderer records for
 * them. One test steps a burst beside a moving box and reads the renderer's build counters; the
 * other compares a single Emit(n) with n calls of Emit(1) from the same seed. SceneRenderer's
 * counters and the random stream are static, so the tests work with differences or reseed before
 * each run.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Effects;

public sealed class ParticleDrawListTests
{
    [Fact]
    public void A_burst_whose_particles_come_and_go_is_drawn_as_the_scene_is_without_a_patch_given_up_half_way()
    {
        using var ui = new UiFixture();
        ui.Rt.DrawHeadless = true;
        var mover = UiFixture.Box(ui.Canvas, "mover", 0, 0, 20, 20);
        var emitter = new Node("burst", ui.Canvas).AddComponent(new ParticleEmitter
        {
            PlayOnAwake = false, Duration = 0.1f, Lifetime = new Vector2(0.2f, 0.8f), MaxParticles = 40,
        });
        emitter.Bursts.Add((0f, 30));
        ui.Step(3);
        // Verify is static and would stay on for later tests, hence the finally that turns it off.
        SceneRenderer.Verify = true;
        try
        {
            // These counters keep running across tests and the three steps above, so only their
            // growth from here on is judged.
            long whole = SceneRenderer.WholeBuilds, patched = SceneRenderer.PatchedBuilds, failed = SceneRenderer.FailedPatches;
            emitter.Play();
            // The sixty steps must outlast the longest lifetime of 0.8 s, because no particle may
            // be left afterwards.
            for (int i = 0; i < 60; i++)
            {
                // another subtree changes every frame, so each frame has a patch to make besides the burst's
                mover.LocalPosition = new Vector3(i, 0, 0);
                ui.Step();
            }
            Assert.Equal(0, emitter.ParticleCount);
            Assert.Equal(0, SceneRenderer.VerifyFailures);
            Assert.Equal(failed, SceneRenderer.FailedPatches);
            // frames in which particles died were walked whole, the frames between them patched
            Assert.True(SceneRenderer.WholeBuilds - whole > 1, "no frame was walked whole");
            Assert.True(SceneRenderer.PatchedBuilds - patched > 1, "no frame was patched");
        }
        finally { SceneRenderer.Verify = false; }
    }

    private static ParticleEmitter Emitter(UiFixture ui, string name, int max) =>
        new Node(name, ui.Canvas).AddComponent(new ParticleEmitter
        {
            PlayOnAwake = false, MaxParticles = max, ConeAngle = 40, ShapeRadius = 12, Speed = new Vector2(100, 300),
            Lifetime = new Vector2(0.5f, 1.5f), StartSize = new Vector2(10, 30), AngularSpeed = new Vector2(-90, 90),
        });

    private static DrawCommand[] QuadsOf(UiFixture ui)
    {
        // Particles reach the draw list only when a frame is stepped; the copy keeps this frame's
        // commands for comparison after later steps.
        ui.Step();
        return ui.Rt.DrawList.Commands.ToArray();
    }

    [Theory]
    [InlineData(21, 200)] // a wipe's burst
    [InlineData(90, 200)] // grows the particles' store on the way
    [InlineData(12, 5)]   // more than the cap: the refused spawns draw nothing
    public void A_burst_spawns_and_draws_the_particles_of_as_many_spawns_one_at_a_time_and_leaves_the_stream_where_they_would(int n, int max)
    {
        using var ui = new UiFixture();
        ui.Rt.DrawHeadless = true;
        var emitter = Emitter(ui, "burst", max);
        ui.Step();

        GameRandom.Seed(11);
        emitter.Emit(n);
        // The next value of the stream shows how many draws the burst took: one draw more or less
        // would give another value.
        float next = EffectsRandom.Value;
        var burst = QuadsOf(ui);
        // Without this the first burst's particles would count towards the cap in the second run.
        emitter.Clear();

        GameRandom.Seed(11);
        for (int i = 0; i < n; i++) emitter.Emit(1);
        Assert.Equal(next, EffectsRandom.Value);
        var single = QuadsOf(ui);

        Assert.Equal(Math.Min(n, max), emitter.ParticleCount);
        Assert.Equal(Math.Min(n, max), burst.Length);
        Assert.Equal(single, burst);
        // seven draws a particle, none for one refused at the cap
        GameRandom.Seed(11);
        // With n = 12 and max = 5, 35 draws are skipped and the 36th must equal the value read
        // after the burst.
        for (int i = 0; i < 7 * Math.Min(n, max); i++) _ = EffectsRandom.Value;
        Assert.Equal(EffectsRandom.Value, next);
    }
}
