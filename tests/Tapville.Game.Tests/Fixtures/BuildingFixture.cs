namespace Tapville.Game.Tests.Fixtures;

using System.Numerics;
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

/// <summary>
/// A running building for interaction tests. The constructor boots the run-wide objects and loads the
/// object table; <see cref="Add"/> declares scene objects (a box-shaped sprite with viewer and sorter each,
/// its id, name and tag taken from the row of its guid); <see cref="Start"/> loads the building with its
/// controller, camera and pan. Pointer helpers take world points at the camera's current position and
/// each run one frame of <see cref="Dt"/>. Disposing resets every class-level field of the game.
/// Use it from tests in the "GameStatics" collection.
/// </summary>
public sealed class BuildingFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string SceneName = "Greenpark";

    /// <summary>The shipped tuning values; tests pass extra or overriding lines to the constructor.</summary>
    public const string DefaultConstants = """
        BOUNCE_FRAMES_THRESHOLD|8
        BOUNCE_MULTIPLIER|0.012
        BOUNCE_UP_SPEED|0.15
        BOUNCE_FALL_SPEED|4
        CAMERA_VIBRATE_DURATION|0.3
        FALL_SPEED|4
        ROTATION_SPEED|2
        ROTATION_ONCE_SPEED|15
        SCALE_SPEED|3
        PICKUP_SPEED|6
        PICKUP_OFFSET|0.3
        SHIFT_SPEED|3
        SHIFT_SPEED_INSTANTIATE|4
        MOVE_SPEED|2
        FLOAT_SPEED|0.4
        FLOAT_ITERATION_COUNT|30
        MIN_X_POSITION|-12.5
        MAX_X_POSITION|12.5
        MIN_Y_POSITION|-3.4
        BOUNCE_IN_HEIGHT|0.8
        TOUCH_HOLD_DELAY|0.25
        TOUCH_HOLD_DELTA_POSITION|8
        """;

    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, CObjectViewer> _viewers = new(StringComparer.Ordinal);
    private Vector2 _pointer;

    /// <param name="objectTable">Object table lines (see <see cref="Rows"/>), stored as the building's table.</param>
    /// <param name="constants">Constant lines; the first value of a name wins, so they override the defaults.</param>
    public BuildingFixture(string objectTable, string constants = "")
    {
        ResetStatics();
        ActionTable.AddForTests("note", none: v => Note(v, "note", 0f));
        ActionTable.AddForTests("noteInt", @int: (v, p) => Note(v, "noteInt", p));
        ActionTable.AddForTests("noteFloat", @float: (v, p) => Note(v, "noteFloat", p));
        Host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        Host.Text.Set(CConstantLoader.csvName, constants + "\n" + DefaultConstants);
        Host.Text.Set(SceneName, objectTable);
        Host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            Keeper = runWide.AddComponent(new CDataKeeper());
            Constants = runWide.AddComponent(new CConstantLoader());
            Reference = runWide.AddComponent(new CObjectReference());
            Game = runWide.AddComponent(new SGame());
            var music = new SceneObject("Music");
            var channel = music.AddComponent(new Engine.Audio.AudioChannel());
            Music = music.AddComponent(new CMusicController { audios = [channel] });
            runWide.AddChild(music);
            scene.Add(runWide);
        }));
        Host.Scenes.Load("Boot");
        Keeper.csvName = SceneName;
        Keeper.loadObjectData();
        Host.Scenes.Register(SceneName, SceneDefinition.FromBuilder(Build));
    }

    public GameHost Host { get; }

    public CDataKeeper Keeper { get; private set; } = null!;

    public CConstantLoader Constants { get; private set; } = null!;

    public CObjectReference Reference { get; private set; } = null!;

    public SGame Game { get; private set; } = null!;

    public CMusicController Music { get; private set; } = null!;

    public CGovernor Governor { get; } = new();

    public Camera Camera { get; } = new() { IsMain = true };

    public CScrollController Scroll { get; } = new();

    public SLoading Loading { get; } = new();

    public IReadOnlyList<string> Log => Host.Log.Lines;

    /// <summary>
    /// The probe actions invoked so far, as "guid:name(value)". The probes "note" (no parameter),
    /// "noteInt" and "noteFloat" queue themselves while their viewer is delayed, as every action does.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>The viewer declared under <paramref name="guid"/>.</summary>
    public CObjectViewer this[string guid] => _viewers[guid];

    /// <summary>
    /// Declares a scene object at local (<paramref name="x"/>, <paramref name="y"/>) with a sprite drawer, a
    /// sorter, a viewer and a square trigger shape of <paramref name="size"/>. A guid without a row still gets
    /// a viewer (for "not in the table" cases). Call before <see cref="Start"/>.
    /// </summary>
    public SceneObject Add(
        string guid,
        float x = 0f,
        float y = 0f,
        string tag = CGovernor.TapAndInteractionAreaTag,
        SceneObject? parent = null,
        float size = 1f,
        int tapPriority = 0)
    {
        var o = new SceneObject(guid, tag) { LocalPosition = new Vector3(x, y, 0f) };
        var drawer = o.AddComponent(new SpriteDrawer { Sprite = new Sprite(guid, new Vector2(size * Sprite.PixelsPerUnit)) });
        var sorter = o.AddComponent(new CObjectSorter { spriteRenderer = drawer, tapPriority = tapPriority });
        var viewer = new CObjectViewer { guid = guid, spriteRenderer = drawer, objectSorter = sorter, governor = Governor };
        if (Keeper.dObject.TryGetValue(guid, out DObject? row))
            (viewer.id, viewer.name, viewer.tag) = (row.id, row.name, row.tag);
        o.AddComponent(viewer);
        o.AddComponent(new BoxShape(new Vector2(size)));
        _viewers[guid] = viewer;
        if (parent is null)
            _roots.Add(o);
        else
            parent.AddChild(o);
        return o;
    }

    /// <summary>
    /// A "Tap Area" child of <paramref name="parent"/> at local (<paramref name="x"/>, <paramref name="y"/>):
    /// a shape and a viewer whose <paramref name="guid"/> picks the row of the touch, no drawer of its own.
    /// </summary>
    public SceneObject AddTapArea(SceneObject parent, string guid, float x = 0f, float y = 0f, float size = 1f)
    {
        var o = new SceneObject(guid + " tap", CGovernor.TapAreaTag) { LocalPosition = new Vector3(x, y, 0f) };
        var viewer = new CObjectViewer { guid = guid, governor = Governor };
        if (Keeper.dObject.TryGetValue(guid, out DObject? row))
            (viewer.id, viewer.name, viewer.tag) = (row.id, row.name, row.tag);
        o.AddComponent(viewer);
        o.AddComponent(new BoxShape(new Vector2(size)));
        parent.AddChild(o);
        return o;
    }

    /// <summary>Adds any prepared top-level object (a UI canvas, say) to the building. Call before <see cref="Start"/>.</summary>
    public SceneObject AddRoot(SceneObject root)
    {
        _roots.Add(root);
        return root;
    }

    /// <summary>Loads the building: controller first, then camera, overlay and the declared objects; runs no frame.</summary>
    public BuildingFixture Start()
    {
        Host.Scenes.Load(SceneName);
        return this;
    }

    private void Build(Scene scene)
    {
        var governor = new SceneObject("Governor");
        Governor.scrollController = Scroll;
        Governor.sLoading = Loading;
        governor.AddComponent(Governor);
        scene.Add(governor);
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        camera.AddComponent(Camera);
        camera.AddComponent(Scroll);
        scene.Add(camera);
        var loading = new SceneObject("Loading");
        loading.AddComponent(Loading);
        scene.Add(loading);
        foreach (SceneObject root in _roots)
            scene.Add(root);
    }

    private void Note(CObjectViewer v, string name, float p)
    {
        if (v.queued(name, p))
            return;
        Calls.Add(name == "note" ? $"{v.guid}:note" : $"{v.guid}:{name}({p.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    }

    /// <summary>Takes the calls recorded so far, leaving the list empty.</summary>
    public string[] TakeCalls()
    {
        string[] calls = Calls.ToArray();
        Calls.Clear();
        return calls;
    }

    public void Step(int frames = 1) => Host.Run(frames, Dt);

    /// <summary>The screen pixel over world point <paramref name="world"/> for the camera where it is now.</summary>
    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0f));

    /// <summary>Finger down at a world point; one frame.</summary>
    public void Press(float x, float y) => PressScreen(ToScreen(new Vector2(x, y)));

    /// <summary>Finger (still down) to a world point; one frame.</summary>
    public void Move(float x, float y) => MoveScreen(ToScreen(new Vector2(x, y)));

    public void PressScreen(Vector2 screen)
    {
        _pointer = screen;
        Host.Pointer.Feed(true, screen);
        Step();
    }

    public void MoveScreen(Vector2 screen)
    {
        _pointer = screen;
        Host.Pointer.Feed(true, screen);
        Step();
    }

    /// <summary>Finger up where it last was; one frame.</summary>
    public void Release()
    {
        Host.Pointer.Feed(false, _pointer);
        Step();
    }

    /// <summary>Press at a world point, then release on the next frame.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Every class-level field of the game back to its start value.</summary>
    public static void ResetStatics()
    {
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CStateLoader.ResetForTests();
        GameResources.Reset();
        CObjectReference.resetInstance();
        SGame.resetInstance();
        CMusicController.resetInstance();
        CGovernor.blockUserInput = false;
        CGovernor.freezeScroll = false;
        ActionTable.ClearForTests();
    }

    public void Dispose() => ResetStatics();
}
