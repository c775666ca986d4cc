namespace Tapville.Game.Scenes;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Diagnostics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;

/// <summary>
/// The controller of a building scene. When the scene is created it registers the scene's objects, records
/// the scene in the game record, starts the building's music and uncovers the scene; when it starts it
/// orders the sprites and reads the touch thresholds. Each frame it turns the primary pointer into the
/// three touch phases of the object table: touch down picks an object and runs its row's touch-down
/// entries; every later frame while the finger stays down runs the touch-move entries, gated by contacts,
/// by holding or moving and by once-flags; touch up runs the touch-up entries. A touch on no object pans.
/// </summary>
public sealed partial class CGovernor : Component, IDumpable
{
    public const string TapAreaTag = "Tap Area";
    public const string TapAndInteractionAreaTag = "Tap & Interaction Area";
    public const string InteractionAreaTag = "Interaction Area";
    public const int GridSize = 100;

    public static bool blockUserInput;
    public static bool freezeScroll;

    public CScrollController? scrollController;
    public SLoading? sLoading;
    public AudioClip?[] musicClips = [];
    public AudioChannel? buttonAudio;
    public SceneObject? theChosenOne;
    /// <summary>The release of <see cref="theChosenOne"/> fell inside a block; it is played when the block ends.</summary>
    public bool releaseAfterBlock;
    public float holdDuration;
    public Vector2 lastPosition;
    public CObjectViewer? selectedCObjectViewer;
    public DObject? selectedDObject;
    public List<DObject> affectedDObject = new();
    public List<CObjectViewer> affectedCObjectViewer = new();
    public bool[,] hasHeldOnce = new bool[GridSize, GridSize];
    public bool[,] hasMovedOnce = new bool[GridSize, GridSize];
    public bool[,] hasRunOnce = new bool[GridSize, GridSize];
    public float holdDurationThreshold;
    public Vector2 moveThreshold;

    private readonly List<Shape> _shapesUnderPointer = new();
    private readonly List<string> _recordedIds = new();
    private readonly List<string> _recordedTags = new();
    private readonly List<DObject> _rowsBuffer = new();
    private bool _gridOverflowReported;
    private bool _missingRunModeReported;
    private bool _fadeOutAtStart;

    /// <summary>The silent diagnostic hook: the message is dropped.</summary>
    public static void Log(string log, object? context = null)
    {
    }

    /// <summary>The silent error hook: the message is dropped.</summary>
    public static void LogError(string log, object? context = null)
    {
    }

    protected override void OnCreate()
    {
        CObjectReference.instance?.referenceObjectsInScene();
        if (SGame.instance is not null)
            SGame.instance.destinationScene = Host.Scenes.ActiveSceneName;
        CMusicController? music = CMusicController.instance;
        if (music is not null)
        {
            for (int i = 0; i < musicClips.Length; i++)
            {
                AudioClip? clip = musicClips[i];
                if (clip is null)
                    continue;
                if (i >= music.audios.Length || music.audios[i] is null)
                {
                    Host.Log.Write($"{Object.Path}: music clip {i} ({clip.Name}) has no music channel {i}; it is not loaded");
                    continue;
                }
                music.audios[i]!.Clip = clip;
                if (i == 0)
                    music.audios[i]!.Play();
            }
        }
        // Roots of a loading scene become active one after another, so an overlay placed after the
        // controller cannot run its routine yet; it then uncovers the scene at the start step instead.
        if (sLoading is { IsAttached: true } loading && loading.Object.ActiveInHierarchy)
            loading.fadeOut(5);
        else
            _fadeOutAtStart = sLoading is not null;
    }

    protected override void OnStart()
    {
        if (_fadeOutAtStart)
        {
            _fadeOutAtStart = false;
            sLoading?.fadeOut(5);
        }
        CObjectSorter.sortScene(World);
        startUpHiddenViewers();
        Dictionary<string, float>? constants = CConstantLoader.instance?.dConstant;
        float hold = 0f;
        float delta = 0f;
        constants?.TryGetValue("TOUCH_HOLD_DELAY", out hold);
        constants?.TryGetValue("TOUCH_HOLD_DELTA_POSITION", out delta);
        holdDurationThreshold = hold;
        moveThreshold = new Vector2(delta, delta);
        blockUserInput = false;
        freezeScroll = false;
    }

