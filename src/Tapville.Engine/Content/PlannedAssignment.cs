namespace Tapville.Engine.Content;

/// <summary>One field value of a planned component, with where it was written.</summary>
internal sealed record PlannedAssignment(ComponentField Field, PlannedValue Value, string File, int Line, string ObjectPath);
