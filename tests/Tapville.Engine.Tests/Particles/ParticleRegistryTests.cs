/*
 * Tests which effects the host's particle registry lists, and that a scene with a running effect
 * and a looping sound settles into frames that allocate no memory. Both tests build their scene
 * through ParticleFixture, advance it with Run, then read the host's state.
 */
namespace Tapville.Engine.Tests.Particles;

using Tapville.Engine.Audio;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;

public class ParticleRegistryTests
{
    [Fact]
    public void Lists_effects_with_live_particles_on_active_objects_and_forgets_destroyed_ones()
    {
        var f = new ParticleFixture(scene =>
        {
            // Only "Idle" is left unstarted; the other three burst in the frame below, before one
            // is hidden and one destroyed.
            foreach (string name in new[] { "Live", "Idle", "Hidden", "Gone" })
                scene.Add(new SceneObject(name)).AddComponent(new ParticleEffect { Burst = 2, Looping = true, PlayOnStart = name != "Idle" });
        });
        f.Run(1);
        f.Host.Scenes.ActiveScene!.Find("Hidden")!.SetActive(false);
        f.Host.Scenes.ActiveScene!.Find("Gone")!.Destroy();

        Assert.Equal(["Live"], f.Host.Particles.Visible().Select(e => e.Object.Name));
        // All still holds the idle and the hidden effect, in the order they were added.
        Assert.Equal(["Live", "Idle", "Hidden"], f.Host.Particles.All.Select(e => e.Object.Name));
    }

    [Fact]
    public void Running_effects_and_sounds_allocate_nothing_per_frame()
    {
        var f = new ParticleFixture(scene =>
        {
            SceneObject o = scene.Add(new SceneObject("Fountain"));
            o.AddComponent(new ParticleEffect
            {
                Burst = 20, Rate = 200f, Duration = 0.5f, Looping = true, Lifetime = 0.4f, MaxParticles = 256,
                SpreadAngle = 60f, SpeedJitter = 0.3f, EmitRadius = 0.2f, RandomRotation = true, PlayOnStart = true,
            });
            o.AddComponent(new AudioChannel { Clip = new AudioClip("splash", new short[100], 1000), Loop = true, PlayOnStart = true });
        });
        ParticleEffect fx = f.Effect("Fountain");
        // At 1/60 s a frame this is two seconds, four durations of the effect, so buffers have
        // grown before anything is measured.
        f.Run(120);
        // Two windows, the smaller counts: a per-frame allocation shows in both, while a one-off of the runtime's
        // (seen once in a full suite run, never alone) falls in one of them at most.
        long allocated = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run(300);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // A rate of 200 with a lifetime of 0.4 keeps about 80 particles alive, so more than 50
        // proves the measured frames did real work.
        Assert.True(fx.ParticleCount > 50);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames");
    }
}
