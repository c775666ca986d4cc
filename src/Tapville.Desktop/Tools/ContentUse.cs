/*
 * Counts how often each action and table code is used, with one sorted dictionary per vocabulary.
 * Every known key starts at zero, so WriteTo can also list what is never used. ContentChecker
 * makes one instance per building table, has it filled by the table checker, and sums them with
 * Add into one named "all".
 */
namespace Tapville.Desktop.Tools;

using Tapville.Game.Objects;

/// <summary>How often a building's table uses each action and each code of the table vocabularies.</summary>
public sealed class ContentUse
{
    public ContentUse(string name) => Name = name;

    /// <summary>The building, or "all" for the sum over every building.</summary>
    public string Name { get; }

    public SortedDictionary<string, int> Actions { get; } = Zeros(ActionTable.Names);

    public SortedDictionary<int, int> SelectionCodes { get; } = Zeros(TableCodes.SelectionCount);

    public SortedDictionary<int, int> RunModes { get; } = Zeros(TableCodes.RunModeCount);

    public SortedDictionary<int, int> ValueCodes { get; } = Zeros(TableCodes.ValueCount);

    public SortedDictionary<int, int> ComparisonCodes { get; } = Zeros(TableCodes.ComparisonCount);

    public SortedDictionary<int, int> MatchKinds { get; } = Zeros(TableCodes.MatchCount);

    /// <summary>1 none, 2 x range, 3 y range, 4 both (any other mode number reads as both).</summary>
    public SortedDictionary<int, int> PlacementModes { get; } = new() { [1] = 0, [2] = 0, [3] = 0, [4] = 0 };

    public SortedDictionary<int, int> TargetCodes { get; } = Zeros(TableCodes.TargetCount);

    internal void Action(string name) => Count(Actions, name);

    internal void Selection(int code) => Count(SelectionCodes, code);

    internal void RunMode(int code) => Count(RunModes, code);

    internal void Value(int code) => Count(ValueCodes, code);

    internal void Comparison(int code) => Count(ComparisonCodes, code);

    internal void Match(int kind) => Count(MatchKinds, kind);

    internal void Target(int code) => Count(TargetCodes, code);

    /// <summary>
    /// A range on x alone counts as 2, on y alone as 3, on both as 4 and on neither as 1.
    /// </summary>
    internal void Placement(bool x, bool y) => Count(PlacementModes, (x, y) switch { (false, false) => 1, (true, false) => 2, (false, true) => 3, _ => 4 });

    /// <summary>Adds another building's counts to these.</summary>
    public void Add(ContentUse other)
    {
        Merge(Actions, other.Actions);
        Merge(SelectionCodes, other.SelectionCodes);
        Merge(RunModes, other.RunModes);
        Merge(ValueCodes, other.ValueCodes);
        Merge(ComparisonCodes, other.ComparisonCodes);
        Merge(MatchKinds, other.MatchKinds);
        Merge(PlacementModes, other.PlacementModes);
        Merge(TargetCodes, other.TargetCodes);
    }

    /// <summary>One block per vocabulary: what is used (with counts) and what never is.</summary>
    public void WriteTo(TextWriter w)
    {
        w.WriteLine($"== {Name}");
        Section(w, "actions", Actions);
        Section(w, "selection codes", SelectionCodes);
        Section(w, "run modes", RunModes);
        Section(w, "value codes", ValueCodes);
        Section(w, "comparison codes", ComparisonCodes);
        Section(w, "match kinds", MatchKinds);
        Section(w, "placement modes", PlacementModes);
        Section(w, "container target codes", TargetCodes);
    }

    /// <summary>
    /// Splits the keys by whether their count is zero. Counts of 3 for code 0 and 0 for code 1
    /// print "1 of 2 used", then "0 (3)" as used and "1" as never used; an empty list prints as a
    /// dash.
    /// </summary>
    private static void Section<TKey>(TextWriter w, string title, SortedDictionary<TKey, int> counts) where TKey : notnull
    {
        var used = counts.Where(p => p.Value > 0).Select(p => $"{p.Key} ({p.Value})").ToList();
        var unused = counts.Where(p => p.Value == 0).Select(p => p.Key.ToString()).ToList();
        w.WriteLine($"{title}: {used.Count} of {counts.Count} used");
        w.WriteLine($"  used: {(used.Count == 0 ? "-" : string.Join(", ", used))}");
        w.WriteLine($"  never used: {(unused.Count == 0 ? "-" : string.Join(", ", unused))}");
    }

    /// <summary>
    /// Raises only keys that are already present: in a vocabulary of five codes, 0 to 4 count and 5
    /// is ignored.
    /// </summary>
    private static void Count<TKey>(SortedDictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        // Codes outside a vocabulary are typing mistakes the check reports; they have no column here.
        if (counts.TryGetValue(key, out int n))
            counts[key] = n + 1;
    }

    /// <summary>
    /// Unlike Count, this adds a key that is missing, starting from zero. The two must be different
    /// dictionaries, because writing to the one being enumerated makes the loop throw.
    /// </summary>
    private static void Merge<TKey>(SortedDictionary<TKey, int> into, SortedDictionary<TKey, int> from) where TKey : notnull
    {
        foreach (var (key, n) in from)
            into[key] = into.GetValueOrDefault(key) + n;
    }

    /// <summary>
    /// Ordinal order keeps the printed list the same under every culture.
    /// </summary>
    private static SortedDictionary<string, int> Zeros(IEnumerable<string> names)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (string n in names)
            d[n] = 0;
        return d;
    }

    /// <summary>
    /// Codes run from 0 to count - 1, so a count of 3 gives the keys 0, 1 and 2, and 0 gives none.
    /// </summary>
    private static SortedDictionary<int, int> Zeros(int count)
    {
        var d = new SortedDictionary<int, int>();
        for (int i = 0; i < count; i++)
            d[i] = 0;
        return d;
    }
}
