namespace Tapville.Engine.Routines;

using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Runs per-frame routines (iterators yielding <see cref="Wait"/>).
/// </summary>
/// <remarks>
/// When each wait resumes:
/// <list type="bullet">
/// <item><see cref="Wait.NextFrame"/>: phase 3 of the next frame.</item>
/// <item><see cref="Wait.ForSeconds"/>: phase 3 of the first later frame whose game time has reached the
/// wake time (to within a microsecond, so that 90 frames of 1/60 s make 1.5 s).</item>
/// <item><see cref="Wait.EndOfFrame"/>: phase 4 of the same frame; when yielded in phase 4, of the next.</item>
/// </list>
/// A routine started during phase 3 or 4 is not resumed again in the same phase. Routines resume in the
/// order in which they were started. Slots are pooled, so starting a routine allocates only its iterator.
/// </remarks>
public sealed class RoutineScheduler
{
    private const double TimeTolerance = 1e-6;
    private readonly List<Routine> _active = new();
    private readonly Stack<Routine> _free = new();
    private readonly GameClock _clock;
    private readonly ErrorLog _log;

    public RoutineScheduler(GameClock clock, ErrorLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>The phase the host is running now; waits use it to decide when they resume.</summary>
    public FramePhase Phase { get; internal set; }

    /// <summary>Routines that are still alive.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Routine r in _active)
            {
                if (r.IsAlive)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/> and runs its first step at once.</summary>
    public RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            _log.Write($"{owner}: a routine cannot start on an inactive object");
            body.Dispose();
            return default;
        }
        Routine r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Generation++;
        r.IsAlive = true;
        r.Owner = owner;
        r.Body = body;
        _active.Add(r);
        var handle = new RoutineHandle(r);
        Step(r);
        return handle;
    }

    /// <summary>Ends every routine that <paramref name="owner"/> started.</summary>
    public void StopOwnedBy(Component owner)
    {
        // By index: ending a routine runs its finally blocks, which may start routines elsewhere.
        for (int i = 0; i < _active.Count; i++)
        {
            Routine r = _active[i];
            if (r.IsAlive && r.Owner == owner)
                r.End();
        }
    }

    /// <summary>Ends every routine whose owner is no longer attached to an active object.</summary>
    internal void StopOrphans()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            Routine r = _active[i];
            if (r.IsAlive && (r.Owner is null || !r.Owner.IsAttached || !r.Owner.Object.ActiveInHierarchy))
                r.End();
        }
    }

    internal void StopAll()
    {
        for (int i = 0; i < _active.Count; i++)
            _active[i].End();
        Compact();
    }

    /// <summary>Phase 3: resume routines waiting for the next frame or a timer.</summary>
    internal void ResumeTimed()
    {
        long frame = _clock.Frame;
        double now = _clock.PreciseTime;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (!r.IsAlive || r.WaitFrame >= frame)
                continue;
            if (r.Kind == WaitKind.NextFrame || (r.Kind == WaitKind.Seconds && now + TimeTolerance >= r.WakeTime))
                Step(r);
        }
    }

    /// <summary>Phase 4: resume routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        long frame = _clock.Frame;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (r.IsAlive && r.Kind == WaitKind.EndOfFrame && (r.WaitFrame < frame || r.WaitPhase < (int)FramePhase.EndOfFrame))
                Step(r);
        }
    }

    /// <summary>Returns ended routines' slots to the pool; run once per frame, after phase 4.</summary>
    internal void Compact()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Routine r = _active[i];
            if (r.IsAlive)
                continue;
            _active.RemoveAt(i);
            _free.Push(r);
        }
    }

    private void Step(Routine r)
    {
        Component owner = r.Owner!;
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            r.End();
            return;
        }
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _log.Write($"{owner}: routine step failed", e);
            r.End();
            return;
        }
        // The step may have stopped its own routine through the handle.
        if (!r.IsAlive)
            return;
        if (!more)
        {
            r.End();
            return;
        }
        Wait w = r.Body!.Current;
        r.Kind = w.Kind;
        r.WaitFrame = _clock.Frame;
        r.WaitPhase = (int)Phase;
        r.WakeTime = _clock.PreciseTime + w.Seconds;
    }
}
