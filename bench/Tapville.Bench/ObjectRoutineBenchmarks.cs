/*
 * Compares frames of three hosts that hold the same 50 fruit: idle, busy with seven kinds of
 * routine, and falling in an endless container search. Build makes each host from a Boot scene
 * with the run-wide components, a few hand-made table rows and a Building scene. A Driver
 * component sits on the camera in all three but is enabled only in the busy one, where it restarts
 * whatever has ended. Setup warms all three hosts, and the benchmarks go on from there.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

namespace Tapville.Bench;

/// <summary>
/// One frame of a building where 50 objects run routines at once (lifts, falls, container entries, landing
/// bounces, rotations, shifts, floats), against the same frame with the 50 objects idle. Each routine that
/// ends is started again in the update phase, so every measured frame holds all of them; the only
/// allocations expected are the routines restarted in that frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ObjectRoutineBenchmarks
{
    private const float Dt = 1f / 60f;
    private const int Objects = 50;

    /// <summary>
    /// One name and value per line, set as the text CConstantLoader reads, so this table has to be
    /// in place before Boot loads.
    /// </summary>
    private const string Constants = """
        BOUNCE_FRAMES_THRESHOLD|3
        BOUNCE_MULTIPLIER|0.05
        BOUNCE_UP_SPEED|1
        BOUNCE_FALL_SPEED|2
        CAMERA_VIBRATE_DURATION|0.5
        FALL_SPEED|2
        ROTATION_SPEED|1
        ROTATION_ONCE_SPEED|2
        SCALE_SPEED|2
        PICKUP_SPEED|2
        PICKUP_OFFSET|0.5
        SHIFT_SPEED|2
        SHIFT_SPEED_INSTANTIATE|2
        MOVE_SPEED|1
        FLOAT_SPEED|1
        FLOAT_ITERATION_COUNT|2
        MIN_Y_POSITION|-100
        MIN_X_POSITION|-100
        MAX_X_POSITION|100
        BOUNCE_IN_HEIGHT|1
        """;

    private GameHost _idle = null!;
    private GameHost _busy = null!;
    private GameHost _falling = null!;
    private Driver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = Build(drive: false, out _);
        _busy = Build(drive: true, out _driver);
        // Its driver stays disabled and serves only as the list of fruit. Each search is started
        // once, below, and is left to run.
        _falling = Build(drive: false, out Driver falling);
        foreach (CObjectViewer v in falling.Fruit)
            v.lookForContainer();
        // Warm every routine kind through at least one full cycle.
        for (int i = 0; i < 240; i++)
        {
            _idle.Step(Dt);
            _busy.Step(Dt);
            _falling.Step(Dt);
        }
        // Only the busy host is checked, as the routines restarted by the driver run there.
        if (_busy.Log.Lines.Count > 0)
            throw new InvalidOperationException("The busy building logged faults: " + string.Join(" | ", _busy.Log.Lines));
        // The driver began counting with the 240 warm-up steps, so dividing by 240 gives the
        // average per frame. BenchmarkDotNet writes its own log remarks with the same leading
        // slashes.
        Console.WriteLine($"// routines alive: busy {_busy.World.Routines.Count}, falling {_falling.World.Routines.Count}; "
            + $"routines restarted per busy frame: {_driver.Restarts / 240.0:F2}");
    }

    [GlobalCleanup]
    public void Cleanup() => ResetStatics();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.Step(Dt);

    /// <summary>Every routine kind at once; the routines that ended are restarted in the frame.</summary>
    [Benchmark]
    public void FiftyRoutinesFrame() => _busy.Step(Dt);

    /// <summary>50 container searches falling through nothing: no routine starts, so nothing may allocate.</summary>
    [Benchmark]
    public void FiftyFallingFrame() => _falling.Step(Dt);

    private static void ResetStatics()
    {
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CObjectReference.resetInstance();
        GameResources.Reset();
    }

    private static GameHost Build(bool drive, out Driver driver)
    {
        // What the previous host put in the statics is cleared first, so each host starts from the
        // same state.
        ResetStatics();
        var host = new GameHost(new HostOptions { Seed = 3, LogSink = null });
        host.Text.Set(CConstantLoader.csvName, Constants);
        // Both are assigned inside the Boot builder, so they are null until Boot is loaded.
        CDataKeeper keeper = null!;
        CObjectReference registry = null!;
        host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            keeper = runWide.AddComponent(new CDataKeeper());
            runWide.AddComponent(new CConstantLoader());
            registry = runWide.AddComponent(new CObjectReference());
            scene.Add(runWide);
        }));
        host.Scenes.Load("Boot");

        // The fruit's row is shared: all 50 viewers have the id "fruit" but guids of their own,
        // fruit0 to fruit49. The rows exist before the Building scene loads.
        keeper.dObject["fruit"] = new DObject { guid = "fruit", id = "fruit" };
        keeper.dObject["basket"] = Container("basket", isBase: false);
        keeper.dObject["floor"] = Container("floor", isBase: true);

        // A lambda cannot capture an out parameter, so the scene builder fills this local and it
        // is handed out at the end.
        var d = new Driver();
        host.Scenes.Register("Building", SceneDefinition.FromBuilder(scene =>
        {
            var cam = new SceneObject("Main Camera");
            cam.AddComponent(new Camera { IsMain = true });
            cam.AddComponent(d);
            scene.Add(cam);
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject("fruit" + i) { LocalPosition = new Vector3(i * 2f, 0f, 0f) };
                var drawer = o.AddComponent(new SpriteDrawer { Sprite = new Sprite("fruit", new Vector2(50, 50)) });
                var sorter = o.AddComponent(new CObjectSorter { spriteRenderer = drawer });
                var v = o.AddComponent(new CObjectViewer { guid = "fruit" + i, id = "fruit", spriteRenderer = drawer, objectSorter = sorter });
                // Each fruit is its own data viewer, so no other object has to supply its data.
                v.dataObjectViewer = v;
                scene.Add(o);
                d.Fruit.Add(v);
            }
            d.Basket = Holder(scene, "basket", new Vector3(0f, -5f, 0f));
            d.Floor = Holder(scene, "floor", new Vector3(0f, -50f, 0f));
        }));
        host.Scenes.Load("Building");
        // Has to follow the load, since it registers the objects that are in the scene at that
        // moment.
        registry.referenceObjectsInScene();
        d.Enabled = drive;
        driver = d;
        return host;
    }

    /// <summary>
    /// Describes a container with a single rule, which accepts "fruit". The lists are parallel and
    /// index 0 in each belongs to that rule, so each needs exactly one element; the empty inner
    /// lists mean no condition and no action.
    /// </summary>
    private static DObject Container(string guid, bool isBase)
    {
        var r = new DObject { guid = guid, isContainer = true, isBaseContainer = isBase };
        r.containerDObjectGuid.Add("fruit");
        r.containerObjectSelectedType.Add(0);
        r.isContainerOffsetX.Add(false);
        r.containerOffsetXMin.Add(0);
        r.containerOffsetXMax.Add(0);
        // Only the basket limits the height. At y = -5 its window runs from -5.5 to -4.5, which is
        // why the driver starts fruit at -2 and -8.
        r.isContainerOffsetY.Add(!isBase);
        r.containerOffsetYMin.Add(-0.5);
        r.containerOffsetYMax.Add(0.5);
        r.containerConditionSelectedType.Add(new List<int>());
        r.containerConditionVariableGuid.Add(new List<string?>());
        r.containerConditionEquation.Add(new List<int>());
        r.containerConditionNumber.Add(new List<int>());
        r.containerActionFunctionSelectedType.Add(new List<int>());
        r.containerActionFunction.Add(new List<string>());
        r.containerActionParameter.Add(new List<double>());
        return r;
    }

    /// <summary>
    /// Holders get no collision shape, and neither do the fruit. Contacts therefore never arise by
    /// themselves here, and the driver adds them by hand.
    /// </summary>
    private static CObjectViewer Holder(Scene scene, string guid, Vector3 at)
    {
        var o = new SceneObject(guid) { LocalPosition = at };
        var v = o.AddComponent(new CObjectViewer { guid = guid });
        scene.Add(o);
        return v;
    }

    /// <summary>Keeps every fruit busy: restarts its routine, in the update phase, once the last one ended.</summary>
    private sealed class Driver : Component
    {
        public readonly List<CObjectViewer> Fruit = new();
        public CObjectViewer Basket = null!;
        public CObjectViewer Floor = null!;
        /// <summary>
        /// Updates since the fruit's last Restart; only the two falling cases, 1 and 2, read it.
        /// </summary>
        private readonly int[] _frames = new int[Objects];
        private readonly bool[] _toggles = new bool[Objects];
        /// <summary>
        /// Counts routine starts of all kinds: in Restart, in Toggle and in the float branch.
        /// </summary>
        public int Restarts;

        protected internal override void OnUpdate()
        {
            for (int i = 0; i < Fruit.Count; i++)
            {
                CObjectViewer v = Fruit[i];
                _frames[i]++;
                // The index fixes a fruit's kind for the whole run. Of 50 fruits, case 0 gets
                // eight and the others seven each.
                switch (i % 7)
                {
                    case 0:
                        if (!v.pickupRoutine.IsRunning)
                            Restart(v, i, new Vector3(i * 2f, 0f, 0f)).pickUp();
                        break;
                    // The search would not end by itself, so time ends it: the count passes 120 on
                    // the 121st update and Restart sets it back to 0.
                    case 1:
                        // Falls through nothing for two seconds, then starts over.
                        if (_frames[i] > 120)
                            Restart(v, i, new Vector3(i * 2f, 0f, 0f)).lookForContainer();
                        break;
                    case 2:
                        // Falls onto the base floor from 0.1 above it, is caught after a few frames and bounces.
                        if (!v.isBouncing && !v.lookForContainerRoutine.IsRunning && _frames[i] > 2)
                        {
                            // Restart empties the contacts, so the fruit falls freely at first.
                            // The branch below adds the floor on the fourth update after this one.
                            Restart(v, i, new Vector3(i * 2f, -49.9f, 0f)).lookForContainer();
                        }
                        else if (_frames[i] == 4 && v.collideObjects.Count == 0)
                        {
                            v.collideObjects.Add(Floor.Object);
                        }
                        break;
                    case 3:
                        // Falls into the basket from above its window, or hops in from below it.
                        if (v.intoContainerRoutine.IsEmpty && !v.lookForContainerRoutine.IsRunning)
                        {
                            // A fruit caught in the last round may still hang on the basket; it is
                            // detached first so that the new position is not tied to it.
                            v.Object.SetParent(null);
                            // Bit 3 of the index picks the side: 3, 17 and 38 start above the
                            // basket, while 10, 24, 31 and 45 start below it.
                            Restart(v, i, new Vector3(i * 2f, (i & 8) == 0 ? -2f : -8f, 0f));
                            // Must come after Restart, which clears the contacts, and before the
                            // search that looks for them.
                            v.collideObjects.Add(Basket.Object);
                            v.lookForContainer();
                        }
                        break;
                    case 4:
                        // The argument alternates between 90 and 0, starting with 90, so a restart
                        // does not ask for the same angle twice running.
                        if (!v.rotateRoutine.IsRunning)
                            ActionTable.Invoke(v, "rotate", Toggle(i) ? 90.0 : 0.0);
                        break;
                    case 5:
                        if (!v.shiftRoutine.IsRunning)
                            ActionTable.Invoke(v, "shiftX", Toggle(i) ? 1.0 : -1.0);
                        break;
                    default:
                        if (!v.floatAnimation)
                        {
                            Restarts++;
                            ActionTable.Invoke(v, "playFloatAnimation", 0);
                        }
                        break;
                }
            }
        }

        /// <summary>
        /// Flips before returning, so the first call for a fruit gives true. It counts as a
        /// restart, because its callers use the value only to start a routine.
        /// </summary>
        private bool Toggle(int i)
        {
            Restarts++;
            _toggles[i] = !_toggles[i];
            return _toggles[i];
        }

        /// <summary>
        /// Resets the fruit's age, contacts and position but starts nothing; the caller starts the
        /// routine on the viewer it gets back.
        /// </summary>
        private CObjectViewer Restart(CObjectViewer v, int i, Vector3 at)
        {
            Restarts++;
            _frames[i] = 0;
            v.collideObjects.Clear();
            v.Object.Position = at;
            return v;
        }
    }
}
