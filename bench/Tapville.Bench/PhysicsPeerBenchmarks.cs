/*
 * Places one seeded field of circles and boxes in two worlds, the engine's own and an Aether one,
 * and times a single step of each. Field makes the placements, and SetUpEngine and SetUpAether
 * turn the same array into shapes, so position, angle, size and mobility match. Engine and Aether
 * then push their movers right on even frames and left on odd ones, step their world and return
 * its contact count. Setup has to run first, since it fills both worlds and the mover arrays.
 */
namespace Tapville.Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherCircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AetherPolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AetherTools = nkast.Aether.Physics2D.Common.PolygonTools;

/// <summary>
/// One step of the trigger physics against the same step in a general 2D physics library, on one workload:
/// circles and boxes in equal numbers, half of them still and half moving back and forth, every shape a
/// sensor, begin and end reports counted by a listener. The field grows with the shape count, so the
/// crowding (about one contact per shape) and thus the ideal cost per shape stay the same.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PhysicsPeerBenchmarks
{
    private const float StepSeconds = 1f / 60f;
    /// <summary>
    /// Distance moved per step. The Aether side needs it as a velocity: 0.15 / (1/60) = 9 units per
    /// second.
    /// </summary>
    private const float Sway = 0.15f;

    private GameHost _host = null!;
    private SceneObject[] _movers = [];
    private AetherWorld _world = null!;
    private AetherBody[] _moving = [];
    /// <summary>
    /// Each side counts its own frames, so its left and right moves keep alternating however often
    /// the other side is stepped.
    /// </summary>
    private int _frame;
    private int _aetherFrame;

    [Params(1_000, 10_000)]
    public int Shapes { get; set; }

    /// <summary>Reports heard, so that neither side's listener can be optimized away.</summary>
    public static int Reports;

    [GlobalSetup]
    public void Setup()
    {
        Placement[] field = Field(Shapes);
        SetUpEngine(field);
        SetUpAether(field);
        // An even number of steps, so the movers end about where they began and the next step goes
        // right again.
        for (int i = 0; i < 4; i++)
        {
            Engine();
            Aether();
        }
    }

    [Benchmark(Baseline = true)]
    public int Engine()
    {
        var dx = new Vector3((_frame++ & 1) == 0 ? Sway : -Sway, 0, 0);
        foreach (SceneObject o in _movers)
            o.LocalPosition += dx;
        _host.Physics.Step();
        return _host.Physics.ContactCount;
    }

    [Benchmark]
    public int Aether()
    {
        // The velocity that moves a body by the same sway in one step.
        var v = new AetherVector2((_aetherFrame++ & 1) == 0 ? Sway / StepSeconds : -Sway / StepSeconds, 0);
        foreach (AetherBody b in _moving)
            b.LinearVelocity = v;
        _world.Step(StepSeconds);
        return _world.ContactCount;
    }

    private readonly record struct Placement(Vector2 Position, float Angle, float Size, bool Circle, bool Moves);

    private static Placement[] Field(int count)
    {
        var rng = new Random(11);
        // The area is 1.44 per shape at any count: 1,000 shapes get a side of about 37.9, and
        // 10,000 get 120.
        float side = MathF.Sqrt(count) * 1.2f;
        var field = new Placement[count];
        for (int i = 0; i < count; i++)
        {
            // The two lowest bits of i mix shape and motion evenly: 0 is a moving circle, 1 a
            // moving box, 2 a still circle, 3 a still box. The random draws run in argument order,
            // so reordering them changes the field.
            field[i] = new Placement(
                new Vector2((float)rng.NextDouble() * side, (float)rng.NextDouble() * side),
                (float)rng.NextDouble() * 360f,
                0.4f + (float)rng.NextDouble() * 0.8f,
                Circle: (i & 1) == 0,
                Moves: (i & 2) == 0);
        }
        return field;
    }

    private void SetUpEngine(Placement[] field)
    {
        var movers = new List<SceneObject>();
        _host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        _host.Scenes.Register("Field", SceneDefinition.FromBuilder(scene =>
        {
            for (int i = 0; i < field.Length; i++)
            {
                Placement p = field[i];
                var o = new SceneObject($"S{i}")
                {
                    LocalPosition = new Vector3(p.Position, 0),
                    LocalAngle = p.Angle,
                };
                // Size is the circle's diameter and the box's full width. The type argument is
                // needed because the two branches share no type that could be inferred.
                o.AddComponent<Shape>(p.Circle ? new CircleShape(p.Size / 2) : new BoxShape(new Vector2(p.Size, p.Size * 0.7f)));
                o.AddComponent(new ReportCounter());
                scene.Add(o);
                if (p.Moves)
                    movers.Add(o);
            }
        }));
        _host.Scenes.Load("Field");
        // Taken only after Load, because the builder that fills the list runs during it.
        _movers = movers.ToArray();
    }

    private void SetUpAether(Placement[] field)
    {
        // Without gravity, bodies move only by the velocity that Aether sets.
        _world = new AetherWorld(new AetherVector2(0, 0));
        _world.ContactManager.BeginContact += CountBegin;
        _world.ContactManager.EndContact += CountEnd;
        var moving = new List<AetherBody>();
        foreach (Placement p in field)
        {
            var body = new AetherBody
            {
                BodyType = p.Moves ? BodyType.Dynamic : BodyType.Static,
                SleepingAllowed = false,
            };
            _world.Add(body);
            // Placements hold degrees and the library takes radians, so 180 becomes π.
            body.SetTransform(new AetherVector2(p.Position.X, p.Position.Y), p.Angle * MathF.PI / 180f);
            // CreateRectangle takes half extents, so 0.35 here equals the engine box's full height
            // of 0.7.
            Fixture f = p.Circle
                ? body.CreateFixture(new AetherCircle(p.Size / 2, 1f))
                : body.CreateFixture(new AetherPolygon(AetherTools.CreateRectangle(p.Size / 2, p.Size * 0.35f), 1f));
            // Sensors report overlaps without pushing bodies apart, so the movers keep to their
            // sway.
            f.IsSensor = true;
            if (p.Moves)
                moving.Add(body);
        }
        _moving = moving.ToArray();
    }

    /// <summary>
    /// Returning true keeps the contact enabled; false would switch it off.
    /// </summary>
    private static bool CountBegin(Contact contact)
    {
        Reports++;
        return true;
    }

    private static void CountEnd(Contact contact) => Reports++;

    private sealed class ReportCounter : Component
    {
        protected internal override void OnContactBegin(ContactReport contact) => Reports++;

        protected internal override void OnContactEnd(ContactReport contact) => Reports++;
    }
}
