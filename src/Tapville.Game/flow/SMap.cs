/*
 * Turns touches on the map into pans, building presses and zooms, and runs the idle twitches
 * beside them. Each frame OnUpdate lets handleTouch see the pointer only while no UI object is
 * touched, no zoom handle is held and no page glide runs, then advances the nine timers. Scaling,
 * zoom and glide are routines; touchDownDestination, zoomRoutine and isMapMoving carry their state
 * between frames and decide what is accepted next. Buildings are numbered 1 to 9, with 0 for none,
 * so the tables, the switches and SLoading.BuildingScenes must keep the same order.
 */
namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Physics;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// The controller of the map: the child pans over nine buildings, presses one (it squashes under the
/// finger) and, releasing over the same building, zooms into it; near the end of the zoom the loading
/// overlay fades in and switches to the building's scene. Idle buildings twitch every four seconds, and two
/// page buttons glide the camera between the two halves of the map.
/// </summary>
public sealed class SMap : Component
{
    /// <summary>Names of the map objects that carry the buildings' shapes, by building number - 1.</summary>
    public static readonly string[] BuildingObjectNames =
    [
        "Greenpark", "Laboratory", "Museum", "Planetarium", "SouvenirShop", "PlayGround", "PimboHome", "Workshop", "Cave",
    ];

    /// <summary>How far above its picture the zoom aims, by building number - 1.</summary>
    public static readonly float[] ZoomAimOffsets = [1.2f, 1.0f, 1.2f, 1.2f, 0f, 1.4f, 0f, 1.2f, -0.3f];

    /// <summary>
    /// Starting values of the timers, not delays: the first twitch comes after 4 minus the drawn
    /// value. Greenpark draws 0 to 1 and waits 3 to 4 seconds, while the cave draws 3 to 4 and
    /// twitches within about a second, which spreads the first twitches out.
    /// </summary>
    private static readonly (float Min, float Max)[] FirstTimerRanges =
    [
        (0f, 1f), (1f, 2f), (2f, 3f), (3f, 4f), (0f, 4f), (0f, 1f), (2f, 3f), (0f, 4f), (3f, 4f),
    ];

    /// <summary>
    /// Camera X of page 2; page 1 stands at 0. The literal 7.2 in handleTouch is the midpoint
    /// between them, so the two change together.
    /// </summary>
    public const float SecondPageX = 14.4f;
    /// <summary>
    /// The zoom starts from this constant and does not read the camera's own half height, so a
    /// camera set to another value would jump on the first step.
    /// </summary>
    public const float MapHalfHeight = 3.6f;
    public const float ZoomHalfHeight = 1.8f;
    public const float TwitchInterval = 4f;

    public Vector2 touchDownPos;
    /// <summary>
    /// The building pressed by the current touch, 0 for none. Its twitch is skipped while this is
    /// set, so the twitch does not pull against the squash.
    /// </summary>
    public int touchDownDestination;
    public int destination;
    /// <summary>
    /// Held true by mapMoveRoutine for the length of a glide; map touches and further page moves
    /// are refused meanwhile.
    /// </summary>
    public bool isMapMoving;
    /// <summary>
    /// World units the finger may stray from touchDownPos before the press is dropped and the touch
    /// can only pan.
    /// </summary>
    public float moveOutsideRangeThreshold = 0.2f;
    /// <summary>
    /// Empty means no zoom. OnUpdate and mapMove test IsEmpty, not whether the routine still runs,
    /// so every way out of a zoom has to put this back to default.
    /// </summary>
    public RoutineHandle zoomRoutine;
    public Vector2 normalSize = new(1f, 1f);
    public Vector2 squashedSize = new(1.025f, 0.975f);
    public Vector2 touchSquashedSize = new(1.05f, 0.95f);
    /// <summary>
    /// Seconds counted towards each building's next twitch; the code reaches these fields by number
    /// through timer and setTimer.
    /// </summary>
    public float greenparkTime;
    public float laboratoryTime;
    public float museumTime;
    public float planetariumTime;
    public float souvenirShopTime;
    public float playGroundTime;
    public float pimboHomeTime;
    public float workshopTime;
    public float caveTime;
    public SceneObject? nextButton;
    public SceneObject? prevButton;
    public SceneObject? greenpark;
    public SceneObject? laboratory;
    public SceneObject? museum;
    public SceneObject? planetarium;
    public SceneObject? souvenirShop;
    public SceneObject? playGround;
    public SceneObject? pimboHome;
    public SceneObject? workshop;
    public SceneObject? cave;
    public SLoading? sLoading;
    public AudioClip? musicClip;
    public AudioChannel? buttonAudio;
    public CScrollController? scrollController;

