namespace Tapville.Desktop.Tour;

using System.Diagnostics;
using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;
using Tapville.Game.Flow;
using Tapville.Game.Scenes;

/// <summary>
/// Plays the game's real flow as a child would, from a fresh start: the splash, the title's play button, then
/// twice over every building of the map (paging when the building is on the other page, tapping it, playing
/// a second inside, pressing the house button). Fed before every frame; measures every frame after it.
/// A wait that lasts more than <see cref="StuckSeconds"/> ends the tour with the reason.
/// </summary>
public sealed class TourDriver
{
    public const float StuckSeconds = 30f;

    /// <summary>Game time spent inside each building before going home.</summary>
    public const float SecondsInBuilding = 1f;

    private readonly GameHost _host;
    private readonly IEnumerator<bool> _script;
    private readonly List<Shape> _hits = new();
    private Vector2 _pointer;
    private bool _down;
    private long _frameStart;

    public TourDriver(GameHost host, int passes = 2)
    {
        _host = host;
        Passes = passes;
        Report = new TourReport();
        _script = Script();
    }

    public int Passes { get; }

    public TourReport Report { get; }

    /// <summary>Texture count and bytes held by the renderer; null when nothing is drawn.</summary>
    public Func<(int Count, long Bytes)>? Textures { get; set; }

    public bool Done { get; private set; }

    /// <summary>Before a frame: advances the script and feeds its pointer.</summary>
    public void BeforeFrame()
    {
        if (Done)
            return;
        if (!_script.MoveNext() || Report.Failed is not null)
        {
            Done = true;
            return;
        }
        _host.Pointer.Feed(_down, _pointer);
    }

    /// <summary>
    /// Called at the start of every frame with the time stamp of that moment: the frame that ended there is
    /// measured from the previous call's stamp, in the scene that was active. <paramref name="drawnYet"/> says
    /// whether any frame has been drawn: frames up to and including the first drawn one (the window's and the
    /// graphics driver's own start) are not measured.
    /// </summary>
    public void FrameBoundary(long timestamp, bool drawnYet = true)
    {
        double paused = GC.GetTotalPauseDuration().TotalMilliseconds;
        if (_frameStart != 0 && _firstDrawnPassed)
            Report.AddFrame(_host.Scenes.ActiveSceneName, Stopwatch.GetElapsedTime(_frameStart, timestamp).TotalMilliseconds, paused - _pausedBefore);
        _firstDrawnPassed |= drawnYet && _frameStart != 0;
        _frameStart = timestamp;
        _pausedBefore = paused;
    }

    // The collector's pauses so far at the last frame boundary, in milliseconds.
    private double _pausedBefore;

    private bool _firstDrawnPassed;

    private IEnumerator<bool> Script()
    {
        long started = Stopwatch.GetTimestamp();
        int startFrame = 0;
        Report.BeginTransition("start", "Title", started, startFrame, 0);
        foreach (bool step in WaitFor("the title", () => TitlePlayable()))
            yield return step;
        Report.EndTransition(Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);

        foreach (bool step in Tap(() => ButtonCentre("playPressed")))
            yield return step;
        Report.BeginTransition("Title", "Map", Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);
        foreach (bool step in WaitFor("the map", () => ScenePlayable("Map")))
            yield return step;
        Report.EndTransition(Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);

        for (int pass = 1; pass <= Passes; pass++)
        {
            for (int b = 0; b < SLoading.BuildingScenes.Length; b++)
            {
                string building = SLoading.BuildingScenes[b];
                foreach (bool step in ShowPageOf(b))
                    yield return step;
                foreach (bool step in Tap(() => BuildingPoint(b)))
                    yield return step;
                Report.BeginTransition("Map", building, Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);
                foreach (bool step in WaitFor(building, () => ScenePlayable(building)))
                    yield return step;
                Report.EndTransition(Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);
                foreach (bool step in Play(SecondsInBuilding))
                    yield return step;
                foreach (bool step in Tap(() => ButtonCentre("homePressed")))
                    yield return step;
                Report.BeginTransition(building, "Map", Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);
                foreach (bool step in WaitFor("the map", () => ScenePlayable("Map")))
                    yield return step;
                Report.EndTransition(Stopwatch.GetTimestamp(), Report.FrameCount, _host.Clock.PreciseTime);
            }
            (int count, long bytes) = Textures?.Invoke() ?? (0, 0);
            Report.EndPass(count, bytes);
        }
    }

