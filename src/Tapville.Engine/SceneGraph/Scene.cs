namespace Tapville.Engine.SceneGraph;

/// <summary>One loaded scene: its name and its top-level objects. Run-wide objects belong to no scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>False while the scene is being built: nothing in it has been created or started yet.</summary>
    public bool IsRunning { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a top-level object (with its subtree) to the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent is not null)
            throw new InvalidOperationException($"{root.Path} has a parent; only top-level objects are added to a scene");
        World.Adopt(root, this);
        return root;
    }

    /// <summary>Follows a path of names from a top-level object ("Basket/Apple"), or null.</summary>
    public SceneObject? Find(string path)
    {
        string first = path;
        string rest = "";
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            first = path[..slash];
            rest = path[(slash + 1)..];
        }
        foreach (SceneObject r in _roots)
        {
            if (r.Name == first && !r.IsDestroyed)
                return rest.Length == 0 ? r : r.Find(rest);
        }
        return null;
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (!_roots.Contains(o))
            _roots.Add(o);
    }

    internal void RemoveRootInternal(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}
