namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.Diagnostics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Particles;
using Tapville.Engine.Physics;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Scenes;

/// <summary>
/// The component on every interactive object of a building: its live state, links to its drawing, sound,
/// particle and collision parts, tuning values from the constants table, the handles of the routines it
/// runs, the objects it touches, and the delayed-action queue. Its public actions are invoked by name from
/// the object tables; they live in the other files of this class, one per group.
/// </summary>
public sealed partial class CObjectViewer : Component, IDumpable
{
    // 1–10: identity and links
    public string guid = "";
    public string id = "";
    public string name = "";
    public string tag = "";
    public Animator? animator;
    public SpriteDrawer? spriteRenderer;
    public AudioChannel? audioSource;
    public CObjectSorter? objectSorter;
    public CObjectViewer? dataObjectViewer;
    public CGovernor? governor;

    // 11–20: arrays set with the scene
    public AudioClip?[] sfx = [];
    public AudioClip?[] music = [];
    public Sprite?[] sprite = [];
    public ParticleEffect?[] particles = [];
    public SceneObject?[] registeredChildren = [];
    public Shape?[] colliders = [];
    public Vector2[] teleportPosition = [];
    public Vector2[] cameraTeleportPosition = [];
    public Vector2[] instantiatedChildShiftPosition = [];
    public string[] ids = [];

    // 21–28: bounds
    public bool hasMoveBoundary;
    public float moveBoundaryXMin;
    public float moveBoundaryXMax;
    public float moveBoundaryYMin;
    public float moveBoundaryYMax;
    public bool hasRotateBoundary;
    public float rotateBoundaryMin;
    public float rotateBoundaryMax;

    // 29–40: state
    public int animState;
    public int subAnimState1;
    public int subAnimState2;
    public int subAnimState3;
    public int touchState;
    public int state;
    public int instantiatedChildIndex;
    public int nextChildIndex;
    public int containerInsides;
    public bool shiftingInstantiatedChild;
    public bool isSelected;
    public bool isBouncing;

    // 41–44: contacts, sorters, drag and shake anchors
    public List<SceneObject> collideObjects = new();
    public List<CObjectSorter> objectSorters = new();
    public Vector2 touchOffset;
    public Vector3 cameraPos;

    // 45–61: tuning values copied at start-up
    public float bounceThreshold;
    public float bounceMultiplier;
    public float bounceUpSpeed;
    public float bounceFallSpeed;
    public float cameraVibrateStrength;
    public float cameraVibrateDuration;
    public float fallSpeed;
    public float rotateSpeed;
    public float rotateOnceSpeed;
    public float scaleSpeed;
    public float pickupSpeed;
    public float pickupOffset;
    public float moveSpeed;
    public float shiftSpeed;
    public float shiftSpeedInstantiate;
    public float floatSpeed;
    public int floatIterationCount;

    // 62–70: routine handles (empty when none of that kind runs)
    public RoutineHandle shiftRoutine;
    public RoutineHandle rotateRoutine;
    public RoutineHandle rotateByRoutine;
    public RoutineHandle scaleRoutine;
    public RoutineHandle pickupRoutine;
    public RoutineHandle lookForContainerRoutine;
    public RoutineHandle intoContainerRoutine;
    public RoutineHandle floatRoutine;
    public RoutineHandle shiftInstantiatedChildRoutine;

    // 71–77: camera shake, float and the delay queue
    public float cameraVibrateTime;
    public bool cameraVibration;
    public bool floatAnimation;
    public bool isDelayed;
    public bool isDelayDone;
    public List<string> actionsQueued = new();
    public List<float> parametersQueued = new();

    private readonly List<string> _drainNames = new();
    private readonly List<float> _drainParameters = new();

