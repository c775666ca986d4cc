namespace Tapville.Engine.Routines;

/// <summary>
/// Names one started routine. The handle carries the generation of its slot, so a stale handle (one whose
/// routine has finished and whose slot now runs another routine) can never stop someone else's routine.
/// The default value is the empty handle.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    /// <summary>True for the default handle, which names no routine.</summary>
    public bool IsEmpty => _routine is null;

    /// <summary>True while the named routine has neither finished nor been stopped.</summary>
    public bool IsRunning => _routine is not null && _routine.Generation == _generation && _routine.IsAlive;

    /// <summary>Stops the routine if it is still running; otherwise does nothing.</summary>
    public void Stop()
    {
        if (IsRunning)
            _routine!.End();
    }

    public bool Equals(RoutineHandle other) => _routine == other._routine && _generation == other._generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_routine, _generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
