namespace Tapville.Game.Objects;

using System.Collections.Frozen;

/// <summary>
/// The actions an object table can name, by exact name, with their parameter kinds; built once. The
/// invocation rule: an unknown name is skipped silently; an action without a parameter ignores the stored
/// one; an int parameter gets the value truncated toward zero; a float parameter the value as a float.
/// Each action runs inside its own fault boundary, so one that fails on table data is logged with its name
/// and the object's guid and the rest of the list still runs.
/// </summary>
public static class ActionTable
{
    private static readonly FrozenDictionary<string, ActionEntry> Entries = Build();

    // Consulted only for names the table lacks, so shipped actions never pay for it.
    private static readonly Dictionary<string, ActionEntry> ExtraForTests = new(StringComparer.Ordinal);

    /// <summary>Every invocable name.</summary>
    public static IEnumerable<string> Names => Entries.Keys;

    public static int Count => Entries.Count;

    public static bool TryGetKind(string name, out ActionParameterKind kind)
    {
        if (Entries.TryGetValue(name, out ActionEntry entry))
        {
            kind = entry.Kind;
            return true;
        }
        kind = default;
        return false;
    }

    /// <summary>Invokes one named action with one stored parameter on <paramref name="viewer"/>.</summary>
    public static void Invoke(CObjectViewer viewer, string name, double parameter)
    {
        if (!Entries.TryGetValue(name, out ActionEntry entry) && !ExtraForTests.TryGetValue(name, out entry))
            return;
        try
        {
            switch (entry.Kind)
            {
                case ActionParameterKind.None:
                    entry.None!(viewer);
                    break;
                case ActionParameterKind.Int:
                    entry.Int!(viewer, (int)Math.Truncate(parameter));
                    break;
                case ActionParameterKind.Float:
                    entry.Float!(viewer, (float)parameter);
                    break;
            }
        }
        catch (Exception e)
        {
            viewer.Host.Log.Write($"Action {name} on {viewer.guid} ({viewer.Object.Path}) failed", e);
        }
    }

    /// <summary>Adds an invocable name that the shipped table lacks; tests observe invocations with it.</summary>
    internal static void AddForTests(string name, Action<CObjectViewer>? none = null, Action<CObjectViewer, int>? @int = null, Action<CObjectViewer, float>? @float = null)
    {
        ActionParameterKind kind = none is not null ? ActionParameterKind.None : @int is not null ? ActionParameterKind.Int : ActionParameterKind.Float;
        ExtraForTests[name] = new ActionEntry(kind, none, @int, @float);
    }

    internal static void ClearForTests() => ExtraForTests.Clear();

    private static FrozenDictionary<string, ActionEntry> Build()
    {
        var d = new Dictionary<string, ActionEntry>(StringComparer.Ordinal);
        void None(string n, Action<CObjectViewer> a) => d.Add(n, new ActionEntry(ActionParameterKind.None, a, null, null));
#pragma warning disable CS8321 // filled in as the actions are registered
        void Int(string n, Action<CObjectViewer, int> a) => d.Add(n, new ActionEntry(ActionParameterKind.Int, null, a, null));
        void Float(string n, Action<CObjectViewer, float> a) => d.Add(n, new ActionEntry(ActionParameterKind.Float, null, null, a));

        Float("delay", static (v, p) => v.delay(p));
        None("reassignObjectSorters", static v => v.reassignObjectSorters());
        None("pickUp", static v => v.pickUp());
        None("followFinger", static v => v.followFinger());
        None("lookForContainer", static v => v.lookForContainer());
        return d.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private readonly record struct ActionEntry(
        ActionParameterKind Kind,
        Action<CObjectViewer>? None,
        Action<CObjectViewer, int>? Int,
        Action<CObjectViewer, float>? Float);
}