    /// <summary>
    /// Every viewer starts up with the scene, hidden ones too; the engine starts a component only once
    /// its object is shown, which for an item brought out and moved in one action list is too late.
    /// </summary>
    private void startUpHiddenViewers()
    {
        if (CConstantLoader.instance is null)
            return;
        var viewers = new List<CObjectViewer>();
        World.FindComponents(viewers, includeInactive: true);
        foreach (CObjectViewer v in viewers)
        {
            if (v.Object.ActiveInHierarchy)
                continue;
            try
            {
                v.startUp();
            }
            catch (Exception e)
            {
                Host.Log.Write($"{v.Object.Path}: start-up failed", e);
            }
        }
    }

    /// <summary>The home button: back to the map, with the button's sound.</summary>
    public void homePressed()
    {
        sLoading?.fadeIn("Map", 5);
        buttonAudio?.Play();
    }

    protected override void OnUpdate()
    {
        bool overUi = CUITouchDetector.IsPointerOverUi(Host);
        var pointer = Host.Pointer;
        if (releaseAfterBlock && !blockUserInput)
        {
            // Played late rather than never: an item let go during a block would otherwise hang in the air, held.
            releaseAfterBlock = false;
            if (theChosenOne is not null)
                touchUp();
        }
        if (pointer.WentDown)
        {
            // A pan still held at a new touch down lost its release to a block; left so, the view would
            // follow this finger too, even while it drags an object.
            if (scrollController is { isTouchDown: true })
            {
                scrollController.isTouchDown = false;
                scrollController.isUnlocked = false;
            }
            if (!overUi && !blockUserInput)
            {
                touchDown();
                return;
            }
            // A touch on a button, or one that starts while input is blocked, belongs to no object: the object of
            // an earlier touch whose release fell in the block only waits for that release to be played.
            if (!releaseAfterBlock)
                theChosenOne = null;
        }
        if (pointer.IsDown && !blockUserInput)
        {
            holdMove();
            return;
        }
        if (!pointer.WentUp)
            return;
        if (blockUserInput)
        {
            releaseAfterBlock |= theChosenOne is not null;
            return;
        }
        if (theChosenOne is not null)
        {
            touchUp();
        }
        else if (scrollController is { isTouchDown: true })
        {
            // Only a pan touch starts the glide. The release of a discarded touch or a button press during a
            // glide would restart its clock and send the view off at full speed again.
            scrollController.isTouchDown = false;
            scrollController.isLastTouch = true;
        }
    }

    public void Dump(IDictionary<string, object?> into)
    {
        into["theChosenOne"] = theChosenOne?.Path;
        into["selectedDObject"] = selectedDObject?.guid;
        into["blockUserInput"] = blockUserInput;
        into["releaseAfterBlock"] = releaseAfterBlock;
        into["freezeScroll"] = freezeScroll;
        into["holdDuration"] = holdDuration;
        if (scrollController is not null)
        {
            var scroll = new SortedDictionary<string, object?>(StringComparer.Ordinal);
            scrollController.Dump(scroll);
            into["scroll"] = scroll;
        }
    }

    // ------------------------------------------------------------ touch down