    /// <summary>Waits, frame by frame, for <paramref name="ready"/>; gives up after <see cref="StuckSeconds"/> of real time.</summary>
    private IEnumerable<bool> WaitFor(string what, Func<bool> ready)
    {
        long since = Stopwatch.GetTimestamp();
        while (!ready())
        {
            if (Stopwatch.GetElapsedTime(since).TotalSeconds > StuckSeconds)
            {
                Report.Fail($"{what} was not playable after {StuckSeconds} s in scene \"{_host.Scenes.ActiveSceneName}\"");
                yield break;
            }
            yield return true;
        }
    }

    private IEnumerable<bool> Play(float seconds)
    {
        float played = 0f;
        while (played < seconds)
        {
            played += _host.Clock.DeltaTime;
            yield return true;
        }
    }

    /// <summary>A finger down for one frame and lifted the next, where <paramref name="where"/> says at that moment.</summary>
    private IEnumerable<bool> Tap(Func<Vector2?> where)
    {
        if (Report.Failed is not null)
            yield break;
        Vector2? p = where();
        if (p is null)
        {
            Report.Fail($"nothing to tap in scene \"{_host.Scenes.ActiveSceneName}\"");
            yield break;
        }
        _pointer = p.Value;
        _down = true;
        yield return true;
        _down = false;
        yield return true;
    }

    /// <summary>On the map: presses the page button until building <paramref name="b"/> stands well inside the view.</summary>
    private IEnumerable<bool> ShowPageOf(int b)
    {
        for (int tries = 0; tries < 2 && Report.Failed is null; tries++)
        {
            SMap? map = _host.World.FindComponent<SMap>();
            Camera? cam = _host.Cameras.Main;
            SceneObject? picture = map is null ? null : BuildingObject(map, b);
            if (map is null || cam is null || picture is null)
                yield break;
            float halfWidth = cam.HalfHeight * _host.Screen.Aspect;
            float x = picture.Position.X - cam.Object.Position.X;
            if (MathF.Abs(x) < halfWidth - 1f)
                yield break;
            SceneObject? button = x > 0 ? map.nextButton : map.prevButton;
            foreach (bool step in Tap(() => button?.GetComponent<UiButton>()?.ScreenRect.Center))
                yield return step;
            foreach (bool step in WaitFor("the page move", () => !map.isMapMoving))
                yield return step;
        }
    }

    private bool TitlePlayable() =>
        _host.Scenes.ActiveSceneName == "Title" && _host.World.FindComponent<STitle>() is { buttonAnim.Enabled: true };

    /// <summary>The scene is active, loaded and its loading overlay has finished uncovering it.</summary>
    private bool ScenePlayable(string scene)
    {
        if (_host.Scenes.ActiveSceneName != scene || _host.Scenes.IsLoading)
            return false;
        SLoading? overlay = scene == "Map"
            ? _host.World.FindComponent<SMap>()?.sLoading
            : _host.World.FindComponent<CGovernor>()?.sLoading;
        return overlay is { fadedOut: true };
    }

    private Vector2? ButtonCentre(string method)
    {
        var calls = new List<ButtonCall>();
        _host.World.FindComponents(calls);
        foreach (ButtonCall call in calls)
        {
            if (call.Method == method && call.Object.GetComponent<UiButton>() is { CanPress: true } button)
                return button.ScreenRect.Center;
        }
        return null;
    }

    private static SceneObject? BuildingObject(SMap map, int b) => b switch
    {
        0 => map.greenpark,
        1 => map.laboratory,
        2 => map.museum,
        3 => map.planetarium,
        4 => map.souvenirShop,
        5 => map.playGround,
        6 => map.pimboHome,
        7 => map.workshop,
        _ => map.cave,
    };

    /// <summary>A screen point over building <paramref name="b"/>'s shape, the nearest to its picture's position.</summary>
    private Vector2? BuildingPoint(int b)
    {
        SMap? map = _host.World.FindComponent<SMap>();
        Camera? cam = _host.Cameras.Main;
        SceneObject? picture = map is null ? null : BuildingObject(map, b);
        if (picture is null || cam is null)
            return null;
        string name = SMap.BuildingObjectNames[b];
        Vector3 at = picture.Position;
        for (float r = 0f; r <= 2f; r += 0.25f)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var p = new Vector2(at.X + r * MathF.Cos(a), at.Y + r * MathF.Sin(a));
                _hits.Clear();
                _host.Physics.QueryPoint(p, _hits);
                if (_hits.Count > 0 && _hits[0].Object.Name == name)
                    return cam.WorldToScreen(new Vector3(p, 0f));
                if (r == 0f)
                    break;
            }
        }
        return null;
    }
}
