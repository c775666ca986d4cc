/*
 * Times one frame of a room with 300 interactive objects, either untouched or with one of them
 * being dragged. Setup builds an object table as text, loads it through a Boot scene that holds
 * the run-wide components, then loads the building and puts the finger down on object "s". Table
 * and Build must agree on guids, ids and tags, since the rows of the table describe the objects
 * Build places. Frame is both the warm-up step and the benchmark, so the drag begun in Setup
 * simply continues.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

namespace Tapville.Bench;

/// <summary>
/// One frame of a building with 300 interactive objects: at rest, against a drag whose row has 20
/// touch-move entries that all fire every frame (conditions, contact gates and group selections included).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InteractionBenchmarks
{
    private const int Objects = 300;
    /// <summary>
    /// Both Interactive and Table divide by this, so an object's id and its table row name the same
    /// group.
    /// </summary>
    private const int GroupSize = 5;
    private GameHost _host = null!;
    private Vector2 _centre;
    private int _frame;

    [Params(false, true)]
    public bool Dragging { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        // The texts go in before Boot loads, and the key "Greenpark" has to equal the keeper's
        // csvName below.
        _host.Text.Set(CConstantLoader.csvName, File.ReadAllText(ContentFile("tables", "Constants.txt")));
        _host.Text.Set("Greenpark", Table());
        _host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            runWide.AddComponent(new CDataKeeper { csvName = "Greenpark" });
            runWide.AddComponent(new CConstantLoader());
            runWide.AddComponent(new CObjectReference());
            runWide.AddComponent(new SGame());
            scene.Add(runWide);
        }));
        _host.Scenes.Load("Boot");
        // The keeper's instance is only there once Boot is loaded, and the rows are read before
        // the building whose objects they describe.
        CDataKeeper.instance!.loadObjectData();
        _host.Scenes.Register("Greenpark", SceneDefinition.FromBuilder(Build));
        _host.Scenes.Load("Greenpark");
        if (_host.Log.Lines.Count > 0)
            throw new InvalidOperationException(string.Join('\n', _host.Log.Lines));

        Camera camera = _host.Cameras.Main!;
        // Object "s" is centred on the world origin, and its neighbours t1 and t2 begin 0.25 away
        // on either side, so this point hits "s" alone.
        _centre = camera.WorldToScreen(Vector3.Zero);
        _host.Pointer.Feed(Dragging, _centre);
        for (int i = 0; i < 120; i++)
            Frame();
        // Proves that the drag case measures a real drag: "s" must be held and touch exactly two
        // objects. Otherwise the group entries, which depend on contacts, could be skipped and the
        // frame would look cheap.
        var chosen = _host.World.FindComponent<CGovernor>()!.theChosenOne;
        if (Dragging && (chosen?.Name != "s" || chosen.GetComponent<CObjectViewer>()!.collideObjects.Count != 2))
            throw new InvalidOperationException("The drag does not hold the object with its two contacts");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // These resets are static calls: what they clear is not owned by the host and would
        // outlast it.
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        GameResources.Reset();
        CObjectReference.resetInstance();
        SGame.resetInstance();
    }

    [Benchmark]
    public void Frame()
    {
        // The finger swings 20 pixels every frame, well past the move threshold, while staying on the object.
        if (Dragging)
            _host.Pointer.Feed(true, _centre + new Vector2((_frame++ & 1) * 20f, 0f));
        // The pointer is fed before the step, so this frame already sees the move. The offset goes
        // 0, 20, 0, 20, and the first warm-up frame repeats the point where the finger went down.
        _host.Step(1f / 60f);
    }

    private static void Build(Scene scene)
    {
        var governor = new SceneObject("Governor");
        // One controller instance serves both: the governor holds a reference to it while it is
        // attached to the camera.
        var scroll = new CScrollController();
        governor.AddComponent(new CGovernor { scrollController = scroll });
        scene.Add(governor);
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        camera.AddComponent(new Camera { IsMain = true });
        camera.AddComponent(scroll);
        scene.Add(camera);
        scene.Add(Interactive("s", Vector2.Zero, 1f, 1));
        scene.Add(Interactive("t1", new Vector2(0.5f, 0f), 0.5f, 0));
        scene.Add(Interactive("t2", new Vector2(-0.5f, 0f), 0.5f, 0));
        // Fills rows of 30 from y = 1.2 upwards: i = 65 lands at x = -6, y = 2.4. Squares of 0.5
        // at a spacing of 0.6 do not overlap, and the lowest row starts at 0.95, clear of the top
        // of "s" at 0.5. No "plain" object therefore touches "s" at its start.
        for (int i = 0; i < Objects - 3; i++)
            scene.Add(Interactive("o" + i, new Vector2(-9f + i % 30 * 0.6f, 1.2f + i / 30 * 0.6f), 0.5f, 0));
    }

    private static SceneObject Interactive(string guid, Vector2 at, float size, int priority)
    {
        var o = new SceneObject(guid, CGovernor.TapAndInteractionAreaTag) { LocalPosition = new Vector3(at, 0f) };
        var drawer = o.AddComponent(new SpriteDrawer { Sprite = new Sprite(guid, new Vector2(size * 100f)) });
        var sorter = o.AddComponent(new CObjectSorter { spriteRenderer = drawer, tapPriority = priority });
        // The first letter of the guid decides id and tag: "t1" gets touch and toy, "o17" gets
        // grp3 and plain, "s" gets self and plain. Table writes the same values into the rows.
        string id = guid.StartsWith('t') ? "touch" : guid.StartsWith('o') ? "grp" + int.Parse(guid[1..]) / GroupSize : "self";
        o.AddComponent(new CObjectViewer { guid = guid, id = id, tag = guid.StartsWith('t') ? "toy" : "plain", spriteRenderer = drawer, objectSorter = sorter });
        o.AddComponent(new BoxShape(new Vector2(size)));
        return o;
    }

    /// <summary>
    /// Row "s": ten entries on itself with a state condition, run on every frame; ten on a group of five by id,
    /// run on moving frames, each needing a touching "touch" object and excluded by any touching "plain" one.
    /// </summary>
    private static string Table()
    {
        // Parallel lists: index i in all five describes one entry, so each pass of the loop must
        // add exactly one element to each.
        var move = new List<string>();
        var conditions = new List<string>();
        var collide = new List<string>();
        var uncollide = new List<string>();
        var actions = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            bool group = i >= 10;
            // Entry 13 names o15, the first member of grp3, which o15 to o19 share. Entries 10 to
            // 19 thus reach ten different groups, o0 to o49.
            move.Add(group ? $"[1,\"o{(i - 10) * GroupSize}\"]" : "[0,\"s\"]");
            conditions.Add(group ? "[[0,null,3,0],[4,null,0,0]]" : "[[0,null,0,0]]");
            collide.Add(group ? "[[0,\"t1\"]]" : "[]");
            uncollide.Add(group ? "[[0,\"o0\"]]" : "[]");
            string mode = group ? "3" : "5";
            actions.Add($"[[{mode},\"reassignObjectSorters\",0],[{mode},\"unknownAction\",1],[{mode},\"x\",0],[{mode},\"x\",0],[{mode},\"x\",0]]");
        }
        var lines = new List<string>
        {
            Line("s", "self", "plain", "[" + string.Join(',', move) + "]", "[" + string.Join(',', conditions) + "]",
                "[" + string.Join(',', collide) + "]", "[" + string.Join(',', uncollide) + "]", "[" + string.Join(',', actions) + "]"),
            Line("t1", "touch", "toy"),
            Line("t2", "touch", "toy"),
        };
        for (int i = 0; i < Objects - 3; i++)
            lines.Add(Line("o" + i, "grp" + i / GroupSize, "plain"));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Writes 22 cells separated by "|", with the guid in the first and third and the touch-move
    /// data in the eighth to twelfth. A cell must not contain "|" itself, and an omitted argument
    /// becomes an empty list.
    /// </summary>
    private static string Line(string guid, string id, string tag, string move = "[]", string conditions = "[]", string collide = "[]", string uncollide = "[]", string actions = "[]") =>
        string.Join('|', guid, id, guid, tag, "[]", "[]", "[]", move, conditions, collide, uncollide, actions, "[]", "[]", "[]",
            "[false,false]", 0, 0, "[]", "[]", "[]", "[]");

    private static string ContentFile(string folder, string name)
    {
        // Climbs from the folder of the binaries to the first ancestor that has content/<folder>;
        // if none has it, dir ends as null and the return throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", folder)))
            dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/" + folder), "content", folder, name);
    }
}