    /// <summary>
    /// Reused by buildingAt so that a query needs no new list; it is left empty between calls.
    /// </summary>
    private readonly List<Shape> _shapes = new();
    private Vector2 _cameraAtTouchDown;

    protected override void OnStart()
    {
        // The clip is compared first so that music already set to this clip plays on without
        // restarting when the map opens.
        AudioChannel? first = firstMusicChannel();
        if (first is not null && first.Clip != musicClip)
        {
            first.Clip = musicClip;
            first.Play();
        }

        // Without an SGame the map opens on page 1. A number other than 1 or 2 leaves the camera
        // and both buttons as the scene set them.
        int page = SGame.instance?.mapNumber ?? 1;
        Camera? cam = Host.Cameras.Main;
        if (page == 1)
        {
            placeCamera(cam, 0f);
            showPageButtons(next: true);
        }
        else if (page == 2)
        {
            placeCamera(cam, SecondPageX);
            showPageButtons(next: false);
        }

        // The flag is static and outlives a scene, so a block set earlier would otherwise carry
        // over into the map.
        CGovernor.blockUserInput = false;

        for (int i = 0; i < FirstTimerRanges.Length; i++)
            setTimer(i + 1, Host.Random.Range(FirstTimerRanges[i].Min, FirstTimerRanges[i].Max));

        sLoading?.fadeOut(5);
    }

    protected override void OnUpdate()
    {
        // A touch on a page button must not also press the building behind it. When the map is not
        // listening, a lift still has to end the pan, hence the second branch.
        if (CUITouchDetector.GetTouchedUIObjects(Host).Count == 0 && zoomRoutine.IsEmpty && !isMapMoving)
            handleTouch();
        else if (Host.Pointer.WentUp)
            releasePan();

        float dt = Host.Clock.DeltaTime;
        for (int b = 1; b <= 9; b++)
        {
            float t = timer(b) + dt;
            if (t >= TwitchInterval)
            {
                if (b != touchDownDestination)
                    StartRoutine(buildingTwitch(b));
                // The count restarts even when the twitch was skipped, so a building held at that
                // moment waits a full interval more. The overshoot is dropped: 3.99 + 0.02 gives
                // 0, not 0.01.
                t = 0f;
            }
            setTimer(b, t);
        }
    }

    private void handleTouch()
    {
        var pointer = Host.Pointer;
        if (pointer.WentDown)
        {
            // A press left behind by a touch lifted over a button is dropped here: its building goes back to
            // rest and the pan flags start over from this touch.
            if (touchDownDestination > 0)
            {
                StartRoutine(changeScale(touchDownDestination, false));
                touchDownDestination = 0;
            }
            // Set for a touch anywhere on the map, building or not, so a pan can also begin on a
            // building.
            if (scrollController is not null)
            {
                scrollController.isTouchDown = true;
                scrollController.isFirstTouch = true;
                scrollController.isUnlocked = true;
                scrollController.isLastTouch = false;
            }
            touchDownPos = pointerWorld();
            // Taken together with touchDownPos, as the stray test below needs both from the same
            // moment.
            _cameraAtTouchDown = cameraPosition();
            int building = buildingAt(touchDownPos);
            if (building > 0)
            {
                touchDownDestination = building;
                StartRoutine(changeScale(building, true));
            }
        }
        else if (pointer.IsDown)
        {
            float camX = Host.Cameras.Main?.Object.Position.X ?? 0f;
            // Each page owns 7.2 units either side of its centre: below 7.2 is page 1, up to 21.6
            // (14.4 + 7.2) is page 2, and beyond that the buttons stay as they are.
            if (camX < 7.2f)
                showPageButtons(next: true);
            else if (camX < 21.6f)
                showPageButtons(next: false);

            // The camera follows the finger, so the world point under it hardly moves during a pan; the stray is
            // measured with the camera as it stood at touch down, or a drag that starts on a building would enter it.
            Vector2 underFinger = pointerWorld() - (cameraPosition() - _cameraAtTouchDown);
            // Example: pressed at x 3 with the camera at 0, then dragged until the camera stands
            // at 1. The pointer still reads 3, underFinger is 3 - 1 = 2, and the stray of 1
            // exceeds 0.2, so the press is dropped.
            if (touchDownDestination > 0 && Vector2.Distance(underFinger, touchDownPos) > moveOutsideRangeThreshold)
            {
                StartRoutine(changeScale(touchDownDestination, false));
                touchDownDestination = 0;
            }
        }
        else if (pointer.WentUp)
        {
            releasePan();
            if (touchDownDestination > 0)
            {
                // The press survives only if the finger lifts over the building it went down on;
                // the picture returns to rest either way.
                int under = buildingAt(pointerWorld());
                StartRoutine(changeScale(touchDownDestination, false));
                if (under == touchDownDestination)
                {
                    destination = under;
                    zoomRoutine = StartRoutine(zoomToBuildingEnum(destination));
                    // A zoom that could not begin leaves no handle behind, or the map would refuse touches for good.
                    if (!zoomRoutine.IsRunning)
                        zoomRoutine = default;
                }
                touchDownDestination = 0;
            }
        }
    }

