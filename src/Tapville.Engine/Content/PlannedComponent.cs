namespace Tapville.Engine.Content;

/// <summary>A component to create: its class and its field values in the order they were first written.</summary>
internal sealed class PlannedComponent
{
    public PlannedComponent(ComponentType type) => Type = type;

    public ComponentType Type { get; }

    public List<PlannedAssignment> Assignments { get; } = new();

    /// <summary>Sets a field; a later value (an override) replaces an earlier one in place.</summary>
    public void Assign(PlannedAssignment assignment)
    {
        for (int i = 0; i < Assignments.Count; i++)
        {
            if (Assignments[i].Field == assignment.Field)
            {
                Assignments[i] = assignment;
                return;
            }
        }
        Assignments.Add(assignment);
    }
}
