/*
 * Plays one drag through the engine and the game's own components without a window. The files
 * under drag-yard are registered with a GameHost, a Boot scene creates the keepers, the table is
 * loaded, and then the scene itself. The player feeds input before each host step until the script
 * ends, after which the scene tree, the log and the audio events are checked.
 */
namespace Tapville.Desktop.Tests.Replays;

using Tapville.Desktop.Headless;
using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// A small building read from scene and table files, played by a replay: a child drags the apple off the
/// floor into the basket, which adopts it and rings.
/// </summary>
public sealed class DragIntoBasketReplayTests : IDisposable
{
    /// <summary>
    /// Names both the scene and its table, and is repeated as text in the last step of the replay,
    /// so they must change together.
    /// </summary>
    private const string Scene = "DragYard";

    private const string Replay = """
        [
          { "down": { "world": [-3, -2.2] } },
          { "move": { "world": [2.7, -1.7] }, "frames": 30 },
          { "up": {} },
          { "wait": 30 },
          { "scene": "DragYard" }
        ]
        """;

    private static readonly AudioClip Arrive = new("sfx/arrive", new short[441], 44100);

    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor and Dispose clear the statics
    /// on both sides of it.
    /// </summary>
    public DragIntoBasketReplayTests() => ResetStatics();

    public void Dispose() => ResetStatics();

    /// <summary>
    /// These values outlive a GameHost, so a table or input flag left by one test would otherwise
    /// reach the next.
    /// </summary>
    private static void ResetStatics()
    {
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CObjectReference.resetInstance();
        GameResources.Reset();
        CGovernor.blockUserInput = false;
        CGovernor.freezeScroll = false;
    }

    private static string ContentRoot() => Path.Combine(RepoPaths.Root, "tests", "Tapville.Desktop.Tests", "Replays", "drag-yard");

    [Fact]
    public void TheAppleEndsInTheBasketAtTheWindowsEdgeAndTheBasketRings()
    {
        var host = new GameHost(new HostOptions { Seed = 1, LogSink = null, ContentRoot = ContentRoot() });
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        IReadOnlyList<string> registered = SceneFiles.RegisterAll(host, registry, ContentRoot(), new SceneFileOptions { Assets = new ClipResolver() });
        Assert.Contains(Scene, registered);

        CDataKeeper keeper = null!;
        host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            keeper = runWide.AddComponent(new CDataKeeper());
            runWide.AddComponent(new CConstantLoader());
            runWide.AddComponent(new CObjectReference());
            scene.Add(runWide);
        }));
        host.Scenes.Load("Boot");
        // csvName selects the table, so it is set before loadObjectData, and the rows are loaded
        // before the scene that uses them.
        keeper.csvName = Scene;
        keeper.loadObjectData();
        host.Scenes.Load(Scene);

        var player = new ReplayPlayer(ReplayScript.Parse(Replay), _ => { });
        while (player.FeedNextFrame(host))
            host.Step(1f / 60f);

        Assert.False(player.Failed, string.Join("\n", host.Log.Lines));
        Assert.Empty(host.Log.Lines);
        // The path matches only if the apple has become a child of the basket.
        SceneObject apple = host.Scenes.ActiveScene!.Find("Basket/Apple") ?? throw new Xunit.Sdk.XunitException("the apple is not in the basket");
        CObjectViewer basket = apple.Parent!.GetComponent<CObjectViewer>()!;
        Assert.Equal(1, basket.containerInsides);
        // Let go right of the window (x 2.7 > 2 + 0.5), lifted to -1.4: it lands on the right edge, sunk back to the finger.
        Assert.Equal(2.5f, apple.Position.X, 3);
        Assert.Equal(-1.7f, apple.Position.Y, 3);
        Assert.Same(Arrive, basket.audioSource!.Clip);
        // Single fails on no start as well as on two, so the basket must ring exactly once.
        AudioEvent started = Assert.Single(host.Audio.Headless!.Events, e => e.Kind == AudioEventKind.Started);
        Assert.Equal("sfx/arrive", started.Clip);
    }

    private sealed class ClipResolver : IAssetResolver
    {
        public bool TryResolve(Type type, string name, out object? value, out string? error)
        {
            // Only the one clip is known; another name or type is refused with an error text.
            value = type == typeof(AudioClip) && name == Arrive.Name ? Arrive : null;
            error = value is null ? $"no clip \"{name}\"" : null;
            return value is not null;
        }
    }
}
