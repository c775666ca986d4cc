/*
 * Repeats the park's rows until there are 500, registers them with a game host as the text "Big",
 * and times loading that text into a keeper. Setup does one load itself and throws unless 500 rows
 * arrive with an empty log, so a bad table stops the run. Load then reuses the same keeper on each
 * call.
 */
namespace Tapville.Bench;

using BenchmarkDotNet.Attributes;
using Tapville.Engine.Hosting;
using Tapville.Game.Data;

/// <summary>Loading a 500-row object table: the park's rows repeated under fresh guids.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ObjectTableBenchmarks
{
    private const int Rows = 500;
    private CDataKeeper _keeper = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        const string Fixture = "tests/Tapville.Game.Tests/Data/fixtures/Greenpark.txt";
        // Climbs from the output folder until the fixture is found; past the root, dir is null and
        // the next statement throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, Fixture)))
            dir = dir.Parent;
        string[] park = File.ReadAllLines(Path.Combine(dir?.FullName ?? throw new FileNotFoundException(Fixture), Fixture))
            .Where(l => l.Length > 0).ToArray();
        var lines = new List<string>(Rows);
        for (int i = 0; lines.Count < Rows; i++)
        {
            string row = park[i % park.Length];
            int bar = row.IndexOf('|');
            // The pass number goes before the first bar: "a|x" becomes "a.0|x", then "a.1|x" on
            // the next pass, so repeats get distinct keys.
            lines.Add($"{row[..bar]}.{i / park.Length}{row[bar..]}");
        }

        var host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        host.Text.Set("Big", string.Join("\r\n", lines));
        GameResources.Use(host);
        _keeper = new CDataKeeper { csvName = "Big" };
        _keeper.loadObjectData();
        if (_keeper.dObject.Count != Rows || host.Log.Lines.Count > 0)
            throw new InvalidOperationException($"the table loaded {_keeper.dObject.Count} rows: {string.Join("; ", host.Log.Lines)}");
    }

    [Benchmark]
    public int Load()
    {
        _keeper.loadObjectData();
        return _keeper.dObject.Count;
    }
}
