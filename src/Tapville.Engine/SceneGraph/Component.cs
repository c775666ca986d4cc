namespace Tapville.Engine.SceneGraph;

using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.Routines;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls, each inside its own fault boundary:
/// <see cref="OnCreate"/> once when the object is first active in a running scene (for a scene being
/// loaded: after every object of it exists, in depth-first order); <see cref="OnStart"/> once, after every
/// creation step of the scene, or before the first update for objects activated later;
/// <see cref="OnUpdate"/> every frame while the component is enabled and its object active; the contact
/// reports during the physics step; <see cref="OnDestroyed"/> when its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _object = value;
    }

    public bool IsAttached => _object is not null && !IsRemoved;

    internal bool HasObject => _object is not null;

    /// <summary>While false the per-frame step is skipped; lifecycle and contact reports still arrive.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The world of the object, once the object belongs to one.</summary>
    public World World => _object?.World ?? throw new InvalidOperationException($"{GetType().Name} on {_object?.Path} is not in a world");

    /// <summary>The host that drives the world: clock, input, random, log, audio and the rest.</summary>
    public GameHost Host => World.Host;

    internal bool IsRemoved { get; set; }

    /// <summary>Bits (1 &lt;&lt; kind) of the contact reports this component's type answers, so that the physics can pass over the others.</summary>
    internal byte ContactKinds => KindsOf(GetType());

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Kinds = new();

    private static byte KindsOf(Type type) => Kinds.GetOrAdd(type, static t =>
    {
        byte kinds = 0;
        if (Overrides(t, nameof(OnContactEnd)))
            kinds |= 1 << (int)ContactKind.End;
        if (Overrides(t, nameof(OnContactBegin)))
            kinds |= 1 << (int)ContactKind.Begin;
        if (Overrides(t, nameof(OnContactContinue)))
            kinds |= 1 << (int)ContactKind.Continue;
        return kinds;
    });

    // By the exact signature, so that an overload of the same name in a subclass cannot make the look-up ambiguous.
    private static bool Overrides(Type t, string name) =>
        t.GetMethod(
            name,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            binder: null,
            [typeof(ContactReport)],
            modifiers: null)?.DeclaringType != typeof(Component);

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartPending { get; set; }

    /// <summary>
    /// Called by the world just before <see cref="OnCreate"/>: engine components join the host's registries
    /// (physics, drawing, cameras, UI, audio) here, so a game subclass cannot forget to.
    /// </summary>
    internal virtual void JoinHost()
    {
    }

    /// <summary>Creation: every object of the scene exists, nothing has started yet.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Start: every component of the scene has had its creation step.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>The per-frame step, in phase 2 of the frame.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnContactBegin(ContactReport contact)
    {
    }

    protected internal virtual void OnContactContinue(ContactReport contact)
    {
    }

    protected internal virtual void OnContactEnd(ContactReport contact)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs now, inside this call; it ends when
    /// it finishes, throws, is stopped by its handle, or when this component's object becomes inactive,
    /// is destroyed, or the component is removed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    /// <summary>Stops the routine of the handle; a finished routine or an empty handle is left alone.</summary>
    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Removes this component from its object.</summary>
    public void RemoveSelf() => _object?.RemoveComponent(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => _object is null ? GetType().Name : $"{_object.Path} ({GetType().Name})";
}
