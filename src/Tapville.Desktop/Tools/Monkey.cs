namespace Tapville.Desktop.Tools;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;
using Tapville.Engine.UI;
using Tapville.Game.Data;
using Tapville.Game.Flow;

/// <summary>
/// Plays the game headless as a toddler does, from one seed: taps (one-frame ones too), long holds, drags of
/// items and of nothing, flings off the screen's edges, re-grabs of a dropped item and button mashing. It
/// travels through the map (the home button, a tap on a building) to every building, or stays in one scene.
/// After every gesture, once the finger has been up long enough for things to settle, it checks the error log
/// and every item of the building (<see cref="RoomInspector"/>).
/// </summary>
public sealed class Monkey
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames the finger stays up after a gesture before the room is judged, at most.</summary>
    public const int SettleFrames = 240;

    /// <summary>Frames in a row without any item moving that count as settled.</summary>
    public const int StillFrames = 20;

    private const string Splash = TapvilleModule.SplashScene;

    private readonly GameHost _host;
    private readonly GameRandom _random;
    private readonly string? _onlyScene;
    private readonly int _frameBudget;
    private readonly RoomInspector _inspector = new();
    private readonly List<string> _newLogLines = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<SpriteDrawer> _drawers = new();
    private readonly List<Vector4> _lastPoses = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private List<string> _items = new();
    private string _itemsOf = "";
    private string _visiting = "";
    private int _nextBuilding;
    private int _gesturesHere;
    private int _gesturesBeforeTravel;

    public Monkey(GameHost host, int seed, string? onlyScene, int frameBudget)
    {
        _host = host;
        _random = new GameRandom(seed);
        Seed = seed;
        _onlyScene = onlyScene;
        _frameBudget = frameBudget;
        _nextBuilding = _random.Below(SLoading.BuildingScenes.Length);
        host.Log.LineWritten += line => _newLogLines.Add(line);
    }

    public int Seed { get; }

    public long Frames { get; private set; }

    public int Gestures { get; private set; }

    /// <summary>How many times each scene was entered.</summary>
    public SortedDictionary<string, int> Visits { get; } = new(StringComparer.Ordinal);

    public List<MonkeyFault> Faults { get; } = new();

    /// <summary>The guid of an item whose last <see cref="TraceFrames"/> frames are kept in <see cref="Trace"/>.</summary>
    public string? TraceGuid { get; init; }

    public const int TraceFrames = 300;

    /// <summary>One line per frame in which the traced item was in the scene, the oldest first.</summary>
    public Queue<string> Trace { get; } = new();

    /// <summary>Called once, when the frame count passes this many frames (the memory baseline of a long run).</summary>
    public Action<Monkey>? OnFrames { get; set; }

    public long OnFramesAt { get; set; } = long.MaxValue;

    /// <summary>Plays until the frame budget is spent.</summary>
    public void Run()
    {
        NoteScene();
        while (Frames < _frameBudget)
        {
            if (_host.Scenes.IsLoading || _host.Scenes.ActiveScene is null)
            {
                Step(false, Vector2.Zero);
                continue;
            }
            NoteScene();
            if (Travel())
                continue;
            Play();
            Gestures++;
            _gesturesHere++;
            Settle();
            Check();
        }
    }

    // ------------------------------------------------------------------ travel

    private void NoteScene()
    {
        string name = _host.Scenes.ActiveSceneName;
        if (name == _visiting || name.Length == 0)
            return;
        _visiting = name;
        Visits[name] = Visits.GetValueOrDefault(name) + 1;
        _gesturesHere = 0;
        _gesturesBeforeTravel = 8 + _random.Below(40);
        _reported.Clear();
    }

    /// <summary>Moves the child on when it has played here long enough, or back to the named scene; true when it did something.</summary>
    private bool Travel()
    {
        string here = _visiting;
        if (here == Splash)
        {
            Idle(30);
            return true;
        }
        if (_onlyScene is not null)
        {
            if (here == _onlyScene)
                return false;
            // Sent elsewhere (home button, play button): back the way a child would go, or straight there.
            if (here == "Map" && SLoading.buildingIndex(_onlyScene) >= 0 && TapBuilding(_onlyScene))
                return true;
            if (SLoading.buildingIndex(here) >= 0 && _onlyScene == "Map" && PressButton("homePressed"))
                return true;
            LoadDirectly(_onlyScene);
            return true;
        }
        if (_gesturesHere < _gesturesBeforeTravel)
            return false;
        if (here == "Title")
            return PressButton("playPressed");
        if (here == "Map")
        {
            string building = SLoading.BuildingScenes[_nextBuilding];
            _nextBuilding = (_nextBuilding + 1) % SLoading.BuildingScenes.Length;
            if (!TapBuilding(building))
                LoadDirectly(building);
            return true;
        }
        if (SLoading.buildingIndex(here) >= 0)
            return PressButton("homePressed");
        return false;
    }

    private void LoadDirectly(string scene)
    {
        if (SLoading.buildingIndex(scene) >= 0 && CDataKeeper.instance is { } keeper)
        {
            if (SGame.instance is not null)
                SGame.instance.destinationScene = scene;
            keeper.csvName = scene;
            keeper.loadObjectData();
        }
        _host.Scenes.Load(scene);
        Idle(30);
    }

    /// <summary>On the map: brings the building into view with the page buttons, then taps it.</summary>
    private bool TapBuilding(string scene)
    {
        int index = SLoading.buildingIndex(scene);
        for (int attempt = 0; attempt < 3 && _host.Scenes.ActiveSceneName == "Map"; attempt++)
        {
            SceneObject? building = _host.Scenes.ActiveScene?.Find("Buildings/" + SMap.BuildingObjectNames[index])
                ?? _host.Scenes.ActiveScene?.Find(SMap.BuildingObjectNames[index]);
            Camera? cam = _host.Cameras.Main;
            if (building is null || cam is null)
                return false;
            Vector2 at = Centre(building);
            if (MathF.Abs(at.X - cam.Object.Position.X) < cam.HalfWidth * 0.8f)
            {
                Vector2 screen = cam.WorldToScreen(new Vector3(at, 0));
                Hold(screen, 3);
                Idle(120);
                return true;
            }
            if (!PressButton(at.X > cam.Object.Position.X ? "nextButton" : "prevButton"))
                return false;
            Idle(90);
        }
        return false;
    }

    /// <summary>Taps the UI button bound to <paramref name="method"/> (or on the object of that name).</summary>
    private bool PressButton(string method)
    {
        UiButton? button = FindButton(method);
        if (button is null)
            return false;
        RectF r = button.Object.GetComponent<UiRect>()!.ScreenRect;
        Hold(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 2);
        Idle(60);
        return true;
    }

    private UiButton? FindButton(string method)
    {
        CollectButtons();
        foreach (UiButton b in _buttons)
        {
            if (!b.CanPress || b.Object.GetComponent<UiRect>() is null)
                continue;
            if (b.Object.GetComponent<ButtonCall>() is { } call && call.Method == method)
                return b;
            if (b.Object.Name.Equals(method, StringComparison.OrdinalIgnoreCase) || b.Object.Name.Equals(method.Replace("Button", ""), StringComparison.OrdinalIgnoreCase))
                return b;
        }
        return null;
    }

    private void CollectButtons()
    {
        _buttons.Clear();
        if (_host.Scenes.ActiveScene is not { } scene)
            return;
        foreach (SceneObject root in scene.Roots)
            root.GetComponentsInSubtree(_buttons);
    }

    // ------------------------------------------------------------------ gestures

    private void Play()
    {
        int kind = _random.Below(100);
        Vector2 item = RandomTarget(preferItems: true);
        switch (kind)
        {
            case < 15: // a one-frame tap on something
                Hold(item, 1);
                break;
            case < 25: // a short tap anywhere
                Hold(RandomPoint(), 1 + _random.Below(6));
                break;
            case < 35: // a long hold, the finger trembling
                LongHold(item, 30 + _random.Below(150));
                break;
            case < 65: // carry something somewhere, slow or fast
                Drag(item, RandomPoint(offScreen: _random.Below(4) == 0), 2 + _random.Below(40), holdAtEnd: _random.Below(20));
                break;
            case < 75: // a fling across and off the screen
                Drag(item, EdgePoint(), 1 + _random.Below(4), holdAtEnd: 0);
                break;
            case < 85: // let go and grab it again before it has landed
                Vector2 to = RandomPoint();
                Drag(item, to, 5 + _random.Below(20), holdAtEnd: 0);
                Idle(_random.Below(10));
                Drag(Near(to), RandomPoint(offScreen: _random.Below(3) == 0), 3 + _random.Below(20), holdAtEnd: 0);
                break;
            case < 95: // button mashing
                int taps = 4 + _random.Below(10);
                for (int i = 0; i < taps; i++)
                {
                    Vector2 p = _random.Below(3) == 0 ? ButtonPoint() ?? RandomPoint() : RandomTarget(preferItems: _random.Below(2) == 0);
                    Hold(p, 1 + _random.Below(2));
                    Idle(_random.Below(3));
                }
                break;
            default: // a drag on empty floor or sky: a pan
                Drag(RandomPoint(), RandomPoint(offScreen: _random.Below(3) == 0), 3 + _random.Below(30), holdAtEnd: 0);
                break;
        }
    }

    private void Hold(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(true, at);
        Step(false, at);
    }

    private void LongHold(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(true, at + new Vector2(_random.Range(-2f, 2f), _random.Range(-2f, 2f)));
        Step(false, at);
    }

    private void Drag(Vector2 from, Vector2 to, int frames, int holdAtEnd)
    {
        Step(true, from);
        for (int i = 1; i <= frames; i++)
            Step(true, Vector2.Lerp(from, to, i / (float)frames));
        for (int i = 0; i < holdAtEnd; i++)
            Step(true, to);
        Step(false, to);
    }

    private void Idle(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(false, _host.Pointer.Position);
    }

    private void Step(bool down, Vector2 at)
    {
        _host.Pointer.Feed(down, at);
        _host.Step(Dt);
        Frames++;
        if (TraceGuid is not null)
            TraceFrame(down, at);
        if (Frames == OnFramesAt)
            OnFrames?.Invoke(this);
        if (_newLogLines.Count > 0)
            ReportLog();
    }

    // The finger, and where the item is, what holds it, which of its motions run and what its shapes touch.
    private void TraceFrame(bool down, Vector2 at)
    {
        if (Game.Scenes.CObjectReference.instance?.findViewer(TraceGuid) is not { Object.IsDestroyed: false } v)
            return;
        SceneObject o = v.Object;
        var line = new System.Text.StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"frame {Frames}: finger {(down ? "down" : "up")} at ({at.X:0}, {at.Y:0}); ");
        line.Append(CultureInfo.InvariantCulture, $"{o.Name} at ({o.Position.X:0.000}, {o.Position.Y:0.000})");
        if (o.Angle != 0f)
            line.Append(CultureInfo.InvariantCulture, $" turned {o.Angle:0.###}°");
        if (o.LossyScale != Vector3.One)
            line.Append(CultureInfo.InvariantCulture, $" at scale ({o.LossyScale.X:0.###}, {o.LossyScale.Y:0.###})");
        line.Append(CultureInfo.InvariantCulture, $" on \"{o.GetComponent<SpriteDrawer>()?.SortingLayer}\", ");
        line.Append(o.Parent is null ? "no parent" : "child of " + o.Parent.Name);
        line.Append("; running:");
        int before = line.Length;
        if (v.pickupRoutine.IsRunning)
            line.Append(" lift");
        if (v.lookForContainerRoutine.IsRunning)
            line.Append(" search");
        if (v.intoContainerRoutine.IsRunning)
            line.Append(" entry");
        if (v.isBouncing)
            line.Append(" bounce");
        if (v.isDelayed)
            line.Append(" delay");
        if (line.Length == before)
            line.Append(" nothing");
        line.Append("; touching:");
        for (int i = 0; i < v.collideObjects.Count; i++)
            line.Append(i == 0 ? " " : ", ").Append(v.collideObjects[i].Name);
        if (v.collideObjects.Count == 0)
            line.Append(" nothing");
        if (Trace.Count == TraceFrames)
            Trace.Dequeue();
        Trace.Enqueue(line.ToString());
    }

    // ------------------------------------------------------------------ aims

    private Screen Screen => _host.Screen;

    private Vector2 RandomPoint(bool offScreen = false)
    {
        float w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;
        float margin = offScreen ? 0.3f : 0f;
        return new Vector2(_random.Range(-margin * w, (1 + margin) * w), _random.Range(-margin * h, (1 + margin) * h));
    }

    private Vector2 EdgePoint()
    {
        float w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;
        return _random.Below(4) switch
        {
            0 => new Vector2(-_random.Range(10f, 400f), _random.Range(0f, h)),
            1 => new Vector2(w + _random.Range(10f, 400f), _random.Range(0f, h)),
            2 => new Vector2(_random.Range(0f, w), -_random.Range(10f, 300f)),
            _ => new Vector2(_random.Range(0f, w), h + _random.Range(10f, 300f)),
        };
    }

    private Vector2 Near(Vector2 p) => p + new Vector2(_random.Range(-20f, 20f), _random.Range(-20f, 20f));

    /// <summary>The screen point of an item (most of the time) or of any picture in view.</summary>
    private Vector2 RandomTarget(bool preferItems)
    {
        Camera? cam = _host.Cameras.Main;
        Scene? scene = _host.Scenes.ActiveScene;
        if (cam is null || scene is null)
            return RandomPoint();
        if (preferItems && _random.Below(10) < 7)
        {
            List<string> items = Items();
            if (items.Count > 0)
            {
                SceneObject? o = Game.Scenes.CObjectReference.instance?.find(items[_random.Below(items.Count)]);
                if (o is { IsDestroyed: false, ActiveInHierarchy: true })
                {
                    Vector2 s = cam.WorldToScreen(new Vector3(Centre(o), 0));
                    if (s.X is > 0 && s.X < Screen.ReferenceWidth && s.Y > 0 && s.Y < Screen.ReferenceHeight)
                        return Near(s);
                }
            }
        }
        _drawers.Clear();
        foreach (SceneObject root in scene.Roots)
            root.GetComponentsInSubtree(_drawers);
        for (int tries = 0; tries < 4 && _drawers.Count > 0; tries++)
        {
            SpriteDrawer d = _drawers[_random.Below(_drawers.Count)];
            if (d.Sprite is null || d.SortingLayer == "Background")
                continue;
            Vector2 s = cam.WorldToScreen(new Vector3(Centre(d.Object), 0));
            if (s.X > 0 && s.X < Screen.ReferenceWidth && s.Y > 0 && s.Y < Screen.ReferenceHeight)
                return Near(s);
        }
        return RandomPoint();
    }

    private Vector2? ButtonPoint()
    {
        CollectButtons();
        if (_buttons.Count == 0)
            return null;
        UiButton b = _buttons[_random.Below(_buttons.Count)];
        if (b.Object.GetComponent<UiRect>() is not { } rect || !b.Object.ActiveInHierarchy)
            return null;
        RectF r = rect.ScreenRect;
        return new Vector2(r.X + r.Width * _random.Range(0.1f, 0.9f), r.Y + r.Height * _random.Range(0.1f, 0.9f));
    }

    private static Vector2 Centre(SceneObject o)
    {
        if (o.GetComponent<SpriteDrawer>() is { Sprite: not null } d)
        {
            Bounds b = d.WorldBounds;
            return (b.Min + b.Max) / 2;
        }
        return new Vector2(o.Position.X, o.Position.Y);
    }

    private List<string> Items()
    {
        string scene = _host.Scenes.ActiveSceneName;
        if (SLoading.buildingIndex(scene) < 0 || CDataKeeper.instance is not { } keeper)
            return [];
        if (_itemsOf != scene)
        {
            _items = RoomInspector.ItemGuids(keeper);
            _itemsOf = scene;
        }
        return _items;
    }

    // ------------------------------------------------------------------ checks

    /// <summary>Keeps the finger up until no item has moved or turned for a while (or the settle time is over).</summary>
    private void Settle()
    {
        List<string> items = Items();
        int still = 0;
        for (int f = 0; f < SettleFrames && still < StillFrames; f++)
        {
            Step(false, _host.Pointer.Position);
            if (_host.Scenes.IsLoading)
                return;
            bool moved = false;
            for (int i = 0; i < items.Count; i++)
            {
                // A turn counts as moving: an item straightening up on a shelf has not come to rest yet.
                SceneObject? o = Game.Scenes.CObjectReference.instance?.find(items[i]);
                var p = new Vector4(o?.Position ?? Vector3.Zero, o?.Angle ?? 0f);
                if (i >= _lastPoses.Count)
                    _lastPoses.Add(p);
                else if (Vector4.DistanceSquared(_lastPoses[i], p) > 1e-8f)
                    moved = true;
                _lastPoses[i] = p;
            }
            still = moved ? 0 : still + 1;
        }
    }

    private void Check()
    {
        string scene = _host.Scenes.ActiveSceneName;
        if (_host.Scenes.IsLoading || SLoading.buildingIndex(scene) < 0 || scene != _visiting)
            return;
        foreach (RoomFault f in _inspector.Inspect(_host, Items()))
        {
            // One report per item and kind per visit: an item left floating stays so until touched again.
            if (_reported.Add(f.Kind + " " + f.Guid))
                Faults.Add(new MonkeyFault(f.Kind.ToString(), scene, Seed, Frames, $"{f.Guid}: {f.Detail}"));
        }
    }

    private void ReportLog()
    {
        foreach (string line in _newLogLines)
        {
            int cut = line.IndexOfAny(['\r', '\n']);
            Faults.Add(new MonkeyFault("ErrorLog", _host.Scenes.ActiveSceneName, Seed, Frames, cut < 0 ? line : line[..cut]));
        }
        _newLogLines.Clear();
    }

    /// <summary>
    /// The memory in use after a full collection that gives back what the collector keeps for later: the
    /// resident memory of the process and the managed heap, in bytes.
    /// </summary>
    public static (long Resident, long Managed) MemoryInUse()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64, managed);
    }
}
