namespace Tapville.Engine.Scenes;

using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Scenes by name: registration, the active scene, loading at once or in the background, and the flag of
/// the platform's own start-up splash.
/// </summary>
/// <remarks>
/// <see cref="Load"/> called outside a frame switches at once; called during a frame, or by a hook of a scene
/// being switched in, the switch happens at the end of that frame. <see cref="LoadInBackground"/> prepares the
/// scene on a worker thread while frames keep running and switches at the start of the first frame after preparation has finished (with
/// <see cref="DeterministicLoads"/>, always at the start of the next frame, waiting if need be, so replays
/// are the same on every machine). Until <see cref="ReadyToSwitch"/> agrees, a background switch also waits
/// (never with <see cref="DeterministicLoads"/>), so the renderer can upload the new scene's pictures over a
/// few frames while the old scene's loading picture covers the screen. <see cref="PrepareInBackground"/>
/// prepares a scene without switching; the next <see cref="Load"/> of that name builds from that preparation
/// instead of preparing on the game thread. A switch destroys the old scene's objects, builds the new one, runs every
/// creation step and then every start step. A scene that fails to build is dropped and the old one stays.
/// </remarks>
public sealed class SceneManager
{
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly ErrorLog _log;
    private string? _pendingName;
    private object? _pendingPrepared;
    private Task<object?>? _background;
    private string? _backgroundName;
    private int _framesHeld;
    private Task<object?>? _preparing;
    private string? _preparingName;
    private bool _switching;

    internal SceneManager(World world, ErrorLog log)
    {
        _world = world;
        _log = log;
    }

    /// <summary>Wait for background preparation at the next frame instead of switching whenever it is ready.</summary>
    public bool DeterministicLoads { get; set; }

    /// <summary>
    /// Asked, with the scene's name, at each frame start once a background load is prepared: false holds the
    /// switch for that frame. Held at most <see cref="MaxFramesHeld"/> frames, so a slow renderer never strands
    /// the player. Null switches at once.
    /// </summary>
    public Func<string, bool>? ReadyToSwitch { get; set; }

    public const int MaxFramesHeld = 120;

    /// <summary>True while the platform's start-up splash is still showing; set by the backend.</summary>
    public bool PlatformSplashShowing { get; set; }

    public string ActiveSceneName => _world.ActiveScene?.Name ?? "";

    public Scene? ActiveScene => _world.ActiveScene;

    public IEnumerable<string> Names => _definitions.Keys;

    /// <summary>True between a background load's start and its switch.</summary>
    public bool IsLoading => _background is not null || _pendingName is not null;

    /// <summary>The scene being loaded by <see cref="LoadInBackground"/> until it is switched to; null when none is.</summary>
    public string? LoadingInBackground => _backgroundName;

    /// <summary>Raised after a new scene has started.</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>Raised when a load could not happen: the scene name, then the reason.</summary>
    public event Action<string, string>? LoadFailed;

    public void Register(string name, SceneDefinition definition) => _definitions[name] = definition;

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public bool TryGetDefinition(string name, out SceneDefinition definition) =>
        _definitions.TryGetValue(name, out definition!);

