namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// A small stage for drag and container tests: run-wide keepers, tuning values with exact binary steps
/// (frames of 1/8 s, so every motion lands on round numbers), a main camera at the origin, and rows added
/// straight into the object table. Actions run inside a frame's update phase, as the touch pipeline runs them.
/// </summary>
internal sealed class DragStage : IDisposable
{
    public const float Dt = 0.125f;

    // FALL_SPEED and PICKUP_SPEED 2: an entry or a lift takes four frames; a fall step drops 0.25.
    private const string Constants = """
        BOUNCE_FRAMES_THRESHOLD|3
        BOUNCE_MULTIPLIER|0.25
        BOUNCE_UP_SPEED|1
        BOUNCE_FALL_SPEED|4
        CAMERA_VIBRATE_DURATION|0.5
        FALL_SPEED|2
        ROTATION_SPEED|90
        ROTATION_ONCE_SPEED|2
        SCALE_SPEED|2
        PICKUP_SPEED|2
        PICKUP_OFFSET|0.5
        SHIFT_SPEED|2
        SHIFT_SPEED_INSTANTIATE|2
        MOVE_SPEED|1
        FLOAT_SPEED|1
        FLOAT_ITERATION_COUNT|2
        MIN_Y_POSITION|-3
        MIN_X_POSITION|-6
        MAX_X_POSITION|6
        BOUNCE_IN_HEIGHT|1
        """;

    private readonly List<SceneObject> _roots = new();
    private UpdateProbe _probe = null!;

    public DragStage()
    {
        ResetStatics();
        Host = new GameHost(new HostOptions { Seed = 7, LogSink = null });
        Host.Text.Set(CConstantLoader.csvName, Constants);
        Host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            Keeper = runWide.AddComponent(new CDataKeeper());
            runWide.AddComponent(new CConstantLoader());
            Registry = runWide.AddComponent(new CObjectReference());
            scene.Add(runWide);
        }));
        Host.Scenes.Load("Boot");
    }

    public GameHost Host { get; }

    public CDataKeeper Keeper { get; private set; } = null!;

    public CObjectReference Registry { get; private set; } = null!;

    public IReadOnlyList<string> Log => Host.Log.Lines;

    public static DObject Row(string guid, string id = "", string tag = "") => new() { guid = guid, id = id, name = guid, tag = tag };

    /// <summary>A container row with one accepted-object entry per guid in <paramref name="accepts"/>, matched by id, without windows or actions.</summary>
    public static DObject Container(string guid, bool isBase = false, int priority = 0, int capacity = 0, params string[] accepts)
    {
        DObject r = Row(guid);
        r.isContainer = true;
        r.isBaseContainer = isBase;
        r.containerPriority = priority;
        r.containerCapacity = capacity;
        foreach (string a in accepts)
            AddEntry(r, a);
        return r;
    }

    /// <summary>Appends an accepted-object entry (match by id unless <paramref name="byTag"/>) with optional windows and actions (code, name, parameter).</summary>
    public static void AddEntry(DObject r, string acceptedGuid, bool byTag = false, (double Min, double Max)? x = null, (double Min, double Max)? y = null, params (int Code, string Name, double Parameter)[] actions)
    {
        r.containerDObjectGuid.Add(acceptedGuid);
        r.containerObjectSelectedType.Add(byTag ? 1 : 0);
        r.isContainerOffsetX.Add(x is not null);
        r.containerOffsetXMin.Add(x?.Min ?? 0);
        r.containerOffsetXMax.Add(x?.Max ?? 0);
        r.isContainerOffsetY.Add(y is not null);
        r.containerOffsetYMin.Add(y?.Min ?? 0);
        r.containerOffsetYMax.Add(y?.Max ?? 0);
        r.containerConditionSelectedType.Add(new List<int>());
        r.containerConditionVariableGuid.Add(new List<string?>());
        r.containerConditionEquation.Add(new List<int>());
        r.containerConditionNumber.Add(new List<int>());
        r.containerActionFunctionSelectedType.Add(actions.Select(a => a.Code).ToList());
        r.containerActionFunction.Add(actions.Select(a => a.Name).ToList());
        r.containerActionParameter.Add(actions.Select(a => a.Parameter).ToList());
    }

    public void AddRows(params DObject[] rows)
    {
        foreach (DObject r in rows)
            Keeper.dObject[r.guid] = r;
    }

    /// <summary>
    /// An object at <paramref name="position"/> with a viewer and a sorter; with a sprite of
    /// <paramref name="spritePixels"/> (100 px to a unit) when given. Its dataObjectViewer is itself.
    /// </summary>
    public static CObjectViewer Thing(string guid, Vector2 position, string id = "", SceneObject? parent = null, Vector2? spritePixels = null, Vector2? pivot = null, string tag = "Untagged")
    {
        var o = new SceneObject(guid, tag) { LocalPosition = new Vector3(position, 0f) };
        SpriteDrawer? drawer = null;
        if (spritePixels is { } px)
            drawer = o.AddComponent(new SpriteDrawer { Sprite = new Sprite(guid, px, pivot) });
        var sorter = o.AddComponent(new CObjectSorter { spriteRenderer = drawer });
        var v = o.AddComponent(new CObjectViewer { guid = guid, id = id, name = guid, spriteRenderer = drawer, objectSorter = sorter });
        v.dataObjectViewer = v;
        parent?.AddChild(o);
        return v;
    }

    /// <summary>Loads a scene holding <paramref name="roots"/> (and the camera), then registers every viewer whose guid has a row.</summary>
    public void Build(params SceneObject[] roots)
    {
        _roots.AddRange(roots);
        Host.Scenes.Register("Stage", SceneDefinition.FromBuilder(scene =>
        {
            var cam = new SceneObject("Main Camera");
            cam.AddComponent(new Camera { IsMain = true });
            _probe = cam.AddComponent(new UpdateProbe());
            scene.Add(cam);
            foreach (SceneObject r in _roots)
                scene.Add(r);
        }));
        Host.Scenes.Load("Stage");
        Registry.referenceObjectsInScene();
        Host.Log.Clear();
    }

    /// <summary>Puts the pointer over world point <paramref name="world"/> for the next frame.</summary>
    public void PointAt(Vector2 world) => Host.Pointer.Feed(false, world * 100f + new Vector2(Host.Screen.ReferenceWidth * 0.5f, 360f));

    /// <summary>Runs one frame, doing <paramref name="action"/> in its update phase.</summary>
    public void Frame(Action? action = null)
    {
        _probe.Next = action;
        Host.Step(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    public static void ResetStatics()
    {
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CStateLoader.ResetForTests();
        CObjectReference.resetInstance();
        GameResources.Reset();
        CGovernor.blockUserInput = false;
        CGovernor.freezeScroll = false;
    }

    public void Dispose() => ResetStatics();

    private sealed class UpdateProbe : Component
    {
        public Action? Next;

        protected override void OnUpdate()
        {
            Action? a = Next;
            Next = null;
            a?.Invoke();
        }
    }
}
