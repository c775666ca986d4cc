namespace Tapville.Engine.Tests;

using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>A headless host with one scene built by the test, loaded and running.</summary>
internal static class TestHost
{
    public const float Dt = 1f / 60f;

    public static GameHost Create(int seed = 1) => new(new HostOptions { Seed = seed, LogSink = null });

    public static GameHost WithScene(Action<Scene> build, string name = "Test")
    {
        GameHost host = Create();
        host.Scenes.Register(name, SceneDefinition.FromBuilder(build));
        host.Scenes.Load(name);
        return host;
    }
}
