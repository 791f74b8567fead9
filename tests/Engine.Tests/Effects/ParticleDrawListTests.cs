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
        SceneRenderer.Verify = true;
        try
        {
            long whole = SceneRenderer.WholeBuilds, patched = SceneRenderer.PatchedBuilds, failed = SceneRenderer.FailedPatches;
            emitter.Play();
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
}