    /// <summary>The constants read at start-up, in the order they are read.</summary>
    internal static readonly string[] StartUpConstants =
    [
        "BOUNCE_FRAMES_THRESHOLD", "BOUNCE_MULTIPLIER", "BOUNCE_UP_SPEED", "BOUNCE_FALL_SPEED",
        "CAMERA_VIBRATE_DURATION", "FALL_SPEED", "ROTATION_SPEED", "ROTATION_ONCE_SPEED", "SCALE_SPEED",
        "PICKUP_SPEED", "PICKUP_OFFSET", "SHIFT_SPEED", "SHIFT_SPEED_INSTANTIATE", "MOVE_SPEED", "FLOAT_SPEED",
        "FLOAT_ITERATION_COUNT",
    ];

    private bool _startedUp;

    protected override void OnStart() => startUp();

    /// <summary>
    /// The start-up, once per viewer: at the object's first start step or, for an object that starts
    /// hidden, when the building starts (its controller calls it), so an action that shows the object and
    /// moves it in one list already finds its tuning values and sorters.
    /// </summary>
    internal void startUp()
    {
        if (_startedUp)
            return;
        _startedUp = true;
        CConstantLoader loader = CConstantLoader.instance ?? throw new InvalidOperationException("The constants table is not loaded");
        // A missing constant stops start-up at that name: later constants keep 0, sorters stay empty.
        bounceThreshold = loader.getConstantValueById("BOUNCE_FRAMES_THRESHOLD");
        bounceMultiplier = loader.getConstantValueById("BOUNCE_MULTIPLIER");
        bounceUpSpeed = loader.getConstantValueById("BOUNCE_UP_SPEED");
        bounceFallSpeed = loader.getConstantValueById("BOUNCE_FALL_SPEED");
        cameraVibrateDuration = loader.getConstantValueById("CAMERA_VIBRATE_DURATION");
        fallSpeed = loader.getConstantValueById("FALL_SPEED");
        rotateSpeed = loader.getConstantValueById("ROTATION_SPEED");
        rotateOnceSpeed = loader.getConstantValueById("ROTATION_ONCE_SPEED");
        scaleSpeed = loader.getConstantValueById("SCALE_SPEED");
        pickupSpeed = loader.getConstantValueById("PICKUP_SPEED");
        pickupOffset = loader.getConstantValueById("PICKUP_OFFSET");
        shiftSpeed = loader.getConstantValueById("SHIFT_SPEED");
        shiftSpeedInstantiate = loader.getConstantValueById("SHIFT_SPEED_INSTANTIATE");
        moveSpeed = loader.getConstantValueById("MOVE_SPEED");
        floatSpeed = loader.getConstantValueById("FLOAT_SPEED");
        floatIterationCount = (int)loader.getConstantValueById("FLOAT_ITERATION_COUNT");

        collectObjectSorters();

        if (animator is not null)
        {
            animator.SetInteger("AnimState", animState);
            animator.SetInteger("SubAnimState1", subAnimState1);
            animator.SetInteger("SubAnimState2", subAnimState2);
            animator.SetInteger("SubAnimState3", subAnimState3);
        }
    }

    private void collectObjectSorters()
    {
        objectSorters.Clear();
        Object.GetComponentsInSubtree(objectSorters, includeInactive: true);
    }

    /// <summary>Refills <see cref="objectSorters"/>; acts at once even while delayed.</summary>
    public void reassignObjectSorters() => collectObjectSorters();

    protected override void OnUpdate()
    {
        if (isDelayed && isDelayDone)
            drainQueue();
        if (cameraVibration)
            cameraShakeStep();
    }

    private void drainQueue()
    {
        isDelayed = false;
        isDelayDone = false;
        _drainNames.Clear();
        _drainParameters.Clear();
        _drainNames.AddRange(actionsQueued);
        _drainParameters.AddRange(parametersQueued);
        actionsQueued.Clear();
        parametersQueued.Clear();
        for (int i = 0; i < _drainNames.Count; i++)
            ActionTable.Invoke(this, _drainNames[i], _drainParameters[i]);
        _drainNames.Clear();
        _drainParameters.Clear();
    }

