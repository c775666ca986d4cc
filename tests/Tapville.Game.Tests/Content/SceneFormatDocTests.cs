/*
 * Treats docs/scene-format.md as test input: a pattern pulls the example files out of its fenced
 * blocks, and they are written to a temp folder and loaded through a host. The first test compares
 * the loaded tree with the values expected of the example. The second puts two faults into the
 * same files and looks in the host's log for the error lines the document prints. A change to the
 * document's example, or to the sentence before its error block, therefore has to be matched here.
 */
namespace Tapville.Game.Tests.Content;

using System.Numerics;
using System.Text.RegularExpressions;
using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;

/// <summary>The complete example of docs/scene-format.md loads as the text around it says.</summary>
[Collection("GameStatics")]
public sealed partial class SceneFormatDocTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-doc-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Matches a json or xml fence whose first line is a comment holding a file path, and captures
    /// path and body. Singleline lets the lazy body span lines up to the closing fence. Fences
    /// without such a path line are passed over.
    /// </summary>
    [GeneratedRegex(@"```(?:json|xml)\n(?://|<!--) (?<file>[\w/.-]+)(?: -->)?\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    [Fact]
    public void The_documented_example_loads_to_the_tree_it_describes()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "scene-format.md"));
        var files = new List<string>();
        foreach (Match m in FileBlock().Matches(doc))
        {
            string path = Path.Combine(_root, m.Groups["file"].Value);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The captured body starts after the path comment, so here the file holds the example
            // alone.
            File.WriteAllText(path, m.Groups["body"].Value);
            files.Add(m.Groups["file"].Value);
        }
        // Also guards the pattern: a block it failed to match would be missing from this list.
        Assert.Equal(["scenes/Meadow.json", "prefabs/flower.json", "art/meadow/flower.svg", "sound/sfx/chime.json"], files);

        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        var host = new GameHost(new HostOptions { LogSink = null });
        host.Scenes.Register("Meadow", new SceneFileDefinition("Meadow", _root, registry));
        Scene? scene = null;
        // Must be attached before Load. A scene that is still null afterwards did not start, and
        // the log is then the message of the failed assertion.
        host.Scenes.SceneStarted += s => scene = s;
        host.Scenes.Load("Meadow");

        Assert.True(scene is not null, string.Join("\n", host.Log.Lines));
        Assert.Equal(["Main Camera", "Ground", "Flowers", "Bee", "Chime"], scene.Roots.Select(r => r.Name));
        SceneObject flower1 = scene.Find("Flowers/Flower1")!;
        SceneObject flower2 = scene.Find("Flowers/Flower2")!;
        CObjectViewer v1 = flower1.GetComponent<CObjectViewer>()!;
        CObjectViewer v2 = flower2.GetComponent<CObjectViewer>()!;
        Assert.Equal(("meadow.flower.1", "meadow.flower.2"), (v1.guid, v2.guid));
        // References of the second flower must stay inside that flower and not lead to the first.
        Assert.Same(flower2.GetComponent<SpriteDrawer>(), v2.spriteRenderer);
        Assert.Equal([flower2.Children[0]], v2.registeredChildren);
        SpriteDrawer petals2 = scene.Find("Flowers/Flower2/Petals")!.GetComponent<SpriteDrawer>()!;
        // The two flowers differ in tag, flip and order, so values set for one must not show up in
        // the other.
        Assert.Equal(("Open", true, 3), (petals2.Object.Tag, petals2.FlipX, petals2.Order));
        SpriteDrawer petals1 = scene.Find("Flowers/Flower1/Petals")!.GetComponent<SpriteDrawer>()!;
        Assert.Equal(("Untagged", false, 2), (petals1.Object.Tag, petals1.FlipX, petals1.Order));
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), flower2.LocalScale);

        CObjectViewer bee = scene.Find("Bee")!.GetComponent<CObjectViewer>()!;
        Assert.Same(v2, bee.dataObjectViewer);
        Assert.Equal(new Vector2(32, 0), scene.Find("Bee")!.GetComponent<SpriteDrawer>()!.Sprite!.Pivot);
        Assert.Equal(new Vector2(64, 96), flower1.GetComponent<SpriteDrawer>()!.Sprite!.PixelSize);
        AudioClip chime = scene.Find("Chime")!.GetComponent<AudioChannel>()!.Clip!;
        Assert.Equal("sfx/chime", chime.Name);
        Assert.Equal(AudioCategory.Effects, scene.Find("Chime")!.GetComponent<AudioChannel>()!.Category);
    }

    [Fact]
    public void The_documented_error_lines_are_what_the_example_gives_with_those_two_faults()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "scene-format.md"));
        // The slice drops the opening fence line and the last three characters, the closing fence.
        // The path comment stays in, which moves line numbers by one against the bare body. Both
        // replacements run on each block and leave a block without the searched text as it is.
        foreach (Match m in FileBlock().Matches(doc))
        {
            // Written with the block's first line, as an author copying the block would have it.
            string text = m.Value[(m.Value.IndexOf('\n') + 1)..^3]
                .Replace("\"dataObjectViewer\": \"Flowers/Flower2\"", "\"dataObjectViewer\": \"Flowers/Flower3\"")
                .Replace("\"Sprite\": \"meadow/flower\", \"Order\": 1", "\"Sprite\": \"meadow/flower\", \"Order\": \"front\"");
            string path = Path.Combine(_root, m.Groups["file"].Value);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // Takes the fenced block that follows the sentence about the second fault. Without a match
        // the group is empty, and the count below fails instead of the loop passing with nothing
        // to compare.
        Match errors = Regex.Match(doc, "\"Order\": \"front\"`, gives\n\n```\n(?<lines>.*?)```", RegexOptions.Singleline);
        string[] documented = errors.Groups["lines"].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, documented.Length);

        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        var host = new GameHost(new HostOptions { LogSink = null });
        host.Scenes.Register("Meadow", new SceneFileDefinition("Meadow", _root, registry));
        // Load does not throw for the faulty files; the test finds their errors in the host's log.
        host.Scenes.Load("Meadow");

        string log = string.Join("\n", host.Log.Lines);
        Assert.Contains("Scene \"Meadow\" not loaded", log);
        foreach (string line in documented)
            Assert.True(log.Contains(line, StringComparison.Ordinal), log);
    }

    /// <summary>
    /// Climbs parent folders from the test output until Tapville.slnx is found, and throws once the
    /// root has no parent.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory);
    }
}
