/*
 * Times one host step plus one draw-list build in a room with 0, 3 or 12 characters. Setup copies
 * the repository's content to a temporary folder, writes a Bench Room scene into the copy, starts
 * the game module on it and steps the host through its start-up. Frame carries on from that
 * running host, and Cleanup resets the run-wide state and deletes the copy.
 */
namespace Tapville.Bench;

using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Hosting;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;

/// <summary>
/// Steady frames of a room with the shipped characters, each drawn in ten parts with eight animators,
/// against the same room empty. The characters cycle through every animation state and hat, so every part
/// animates: breathing, waving, laughing, blinking, sitting, lying and sleeping.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CharacterBenchmarks
{
    private const float Dt = 1f / 60f;
    private static readonly string[] Prefabs = ["pimbo", "lolo", "bibi"];

    private string _content = "";
    private GameHost _host = null!;

    [Params(0, 3, 12)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(Path.GetTempPath(), "tapville-character-bench-" + Guid.NewGuid().ToString("N"));
        LargeScene.CopyFolder(Path.Combine(LargeScene.FindRepository(), "content"), _content);
        var scene = new StringBuilder("{\"objects\": [{\"prefab\": \"loading-overlay\", \"components\": {\"FadeGroup\": {\"Alpha\": 0}}},");
        scene.Append("{\"name\": \"Main Camera\", \"position\": [0, 0, -10], \"components\": {\"Camera\": {\"IsMain\": true}}}");
        for (int i = 0; i < Characters; i++)
        {
            // The leading comma joins the entry to the camera before it, so zero characters still
            // give a valid list. For i = 7 this writes prefab lolo at x = 1 with animState 1 and
            // subAnimState3 1. Twelve characters cover six combinations twice.
            scene.Append(CultureInfo.InvariantCulture,
                $",{{\"prefab\": \"{Prefabs[i % 3]}\", \"name\": \"C{i}\", \"position\": [{-6 + i}, -2], \"components\": {{\"CObjectViewer\": {{\"guid\": \"bench.{i}\", \"animState\": {i % 6}, \"subAnimState3\": {i % 3}}}}}}}");
        }
        scene.Append("]}");
        File.WriteAllText(Path.Combine(_content, "scenes", "Bench Room.json"), scene.ToString());

        _host = new GameHost(new HostOptions { Seed = 1, LogSink = null, ContentRoot = _content });
        var module = new TapvilleModule(Path.Combine(_content, "user-settings.json"));
        module.Register(_host);
        module.CreateRunWide(_host);
        _host.Scenes.Load("Bench Room");
        // 600 steps of 1/60 s are ten simulated seconds; the log is checked afterwards, so a fault
        // during loading or in these frames stops the run.
        _host.Run(600, Dt);
        if (_host.Log.Lines.Count > 0)
            throw new InvalidOperationException(string.Join("\n", _host.Log.Lines));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RunWideState.Reset();
        Directory.Delete(_content, recursive: true);
    }

    [Benchmark]
    public int Frame()
    {
        _host.Step(Dt);
        // Returning the count keeps the built list in use, so the JIT cannot drop the work.
        return _host.Drawing.Build().Count;
    }
}
