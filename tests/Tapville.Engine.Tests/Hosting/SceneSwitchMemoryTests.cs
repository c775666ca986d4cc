/*
 * Switches a headless host back and forth between two small scenes and checks that what belonged
 * to the scene left behind is let go. Two tests compare the host's counts of drawers and particle
 * effects after many switches; another holds a weak reference to an object of the first scene and
 * looks whether the garbage collector can free it. TwoScenes registers the pair of scenes, and
 * LoadAndForget loads one without keeping a strong reference. The last test checks the same kind
 * of limit on the headless audio backend's event list.
 */
namespace Tapville.Engine.Tests.Hosting;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Drawing;
using Tapville.Engine.Cameras;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.UI;

/// <summary>A run that never draws and never hears (headless) holds no more after many scene switches than after one.</summary>
public class SceneSwitchMemoryTests
{
    /// <summary>
    /// Never calls Drawing.Build, so the old drawers have to go without a draw pass. If they
    /// stayed, 201 loads of five drawers would leave 1005 in the list.
    /// </summary>
    [Fact]
    public void Switching_scenes_without_a_renderer_lets_the_old_scenes_sprite_drawers_go()
    {
        GameHost host = TestHost.Create();
        var sprite = new Sprite("test/square", new Vector2(10, 10));
        foreach (string name in (string[])["A", "B"])
        {
            host.Scenes.Register(name, SceneDefinition.FromBuilder(scene =>
            {
                for (int i = 0; i < 5; i++)
                    scene.Add(new SceneObject(name + i)).AddComponent(new SpriteDrawer { Sprite = sprite });
            }));
        }
        host.Scenes.Load("A");
        host.Run(2, TestHost.Dt);
        int oneScene = host.Drawing.Count;

        for (int i = 0; i < 200; i++)
        {
            host.Scenes.Load(i % 2 == 0 ? "B" : "A");
            host.Run(2, TestHost.Dt);
        }

        // Guards the comparison below, which would also hold if no drawer had ever been counted.
        Assert.Equal(5, oneScene);
        Assert.Equal(oneScene, host.Drawing.Count);
    }

    [Fact]
    public void Switching_scenes_without_a_renderer_lets_the_old_scenes_particle_effects_go()
    {
        GameHost host = TwoScenes(static (scene, name) =>
        {
            for (int i = 0; i < 5; i++)
                scene.Add(new SceneObject(name + i)).AddComponent(new ParticleEffect { Burst = 2, PlayOnStart = true });
        });
        host.Scenes.Load("A");
        host.Run(2, TestHost.Dt);

        for (int i = 0; i < 200; i++)
        {
            host.Scenes.Load(i % 2 == 0 ? "B" : "A");
            host.Run(2, TestHost.Dt);
        }

        // Only the five effects of the scene now active may remain, though 201 loads have started
        // five each.
        Assert.Equal(5, host.Particles.Count);
    }

    /// <summary>
    /// Puts one component of the given kind on the scene's object, so a failing case names the part
    /// of the host that still holds on to it.
    /// </summary>
    [Theory]
    [InlineData("camera")]
    [InlineData("sprite")]
    [InlineData("particles")]
    [InlineData("shape")]
    [InlineData("sound")]
    [InlineData("canvas")]
    public void Nothing_the_host_keeps_holds_a_scene_that_was_left(string kind)
    {
        // The cast on the last arm gives the switch a common type, Component, which the other arms
        // convert to.
        GameHost host = TwoScenes((scene, name) => scene.Add(new SceneObject(name)).AddComponent(kind switch
        {
            "camera" => new Camera(),
            "sprite" => new SpriteDrawer { Sprite = new Sprite("test/square", new Vector2(10, 10)) },
            "particles" => new ParticleEffect { Burst = 2, Looping = true, PlayOnStart = true },
            "shape" => new BoxShape(Vector2.One),
            "sound" => new AudioChannel { Clip = new AudioClip("hum", new short[100], 1000), Loop = true, PlayOnStart = true },
            _ => (Component)new Canvas(),
        }));
        WeakReference first = LoadAndForget(host, "A");

        // Ends on "A" again, but with newly built objects, so the weak reference still stands for
        // the one from the first load.
        for (int i = 0; i < 4; i++)
        {
            host.Scenes.Load(i % 2 == 0 ? "B" : "A");
            host.Run(2, TestHost.Dt);
        }
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can free them and what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(first.IsAlive, "the first scene's object is still reachable after switching away");
    }

    /// <summary>
    /// Registers scenes "A" and "B" with the same build step. The name is passed along so that
    /// objects can be named after their scene.
    /// </summary>
    private static GameHost TwoScenes(Action<Scene, string> build)
    {
        GameHost host = TestHost.Create();
        foreach (string name in (string[])["A", "B"])
            host.Scenes.Register(name, SceneDefinition.FromBuilder(scene => build(scene, name)));
        return host;
    }

    // Not inlined, so no local of the test method keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndForget(GameHost host, string name)
    {
        host.Scenes.Load(name);
        host.Run(2, TestHost.Dt);
        // Taken after two frames, so the object has been through start and update and the host has
        // had the chance to register it.
        return new WeakReference(host.Scenes.ActiveScene!.Find(name));
    }

    /// <summary>
    /// The clip lasts 0.001 s, less than a frame, so each pass adds a start and an end. With three
    /// times MaxEvents starts, six times the limit is recorded and the list has to be trimmed along
    /// the way.
    /// </summary>
    [Fact]
    public void The_headless_audio_backend_keeps_only_the_latest_events()
    {
        var f = new Audio.AudioFixture();
        f.Radio.Clip = Audio.AudioFixture.Clip("pop", 0.001);
        int starts = HeadlessAudioBackend.MaxEvents * 3;
        for (int i = 0; i < starts; i++)
        {
            f.Radio.Play();
            f.Run(1);
        }

        HeadlessAudioBackend backend = f.Host.Audio.Headless!;
        // The lower bound allows old events to be dropped in blocks, down to half the limit, but
        // not the whole list at once.
        Assert.InRange(backend.Events.Count, HeadlessAudioBackend.MaxEvents / 2, HeadlessAudioBackend.MaxEvents);
        // Every start ends the frame after; nothing is lost from the count, only from the list.
        Assert.Equal(starts * 2L, backend.Events.Count + backend.DroppedEvents);
        // The newest entry must be the end of the last sound in the current frame, so it is the
        // oldest events that are dropped.
        Assert.Equal((f.Host.Clock.Frame, AudioEventKind.Ended), (backend.Events[^1].Frame, backend.Events[^1].Kind));
    }
}
