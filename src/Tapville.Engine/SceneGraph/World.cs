namespace Tapville.Engine.SceneGraph;

using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using Tapville.Engine.Hosting;
using Tapville.Engine.Routines;
using Tapville.Engine.Services;

/// <summary>
/// Every live scene object: the run-wide objects and those of the active scene. Owns the lifecycle
/// (creation, start, per-frame step, destruction) and the routine scheduler.
/// </summary>
/// <remarks>
/// When changes take effect: a component created during a frame gets its start step at the beginning of
/// the next update phase (the current one if it has not begun) and is updated from then on; objects
/// destroyed during a frame are inactive at once and leave the tree at the end of the frame.
/// </remarks>
public sealed class World
{
    private static readonly ConcurrentDictionary<Type, bool> UpdatesByType = new();
    private readonly List<SceneObject> _runWideRoots = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _updateBuffer = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private long _nextSerial;

    internal World(GameHost host)
    {
        Host = host;
        Routines = new RoutineScheduler(host.Clock, host.Log);
    }

    public GameHost Host { get; }

    public RoutineScheduler Routines { get; }

    public ErrorLog Log => Host.Log;

    /// <summary>The scene being played, or null before the first load.</summary>
    public Scene? ActiveScene { get; internal set; }

    /// <summary>Objects kept alive across scene loads.</summary>
    public IReadOnlyList<SceneObject> RunWideRoots => _runWideRoots;

    /// <summary>Top-level objects of the run-wide set and then of the active scene.</summary>
    public IEnumerable<SceneObject> AllRoots
    {
        get
        {
            foreach (SceneObject o in _runWideRoots)
                yield return o;
            if (ActiveScene is not null)
            {
                foreach (SceneObject o in ActiveScene.Roots)
                    yield return o;
            }
        }
    }

    /// <summary>Creates an empty scene that is not yet running; <see cref="StartScene"/> runs it.</summary>
    internal Scene CreateScene(string name) => new(name, this);

    /// <summary>Adds a run-wide top-level object that lives until the host ends.</summary>
    public SceneObject AddRunWide(SceneObject root)
    {
        Adopt(root, null);
        return root;
    }

