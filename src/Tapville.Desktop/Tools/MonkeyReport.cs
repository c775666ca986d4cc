/*
 * Keeps the outcome of one run and turns it into printed text and a process exit code. The
 * constructor and the Window initialiser fill it once; MonkeyCommand.Run then calls WriteTo and
 * returns ExitCode, and neither of these changes what is held.
 */
namespace Tapville.Desktop.Tools;

using System.Globalization;

/// <summary>What a monkey run did and found, as printed by the command.</summary>
public sealed class MonkeyReport
{
    private readonly bool _badScene;

    public MonkeyReport(int seed, string? scene, long frames, int gestures, IReadOnlyDictionary<string, int> visits,
        List<MonkeyFault> faults, (long Resident, long Managed) baseline, (long Resident, long Managed) end, bool badScene = false)
    {
        Seed = seed;
        Scene = scene;
        Frames = frames;
        Gestures = gestures;
        Visits = visits;
        Faults = faults;
        Baseline = baseline;
        End = end;
        _badScene = badScene;
    }

    public int Seed { get; }

    public string? Scene { get; }

    public long Frames { get; }

    public int Gestures { get; }

    public IReadOnlyDictionary<string, int> Visits { get; }

    public List<MonkeyFault> Faults { get; }

    /// <summary>Memory in use (resident, managed heap) after the first hundred thousand frames, or at the end of a shorter run.</summary>
    public (long Resident, long Managed) Baseline { get; }

    public (long Resident, long Managed) End { get; }

    /// <summary>The window size the run played in.</summary>
    public (int Width, int Height) Window { get; init; }

    /// <summary>
    /// A run refused for an unknown scene carries an empty fault list, so the flag has to be tested
    /// before the count, or such a run would exit 0 instead of 2.
    /// </summary>
    public int ExitCode => _badScene ? 2 : Faults.Count > 0 ? 1 : 0;

    public void WriteTo(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"monkey seed {Seed}, {(Scene is null ? "every scene" : $"scene \"{Scene}\"")}, window {Window.Width} × {Window.Height}: {Frames} frames, {Gestures} gestures"));
        output.WriteLine("visits: " + string.Join(", ", Visits.Select(v => string.Create(c, $"{v.Key} {v.Value}"))));
        // The baseline is measured at frame 100000, or at the frame budget when that is smaller,
        // so a run of 250000 frames prints "after 100000 frames".
        long at = Math.Min(Frames, MonkeyCommand.BaselineFrames);
        output.WriteLine(string.Create(c, $"resident memory: {Baseline.Resident / 1048576.0:0.0} MB after {at} frames, {End.Resident / 1048576.0:0.0} MB at the end"));
        output.WriteLine(string.Create(c, $"managed heap: {Baseline.Managed / 1048576.0:0.00} MB after {at} frames, {End.Managed / 1048576.0:0.00} MB at the end"));
        // Ordinal order puts every "ErrorLog" fault before a "Memory" one whatever their frames.
        // The sort is stable and leaves the Faults list itself in the order found.
        foreach (MonkeyFault f in Faults.OrderBy(f => f.Kind, StringComparer.Ordinal).ThenBy(f => f.Frame))
            output.WriteLine(string.Create(c, $"fault {f.Kind} in {f.Scene}: --seed {f.Seed}, frame {f.Frame}: {f.Detail}"));
        output.WriteLine(string.Create(c, $"{Faults.Count} fault(s)"));
    }
}
