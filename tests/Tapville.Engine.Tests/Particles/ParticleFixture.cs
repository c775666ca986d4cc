namespace Tapville.Engine.Tests.Particles;

using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>A host running a scene built by the test; effects are found by object path.</summary>
internal sealed class ParticleFixture
{
    public const float Dt = 1f / 60f;

    public ParticleFixture(Action<Scene> build, int seed = 1)
    {
        Host = new GameHost(new HostOptions { Seed = seed, LogSink = null });
        Host.Scenes.Register("S", SceneDefinition.FromBuilder(build));
        Host.Scenes.Load("S");
    }

    /// <summary>A scene of one object "Fx" carrying <paramref name="effect"/>.</summary>
    public static ParticleFixture With(ParticleEffect effect, int seed = 1) =>
        new(scene => scene.Add(new SceneObject("Fx")).AddComponent(effect), seed);

    public GameHost Host { get; }

    public ParticleEffect Effect(string path) => Host.Scenes.ActiveScene!.Find(path)!.GetComponent<ParticleEffect>()!;

    public void Run(int frames) => Host.Run(frames, Dt);

    /// <summary>Steps until the effect stops playing; that frame, or -1 if it still plays after the limit.</summary>
    public long FrameWhenDone(ParticleEffect effect, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            Host.Step(Dt);
            if (!effect.IsPlaying)
                return Host.Clock.Frame;
        }
        return -1;
    }
}
