namespace Tapville.Engine.Content;

using System.Reflection;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The component classes scene files may name, by class name (exact case). Register everything at
/// start-up, before the first scene is prepared; lookups may then run on a worker thread.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);

    public IEnumerable<ComponentType> Types => _byName.Values;

    public ComponentType Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers a concrete component class; a second class with the same name is refused.</summary>
    public ComponentType Register(Type type)
    {
        ComponentType ct = ComponentType.Of(type);
        if (_byName.TryGetValue(ct.Name, out ComponentType? existing))
        {
            if (existing.Type != type)
                throw new InvalidOperationException($"Component name {ct.Name} is taken by {existing.Type.FullName}; {type.FullName} cannot be registered");
            return existing;
        }
        _byName.Add(ct.Name, ct);
        return ct;
    }

    /// <summary>Registers every public, non-abstract component class of the assembly that has a public parameterless constructor.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (Type t in assembly.GetExportedTypes())
        {
            if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) is not null)
                Register(t);
        }
    }

    public bool TryGet(string name, out ComponentType type) => _byName.TryGetValue(name, out type!);

    /// <summary>A registry holding every component class of the engine.</summary>
    public static ComponentRegistry WithEngineComponents()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Component).Assembly);
        return registry;
    }
}