    /// <summary>Moves an object's root out of its scene into the run-wide set, so it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        SceneObject root = o.Root;
        if (root.Scene is null)
            return;
        root.Scene.RemoveRootInternal(root);
        root.SetSceneRecursive(null);
        if (!_runWideRoots.Contains(root))
            _runWideRoots.Add(root);
    }

    /// <summary>
    /// Appends every component of type T over the whole world (run-wide objects first), depth-first with a
    /// parent before its children. Inactive objects only when asked for; destroyed ones never.
    /// </summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in _runWideRoots)
            Collect(root, into, includeInactive);
        if (ActiveScene is not null)
        {
            foreach (SceneObject root in ActiveScene.Roots)
                Collect(root, into, includeInactive);
        }
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            return;
        o.GetComponents(into);
        foreach (SceneObject c in o.Children)
            Collect(c, into, includeInactive);
    }

    // ------------------------------------------------------------ membership

    internal void Adopt(SceneObject root, Scene? scene)
    {
        AssignRecursive(root, scene);
        if (root.Parent is null)
            AddRoot(root);
        root.RefreshActive();
    }

    private void AssignRecursive(SceneObject o, Scene? scene)
    {
        o.World = this;
        o.Scene = scene;
        o.Serial = _nextSerial++;
        foreach (SceneObject c in o.Children)
            AssignRecursive(c, scene);
    }

    internal void AddRoot(SceneObject o)
    {
        if (o.Scene is null)
        {
            if (!_runWideRoots.Contains(o))
                _runWideRoots.Add(o);
        }
        else
        {
            o.Scene.AddRootInternal(o);
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.Scene is null)
            _runWideRoots.Remove(o);
        else
            o.Scene.RemoveRootInternal(o);
    }

    internal bool IsRunning(SceneObject o) => o.Scene is null || (o.Scene.IsRunning && !o.Scene.IsUnloaded);

    internal void OnHierarchyChanged(SceneObject o)
    {
        Host.Physics.StructureChanged++;
        o.RefreshActive();
    }

    // ------------------------------------------------------------ lifecycle

    internal void OnActivated(SceneObject o)
    {
        // Creation runs for this object's components now; RefreshActive then recurses into the children,
        // which yields depth-first creation order with a parent before its children.
        // A copy, because a component may remove itself (a second run-wide instance) or others while being
        // created, which would shift the next one past the loop.
        Component[] copy = RentComponents(o, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = copy[i];
                if (c.IsAttached && c.Object == o)
                    Create(c);
            }
        }
        finally
        {
            ReturnComponents(copy, count);
        }
    }

    /// <summary>A pooled copy of an object's components, to walk while the steps it runs change the list.</summary>
    private static Component[] RentComponents(SceneObject o, out int count)
    {
        IReadOnlyList<Component> comps = o.Components;
        count = comps.Count;
        Component[] copy = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            copy[i] = comps[i];
        return copy;
    }

    private static void ReturnComponents(Component[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<Component>.Shared.Return(copy);
    }

    internal void OnDeactivated(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            Routines.StopOwnedBy(comps[i]);
    }

    internal void OnComponentAdded(Component c)
    {
        Host.Physics.StructureChanged++;
        if (c.Object.ActiveInHierarchy)
            Create(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        Host.Physics.StructureChanged++;
        Routines.StopOwnedBy(c);
        c.StartPending = false;
    }

    private void Create(Component c)
    {
        if (c.IsCreated)
        {
            if (!c.IsStarted && !c.StartPending)
                QueueStart(c);
            return;
        }
        c.IsCreated = true;
        try
        {
            c.JoinHost();
            c.OnCreate();
        }
        catch (Exception e)
        {
            Log.Write($"{c}: creation step failed", e);
        }
        if (c.IsAttached && !c.IsStarted)
            QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        c.StartPending = true;
        _pendingStarts.Add(c);
    }

    /// <summary>Runs the start steps queued so far (and any queued by them), in queue order.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (Component c in _startBuffer)
            {
                if (!c.StartPending)
                    continue;
                c.StartPending = false;
                if (!c.IsAttached || c.IsStarted || !c.Object.ActiveInHierarchy)
                    continue;
                c.IsStarted = true;
                if (HasUpdate(c.GetType()))
                    _updatables.Add(c);
                try
                {
                    c.OnStart();
                }
                catch (Exception e)
                {
                    Log.Write($"{c}: start step failed", e);
                }
            }
        }
        _startBuffer.Clear();
    }

    /// <summary>Phase 2: the per-frame step of every started, enabled component of an active object.</summary>
    internal void RunUpdates()
    {
        RunPendingStarts();
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_updatables);
        var buffer = _updateBuffer;
        for (int i = 0; i < buffer.Count; i++)
        {
            Component c = buffer[i];
            if (!c.IsAttached || !c.Enabled || !c.Object.ActiveInHierarchy)
                continue;
            try
            {
                c.OnUpdate();
            }
            catch (Exception e)
            {
                Log.Write($"{c}: per-frame step failed", e);
            }
        }
        _updateBuffer.Clear();
    }

    private static bool HasUpdate(Type t) =>
        UpdatesByType.GetOrAdd(t, static type =>
        {
            MethodInfo? m = type.GetMethod(nameof(Component.OnUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        });

    // ------------------------------------------------------------ scenes and destruction

    /// <summary>Makes a built scene the active one and runs its lifecycle: every creation step, then every start.</summary>
    internal void StartScene(Scene scene)
    {
        ActiveScene = scene;
        scene.IsRunning = true;
        foreach (SceneObject root in scene.Roots.ToArray())
            root.RefreshActive();
        RunPendingStarts();
    }

    /// <summary>Destroys every object of the active scene at once; run-wide objects stay.</summary>
    internal void UnloadActiveScene()
    {
        Scene? scene = ActiveScene;
        if (scene is null)
            return;
        foreach (SceneObject root in scene.Roots.ToArray())
            DestroyNow(root);
        scene.IsUnloaded = true;
        ActiveScene = null;
        FlushDestroyed();
    }

    /// <summary>
    /// Destroys an object and its subtree: at once it is inactive, its routines end and its components get
    /// their destruction step; it leaves the tree at the end of the frame (at once outside a frame).
    /// </summary>
    public void Destroy(SceneObject o)
    {
        DestroyNow(o);
        if (Routines.Phase == FramePhase.Idle)
            FlushDestroyed();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        MarkDestroyed(o);
        o.RefreshActive();
        CallDestroyed(o);
        _pendingDestroy.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (SceneObject c in o.Children)
            MarkDestroyed(c);
    }

    private void CallDestroyed(SceneObject o)
    {
        // A copy of its own: a destruction step may destroy other objects, which comes back here.
        Component[] copy = RentComponents(o, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = copy[i];
                Routines.StopOwnedBy(c);
                if (!c.IsCreated)
                    continue;
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception e)
                {
                    Log.Write($"{c}: destruction step failed", e);
                }
            }
        }
        finally
        {
            ReturnComponents(copy, count);
        }
        foreach (SceneObject c in o.Children.ToArray())
            CallDestroyed(c);
    }

    /// <summary>Removes destroyed objects from the tree and the update list; run after phase 4.</summary>
    internal void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0)
            return;
        foreach (SceneObject o in _pendingDestroy)
        {
            if (o.Parent is not null)
                o.DetachFromParentForDestroy();
            else
                RemoveRoot(o);
            DetachWorld(o);
        }
        _pendingDestroy.Clear();
        _updatables.RemoveAll(static c => !c.IsAttached || c.Object.IsDestroyed);
    }

    private static void DetachWorld(SceneObject o)
    {
        foreach (Component c in o.Components)
            c.IsRemoved = true;
        o.World = null;
        foreach (SceneObject c in o.Children)
            DetachWorld(c);
    }

    /// <summary>Drops removed components from the update list; cheap when nothing was removed.</summary>
    internal void CompactUpdatables()
    {
        for (int i = _updatables.Count - 1; i >= 0; i--)
        {
            if (!_updatables[i].IsAttached)
                _updatables.RemoveAt(i);
        }
    }
}