    private void touchDown()
    {
        theChosenOne = null;
        SceneObject? picked = pick(Host.Pointer.Position);
        if (picked is null)
        {
            Log("No objects touched...", this);
            if (scrollController is not null)
            {
                scrollController.isUnlocked = !freezeScroll;
                scrollController.isTouchDown = true;
                scrollController.isFirstTouch = true;
                scrollController.isLastTouch = false;
            }
            return;
        }
        theChosenOne = picked;
        Log("Object touched is " + picked.Name, this);
        if (picked.Tag != TapAndInteractionAreaTag && picked.Tag != TapAreaTag)
        {
            theChosenOne = null;
            Log("Object touched not Tap Area nor Tap & Interaction Area", this);
            return;
        }
        CObjectViewer? own = picked.GetComponent<CObjectViewer>();
        DObject? row = null;
        if (own is null || CDataKeeper.instance is null || !CDataKeeper.instance.dObject.TryGetValue(own.guid, out row))
        {
            theChosenOne = null;
            Log("Object touched not found in " + Host.Scenes.ActiveSceneName + ".csv...", this);
            return;
        }
        CObjectViewer? selected = picked.Tag == TapAreaTag ? picked.Parent?.GetComponent<CObjectViewer>() : own;
        if (selected is null)
        {
            // A touch zone whose parent carries no viewer has nothing to move or ask.
            theChosenOne = null;
            Host.Log.Write("Tap Area " + picked.Path + " has no parent viewer; the touch is discarded");
            return;
        }
        selectedDObject = row;
        selectedCObjectViewer = selected;
        lastPosition = Host.Pointer.Position;
        holdDuration = 0f;

        if (!selected.shiftInstantiatedChildRoutine.IsEmpty)
            selected.shiftingInstantiatedChild = false;
        if (!selected.floatRoutine.IsEmpty)
            ActionTable.Invoke(selected, "stopFloatAnimation", 0);
        selected.isBouncing = false;

        Array.Clear(hasHeldOnce);
        Array.Clear(hasMovedOnce);
        Array.Clear(hasRunOnce);
        _gridOverflowReported = false;
        _missingRunModeReported = false;

        for (int k = 0; k < row!.touchDownDObjectGuid.Count; k++)
            runEntry(1, k);
    }

    /// <summary>
    /// The picking rule: among the shapes under the point, the highest tap priority wins, then the higher
    /// order within the layer, then the smaller depth; on a full tie the first shape met stays chosen.
    /// </summary>
    internal SceneObject? pick(Vector2 screen)
    {
        var camera = Host.Cameras.Main;
        if (camera is null)
            return null;
        Vector2 world = camera.ScreenToWorld(screen);
        _shapesUnderPointer.Clear();
        Host.Physics.QueryPoint(world, _shapesUnderPointer);
        Shape? chosen = null;
        int bestPriority = -10000;
        int bestOrder = -10000;
        float bestDepth = 10000f;
        foreach (Shape s in _shapesUnderPointer)
        {
            SceneObject o = s.Object;
            if (o.Tag == InteractionAreaTag || o.Tag == CObjectSorter.BackgroundTag)
                continue;
            SpriteDrawer? drawer = o.GetComponent<SpriteDrawer>();
            CObjectSorter? sorter = o.GetComponent<CObjectSorter>();
            if (o.Tag == TapAreaTag && drawer is null && o.Parent is not null)
            {
                drawer = o.Parent.GetComponent<SpriteDrawer>();
                sorter = o.Parent.GetComponent<CObjectSorter>();
            }
            if (drawer is null)
                continue;
            int p = sorter?.tapPriority ?? 0;
            int order = drawer.Order;
            float z = o.Position.Z;
            if (p > bestPriority)
            {
                chosen = s;
                bestPriority = p;
                bestOrder = order;
                bestDepth = z;
            }
            else if (p == bestPriority)
            {
                if (order > bestOrder)
                {
                    chosen = s;
                    bestOrder = order;
                    bestDepth = z;
                }
                else if (order == bestOrder && z < bestDepth)
                {
                    chosen = s;
                    bestDepth = z;
                }
            }
        }
        _shapesUnderPointer.Clear();
        return chosen?.Object;
    }

    /// <summary>Runs entry <paramref name="k"/> of touch down (1) or touch up (3) on every affected object that meets its conditions.</summary>
    private void runEntry(int t, int k)
    {
        affectedDObject.Clear();
        affectedCObjectViewer.Clear();
        if (!collectAffected(t, k))
            return;
        for (int c = 0; c < affectedDObject.Count; c++)
        {
            if (isConditionsMet(selectedDObject!, affectedCObjectViewer[c], t, k))
                callAction(selectedDObject!, affectedDObject[c], t, k);
        }
    }

