using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Effects;

public sealed class ParticleDrawListTests
{
    [Fact]
    public void A_burst_whose_particles_come_and_go_is_drawn_as_the_scene_is_by_patches_alone()
    {
        using var ui = new UiFixture();
        ui.Rt.DrawHeadless = true;
        var mover = UiFixture.Box(ui.Canvas, "mover", 0, 0, 20, 20);
        var emitter = new Node("burst", ui.Canvas).AddComponent(new ParticleEmitter
        {
            PlayOnAwake = false, Duration = 0.1f, Lifetime = new Vector2(0.2f, 0.8f), MaxParticles = 40,
        });
        emitter.Bursts.Add((0f, 30));
        var after = UiFixture.Box(ui.Canvas, "after", 0, 50, 20, 20);
        ui.Step(3);
        SceneRenderer.Verify = true;
        try
        {
            long whole = SceneRenderer.WholeBuilds, patched = SceneRenderer.PatchedBuilds, failed = SceneRenderer.FailedPatches;
            emitter.Play();
            for (int i = 0; i < 60; i++)
            {
                // another subtree changes every frame, so each frame has a patch to make besides the burst's
                mover.LocalPosition = new Vector3(i, 0, 0);
                // and one drawn after the burst, whose quads move along as the burst's number changes
                if (i % 2 == 0) after.LocalPosition = new Vector3(0, 50 + i, 0);
                ui.Step();
            }
            Assert.Equal(0, emitter.ParticleCount);
            Assert.Equal(0, SceneRenderer.VerifyFailures);
            Assert.Equal(failed, SceneRenderer.FailedPatches);
            // the frames in which particles came or died too: the quads after the burst's move along
            Assert.Equal(whole, SceneRenderer.WholeBuilds);
            Assert.Equal(60, SceneRenderer.PatchedBuilds - patched);
        }
        finally { SceneRenderer.Verify = false; }
    }
}
