namespace Tapville.Engine.Content;

using System.Collections.Concurrent;
using System.Reflection;
using Tapville.Engine.SceneGraph;

/// <summary>
/// A component class as scene files see it: its class name and its settable fields (public instance fields
/// that are not read-only, and public instance properties with a public setter, inherited ones included).
/// </summary>
public sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();
    private readonly Dictionary<string, ComponentField> _fields;

    private ComponentType(Type type)
    {
        Type = type;
        _fields = new Dictionary<string, ComponentField>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with "new" is the one a scene file sets.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in t.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral)
                    _fields.TryAdd(f.Name, new ComponentField(f));
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                    _fields.TryAdd(p.Name, new ComponentField(p));
            }
        }
    }

    /// <summary>The class name, under which scene files name the component.</summary>
    public string Name => Type.Name;

    public Type Type { get; }

    public IReadOnlyDictionary<string, ComponentField> Fields => _fields;

    public bool TryGetField(string name, out ComponentField field) => _fields.TryGetValue(name, out field!);

    public Component Create() => (Component)Activator.CreateInstance(Type)!;

    /// <summary>The description of a component class, made once per class and shared.</summary>
    public static ComponentType Of(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component class", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor", nameof(type));
        return ByType.GetOrAdd(type, static t => new ComponentType(t));
    }

    public override string ToString() => Name;
}
