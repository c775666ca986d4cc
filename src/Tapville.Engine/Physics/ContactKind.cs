namespace Tapville.Engine.Physics;

/// <summary>Which callback a report goes to; also the dispatch order within a step (ends first).</summary>
internal enum ContactKind : byte
{
    End,
    Begin,
    Continue,
}
