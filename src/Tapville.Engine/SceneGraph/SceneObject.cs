namespace Tapville.Engine.SceneGraph;

using System.Numerics;
using Tapville.Engine.Hosting;

/// <summary>
/// A node of the scene graph: name, tag, active flag, parent and ordered children, components, and a
/// transform (local position with z as depth, rotation about the screen axis, 3D scale).
/// </summary>
/// <remarks>
/// World values are derived from the parent chain and cached until a local value of the object or of
/// an ancestor changes. Rotations are unit quaternions about z so that callers can interpolate them and
/// read their z and w components directly.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    /// <summary>The world this object lives in; set when it joins a scene, cleared when destroyed.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene that owns the object, or null for run-wide objects that survive scene loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order within the world; the stable tie-break of every sort.</summary>
    public long Serial { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Moves on whenever the world transform goes out of date, so a reader that saw it after reading the
    /// transform knows that the transform is still what it read while the count stays (changes made while
    /// the transform is already out of date follow a move of the count that the reader has not seen).
    /// </summary>
    internal int TransformStamp { get; private set; }

    /// <summary>The contact reports some component here answers (bits 1 &lt;&lt; kind).</summary>
    internal byte ContactKinds { get; private set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o._parent is not null)
                o = o._parent;
            return o;
        }
    }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active and it belongs to a running world.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Names from the root joined by "/".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---------------------------------------------------------------- tree

    /// <summary>Adds a child at the end of the children, keeping its local values.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null: to the top level of its scene). With
    /// <paramref name="keepWorld"/> the world position, angle and size stay as they were.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == _parent)
            return;
        for (SceneObject? a = newParent; a is not null; a = a._parent)
        {
            if (a == this)
                throw new InvalidOperationException($"{Path} cannot become a child of its own descendant {newParent!.Path}");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is not null)
            _parent._children.Remove(this);
        else
            World?.RemoveRoot(this);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            if (World is null && newParent.World is not null)
                newParent.World.Adopt(this, newParent.Scene);
            else if (newParent.Scene != Scene)
                SetSceneRecursive(newParent.Scene);
        }
        else
        {
            World?.AddRoot(this);
        }

        if (keepWorld)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.WorldToLocal(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                Vector3 ps = newParent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        World?.OnHierarchyChanged(this);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (SceneObject c in _children)
            c.SetSceneRecursive(scene);
    }

    /// <summary>Index of this object among its parent's children (or 0 at the top level).</summary>
    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject c in _children)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }

    /// <summary>Follows a "/"-separated path of child names from this object, or null where it leads nowhere.</summary>
    public SceneObject? Find(string relativePath)
    {
        SceneObject? o = this;
        foreach (string part in relativePath.Split('/'))
        {
            if (part.Length == 0)
                continue;
            o = o.FindChild(part);
            if (o is null)
                return null;
        }
        return o;
    }

    /// <summary>True when <paramref name="other"/> is this object or one of its descendants.</summary>
    public bool IsAncestorOf(SceneObject other)
    {
        for (SceneObject? a = other; a is not null; a = a._parent)
        {
            if (a == this)
                return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- activation

    /// <summary>
    /// Sets the object's own flag. Components of objects that become active in the hierarchy get their
    /// creation step at once (if they never had it) and their start step before their first update;
    /// routines of components that become inactive end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool shouldBe = _activeSelf && !IsDestroyed && World is not null && World.IsRunning(this)
                        && (_parent is null || _parent._activeInHierarchy);
        if (shouldBe == _activeInHierarchy)
            return;
        _activeInHierarchy = shouldBe;
        if (shouldBe)
        {
            World!.OnActivated(this);
            foreach (SceneObject c in _children)
                c.RefreshActive();
        }
        else
        {
            foreach (SceneObject c in _children)
                c.RefreshActive();
            World?.OnDeactivated(this);
        }
    }

    // ---------------------------------------------------------------- components

    /// <summary>Attaches a component. In a running world it is created at once when the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasObject)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to {component.Object.Path}");
        component.Object = this;
        _components.Add(component);
        ContactKinds |= component.ContactKinds;
        World?.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Detaches a component at once; its routines end and it receives no further calls.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Object != this || !_components.Remove(component))
            return;
        byte kinds = 0;
        foreach (Component c in _components)
            kinds |= c.ContactKinds;
        ContactKinds = kinds;
        World?.OnComponentRemoved(component);
        component.IsRemoved = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
                into.Add(t);
        }
    }

    /// <summary>The first T on this object or its descendants, depth-first with a parent before its children.</summary>
    public T? GetComponentInSubtree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && World is not null)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (SceneObject child in _children)
        {
            if (!includeInactive && !child._activeSelf)
                continue;
            T? found = child.GetComponentInSubtree<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Appends every T of this object's subtree, depth-first with a parent before its children. Inactive
    /// objects are left out unless asked for.
    /// </summary>
    public void GetComponentsInSubtree<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        GetComponents(into);
        foreach (SceneObject child in _children)
            child.GetComponentsInSubtree(into, includeInactive);
    }

    /// <summary>The first T on the closest ancestor (this object included) that carries one.</summary>
    public T? GetComponentInAncestors<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o._parent)
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree. See <see cref="World.Destroy"/> for when it takes effect.</summary>
    public void Destroy()
    {
        if (World is null)
        {
            IsDestroyed = true;
            _parent?._children.Remove(this);
            _parent = null;
            return;
        }
        World.Destroy(this);
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The local angle about the screen axis in degrees, in [0, 360).</summary>
    public float LocalAngle
    {
        get => Angles.FromRotation(_localRotation);
        set => LocalRotation = Angles.ToRotation(value);
    }

    /// <summary>World position; setting it moves the object so that it ends there.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null)
                return _localPosition;
            UpdateWorld();
            return _worldMatrix.Translation;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = _parent.WorldToLocal(value);
        }
    }

    /// <summary>World rotation; setting it turns the object so that it ends there.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
                return _localRotation;
            UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>The world angle about the screen axis in degrees, in [0, 360).</summary>
    public float Angle
    {
        get => Angles.FromRotation(Rotation);
        set => Rotation = Angles.ToRotation(value);
    }

    /// <summary>The world size: the product of the scales along the parent chain (shear is not represented).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null)
                return _localScale;
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateWorld();
            return _worldMatrix;
        }
    }

    /// <summary>Turns a point given in this object's local space into world space.</summary>
    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// Turns a world point into this object's local space. An axis scaled to 0 somewhere up the chain (a
    /// flat object is often sized (s, s, 0)) makes the matrix singular; that axis then maps to 0 and the
    /// others stay exact.
    /// </summary>
    public Vector3 WorldToLocal(Vector3 world)
    {
        if (Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv))
            return Vector3.Transform(world, inv);
        Vector3 p = _parent is null ? world : _parent.WorldToLocal(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    private void MarkDirty()
    {
        if (_worldDirty)
            return;
        _worldDirty = true;
        TransformStamp++;
        foreach (SceneObject c in _children)
            c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
            return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                          * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldMatrix = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    public override string ToString() => Path;
}
