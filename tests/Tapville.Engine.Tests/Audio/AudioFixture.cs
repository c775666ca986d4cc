namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>A host with a scene "Room" holding "Room/Radio" (an effects channel) and "Room/Jukebox" (music).</summary>
internal sealed class AudioFixture
{
    public const float Dt = 1f / 60f;

    public AudioFixture(IAudioBackend? backend = null)
    {
        Host = new GameHost(new HostOptions { Seed = 1, LogSink = null, AudioBackend = backend });
        Host.Scenes.Register("Room", SceneDefinition.FromBuilder(scene =>
        {
            SceneObject room = scene.Add(new SceneObject("Room"));
            room.AddChild(new SceneObject("Radio")).AddComponent(new AudioChannel());
            room.AddChild(new SceneObject("Jukebox")).AddComponent(new AudioChannel { Category = AudioCategory.Music });
        }));
        Host.Scenes.Register("Empty", SceneDefinition.FromBuilder(_ => { }));
        Host.Scenes.Load("Room");
        Radio = Find("Room/Radio");
        Jukebox = Find("Room/Jukebox");
    }

    public GameHost Host { get; }

    public AudioChannel Radio { get; }

    public AudioChannel Jukebox { get; }

    public IReadOnlyList<AudioEvent> Events => Host.Audio.Headless!.Events;

    public AudioChannel Find(string path) => Host.Scenes.ActiveScene!.Find(path)!.GetComponent<AudioChannel>()!;

    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 samples per second.</summary>
    public static AudioClip Clip(string name, double seconds, int channels = 1) =>
        new(name, new short[(int)Math.Round(seconds * 1000) * channels], 1000, channels);

    public void Run(int frames) => Host.Run(frames, Dt);

    /// <summary>Steps until the channel stops; the frame it stopped in, or -1 if still playing after the limit.</summary>
    public long FrameWhenStopped(AudioChannel channel, int limit = 300)
    {
        for (int i = 0; i < limit; i++)
        {
            Host.Step(Dt);
            if (!channel.IsPlaying)
                return Host.Clock.Frame;
        }
        return -1;
    }
}
