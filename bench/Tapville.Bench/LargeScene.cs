/*
 * Prepares a temporary copy of the repository's content and picks the scene in it that load
 * benchmarks should use. The constructor copies first, then takes the largest shipped scene or
 * writes a generated one, with its pictures and prefabs, into the copy; the repository itself is
 * only read. Definition, Library, NewCacheFolder and Host then hand out new objects that work on
 * this copy. Dispose deletes it, so nothing handed out should be used after that.
 */
namespace Tapville.Bench;

using System.Globalization;
using System.Text;
using Tapville.Desktop.Art;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// A content folder holding the largest scene there is to load: the largest file under the repository's
/// content/scenes when it names only pictures that exist (at least 20 kB, unless the shipped one is asked
/// for), else a generated park of about 500 objects (prefabs inside prefabs, overrides, links, sound arrays)
/// over 30 pictures, one of them a wide background.
/// </summary>
internal sealed class LargeScene : IDisposable
{
    public const string GeneratedName = "BenchPark";

    private static readonly string[] Fruits = ["apple", "pear", "plum", "lemon", "cherry", "orange", "peach", "berry"];

    public LargeScene(SceneChoice choice = SceneChoice.LargestIfLarge)
    {
        // Content and cache folders both lie under this root, so deleting it removes everything
        // the benchmark wrote.
        Root = Path.Combine(Path.GetTempPath(), "tapville-scene-bench-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        string repo = FindRepository();
        CopyFolder(Path.Combine(repo, "content"), Content);
        // LargestShipped lowers the size limit to 0, and LargestIfLarge asks for 20,000 bytes. In
        // either case null, for a missing, too small or unloadable scene, leads to the generated
        // one.
        string? shipped = choice == SceneChoice.Generated ? null
            : LargestShipped(Content, choice == SceneChoice.LargestShipped ? 0 : 20_000);
        if (shipped is not null)
        {
            SceneName = shipped;
            Generated = false;
        }
        else
        {
            Generate();
            SceneName = GeneratedName;
            Generated = true;
        }
        // The engine's components alone are not enough: scene files also name game components such
        // as CObjectViewer, which come from the game's assembly.
        Registry = ComponentRegistry.WithEngineComponents();
        Registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
    }

    public string Root { get; }

    public string Content { get; }

    public string SceneName { get; }

    public bool Generated { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>
    /// Builds a new definition on each call, so one load does not reuse another's. The callback, if
    /// given, receives the scene's pictures during preparation.
    /// </summary>
    public SceneFileDefinition Definition(Action<ScenePictures>? preparePictures) =>
        new(SceneName, Content, Registry, new SceneFileOptions { PreparePictures = preparePictures });

    /// <summary>A fresh art cache folder (cold until something loads through it).</summary>
    public string NewCacheFolder() => Path.Combine(Root, "cache-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A new library starts with nothing in memory, so the cache folder alone decides whether a
    /// load is cold or warm.
    /// </summary>
    public ArtLibrary Library(string cacheFolder) => new(Content, line => Console.Error.WriteLine(line), cacheFolder);

    /// <summary>A host with the game's run-wide table keepers loaded from this content, as after the splash.</summary>
    public GameHost Host(bool deterministic)
    {
        // The tables are static and shared between hosts. A second call clears what the first host
        // loaded, so finish with one host before asking for the next.
        CConstantLoader.ResetForTests();
        CDataKeeper.ResetForTests();
        GameResources.Reset();
        var host = new GameHost(new HostOptions { LogSink = Console.Error, DeterministicLoads = deterministic, ContentRoot = Content });
        host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            runWide.AddComponent(new CDataKeeper { csvName = "Greenpark" });
            runWide.AddComponent(new CConstantLoader());
            scene.Add(runWide);
        }));
        host.Scenes.Load("Boot");
        host.Step(1f / 60f);
        // Needs the loaded Boot scene, because the keeper added there provides the instance.
        CDataKeeper.instance!.loadObjectData();
        return host;
    }