    /// <summary>Fills the working lists for entry k of phase t; false when the selection yields no list.</summary>
    private bool collectAffected(int t, int k)
    {
        List<DObject>? rows = getAffectedDObjects(selectedDObject!, t, k);
        if (rows is null)
            return false;
        foreach (DObject r in rows)
        {
            CObjectViewer? v = CObjectReference.instance?.findViewer(r.guid);
            if (v is null)
            {
                reportMissing(r.guid);
                continue;
            }
            affectedDObject.Add(r);
            affectedCObjectViewer.Add(v);
        }
        return true;
    }

    private void reportMissing(string? guid) =>
        Host.Log.Write("GUID not found in " + Host.Scenes.ActiveSceneName + ".csv... " + guid);

    // ------------------------------------------------------------ hold and move

    private void holdMove()
    {
        if (theChosenOne is null || selectedDObject is null || selectedCObjectViewer is null)
            return;
        Vector2 position = Host.Pointer.Position;
        Vector2 d = position - lastPosition;
        lastPosition = position;
        bool moving;
        bool holding;
        if (MathF.Abs(d.X) > moveThreshold.X || MathF.Abs(d.Y) > moveThreshold.Y)
        {
            moving = true;
            holding = false;
            holdDuration = 0f;
        }
        else
        {
            moving = false;
            holdDuration += Host.Clock.DeltaTime;
            holding = holdDuration >= holdDurationThreshold;
            if (holding)
                Array.Clear(hasHeldOnce);
        }

        DObject row = selectedDObject;
        int entries = row.touchMoveDObjectGuid.Count;
        for (int i = 0; i < entries; i++)
        {
            if (i >= GridSize)
            {
                reportGridOverflow();
                break;
            }
            if (!entryFires(row, i))
                continue;
            affectedDObject.Clear();
            affectedCObjectViewer.Clear();
            if (!collectAffected(2, i))
                continue;
            List<int>? modes = i < row.touchMoveActionFunctionSelectedType.Count ? row.touchMoveActionFunctionSelectedType[i] : null;
            for (int j = 0; j < affectedDObject.Count; j++)
            {
                if (j >= GridSize)
                {
                    reportGridOverflow();
                    break;
                }
                if (!isConditionsMet(row, affectedCObjectViewer[j], 2, i))
                    continue;
                // An affected index without a run mode of its own runs nothing.
                if (modes is null || j >= modes.Count)
                {
                    reportMissingRunMode(i, j);
                    continue;
                }
                if (runsNow(modes[j], i, j, moving, holding))
                    callAction(row, affectedDObject[j], 2, i);
            }
        }
    }

    private bool runsNow(int mode, int i, int j, bool moving, bool holding)
    {
        switch (mode)
        {
            case 0:
                if (!holding || hasHeldOnce[i, j])
                    return false;
                hasHeldOnce[i, j] = true;
                return true;
            case 1:
                return holding;
            case 2:
                if (!moving || hasMovedOnce[i, j])
                    return false;
                hasMovedOnce[i, j] = true;
                return true;
            case 3:
                return moving;
            case 4:
                if (hasRunOnce[i, j])
                    return false;
                hasRunOnce[i, j] = true;
                return true;
            case 5:
                return true;
            default:
                return false;
        }
    }

    private void reportMissingRunMode(int i, int j)
    {
        if (_missingRunModeReported)
            return;
        _missingRunModeReported = true;
        Host.Log.Write($"Row {selectedDObject?.guid}: touch-move entry {i} affects object {j}, which has no run mode (no action at that place); it runs nothing");
    }

    private void reportGridOverflow()
    {
        if (_gridOverflowReported)
            return;
        _gridOverflowReported = true;
        Host.Log.Write($"Row {selectedDObject?.guid} has more than {GridSize} touch-move entries or affected objects; the rest are skipped");
    }

