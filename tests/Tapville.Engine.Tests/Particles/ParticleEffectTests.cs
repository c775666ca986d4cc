/*
 * Checks particle effects by counting frames: how many particles are emitted, when an effect is
 * done, what Stop and Play do to child objects, and how single particles move and change.
 * ParticleFixture supplies a running host around one effect or a small tree of them. The expected
 * numbers rest on steps of 1/60 s, so 0.5 s is 30 frames. Effects are started by Play or
 * PlayOnStart, and the first burst comes in the next frame run.
 */
namespace Tapville.Engine.Tests.Particles;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;

public class ParticleEffectTests
{
    /// <summary>
    /// The rows run at least as long as their cycles, apart from the pool case, to show that
    /// emission ends or repeats as it should. Burst plus rate gives 4 + 12 × 0.5 = 10, and the
    /// steady rate stays at 30 although it runs half a second past its cycle.
    /// </summary>
    [Theory]
    [InlineData(12, 0f, 1f, false, 64, 60, 12)]   // one burst
    [InlineData(0, 30f, 1f, false, 64, 90, 30)]   // steady rate, exactly rate × duration
    [InlineData(5, 0f, 0.5f, true, 64, 61, 15)]   // a burst at the start of each cycle: frames 1, 31, 61
    [InlineData(4, 12f, 0.5f, false, 64, 60, 10)] // burst plus rate
    [InlineData(100, 0f, 1f, false, 40, 1, 40)]   // the pool caps the burst
    [InlineData(7, 0f, 0f, false, 64, 10, 7)]     // no cycle: the burst alone
    public void Emits_bursts_and_rate_per_cycle(int burst, float rate, float duration, bool looping, int max, int frames, int expected)
    {
        // A lifetime of 10 s outlasts the longest row, 90 frames, so no particle dies and the
        // count equals the number emitted.
        var fx = new ParticleEffect { Burst = burst, Rate = rate, Duration = duration, Looping = looping, MaxParticles = max, Lifetime = 10f };
        var f = ParticleFixture.With(fx);
        fx.Play();
        f.Run(frames);
        Assert.Equal(expected, fx.ParticleCount);
    }

    /// <summary>
    /// The last value is the frame in which the effect is done, or -1 when it never is. In the
    /// third row the burst of frame 7 lives 30 more frames, hence 37.
    /// </summary>
    [Theory]
    [InlineData(false, "none", 31)] // burst in frame 1, each particle lives 30 frames
    [InlineData(true, "none", -1)]
    [InlineData(true, "stop, keep particles", 37)] // 0.1 s cycles burst in frames 1 and 7; stopped after frame 10
    [InlineData(true, "stop and clear", 10)]
    public void Plays_while_emitting_or_while_any_particle_lives(bool looping, string stop, long doneFrame)
    {
        var fx = new ParticleEffect { Burst = 3, Rate = 0f, Duration = 0.1f, Looping = looping, Lifetime = 0.5f };
        var f = ParticleFixture.With(fx);
        fx.Play();
        Assert.True(fx.IsPlaying);
        if (stop != "none")
        {
            f.Run(10);
            fx.Stop(clear: stop == "stop and clear");
            // Clearing leaves nothing alive, so the effect is done at once, in frame 10. With
            // particles kept it goes on to the check below.
            if (!fx.IsPlaying)
            {
                Assert.Equal(doneFrame, f.Host.Clock.Frame);
                return;
            }
        }
        Assert.Equal(doneFrame, f.FrameWhenDone(fx));
        // An effect that never finishes must still hold particles, and a finished one none.
        Assert.Equal(doneFrame < 0, fx.ParticleCount > 0);
    }

    /// <summary>
    /// The counts follow the order of the paths: Fire, Smoke, Ash, Rain. Rain is a separate root
    /// and must keep its particles in each row.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { 0, 0, 0, 5 })]
    [InlineData(true, false, new[] { 5, 5, 5, 5 })]
    [InlineData(false, true, new[] { 0, 5, 5, 5 })]
    public void Stop_reaches_the_subtree_only_when_asked_and_clears_only_when_asked(bool withChildren, bool clear, int[] counts)
    {
        string[] paths = ["Fire", "Fire/Smoke", "Fire/Smoke/Ash", "Rain"];
        var f = new ParticleFixture(scene =>
        {
            SceneObject fire = scene.Add(new SceneObject("Fire"));
            SceneObject smoke = fire.AddChild(new SceneObject("Smoke"));
            SceneObject ash = smoke.AddChild(new SceneObject("Ash"));
            foreach (SceneObject o in new[] { fire, smoke, ash, scene.Add(new SceneObject("Rain")) })
                o.AddComponent(new ParticleEffect { Burst = 5, Rate = 0f, Looping = true, Lifetime = 10f, PlayOnStart = true });
        });
        f.Run(2);
        // Ash is switched off while Stop runs, so the call must reach inactive objects too. It is
        // switched on again before the checks, which also shows that this alone does not start a
        // stopped effect.
        f.Host.Scenes.ActiveScene!.Find("Fire/Smoke/Ash")!.SetActive(false);

        f.Effect("Fire").Stop(withChildren, clear);
        f.Host.Scenes.ActiveScene!.Find("Fire/Smoke/Ash")!.SetActive(true);

        Assert.Equal(counts, paths.Select(p => f.Effect(p).ParticleCount));
        // Fire stops in each row, its descendants only when asked, and Rain keeps emitting.
        // Clearing plays no part here: stopped effects that keep their particles no longer emit
        // either.
        Assert.Equal([false, !withChildren, !withChildren, true], paths.Select(p => f.Effect(p).IsEmitting));
    }

