namespace Tapville.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>
/// One physics step over a field of moving boxes, circles and triangles at a constant crowding (about one
/// contact per shape), so that the cost per shape should stay flat from 100 to 10,000 shapes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PhysicsStepBenchmarks
{
    private GameHost _host = null!;
    private SceneObject[] _movers = [];
    private int _frame;

    [Params(100, 1_000, 10_000)]
    public int Shapes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        float side = MathF.Sqrt(Shapes) * 1.2f;
        var movers = new List<SceneObject>();
        _host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        _host.Scenes.Register("Field", SceneDefinition.FromBuilder(scene =>
        {
            for (int i = 0; i < Shapes; i++)
            {
                var o = new SceneObject($"S{i}")
                {
                    LocalPosition = new Vector3((float)rng.NextDouble() * side, (float)rng.NextDouble() * side, 0),
                    LocalAngle = (float)rng.NextDouble() * 360f,
                };
                float size = 0.4f + (float)rng.NextDouble() * 0.8f;
                o.AddComponent<Shape>((i % 3) switch
                {
                    0 => new BoxShape(new Vector2(size, size * 0.7f)),
                    1 => new CircleShape(size / 2),
                    _ => new PolygonShape(Vector2.Zero, new Vector2(size, 0), new Vector2(size * 0.4f, size)),
                });
                movers.Add(scene.Add(o));
            }
        }));
        _host.Scenes.Load("Field");
        _movers = movers.ToArray();
        for (int i = 0; i < 4; i++)
            Step();
    }

    [Benchmark]
    public int Step()
    {
        // Everything moves a little each step, back and forth, so contacts begin and end all the time.
        var dx = new Vector3((_frame++ & 1) == 0 ? 0.15f : -0.15f, 0, 0);
        foreach (SceneObject o in _movers)
            o.LocalPosition += dx;
        _host.Physics.Step();
        return _host.Physics.ContactCount;
    }
}
