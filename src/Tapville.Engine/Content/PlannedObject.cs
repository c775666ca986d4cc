namespace Tapville.Engine.Content;

using System.Numerics;

/// <summary>An object to create, with its components and children, as the scene file and its prefabs describe it.</summary>
internal sealed class PlannedObject
{
    public PlannedObject(string name) => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public float Angle { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<PlannedComponent> Components { get; } = new();

    public List<PlannedObject> Children { get; } = new();

    /// <summary>Stands in for a prefab that could not be placed, so that one fault gives one error line.</summary>
    public bool IsPlaceholder { get; set; }

    /// <summary>Position in depth-first order (parent before children) over the whole scene.</summary>
    public int Index { get; set; }

    public PlannedObject? FindChild(string name)
    {
        foreach (PlannedObject c in Children)
        {
            if (c.Name == name)
                return c;
        }
        return null;
    }
}