    /// <summary>
    /// Stops the pan when the finger lifts. Also for a lift the map does not handle (over a button), so the
    /// camera never follows a pointer that is no longer down.
    /// </summary>
    private void releasePan()
    {
        if (scrollController is null)
            return;
        scrollController.isTouchDown = false;
        scrollController.isUnlocked = false;
        scrollController.isLastTouch = true;
    }

    /// <summary>A page button: glides to page 1 or 2. The button sounds even when the move is refused.</summary>
    public void mapMove(int destination)
    {
        buttonAudio?.Play();
        if (isMapMoving || !zoomRoutine.IsEmpty)
            return;
        if (destination == 2)
            showPageButtons(next: false);
        else if (destination == 1)
            showPageButtons(next: true);
        // Must be written before the routine starts, because mapMoveRoutine takes its target from
        // mapNumber and not from the argument.
        if (SGame.instance is not null)
            SGame.instance.mapNumber = destination;
        StartRoutine(mapMoveRoutine());
    }

    /// <summary>
    /// Eases a picture to the pressed or resting size in about 0.2 seconds (5 per second).
    /// </summary>
    private IEnumerator<Wait> changeScale(int building, bool squashed)
    {
        SceneObject? picture = buildingPicture(building);
        if (picture is null)
            yield break;
        // Starting from the current scale keeps the picture from jumping when a press or twitch
        // has left it partly squashed.
        Vector2 start = scale2(picture);
        Vector2 target = squashed ? touchSquashedSize : normalSize;
        float progress = 0f;
        while (progress < 1f)
        {
            progress += 5f * Host.Clock.DeltaTime;
            setScale2(picture, Vector2.Lerp(start, target, Math.Clamp(progress, 0f, 1f)));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Squashes and then releases the picture, about 0.1 seconds each way at 10 per second.
    /// </summary>
    private IEnumerator<Wait> buildingTwitch(int building)
    {
        SceneObject? picture = buildingPicture(building);
        if (picture is null)
            yield break;
        Vector2 start = scale2(picture);
        Vector2 target = squashedSize;
        float progress = 0f;
        while (progress < 1f)
        {
            progress += 10f * Host.Clock.DeltaTime;
            setScale2(picture, Vector2.Lerp(start, target, Math.Clamp(progress, 0f, 1f)));
            yield return Wait.NextFrame;
        }
        start = scale2(picture);
        target = normalSize;
        progress = 0f;
        while (progress < 1f)
        {
            progress += 10f * Host.Clock.DeltaTime;
            setScale2(picture, Vector2.Lerp(start, target, Math.Clamp(progress, 0f, 1f)));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Moves the camera to the building and narrows the view over one second, asking for the scene
    /// change on the way.
    /// </summary>
    private IEnumerator<Wait> zoomToBuildingEnum(int destination)
    {
        Camera? cam = Host.Cameras.Main;
        SceneObject? picture = buildingPicture(destination);
        // Has to come before the lookups below, which index their tables with destination - 1.
        if (cam is null || picture is null || destination < 1 || destination > 9)
        {
            Host.Log.Write($"Map: building {destination} has no picture or there is no main camera; nothing to zoom into");
            zoomRoutine = default;
            yield break;
        }
        Vector3 pos = picture.Position;
        string scene = SLoading.BuildingScenes[destination - 1];
        Vector3 start = cam.Object.Position;
        // The camera keeps its own Z. A negative offset aims below the picture: the cave uses
        // -0.3.
        var target = new Vector3(pos.X, pos.Y + ZoomAimOffsets[destination - 1], start.Z);
        float progress = 0f;
        bool loading = false;
        while (progress < 1f)
        {
            progress += 1f * Host.Clock.DeltaTime;
            float t = Math.Clamp(progress, 0f, 1f);
            cam.Object.Position = Vector3.Lerp(start, target, t);
            // Falls in step with the move: halfway through, 3.6 + (1.8 - 3.6) * 0.5 = 2.7.
            cam.HalfHeight = MapHalfHeight + (ZoomHalfHeight - MapHalfHeight) * t;
            // Progress stays above 0.8 for several frames, so the flag makes sure the overlay is
            // asked for once. A single long frame that jumps past 1 still gets here.
            if (progress >= 0.8f && !loading)
            {
                loading = true;
                sLoading?.fadeIn(scene, 5);
            }
            yield return Wait.NextFrame;
        }
        zoomRoutine = default;
    }

    private IEnumerator<Wait> mapMoveRoutine()
    {
        Camera? cam = Host.Cameras.Main;
        if (cam is null)
            yield break;
        Vector3 start = cam.Object.Position;
        var target = new Vector3(SGame.instance?.mapNumber == 2 ? SecondPageX : 0f, 0f, start.Z);
        float progress = 0f;
        // Set only after the camera check, since leaving early with it true would keep the map
        // locked.
        isMapMoving = true;
        while (progress < 1f)
        {
            progress += 5f * Host.Clock.DeltaTime;
            cam.Object.Position = Vector3.Lerp(start, target, Math.Clamp(progress, 0f, 1f));
            yield return Wait.NextFrame;
        }
        isMapMoving = false;
    }

    /// <summary>The number (1 to 9) of the building whose shape lies at the world point; 0 for none.</summary>
    internal int buildingAt(Vector2 world)
    {
        _shapes.Clear();
        Host.Physics.QueryPoint(world, _shapes);
        if (_shapes.Count == 0)
            return 0;
        // Only the first shape reported counts. IndexOf gives -1 for a name that is no building,
        // which becomes 0, while "Cave" at index 8 becomes 9.
        int index = Array.IndexOf(BuildingObjectNames, _shapes[0].Object.Name);
        _shapes.Clear();
        return index + 1;
    }

    private Vector2 cameraPosition()
    {
        Camera? cam = Host.Cameras.Main;
        return cam is null ? Vector2.Zero : new Vector2(cam.Object.Position.X, cam.Object.Position.Y);
    }

    /// <summary>
    /// The same screen point gives another world point once the camera has moved, so callers
    /// compare results only after allowing for the pan.
    /// </summary>
    private Vector2 pointerWorld()
    {
        Camera? cam = Host.Cameras.Main;
        return cam is null ? Vector2.Zero : cam.ScreenToWorld(Host.Pointer.Position);
    }

    private static void placeCamera(Camera? cam, float x)
    {
        if (cam is null)
            return;
        cam.Object.Position = new Vector3(x, 0f, cam.Object.Position.Z);
    }

    /// <summary>
    /// Exactly one of the two is active: next on page 1, previous on page 2.
    /// </summary>
    private void showPageButtons(bool next)
    {
        nextButton?.SetActive(next);
        prevButton?.SetActive(!next);
    }

    /// <summary>
    /// Null when there is no music controller, no channel array, an empty array or an empty first
    /// slot.
    /// </summary>
    private static AudioChannel? firstMusicChannel()
    {
        AudioChannel?[]? audios = CMusicController.instance?.audios;
        return audios is { Length: > 0 } ? audios[0] : null;
    }

    private static Vector2 scale2(SceneObject o) => new(o.LocalScale.X, o.LocalScale.Y);

    /// <summary>
    /// Z is carried over, so squashing touches only width and height.
    /// </summary>
    private static void setScale2(SceneObject o, Vector2 s) => o.LocalScale = new Vector3(s.X, s.Y, o.LocalScale.Z);

    internal SceneObject? buildingPicture(int building) => building switch
    {
        1 => greenpark,
        2 => laboratory,
        3 => museum,
        4 => planetarium,
        5 => souvenirShop,
        6 => playGround,
        7 => pimboHome,
        8 => workshop,
        9 => cave,
        _ => null,
    };

    internal float timer(int building) => building switch
    {
        1 => greenparkTime,
        2 => laboratoryTime,
        3 => museumTime,
        4 => planetariumTime,
        5 => souvenirShopTime,
        6 => playGroundTime,
        7 => pimboHomeTime,
        8 => workshopTime,
        9 => caveTime,
        _ => 0f,
    };

    /// <summary>
    /// A number outside 1 to 9 is ignored, matching timer, which returns 0 for it.
    /// </summary>
    private void setTimer(int building, float value)
    {
        switch (building)
        {
            case 1: greenparkTime = value; break;
            case 2: laboratoryTime = value; break;
            case 3: museumTime = value; break;
            case 4: planetariumTime = value; break;
            case 5: souvenirShopTime = value; break;
            case 6: playGroundTime = value; break;
            case 7: pimboHomeTime = value; break;
            case 8: workshopTime = value; break;
            case 9: caveTime = value; break;
        }
    }
}