    /// <summary>Loads a scene at once (outside a frame) or at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!_definitions.TryGetValue(name, out SceneDefinition? def))
        {
            Fail(name, "no scene of that name");
            return;
        }
        object? prepared;
        try
        {
            prepared = TakePreparation(name) is { } early ? Result(early) : def.Prepare();
        }
        catch (Exception e)
        {
            StepFailed(name, "prepared", e);
            return;
        }
        _pendingName = name;
        _pendingPrepared = prepared;
        if (_world.Routines.Phase == FramePhase.Idle && !_switching)
            ApplyPending();
    }

    /// <summary>
    /// Begins preparing a scene on a worker thread without switching to it: the next <see cref="Load"/> of the
    /// same name uses it. A second call for another name replaces the first.
    /// </summary>
    public void PrepareInBackground(string name)
    {
        // An unknown name is reported by the load that follows, at its own moment.
        if (!_definitions.TryGetValue(name, out SceneDefinition? def))
            return;
        _preparingName = name;
        _preparing = Task.Run(def.Prepare);
    }

    private Task<object?>? TakePreparation(string name)
    {
        if (_preparingName != name)
            return null;
        Task<object?>? task = _preparing;
        _preparing = null;
        _preparingName = null;
        return task;
    }

    /// <summary>A preparation's result, waiting for it if need be; its fault is thrown as the fault itself.</summary>
    private static object? Result(Task<object?> task)
    {
        if (!task.IsCompleted)
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return task.IsFaulted ? throw task.Exception!.GetBaseException() : task.Result;
    }

    /// <summary>Begins preparing a scene on a worker thread; the switch follows on the game thread.</summary>
    public void LoadInBackground(string name)
    {
        if (!_definitions.TryGetValue(name, out SceneDefinition? def))
        {
            Fail(name, "no scene of that name");
            return;
        }
        _backgroundName = name;
        _background = Task.Run(def.Prepare);
    }

    /// <summary>Start of a frame: switches to a background-loaded scene that is ready.</summary>
    internal void BeginFrame()
    {
        if (_background is null)
            return;
        if (!_background.IsCompleted)
        {
            if (!DeterministicLoads)
                return;
            // Waiting on the handle, not Task.Wait, so the preparation is never inlined onto the game thread.
            ((IAsyncResult)_background).AsyncWaitHandle.WaitOne();
        }
        if (!DeterministicLoads && !_background.IsFaulted && ReadyToSwitch is { } ready && _framesHeld < MaxFramesHeld && !ready(_backgroundName!))
        {
            _framesHeld++;
            return;
        }
        _framesHeld = 0;
        Task<object?> task = _background;
        string name = _backgroundName!;
        _background = null;
        _backgroundName = null;
        if (task.IsFaulted)
        {
            StepFailed(name, "prepared", task.Exception!.GetBaseException());
            return;
        }
        _pendingName = name;
        _pendingPrepared = task.Result;
        ApplyPending();
    }

    /// <summary>End of a frame: applies a <see cref="Load"/> made during the frame.</summary>
    internal void EndFrame()
    {
        if (_pendingName is not null)
            ApplyPending();
    }

    /// <summary>
    /// Switches to the pending scene. A load asked for by its creation or start steps waits for the end of
    /// the frame, as one asked for during a frame does, instead of tearing the scene down mid-start.
    /// </summary>
    private void ApplyPending()
    {
        _switching = true;
        try
        {
            SwitchToPending();
        }
        finally
        {
            _switching = false;
        }
    }

    private void SwitchToPending()
    {
        string name = _pendingName!;
        object? prepared = _pendingPrepared;
        _pendingName = null;
        _pendingPrepared = null;
        SceneDefinition def = _definitions[name];
        Scene scene = _world.CreateScene(name);
        try
        {
            def.Build(scene, prepared);
        }
        catch (Exception e)
        {
            StepFailed(name, "built", e);
            return;
        }
        FramePhase phase = _world.Routines.Phase;
        _world.UnloadActiveScene();
        _world.StartScene(scene);
        _world.Routines.Phase = phase;
        if (SceneStarted is not null)
        {
            foreach (Delegate d in SceneStarted.GetInvocationList())
            {
                try
                {
                    ((Action<Scene>)d)(scene);
                }
                catch (Exception e)
                {
                    _log.Write($"Scene \"{name}\": a listener of its start failed", e);
                }
            }
        }
    }

    /// <summary>
    /// A faulty scene file is the content's fault and its lines say all there is, once; any other exception is
    /// the program's and is logged with its stack.
    /// </summary>
    private void StepFailed(string name, string step, Exception e)
    {
        if (e is Content.SceneFileException)
        {
            Fail(name, e.Message);
            return;
        }
        _log.Write($"Scene \"{name}\" could not be {step}", e);
        RaiseLoadFailed(name, e.Message);
    }

    private void Fail(string name, string reason)
    {
        _log.Write($"Scene \"{name}\" not loaded: {reason}");
        RaiseLoadFailed(name, reason);
    }

    private void RaiseLoadFailed(string name, string reason)
    {
        if (LoadFailed is null)
            return;
        // Each listener on its own: failures are raised at frame starts and ends, outside any component's boundary.
        foreach (Delegate d in LoadFailed.GetInvocationList())
        {
            try
            {
                ((Action<string, string>)d)(name, reason);
            }
            catch (Exception e)
            {
                _log.Write($"Scene \"{name}\": a listener of its failed load failed", e);
            }
        }
    }
}
