/*
 * Checks scene loading from JSON end to end: fixture files are registered on a host and loaded by
 * name, then the object tree, the log and the picture callback are compared with what the files
 * should give. HostWithFixtures supplies a host that already runs the scene "Before", so a failed
 * load has something to leave untouched. Registry supplies the component types the files name, and
 * TuneResolver turns tune names into objects. The tree checks walk a loaded scene by path, while
 * the Faults table pairs broken files with their error lines and feeds one test that loads them
 * both directly and in the background.
 */
namespace Tapville.Engine.Tests.Content;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Content;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

public sealed class SceneFileTests
{
    /// <summary>
    /// Built from the test program's own folder, so the fixtures are found whatever the current
    /// directory is.
    /// </summary>
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Content", "fixtures");

    /// <summary>
    /// Builds a new registry on each call. Scene files name components as text, and a name not
    /// registered here is reported as a fault, as "Wobbler" is in the UnknownComponent row, so a
    /// new fixture component has to be added here before a file can use it.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.Register<Holder>();
        registry.Register<Marker>();
        registry.Register<Poster>();
        return registry;
    }

    /// <summary>A host running the scene "Before", with every fixture scene file registered.</summary>
    private static GameHost HostWithFixtures()
    {
        GameHost host = TestHost.Create();
        // Registers the broken files along with the good ones; their faults come out only when the
        // scene is loaded. The resolver is needed because "Orchard" sets Holder.tune.
        SceneFiles.RegisterAll(host, Registry(), Fixtures, new SceneFileOptions { Assets = new TuneResolver() });
        // The object "Old" is what the fault test looks for afterwards to see that this scene was
        // kept.
        host.Scenes.Register("Before", SceneDefinition.FromBuilder(s => s.Add(new SceneObject("Old"))));
        host.Scenes.Load("Before");
        return host;
    }

    /// <summary>
    /// Stops with the path in the message when nothing is there, so a wrong tree fails on the
    /// missing object and not on a null further on.
    /// </summary>
    private static SceneObject Find(Scene scene, string path) => scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");

    /// <summary>
    /// Walks one loaded scene from the outside in: the roots, the two apples under Basket, the
    /// links between them, then Tree, which nests one prefab in another. The expected values mirror
    /// the fixture files, so a change to the "Orchard" scene or its prefabs has to be matched here.
    /// </summary>
    [Fact]
    public void A_prefab_placed_twice_with_overrides_loads_to_the_expected_tree_and_links()
    {
        GameHost host = HostWithFixtures();
        host.Scenes.Load("Orchard");
        host.Step(TestHost.Dt);

        Assert.Empty(host.Log.Lines);
        Scene scene = host.Scenes.ActiveScene!;
        Assert.Equal("Orchard", scene.Name);
        Assert.Equal(["Main Camera", "Basket", "Tree", "Markers"], scene.Roots.Select(r => r.Name));

        Camera camera = Find(scene, "Main Camera").GetComponent<Camera>()!;
        Assert.True(camera.IsMain);
        Assert.Equal(4f, camera.HalfHeight);
        Assert.Equal(new Vector3(0, 0, -10), camera.Object.LocalPosition);

        SceneObject basket = Find(scene, "Basket");
        Assert.Equal(("Tap & Interaction Area", new Vector3(1, 2, 0.5f), 90f, new Vector3(2, 2, 1)),
            (basket.Tag, basket.LocalPosition, basket.LocalAngle, basket.LocalScale));
        Assert.Equal(["Apple", "Apple2"], basket.Children.Select(c => c.Name));

        // Both placements are whole, separate copies of the prefab.
        SceneObject apple = Find(scene, "Basket/Apple");
        SceneObject apple2 = Find(scene, "Basket/Apple2");
        Assert.NotSame(apple.Children[0], apple2.Children[0]);
        Assert.Equal(("Fruit", new Vector3(-1, 0, 0), true), (apple.Tag, apple.LocalPosition, apple.ActiveSelf));
        Assert.Equal(("Fruit", new Vector3(1, 0, -0.5f), false), (apple2.Tag, apple2.LocalPosition, apple2.ActiveSelf));

        // Overrides reach into the second copy only.
        SpriteDrawer leaf1 = Find(scene, "Basket/Apple/Leaf").GetComponent<SpriteDrawer>()!;
        SpriteDrawer leaf2 = Find(scene, "Basket/Apple2/Leaf").GetComponent<SpriteDrawer>()!;
        // The first copy shows the prefab's own values, active with order 0; the override switches
        // the second leaf off and gives it order 7. Had the override changed the prefab itself,
        // both leaves would read (false, 7).
        Assert.Equal((true, 0), (leaf1.Object.ActiveSelf, leaf1.Order));
        Assert.Equal((false, 7), (leaf2.Object.ActiveSelf, leaf2.Order));
        Assert.Equal((new Vector2(20, 10), new Vector2(0, 5)), (leaf1.Sprite!.PixelSize, leaf1.Sprite.Pivot));
        Sprite body = apple.GetComponent<SpriteDrawer>()!.Sprite!;
        Assert.Equal(("fruit/apple", new Vector2(80, 96), new Vector2(40, 48)), (body.ArtName, body.PixelSize, body.Pivot));

        // Links written in the prefab start at each copy's root; a placement's own fields win.
        Holder h1 = apple.GetComponent<Holder>()!;
        Holder h2 = apple2.GetComponent<Holder>()!;
        Assert.Equal(("apple", "apple.2"), (h1.guid, h2.guid));
        // Each link must land on the leaf of its own copy. Resolving the prefab's path once for
        // both placements would give both holders the same target.
        Assert.Same(Find(scene, "Basket/Apple/Leaf"), h1.target);
        Assert.Same(Find(scene, "Basket/Apple2/Leaf"), h2.target);
        Assert.Same(leaf2, h2.drawer);
        Assert.Same(apple, h1.self);
        Assert.Same(apple2, h2.self);
        // Holder.OnCreate stores this flag from target and drawer at the moment it runs; looking
        // at the links after loading would not show which came first.
        Assert.True(h1.linkedAtCreate, "links are set before the creation step runs");

        // Scene-level links and every value kind.
        Holder bh = basket.GetComponent<Holder>()!;
        // Links from the scene can reach inside a placed prefab, and the field's type decides what
        // is stored: target takes the object itself, drawer the SpriteDrawer on it.
        Assert.Same(apple2, bh.target);
        Assert.Same(leaf2, bh.drawer);
        // The order of the list counts, and its entries may come from different branches: first an
        // apple inside the basket, then the camera at the root.
        Assert.Equal([apple, camera.Object], bh.items);
        Assert.Equal(HolderKind.Big, bh.kind);
        Assert.Equal([1f, 2.5f], bh.weights);
        Assert.Equal(new Vector2(1, 2), bh.offset);
        // The expected colour comes from the engine's own hex parser, so this checks that the
        // field holds the same colour, not that the parser reads hex correctly.
        Assert.True(Color.TryParseHex("#FF000080", out Color tint));
        Assert.Equal(tint, bh.tint);
        // Tune is a record, so an equality check would accept a copy; the same instance shows that
        // the resolver's object was passed on as it is.
        Assert.Same(TuneResolver.Birdsong, bh.tune);

        // A prefab inside a prefab, overridden from the scene two levels down.
        SceneObject tree = Find(scene, "Tree");
        Assert.Same(Find(scene, "Tree/Fruit"), tree.GetComponent<Holder>()!.drawer!.Object);
        Assert.Equal("oak.fruit", Find(scene, "Tree/Fruit").GetComponent<Holder>()!.guid);
        Assert.Equal("Leafy", Find(scene, "Tree/Fruit/Leaf").Tag);
        Assert.Equal("Fruit", Find(scene, "Basket/Apple/Leaf").Parent!.Tag);

        // Both markers sit on one object, so a component type may repeat there, and GetComponents
        // must return them with ids 1 and 2 in that order.
        List<Marker> markers = new();
        Find(scene, "Markers").GetComponents(markers);
        Assert.Equal([1, 2], markers.Select(m => m.id));
    }

    /// <summary>
    /// Loads one scene twice on the same host. The second apple must be a new object whose link
    /// points at its own leaf; a plan that kept built objects or resolved links would hand back
    /// those of the first load.
    /// </summary>
    [Fact]
    public void A_plan_builds_fresh_objects_each_time_the_scene_is_loaded()
    {
        GameHost host = HostWithFixtures();
        host.Scenes.Load("Orchard");
        SceneObject first = host.Scenes.ActiveScene!.Find("Basket/Apple")!;
        host.Scenes.Load("Orchard");
        SceneObject second = host.Scenes.ActiveScene!.Find("Basket/Apple")!;
        Assert.NotSame(first, second);
        Assert.Same(second.Children[0], second.GetComponent<Holder>()!.target);
    }

    public static TheoryData<string, string[]> Faults => new()
    {
        { "UnknownComponent", ["scenes/UnknownComponent.json:3: Basket: Wobbler: no component of that name"] },
        { "UnknownField", ["scenes/UnknownField.json:3: Basket: SpriteDrawer.Colour: no field of that name on SpriteDrawer"] },
        { "PathNowhere", ["scenes/PathNowhere.json:6: Basket: Holder.target: no object at \"Basket/Pear\""] },
        { "ComponentNotThere", ["scenes/ComponentNotThere.json:3: Basket: Holder.drawer: no SpriteDrawer on \"Basket\""] },
        { "OverrideNowhere", ["scenes/OverrideNowhere.json:4: Apple: override \"Stem\": no object at that path in the placed prefab"] },
        { "WrongKind", ["scenes/WrongKind.json:7: Basket: SpriteDrawer.Order: expected a whole number, found \"front\""] },
        { "WrongItem", ["scenes/WrongItem.json:5: Basket: Holder.weights: item 1: expected a number, found \"heavy\""] },
        { "BadEnum", ["scenes/BadEnum.json:3: Basket: Holder.kind: \"Huge\" is not one of Small, Big"] },
        { "BadPosition", ["scenes/BadPosition.json:3: Basket: position: expected [x, y] or [x, y, z], found an array"] },
        { "BadJson", ["scenes/BadJson.json:4: -: -: invalid JSON: '{' is invalid after a value. Expected either ',', '}', or ']'."] },
        { "DuplicateKey", ["scenes/DuplicateKey.json:4: -: -: key \"name\" appears twice in one object (first on line 3)"] },
        { "UnknownTune", ["scenes/UnknownTune.json:3: Basket: Holder.tune: no tune \"thunder\""] },
        { "MissingArt", ["scenes/MissingArt.json:3: Basket: SpriteDrawer.Sprite: no picture \"fruit/plum\" (art/fruit/plum.svg not found)"] },
        {
            "BadArtName",
            [
                "scenes/BadArtName.json:3: Basket: SpriteDrawer.Sprite: \"Fruit/Apple\" is not an art name (lower-case letters, digits and \"-\", at most two folders: \"greenpark/apple-red\")",
                "scenes/BadArtName.json:4: Crate: SpriteDrawer.Sprite: \"../fruit/apple\" is not an art name (lower-case letters, digits and \"-\", at most two folders: \"greenpark/apple-red\")",
            ]
        },
        { "MissingPrefab", ["scenes/MissingPrefab.json:3: Basket/pear: prefab: no prefab \"pear\" (prefabs/pear.json not found)"] },
        // A fault inside a prefab is reported once, in the prefab's file, however often it is placed.
        { "BrokenPrefab", ["prefabs/broken-apple.json:4: Apple: SpriteDrawer.FlipX: expected true or false, found 1"] },
        { "PrefabCycle", ["prefabs/loop-b.json:4: LoopB/loop-a: prefab: prefab cycle: loop-a -> loop-b -> loop-a"] },
        // Found only when the value is handed to the component, after the file was read.
        { "SetterRefuses", ["scenes/SetterRefuses.json:3: Basket: Holder.Limit: the component refused the value: a limit cannot be below 0 (Parameter 'value')"] },
        {
            "SeveralFaults",
            [
                "scenes/SeveralFaults.json:2: Main Camera: halfHeight: expected a number above 0, found -1",
                "scenes/SeveralFaults.json:4: Basket: colour: no such key (name, tag, active, position, angle, scale, components, children)",
                "scenes/SeveralFaults.json:4: Basket: Holder.count: expected a whole number, found 1.5",
                "scenes/SeveralFaults.json:4: Basket: Holder.target: no object at \"Nowhere\"",
            ]
        },
    };

    /// <summary>
    /// Runs each row through the direct and the background load, which must fail alike: LoadFailed
    /// names the scene, "Before" keeps running with its object, and each expected line is logged
    /// once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_logs_each_error_line_and_the_running_scene_stays(string scene, string[] expected)
    {
        foreach (bool background in new[] { false, true })
        {
            // A new host for each mode keeps the logs apart; on a shared one the second load would
            // log the same lines again and break the check for a single occurrence.
            GameHost host = HostWithFixtures();
            Scene before = host.Scenes.ActiveScene!;
            string? failed = null;
            host.Scenes.LoadFailed += (name, _) => failed = name;

            if (background)
                host.Scenes.LoadInBackground(scene);
            else
                host.Scenes.Load(scene);
            // In both modes the failure must have been reported by the end of these two steps.
            host.Step(TestHost.Dt);
            host.Step(TestHost.Dt);

            Assert.Equal(scene, failed);
            Assert.Same(before, host.Scenes.ActiveScene);
            Assert.True(before.IsRunning);
            Assert.NotNull(before.Find("Old"));
            // Joined into one text, so a line is found whether the log holds each error separately
            // or several in one entry.
            string log = string.Join("\n", host.Log.Lines);
            foreach (string line in expected)
            {
                // Once: the fault is the content's, told once, without a stack trace.
                int at = log.IndexOf(line, StringComparison.Ordinal);
                Assert.True(at >= 0, $"missing: {line}");
                // The second search starts right after the first match, so -1 means the line does
                // not occur again.
                Assert.Equal(-1, log.IndexOf(line, at + line.Length, StringComparison.Ordinal));
            }
            // "   at " is how .NET begins each frame of a stack trace.
            Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
            // The search above shows only that the expected lines are there. Preparing and
            // building once more gives the exception, whose error count shows there are no others:
            // SeveralFaults must give exactly four.
            Assert.Equal(expected.Length, ((SceneFileException)CatchPrepareAndBuild(host, scene)).Errors.Count);
        }
    }

    /// <summary>
    /// Repeats the load by hand to get at the exception that the host turns into log lines. Prepare
    /// and Build both stay inside the try, since SetterRefuses fails only once a value reaches its
    /// component. Any other exception type passes through and fails the test, as does a scene that
    /// loads.
    /// </summary>
    private static Exception CatchPrepareAndBuild(GameHost host, string scene)
    {
        Assert.True(host.Scenes.TryGetDefinition(scene, out SceneDefinition def));
        try
        {
            // Arguments are evaluated left to right, so the "probe" scene is created even when
            // Prepare then throws. The caller must be done with its checks on the host by now.
            def.Build(host.World.CreateScene("probe"), def.Prepare());
        }
        catch (SceneFileException e)
        {
            return e;
        }
        throw new Xunit.Sdk.XunitException($"{scene} loaded");
    }

    /// <summary>
    /// Makes the definition directly, as RegisterAll takes names from files that exist. The
    /// constructor accepts the name and Prepare refuses it with a single error about the name
    /// itself, not about a missing file.
    /// </summary>
    [Theory]
    [InlineData("../Orchard")]
    [InlineData("sub/Orchard")]
    public void A_scene_name_that_is_not_a_plain_file_name_opens_nothing(string name)
    {
        var def = new SceneFileDefinition(name, Fixtures, Registry());
        var e = Assert.Throws<SceneFileException>(() => def.Prepare());
        Assert.Contains("is not a plain scene name", Assert.Single(e.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses a name with a space to show that the file name becomes the scene name unchanged.
    /// Loading it as well shows that the registered name leads to the right file, by the camera's
    /// half height of 3.6.
    /// </summary>
    [Fact]
    public void Scene_files_register_under_their_file_names()
    {
        GameHost host = TestHost.Create();
        IReadOnlyList<string> names = SceneFiles.RegisterAll(host, Registry(), Fixtures);
        Assert.Contains("Pimbo Home", names);
        Assert.True(host.Scenes.IsRegistered("Orchard"));
        host.Scenes.Load("Pimbo Home");
        Assert.Equal("Pimbo Home", host.Scenes.ActiveSceneName);
        Assert.Equal(3.6f, host.Scenes.ActiveScene!.Find("Main Camera")!.GetComponent<Camera>()!.HalfHeight);
    }

    /// <summary>
    /// The callback notes the names, its thread and whether "Orchard" is already active, so the
    /// order and the thread can be checked after the load.
    /// </summary>
    [Fact]
    public void Pictures_are_handed_over_on_the_preparing_thread_before_the_scene_is_built()
    {
        var seen = new List<(string[] Names, int Thread, bool Built)>();
        GameHost host = TestHost.Create();
        var options = new SceneFileOptions
        {
            Assets = new TuneResolver(),
            PreparePictures = names => seen.Add((names.All.ToArray(), Environment.CurrentManagedThreadId, host.Scenes.ActiveSceneName == "Orchard")),
        };
        SceneFiles.RegisterAll(host, Registry(), Fixtures, options);

        host.Scenes.LoadInBackground("Orchard");
        host.Step(TestHost.Dt);
        // This load fails, so it must neither replace "Orchard" nor call PreparePictures; the
        // single entry in the list below confirms the latter.
        host.Scenes.Load("BrokenPrefab");

        Assert.Equal("Orchard", host.Scenes.ActiveSceneName);
        (string[] names, int thread, bool built) = Assert.Single(seen);
        Assert.Equal(["fruit/apple"], names);
        // The test's own thread steps the host, so a different id means the pictures were handed
        // over from the background load.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.False(built);
    }

    [Fact]
    public void Pictures_are_told_apart_by_where_they_are_shown()
    {
        ScenePictures? seen = null;
        GameHost host = TestHost.Create();
        SceneFiles.RegisterAll(host, Registry(), Fixtures, new SceneFileOptions { PreparePictures = p => seen = p });

        // Loaded directly, so the callback has run by the time this returns and the captured value
        // can be read.
        host.Scenes.Load("Signboard");

        Assert.Equal("Signboard", seen!.Scene);
        // A drawer's picture and one a component swaps onto it are the world's; a UI image's and a marked member's the UI's.
        Assert.Equal(["fruit/apple"], seen.World);
        Assert.Equal(["fruit/apple", "fruit/pear"], seen.Ui);
        // "fruit/apple" is used in both places but appears once in All, giving two names and not
        // three. Sorting keeps the check independent of the order in All.
        Assert.Equal(["fruit/apple", "fruit/pear"], seen.All.Order(StringComparer.Ordinal));
    }
}