    /// <summary>Contact requirements and exclusions of touch-move entry <paramref name="i"/>.</summary>
    private bool entryFires(DObject row, int i)
    {
        List<SceneObject> contacts = selectedCObjectViewer!.collideObjects;
        var keeper = CDataKeeper.instance;
        List<string>? required = i < row.touchMoveCollideObjectGuid.Count ? row.touchMoveCollideObjectGuid[i] : null;
        List<int>? requiredKinds = i < row.touchMoveCollideObjectSelectedType.Count ? row.touchMoveCollideObjectSelectedType[i] : null;
        int counter = 0;
        _recordedIds.Clear();
        _recordedTags.Clear();
        if (required is not null)
        {
            for (int j = 0; j < required.Count; j++)
            {
                int kind = requiredKinds is not null && j < requiredKinds.Count ? requiredKinds[j] : 0;
                foreach (SceneObject o in contacts)
                {
                    CObjectViewer? ov = o.GetComponent<CObjectViewer>();
                    DObject? req = null;
                    if (keeper is null || !keeper.dObject.TryGetValue(required[j], out req))
                    {
                        reportMissing(required[j]);
                        continue;
                    }
                    // A shape without a viewer (a container's catch area) has no id or tag to match.
                    if (ov is null)
                        continue;
                    if (kind == 0)
                    {
                        if (req!.id == ov.id && !_recordedIds.Contains(ov.id))
                        {
                            _recordedIds.Add(ov.id);
                            counter++;
                        }
                    }
                    else if (req!.tag == ov.tag && !_recordedTags.Contains(ov.tag))
                    {
                        _recordedTags.Add(ov.tag);
                        counter++;
                    }
                }
            }
        }

        List<string>? excluded = i < row.touchMoveUncollideObjectGuid.Count ? row.touchMoveUncollideObjectGuid[i] : null;
        List<int>? excludedKinds = i < row.touchMoveUncollideObjectSelectedType.Count ? row.touchMoveUncollideObjectSelectedType[i] : null;
        if (excluded is not null)
        {
            for (int j = 0; j < excluded.Count; j++)
            {
                int kind = excludedKinds is not null && j < excludedKinds.Count ? excludedKinds[j] : 0;
                foreach (SceneObject o in contacts)
                {
                    CObjectViewer? ov = o.GetComponent<CObjectViewer>();
                    DObject? ex = null;
                    if (keeper is null || !keeper.dObject.TryGetValue(excluded[j], out ex))
                    {
                        reportMissing(excluded[j]);
                        continue;
                    }
                    if (ov is null)
                        continue;
                    if (kind == 0 ? ex!.id == ov.id : ex!.tag == ov.tag)
                        return false;
                }
            }
        }
        return counter == (required?.Count ?? 0);
    }

    // ------------------------------------------------------------ touch up

    private void touchUp()
    {
        DObject? row = selectedDObject;
        if (row is not null && selectedCObjectViewer is not null)
        {
            for (int k = 0; k < row.touchUpDObjectGuid.Count; k++)
                runEntry(3, k);
        }
        theChosenOne = null;
    }

    // ------------------------------------------------------------ actions

    /// <summary>Runs action list <paramref name="k"/> of phase <paramref name="t"/> of the selected row on the affected row's object.</summary>
    private void callAction(DObject selectedObj, DObject affectedObj, int t, int k)
    {
        List<List<string>> names = t switch
        {
            1 => selectedObj.touchDownActionFunction,
            2 => selectedObj.touchMoveActionFunction,
            _ => selectedObj.touchUpActionFunction,
        };
        List<List<double>> parameters = t switch
        {
            1 => selectedObj.touchDownActionParameter,
            2 => selectedObj.touchMoveActionParameter,
            _ => selectedObj.touchUpActionParameter,
        };
        if (k >= names.Count)
            return;
        CObjectViewer? v = CObjectReference.instance?.findViewer(affectedObj.guid);
        if (v is null)
        {
            reportMissing(affectedObj.guid);
            return;
        }
        List<string> list = names[k];
        List<double>? ps = k < parameters.Count ? parameters[k] : null;
        for (int i = 0; i < list.Count; i++)
            ActionTable.Invoke(v, list[i], ps is not null && i < ps.Count ? ps[i] : 0.0);
    }
}
