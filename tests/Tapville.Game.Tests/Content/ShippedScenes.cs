/*
 * Sets up a host for tests that need the shipped scenes. The constructor clears the static game
 * instances, registers the scene files under the content folder and then adds a run-wide object
 * with the game record, the music controller and two music channels. Dispose clears the static
 * instances again, so a user must dispose it before other tests rely on them.
 */
namespace Tapville.Game.Tests.Content;

using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Flow;
using Tapville.Game.Objects;

/// <summary>
/// A host over the repository's content folder with every scene file registered, the run-wide record and
/// music channels in place, as the game starts.
/// </summary>
internal sealed class ShippedScenes : IDisposable
{
    public ShippedScenes()
    {
        // Instances left by an earlier test would otherwise still be in place when the new ones
        // are added below.
        SGame.resetInstance();
        CMusicController.resetInstance();
        Host = new GameHost(new HostOptions { Seed = 7, LogSink = null, ContentRoot = ContentRoot });
        ComponentRegistry registry = Registry();
        var options = new SceneFileOptions { Assets = new SoundClipResolver(ContentRoot) };
        Names = SceneFiles.RegisterAll(Host, registry, ContentRoot, options);

        var runWide = new SceneObject("RunWide");
        runWide.AddComponent(new SGame());
        Music = runWide.AddComponent(new CMusicController());
        var channels = new AudioChannel?[2];
        for (int i = 0; i < channels.Length; i++)
        {
            var channelObject = new SceneObject($"Music {i}");
            // Channel 0 loops and channel 1 does not, so their order in the array matters.
            channels[i] = channelObject.AddComponent(new AudioChannel { Loop = i == 0, Category = AudioCategory.Music });
            runWide.AddChild(channelObject);
        }
        // Set before the object joins the world, so the controller has its channels from the
        // start.
        Music.audios = channels;
        Host.World.AddRunWide(runWide);
    }

    public static string ContentRoot { get; } = FindContent();

    public GameHost Host { get; }

    public CMusicController Music { get; }

    public IReadOnlyList<string> Names { get; }

    public void Dispose()
    {
        SGame.resetInstance();
        CMusicController.resetInstance();
    }

    /// <summary>Engine and game components, with the stand-ins for front-end controllers not built yet.</summary>
    private static ComponentRegistry Registry()
    {
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(SGame).Assembly);
        foreach (Type standIn in new[] { typeof(STitle), typeof(SMap), typeof(SSplash) })
        {
            if (!registry.TryGet(standIn.Name, out _))
                registry.Register(standIn);
        }
        return registry;
    }

    /// <summary>
    /// Climbs from the test output to the folder holding Tapville.slnx and returns its content
    /// folder.
    /// </summary>
    private static string FindContent()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Tapville.slnx")))
                return Path.Combine(dir, "content");
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above the test folder");
    }
}
