namespace Tapville.Engine.Tests.Hosting;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>A run that never draws and never hears (headless) holds no more after many scene switches than after one.</summary>
public class SceneSwitchMemoryTests
{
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

        Assert.Equal(5, oneScene);
        Assert.Equal(oneScene, host.Drawing.Count);
    }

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
        Assert.InRange(backend.Events.Count, HeadlessAudioBackend.MaxEvents / 2, HeadlessAudioBackend.MaxEvents);
        // Every start ends the frame after; nothing is lost from the count, only from the list.
        Assert.Equal(starts * 2L, backend.Events.Count + backend.DroppedEvents);
        Assert.Equal((f.Host.Clock.Frame, AudioEventKind.Ended), (backend.Events[^1].Frame, backend.Events[^1].Kind));
    }
}
