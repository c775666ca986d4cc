namespace Tapville.Engine.Content;

/// <summary>
/// A path written for a link field, and (once the whole tree is planned) the object and component it leads
/// to. <see cref="Scope"/> is the prefab instance the path is relative to, or null for a path from the scene.
/// </summary>
internal sealed class LinkRef
{
    public LinkRef(string path, Type targetType, int line)
    {
        Path = path;
        TargetType = targetType;
        Line = line;
    }

    public string Path { get; }

    /// <summary><see cref="SceneGraph.SceneObject"/>, or the component class wanted on the object.</summary>
    public Type TargetType { get; }

    public int Line { get; }

    public PlannedObject? Scope { get; set; }

    public string File { get; set; } = "";

    public string ObjectPath { get; set; } = "";

    public string Field { get; set; } = "";

    public PlannedObject? Target { get; set; }

    /// <summary>Index among the target's components, or −1 for a link to the object itself.</summary>
    public int ComponentIndex { get; set; } = -1;
}
