namespace Tapville.Engine.Tests;

using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;

/// <summary>A component that records its lifecycle calls into a shared journal, as "name:step@frame".</summary>
internal sealed class Probe : Component
{
    private readonly List<string> _journal;
    private readonly string _name;

    public Probe(List<string> journal, string name)
    {
        _journal = journal;
        _name = name;
    }

    /// <summary>The steps of routines made by <see cref="Steps"/>, as "label+index@frame:phase".</summary>
    public List<string> RoutineJournal { get; } = new();

    public Action? OnUpdateAction { get; set; }

    public Action? OnCreateAction { get; set; }

    public Action? OnStartAction { get; set; }

    private void Note(string step) => _journal.Add($"{_name}:{step}@{(IsAttached && Object.World is not null ? Host.Clock.Frame : -1)}");

    protected internal override void OnCreate()
    {
        Note("create");
        OnCreateAction?.Invoke();
    }

    protected internal override void OnStart()
    {
        Note("start");
        OnStartAction?.Invoke();
    }

    protected internal override void OnUpdate()
    {
        Note("update");
        OnUpdateAction?.Invoke();
    }

    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>A routine that notes each of its steps with the phase it ran in.</summary>
    public IEnumerator<Wait> Steps(string label, params Wait[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            RoutineJournal.Add($"{label}{i}@{Host.Clock.Frame}:{Host.World.Routines.Phase}");
            yield return waits[i];
        }
        RoutineJournal.Add($"{label}{waits.Length}@{Host.Clock.Frame}:{Host.World.Routines.Phase}");
    }
}
