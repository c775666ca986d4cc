namespace Tapville.Engine.Tests.Hosting;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.Physics;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.UI;

public class SteadyFrameTests
{
    /// <summary>
    /// A busy room: walkers with sprites, shapes and animators swinging through each other, routines waiting on
    /// every kind of wait, a looping sound and effect, and a UI canvas with buttons under a moving finger.
    /// </summary>
    private static GameHost BusyRoom()
    {
        var host = new GameHost(new HostOptions { Seed = 3, LogSink = null });
        var sprite = new Sprite("walker", new Vector2(80, 80));
        var clip = new AnimationClip("walk").AddFrame(sprite, 0.1f).AddFrame(new Sprite("walker2", new Vector2(80, 80)), 0.1f)
            .AddPositionKey(0, Vector2.Zero).AddPositionKey(0.5f, new Vector2(0, 0.2f)).AddAngleKey(0.5f, 10f);
        host.Scenes.Register("Room", SceneDefinition.FromBuilder(scene =>
        {
            scene.Add(new SceneObject("Camera")).AddComponent(new Camera { IsMain = true });
            for (int i = 0; i < 40; i++)
            {
                var walker = scene.Add(new SceneObject($"Walker{i}") { LocalPosition = new Vector3(i % 8 * 0.8f, i / 8 * 0.8f, i * 0.01f) });
                walker.AddComponent(new SpriteDrawer { Sprite = sprite, Order = i % 3 });
                walker.AddComponent(new BoxShape(new Vector2(0.9f, 0.9f)));
                walker.AddComponent(new Body());
                walker.AddChild(new SceneObject("Zone")).AddComponent(new CircleShape(0.3f));
                walker.AddComponent(new Animator()).AddState(new AnimationState("Walk", clip));
                walker.AddComponent(new Swinger(i));
            }
            var radio = scene.Add(new SceneObject("Radio"));
            radio.AddComponent(new AudioChannel { Clip = new AudioClip("tune", new short[1000], 1000), Loop = true, PlayOnStart = true });
            radio.AddComponent(new ParticleEffect { Looping = true, PlayOnStart = true, Rate = 30, MaxParticles = 64 });

            var canvas = scene.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new Canvas());
            canvas.AddComponent(new UiHitTest());
            for (int i = 0; i < 6; i++)
            {
                var button = canvas.AddChild(new SceneObject($"Button{i}"));
                button.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(200 * i, 50), Size = new(150, 150) });
                button.AddComponent(new UiImage { Sprite = sprite });
                button.AddComponent(new UiButton()).AddHandler(() => { });
            }
        }));
        host.Scenes.Load("Room");
        return host;
    }

    /// <summary>One frame as the desktop drives it: the finger moves, the host steps, both draw lists are built.</summary>
    private static void Frame(GameHost host, int frame)
    {
        host.Pointer.Feed((frame / 10) % 2 == 0, new Vector2(frame * 7 % 1200, 100));
        host.Step(1f / 60f);
        host.Drawing.Build();
        host.Ui.BuildDrawList();
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        GameHost host = BusyRoom();
        for (int f = 0; f < 120; f++)
            Frame(host, f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 240; f++)
            Frame(host, f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(host.Log.Lines);
        Assert.True(host.Physics.ContactCount > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>Swings its object to and fro and keeps one routine of each wait kind going.</summary>
    private sealed class Swinger(int index) : Component
    {
        protected internal override void OnStart()
        {
            StartRoutine(Waiting(Wait.NextFrame));
            StartRoutine(Waiting(Wait.EndOfFrame));
            StartRoutine(Waiting(Wait.ForSeconds(0.25f + index * 0.01f)));
        }

        protected internal override void OnUpdate()
        {
            float dx = MathF.Sin(Host.Clock.Frame * 0.1f + index) * 0.05f;
            Object.LocalPosition += new Vector3(dx, 0, 0);
            GetComponent<Animator>()!.SetInteger("walk", (int)(Host.Clock.Frame / 30 % 2));
        }

        private static IEnumerator<Wait> Waiting(Wait wait)
        {
            while (true)
                yield return wait;
        }
    }
}
