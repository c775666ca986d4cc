/*
 * Builds a small content folder under the temp directory and checks that scene file values reach
 * the public fields of game components. The constructor writes one scene with its art and sounds,
 * and Dispose removes the folder again. One test loads the scene through a host and inspects the
 * started objects, one calls Prepare directly to read the collected errors, and one walks the
 * component registry by reflection to compare field types with what a scene file can express.
 */
namespace Tapville.Game.Tests.Content;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// Test classes in one collection do not run in parallel with each other, so static game state is
/// not changed by another class of the collection during a test.
/// </summary>
[Collection("GameStatics")]
public sealed class GameSceneFileTests : IDisposable
{
    /// <summary>
    /// Packs the awkward cases into one scene: trailing commas, a null array item, the same sound
    /// named twice, a sprite given both by name and as an object with its own pivot, and a
    /// reference to the child Basket/Apple, which comes later in the text than the component that
    /// names it.
    /// </summary>
    private const string Scene = """
        {
          "camera": { "position": [0, 0, -10], "halfHeight": 3.6 },
          "objects": [
            {
              "name": "Governor",
              "components": { "CGovernor": { "musicClips": ["music/tune", null] } },
            },
            {
              "name": "Basket",
              "components": {
                "SpriteDrawer": { "Sprite": "park/apple" },
                "CObjectViewer": {
                  "guid": "park.basket",
                  "ids": ["fruit", "basket"],
                  "dataObjectViewer": "Basket/Apple",
                  "spriteRenderer": "Basket",
                  "sprite": ["park/apple", { "art": "park/apple", "pivot": [0, 0] }],
                  "sfx": ["sfx/pop", "sfx/pop"],
                  "teleportPosition": [[1, 2], [3, 4]],
                  "registeredChildren": ["Basket/Apple"],
                  "cameraPos": [1, 2, 3],
                  "state": 2,
                },
              },
              "children": [{ "name": "Apple", "components": { "CObjectViewer": { "guid": "park.apple" } } }],
            },
          ],
        }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-scenes-" + Guid.NewGuid().ToString("N"));

    public GameSceneFileTests()
    {
        // The folder decides how names resolve: "park/apple" is read from art/park/apple.svg and
        // "sfx/pop" from sound/sfx/pop.json, so these paths must match the names in the scene.
        Write("scenes/Park.json", Scene);
        Write("art/park/apple.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 50"><circle cx="20" cy="25" r="20" fill="#D9412B"/></svg>""");
        Write("sound/sfx/pop.json", """{ "kind": "effect", "layers": [ { "wave": "sine", "pitch": 600, "duration": 0.05 } ] }""");
        Write("sound/music/tune.json", """{ "kind": "music", "tempo": 100, "voices": [ { "instrument": { "wave": "sine" }, "notes": "C4 q, E4 q, G4 q, C5 q" } ] }""");
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string file, string text)
    {
        string path = Path.Combine(_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static ComponentRegistry GameRegistry()
    {
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        return registry;
    }

    [Fact]
    public void Game_components_read_their_public_fields_from_a_scene_file()
    {
        var host = new GameHost(new HostOptions { LogSink = null });
        var def = new SceneFileDefinition("Park", _root, GameRegistry());
        SceneObject[] roots = [];
        host.Scenes.Register("Park", def);
        // Subscribed before Load, since the test reads roots straight after it; if the scene does
        // not start, roots stays empty and the next assertion prints the log.
        host.Scenes.SceneStarted += s => roots = s.Roots.ToArray();
        host.Scenes.Load("Park");

        // The text declares two objects; the camera entry supplies the third root, which comes
        // first.
        Assert.True(roots.Length == 3, string.Join("\n", host.Log.Lines));
        Assert.Equal(["Main Camera", "Governor", "Basket"], roots.Select(r => r.Name));
        SceneObject basket = roots[2];
        CObjectViewer viewer = basket.GetComponent<CObjectViewer>()!;
        Assert.Equal("park.basket", viewer.guid);
        Assert.Equal(["fruit", "basket"], viewer.ids);
        Assert.Same(basket.Children[0].GetComponent<CObjectViewer>(), viewer.dataObjectViewer);
        Assert.Same(basket.GetComponent<Engine.Drawing.SpriteDrawer>(), viewer.spriteRenderer);
        Assert.Equal(2, viewer.sprite.Length);
        // The 40 by 50 viewBox gives the size, and with no pivot stated the pivot is the centre,
        // (20, 25).
        Assert.Equal((new Vector2(40, 50), new Vector2(20, 25)), (viewer.sprite[0]!.PixelSize, viewer.sprite[0]!.Pivot));
        Assert.Equal(Vector2.Zero, viewer.sprite[1]!.Pivot);
        AudioClip pop = Assert.IsType<AudioClip>(viewer.sfx[0]);
        // One name yields one shared clip, not a copy for each use.
        Assert.Same(pop, viewer.sfx[1]);
        Assert.Equal(44100, pop.SampleRate);
        Assert.InRange(pop.Duration, 0.04, 0.3);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], viewer.teleportPosition);
        Assert.Equal([basket.Children[0]], viewer.registeredChildren);
        Assert.Equal(new Vector3(1, 2, 3), viewer.cameraPos);
        Assert.Equal(2, viewer.state);

        CGovernor governor = roots[1].GetComponent<CGovernor>()!;
        Assert.Equal(2, governor.musicClips.Length);
        Assert.Equal("music/tune", governor.musicClips[0]!.Name);
        // A null item keeps its place, so the array still has two entries.
        Assert.Null(governor.musicClips[1]);
    }

    [Fact]
    public void A_missing_or_broken_sound_recipe_is_an_error_line_of_the_scene_file()
    {
        Write("sound/sfx/bad.json", """{ "kind": "effect", "layers": [] }""");
        // Each object sits on its own line, so the line number in an error tells the three faults
        // apart: a missing recipe, a recipe without layers, and a name that climbs out of its
        // folder.
        Write("scenes/Noisy.json", """
            { "objects": [ { "name": "A", "components": { "CObjectViewer": { "sfx": ["sfx/nothing"] } } },
                           { "name": "B", "components": { "CObjectViewer": { "sfx": ["sfx/bad"] } } },
                           { "name": "C", "components": { "CObjectViewer": { "sfx": ["../secret"] } } } ] }
            """);
        // One exception carries all three faults, so a bad item must not stop the reading of the
        // objects after it.
        var e = Assert.Throws<SceneFileException>(() => new SceneFileDefinition("Noisy", _root, GameRegistry()).Prepare());
        Assert.Equal(3, e.Errors.Count);
        Assert.StartsWith("scenes/Noisy.json:1: A: CObjectViewer.sfx: item 0: no sound \"sfx/nothing\" (sound/sfx/nothing.json not found)", e.Errors[0], StringComparison.Ordinal);
        Assert.StartsWith("scenes/Noisy.json:2: B: CObjectViewer.sfx: item 0: Sound recipe \"sfx/bad\"", e.Errors[1], StringComparison.Ordinal);
        Assert.Equal("scenes/Noisy.json:3: C: CObjectViewer.sfx: item 0: \"../secret\" is not a sound name (folder/name, plain names only)", e.Errors[2]);
    }

    /// <summary>Fields that hold what a component works out while it runs; a scene file cannot set them and never needs to.</summary>
    private static readonly HashSet<Type> RunTimeState =
    [
        typeof(Engine.Routines.RoutineHandle), typeof(bool[,]), typeof(Tapville.Game.Data.DObject), typeof(List<Tapville.Game.Data.DObject>),
        typeof(Dictionary<string, SceneObject>),
    ];

    [Fact]
    public void Every_component_of_the_engine_and_the_game_is_registered_with_fields_a_scene_file_can_write()
    {
        ComponentRegistry registry = GameRegistry();
        foreach (Type t in typeof(CObjectViewer).Assembly.GetExportedTypes().Concat(typeof(Component).Assembly.GetExportedTypes()))
        {
            // Abstract components cannot be created from a file, so only concrete ones must be
            // registered, under their plain type name.
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                Assert.True(registry.TryGet(t.Name, out _), $"{t.Name} is not registered");
        }
        var unreadable = new List<string>();
        foreach (ComponentType type in registry.Types)
        {
            foreach (ComponentField field in type.Fields.Values)
            {
                if (!RunTimeState.Contains(field.ValueType) && !Readable(field.ValueType))
                    unreadable.Add($"{type.Name}.{field.Name}: {field.ValueType}");
            }
        }
        Assert.Empty(unreadable);
    }

    /// <summary>
    /// Unwraps a nullable, then accepts single values, one-dimensional arrays and lists, calling
    /// itself for the item type. int[] passes, bool[,] fails on its rank and string[][] fails
    /// because its items are arrays. Add a type here only once the scene reader can read it, or the
    /// test would vouch for a field that no file can set.
    /// </summary>
    private static bool Readable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && Readable(t.GetElementType()!) && !t.GetElementType()!.IsArray;
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)))
            return Readable(t.GetGenericArguments()[0]);
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Engine.Drawing.Color) || t == typeof(Engine.Drawing.Sprite) || t == typeof(AudioClip)
            || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
    }
}