    public void Dispose()
    {
        try
        {
            // A file still held open must not fail a finished benchmark, so an IOException here
            // just leaves the folder behind.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Returns the name of the largest scene file, or null. Only that one file is tried: if it is
    /// too small or cannot be prepared, no smaller file takes its place.
    /// </summary>
    private static string? LargestShipped(string content, long minimumBytes)
    {
        string dir = Path.Combine(content, "scenes");
        if (!Directory.Exists(dir))
            return null;
        FileInfo? largest = null;
        foreach (string f in Directory.GetFiles(dir, "*.json"))
        {
            var info = new FileInfo(f);
            if (largest is null || info.Length > largest.Length)
                largest = info;
        }
        if (largest is null || largest.Length < minimumBytes)
            return null;
        string name = Path.GetFileNameWithoutExtension(largest.Name);
        // Built here because the constructor calls this method before it sets Registry.
        var registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        try
        {
            // A trial preparation whose result is dropped; it throws SceneFileException when the
            // scene cannot be used.
            new SceneFileDefinition(name, content, registry).Prepare();
            return name;
        }
        catch (SceneFileException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the pictures, then the two prefabs, then the scene that refers to both. The pictures
    /// come to 30: background, crate, four stones and three for each of eight fruits. The objects
    /// come to 485: 60 fruits of three parts, 20 crates of ten, 100 stones, and five single objects
    /// for background, governor and the three groups.
    /// </summary>
    private void Generate()
    {
        Write("art/bench/background.svg", Picture(2560, 720, "#8FD16A", "#5BA3E0", 40));
        Write("art/bench/crate.svg", Picture(260, 200, "#C68B59", "#8A5A36", 6));
        // Widths run from 180 to 240 and dots from 5 to 8, so the four stones are four different
        // pictures.
        for (int i = 0; i < 4; i++)
            Write($"art/bench/stone-{i}.svg", Picture(180 + 20 * i, 120, "#A7A9AC", "#6D6E71", 5 + i));
        for (int i = 0; i < Fruits.Length; i++)
        {
            string hue = ColourOf(i);
            Write($"art/bench/{Fruits[i]}.svg", Picture(200, 220, hue, "#3B2A4A", 8));
            Write($"art/bench/{Fruits[i]}-leaf.svg", Picture(90, 60, "#8CE99A", "#2F9E44", 3 + i));
            Write($"art/bench/{Fruits[i]}-shadow.svg", Picture(180, 40, "#000000", "#000000", 1 + i));
        }

        var fruit = new StringBuilder();
        // The names Leaf and Shadow are used as keys by the overrides in the crate prefab and the
        // scene, so renaming a child here means changing them there. The text has a comment and
        // trailing commas, which strict JSON does not allow.
        fruit.Append("""
            // One piece of fruit; the placement sets its art, guid and position.
            {
              "name": "Fruit",
              "tag": "Tap & Interaction Area",
              "components": {
                "SpriteDrawer": { "Sprite": "bench/apple", "Order": 2 },
                "CircleShape": { "Radius": 0.9 },
                "CObjectSorter": { "spriteRenderer": "", "tapPriority": 1 },
                "CObjectViewer": { "guid": "bench.fruit", "ids": ["fruit"], "spriteRenderer": "", "registeredChildren": ["Leaf", "Shadow"],
                                   "sfx": ["sfx/pop", "sfx/drop", "sfx/boing"], "teleportPosition": [[0, 0], [1, 1]] },
              },
              "children": [
                { "name": "Leaf", "position": [0.3, 1], "components": { "SpriteDrawer": { "Sprite": "bench/apple-leaf", "Order": 3 } } },
                { "name": "Shadow", "position": [0, -1.1, 0.1], "components": { "SpriteDrawer": { "Sprite": { "art": "bench/apple-shadow", "pivot": [90, 40] }, "Order": 1 } } },
              ],
            }
            """);
        Write("prefabs/bench-fruit.json", fruit.ToString());

        var crate = new StringBuilder();
        // A prefab made of prefabs: each crate brings three fruits with a leaf and a shadow, ten
        // objects in all. Top keeps the default apple but switches its leaf off, while Middle and
        // Bottom replace only the body's picture.
        crate.Append("""
            {
              "name": "Crate",
              "tag": "Tap & Interaction Area",
              "components": {
                "SpriteDrawer": { "Sprite": "bench/crate", "Order": 1 },
                "BoxShape": { "Size": [2.6, 2] },
                "CObjectViewer": { "guid": "bench.crate", "ids": ["crate"], "dataObjectViewer": "Top", "registeredChildren": ["Top", "Middle", "Bottom"] },
              },
              "children": [
                { "prefab": "bench-fruit", "name": "Top", "position": [0, 1.2], "override": { "Leaf": { "active": false } } },
                { "prefab": "bench-fruit", "name": "Middle", "position": [-0.6, 0.4], "components": { "SpriteDrawer": { "Sprite": "bench/pear" } } },
                { "prefab": "bench-fruit", "name": "Bottom", "position": [0.6, 0.4], "components": { "SpriteDrawer": { "Sprite": "bench/plum" } } },
              ],
            }
            """);
        Write("prefabs/bench-crate.json", crate.ToString());

        var scene = new StringBuilder();
        scene.Append("""
            {
              "camera": { "position": [0, 0, -10], "halfHeight": 3.6 },
              "objects": [
                { "name": "Background", "position": [0, 0, 5], "components": { "SpriteDrawer": { "Sprite": "bench/background", "SortingLayer": "Background" } } },
                { "name": "Governor", "components": { "CGovernor": { "musicClips": ["music/greenpark"] } } },
            """);
        scene.Append("\n    { \"name\": \"Fruit\", \"children\": [\n");
        for (int i = 0; i < 60; i++)
        {
            string kind = Fruits[i % Fruits.Length];
            // For i = 13 this places an orange at x = -6.8, y = 1. Invariant culture matters here:
            // a decimal comma would split the position into extra numbers. The body's picture is
            // set through components and those of the two children through override.
            scene.Append(CultureInfo.InvariantCulture, $$"""
                      { "prefab": "bench-fruit", "name": "F{{i}}", "position": [{{-12 + 0.4 * i:0.0}}, {{-2 + i % 5}}],
                        "components": { "SpriteDrawer": { "Sprite": "bench/{{kind}}" }, "CObjectViewer": { "guid": "bench.fruit.{{i}}" } },
                        "override": { "Leaf": { "components": { "SpriteDrawer": { "Sprite": "bench/{{kind}}-leaf" } } }, "Shadow": { "components": { "SpriteDrawer": { "Sprite": "bench/{{kind}}-shadow" } } } } },

                """);
        }
        scene.Append("    ] },\n    { \"name\": \"Crates\", \"children\": [\n");
        // Crates stand 1.2 apart from x = -12, each with its own guid. The interpolated "\n" is
        // needed because a raw string does not process escapes.
        for (int i = 0; i < 20; i++)
            scene.Append(CultureInfo.InvariantCulture, $$"""      { "prefab": "bench-crate", "name": "C{{i}}", "position": [{{-12 + 1.2 * i:0.0}}, -2.5], "components": { "CObjectViewer": { "guid": "bench.crate.{{i}}" } } },{{"\n"}}""");
        scene.Append("    ] },\n    { \"name\": \"Stones\", \"children\": [\n");
        for (int i = 0; i < 100; i++)
        {
            // Stones are 0.25 apart and overlap, so each gets its own depth in steps of 0.01.
            // Stone 60 is turned by 420 % 360 = 60 degrees. The sorter's path must match the group
            // name and the stone's own name.
            scene.Append(CultureInfo.InvariantCulture, $$"""
                      { "name": "S{{i}}", "position": [{{-12.5 + 0.25 * i:0.00}}, -3.3, {{0.01 * i:0.00}}], "angle": {{i * 7 % 360}},
                        "components": { "SpriteDrawer": { "Sprite": "bench/stone-{{i % 4}}", "Order": {{i % 3}} }, "CObjectSorter": { "spriteRenderer": "Stones/S{{i}}" } } },

                """);
        }
        scene.Append("    ] },\n  ],\n}\n");
        Write($"scenes/{GeneratedName}.json", scene.ToString());
    }

    /// <summary>
    /// The index is a position in Fruits, and the last arm serves index 7, berry. A longer Fruits
    /// list would give the added fruits that same colour.
    /// </summary>
    private static string ColourOf(int i) => i switch
    {
        0 => "#E03131", 1 => "#94D82D", 2 => "#7048E8", 3 => "#FCC419", 4 => "#C2255C", 5 => "#FD7E14", 6 => "#FFA8A8", _ => "#4263EB",
    };

    /// <summary>A rounded body with a gradient, an outline, a highlight and a few dots: about the work of a real object picture.</summary>
    private static string Picture(int w, int h, string fill, string dark, int dots)
    {
        // The result depends on the arguments alone, so each run rasterizes the same pictures. The
        // corner radius is a third of the shorter side in whole pixels, 66 for a 200 × 220 fruit.
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {w} {h}">
              <defs><radialGradient id="g" cx="0.4" cy="0.35" r="0.8"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.6"/><stop offset="0.5" stop-color="{fill}"/><stop offset="1" stop-color="{dark}"/></radialGradient></defs>
              <rect x="4" y="4" width="{w - 8}" height="{h - 8}" rx="{Math.Min(w, h) / 3}" fill="url(#g)" stroke="#3B2A4A" stroke-width="5"/>
              <ellipse cx="{w * 0.35:0}" cy="{h * 0.3:0}" rx="{w * 0.1:0}" ry="{h * 0.12:0}" fill="#FFFFFF" fill-opacity="0.4"/>

            """);
        // The factors 37 and 53 scatter the dots without a random generator. Dot 5 on a 200 × 220
        // picture lands at (15, 75) with radius 4. Centres stay at least 10 from the edges and
        // radii end at 8, so dots are not cut off; Math.Max keeps the divisor above zero for tiny
        // sizes.
        for (int d = 0; d < dots; d++)
            sb.Append(CultureInfo.InvariantCulture, $"""  <circle cx="{(d * 37 % Math.Max(1, w - 20)) + 10}" cy="{(d * 53 % Math.Max(1, h - 20)) + 10}" r="{4 + d % 5}" fill="{dark}" fill-opacity="0.5"/>{"\n"}""");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        // WriteAllText does not create folders, and art/bench is not part of the shipped content
        // by necessity.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    internal static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create them. It does not overwrite either,
        // so the target must not already hold files of the same names.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    internal static string FindRepository()
    {
        // Looks for the solution file from the binaries upwards, then from the working directory
        // upwards. The second walk covers a benchmark built to a folder outside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return dir.FullName;
        }
        string cwd = Directory.GetCurrentDirectory();
        for (var dir = new DirectoryInfo(cwd); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory + " or " + cwd);
    }
}
