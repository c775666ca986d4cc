namespace Tapville.Desktop.Tools;

/// <summary>One thing wrong with one item of a building, found by <see cref="RoomInspector"/>.</summary>
public sealed record RoomFault(RoomFaultKind Kind, string Guid, string Detail);
