namespace Tapville.Bench;

using BenchmarkDotNet.Attributes;
using Tapville.Engine.Hosting;

/// <summary>Steady frames of a busy room that starts no new routines: one host step, and a step with both draw lists built.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class HostStepBenchmarks
{
    private GameHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BusyRoom.Create();
        for (int i = 0; i < 120; i++)
            BusyRoom.Frame(_host, _frame++);
    }

    [Benchmark(Baseline = true)]
    public void Step() => BusyRoom.Frame(_host, _frame++);

    [Benchmark]
    public int StepAndDrawLists()
    {
        BusyRoom.Frame(_host, _frame++);
        return _host.Drawing.Build().Count + _host.Ui.BuildDrawList().Count;
    }
}