    /// <summary>
    /// Neither effect has PlayOnStart, so Smoke's three particles can only come from the call on
    /// Fire, which includes children by default.
    /// </summary>
    [Fact]
    public void Play_with_children_starts_the_whole_subtree()
    {
        var f = new ParticleFixture(scene =>
        {
            SceneObject fire = scene.Add(new SceneObject("Fire"));
            fire.AddComponent(new ParticleEffect { Burst = 2, Rate = 0f });
            fire.AddChild(new SceneObject("Smoke")).AddComponent(new ParticleEffect { Burst = 3, Rate = 0f });
        });
        f.Effect("Fire").Play();
        f.Run(1);
        Assert.Equal((2, 3), (f.Effect("Fire").ParticleCount, f.Effect("Fire/Smoke").ParticleCount));
    }

    /// <summary>
    /// Turns on speed jitter, spread, emit radius and random rotation, so the seed has much to
    /// affect. Run makes a new effect and host each time, and only the seed differs between runs.
    /// </summary>
    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        Particle[] Run(int seed)
        {
            var fx = new ParticleEffect
            {
                Burst = 10, Rate = 20f, Looping = true, Lifetime = 2f, StartSpeed = 3f, SpeedJitter = 0.5f, SpreadAngle = 120f,
                EmitRadius = 0.5f, RandomRotation = true, SpinSpeed = 45f, Gravity = new Vector2(0f, -9.8f),
            };
            var f = ParticleFixture.With(fx, seed);
            fx.Play();
            f.Run(45);
            return fx.Particles.ToArray();
        }

        Particle[] a = Run(7);
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
        // 45 frames are 0.75 s: the burst of 10 plus 20 × 0.75 = 15, with none dead yet at a
        // lifetime of 2 s.
        Assert.Equal(10 + 15, a.Length);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the x axis, and the two add up: 90 + 180 = 270
    /// points straight down, (0, -1). The expected direction is then multiplied by the start speed
    /// of 2.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 1f)]   // direction follows the object's angle
    [InlineData(90f, 180f, 0f, -1f)]
    public void Particles_leave_in_the_direction_turned_by_the_objects_angle(float direction, float objectAngle, float x, float y)
    {
        var fx = new ParticleEffect { Burst = 1, Rate = 0f, Direction = direction, StartSpeed = 2f, Lifetime = 5f };
        var f = new ParticleFixture(scene =>
        {
            SceneObject o = scene.Add(new SceneObject("Fx"));
            o.LocalAngle = objectAngle;
            o.AddComponent(fx);
        });
        fx.Play();
        f.Run(1);
        Vector2 v = fx.Particles[0].Velocity;
        Assert.Equal(2f * x, v.X, 1e-4);
        Assert.Equal(2f * y, v.Y, 1e-4);
    }

    [Fact]
    public void A_particle_falls_under_gravity_and_turns_from_start_to_end_over_its_life()
    {
        var fx = new ParticleEffect
        {
            Burst = 1, Rate = 0f, StartSpeed = 0f, Lifetime = 1f, Gravity = new Vector2(0f, -6f), SpinSpeed = 60f,
            StartSize = 1f, EndSize = 3f, StartColor = new Color(1f, 0f, 0f, 1f), EndColor = new Color(0f, 0f, 1f, 0f),
        };
        var f = new ParticleFixture(scene => scene.Add(new SceneObject("Fx") { LocalPosition = new Vector3(1f, 2f, 5f) }).AddComponent(fx));
        fx.Play();
        f.Run(31); // emitted in frame 1, then 30 steps: half its life

        Particle p = fx.Particles[0];
        Assert.Equal(0.5f, p.Age, 1e-4);
        Assert.Equal(-3f, p.Velocity.Y, 1e-4);
        // Velocity first, then position: after n steps y falls by g·dt²·n(n+1)/2.
        Assert.Equal(2f - 6f * (1f / 3600f) * 30 * 31 / 2, p.Position.Y, 1e-4);
        // With no start speed and gravity only along y, x and z must stay where the object was.
        Assert.Equal(new Vector2(1f, 5f), new Vector2(p.Position.X, p.Position.Z));
        // At half the life, rotation is 60 × 0.5 = 30, size is midway from 1 to 3, and red and
        // alpha are both halfway from 1 to 0.
        Assert.Equal(30f, p.Rotation, 1e-3);
        Assert.Equal(2f, p.Size, 1e-4);
        Assert.Equal(0.5f, p.Color.R, 1e-4);
        Assert.Equal(0.5f, p.Color.A, 1e-4);
    }
}