    private void cameraShakeStep()
    {
        SceneObject? cam = Host.Cameras.Main?.Object;
        if (cameraVibrateTime > 0f)
        {
            if (cam is not null)
                cam.LocalPosition = cameraPos + Host.Random.InsideUnitSphere() * cameraVibrateStrength;
            cameraVibrateTime -= Host.Clock.DeltaTime;
        }
        else
        {
            cameraVibrateTime = 0f;
            if (cam is not null)
                cam.LocalPosition = cameraPos;
            cameraVibration = false;
        }
    }

    /// <summary>
    /// The queuing rule: while delayed, an action appends its name and parameter to the queue and does
    /// nothing else. Returns true when the caller must stop there.
    /// </summary>
    internal bool queued(string action, float parameter = 0f)
    {
        if (!isDelayed)
            return false;
        if (isDelayDone && !Object.ActiveInHierarchy)
        {
            // The delay is over but a hidden object gets no update to drain its queue (its own scale 0 may
            // have hidden it mid-delay): the queue runs now, before this action, which then runs unless a
            // drained action began a new delay.
            drainQueue();
            if (!isDelayed)
                return false;
        }
        actionsQueued.Add(action);
        parametersQueued.Add(parameter);
        return true;
    }

    /// <summary>Delays the viewer: the actions invoked until <paramref name="time"/> seconds have passed are queued.</summary>
    public void delay(float time)
    {
        if (queued(nameof(delay), time))
            return;
        StartRoutine(doDelay(time));
    }

    private IEnumerator<Wait> doDelay(float time)
    {
        isDelayed = true;
        isDelayDone = false;
        try
        {
            yield return Wait.ForSeconds(time);
        }
        finally
        {
            // A delay cut short (its object hidden) still ends: otherwise every later action, enableObject
            // included, would only queue and the object could never come back. The queue then drains at
            // the object's next update.
            isDelayDone = true;
        }
    }

    // ------------------------------------------------------------ contacts

    protected override void OnContactBegin(ContactReport contact) => recordContact(contact.Other);

    protected override void OnContactContinue(ContactReport contact) => recordContact(contact.Other);

    protected override void OnContactEnd(ContactReport contact)
    {
        collideObjects.Remove(contact.Other.Object);
    }

    private void recordContact(Shape other)
    {
        SceneObject o = other.Object;
        if (!collideObjects.Contains(o))
            collideObjects.Add(o);
    }

    // ------------------------------------------------------------ dump

    public void Dump(IDictionary<string, object?> into)
    {
        into["guid"] = guid;
        into["id"] = id;
        into["tag"] = tag;
        into["state"] = state;
        into["touchState"] = touchState;
        into["animState"] = animState;
        into["subAnimState1"] = subAnimState1;
        into["subAnimState2"] = subAnimState2;
        into["subAnimState3"] = subAnimState3;
        into["instantiatedChildIndex"] = instantiatedChildIndex;
        into["nextChildIndex"] = nextChildIndex;
        into["containerInsides"] = containerInsides;
        into["shiftingInstantiatedChild"] = shiftingInstantiatedChild;
        into["isBouncing"] = isBouncing;
        into["isDelayed"] = isDelayed;
        into["isDelayDone"] = isDelayDone;
        into["actionsQueued"] = actionsQueued.ToArray();
        into["parametersQueued"] = parametersQueued.ToArray();
        into["collideObjects"] = collideObjects.Select(static o => o.Path).ToArray();
    }

    // ------------------------------------------------------------ row lookups

    /// <summary>The row of <paramref name="guid"/>; reports and fails when the table has none.</summary>
    public DObject getObjectWithGuid(string guid)
    {
        CDataKeeper? keeper = CDataKeeper.instance;
        if (keeper is not null && keeper.dObject.TryGetValue(guid, out DObject? row))
            return row;
        CGovernor.LogError("Guid not found in " + Host.Scenes.ActiveSceneName + ".csv... " + guid, this);
        throw new KeyNotFoundException("Guid not found in " + Host.Scenes.ActiveSceneName + ".csv... " + guid);
    }

    private DObject[] getObjectsWithID(string id) => CGovernor.rowsWhere(r => r.id == id);

    private DObject[] getObjectsWithTag(string tag) => CGovernor.rowsWhere(r => r.tag == tag);
}
