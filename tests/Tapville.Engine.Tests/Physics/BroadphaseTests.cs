/*
 * Checks the physics step's pair finding against a slow test of all pairs, and against
 * arrangements whose contacts can be worked out by hand. RandomScene builds a repeatable crowd
 * from a seed, and BruteTouch gives the expected answer for two shapes from their present
 * transforms. Since the engine's contacts date from its last step, the tests step first, compare
 * next and move objects only afterwards. Journal and Counter are listeners that write into a
 * collection shared with the test, which is how the order and number of reports are seen. The last
 * test measures memory instead of contacts.
 */
namespace Tapville.Engine.Tests.Physics;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;

public class BroadphaseTests
{
    /// <summary>Random scene of mixed shapes: mostly small, some tiny, a few spanning many grid cells, some in bodies.</summary>
    private static (GameHost Host, List<Shape> Shapes, List<SceneObject> Roots) RandomScene(int seed, int count)
    {
        // All draws come from this one generator in a fixed order, so a seed repeats its scene; an
        // added or removed draw changes everything drawn after it.
        var rng = new Random(seed);
        var shapes = new List<Shape>();
        var roots = new List<SceneObject>();
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Shape NewShape()
        {
            // One shape in 20 is large; of the rest one in five is tiny, which gives shares of
            // about 5, 19 and 76 percent.
            float size = rng.Next(20) == 0 ? R(8, 30) : rng.Next(5) == 0 ? R(0.01f, 0.1f) : R(0.3f, 2);
            return rng.Next(3) switch
            {
                0 => new BoxShape(new Vector2(size, R(0.2f, 1.5f) * size)) { Offset = new Vector2(R(-0.3f, 0.3f), 0) },
                1 => new CircleShape(size / 2),
                _ => new PolygonShape(new Vector2(0, 0), new Vector2(size, 0), new Vector2(size * 0.3f, size)),
            };
        }
        var host = TestHost.WithScene(scene =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject($"S{i}")
                {
                    LocalPosition = new Vector3(R(-20, 20), R(-20, 20), 0),
                    LocalAngle = R(0, 360),
                    LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), 1),
                };
                shapes.Add(o.AddComponent(NewShape()));
                // About a quarter of the objects get a body and a child with a second shape. The
                // two shapes share that body, so they must not touch although they often overlap.
                if (rng.Next(4) == 0)
                {
                    o.AddComponent(new Body());
                    var part = o.AddChild(new SceneObject("Part") { LocalPosition = new Vector3(R(-1, 1), R(-1, 1), 0) });
                    shapes.Add(part.AddComponent(NewShape()));
                }
                // Only top objects go into roots, and a part moves with its parent, while shapes
                // holds the shapes of both.
                roots.Add(scene.Add(o));
            }
        });
        return (host, shapes, roots);
    }

    /// <summary>
    /// Decides one pair without the grid: first by body, then by exact outline. It ignores Enabled,
    /// so callers that switch shapes off must check that themselves.
    /// </summary>
    private static bool BruteTouch(Shape a, Shape b)
    {
        SceneObject oa = a.Object;
        SceneObject ob = b.Object;
        // A shape belongs to the object that holds its body, or to its own object if there is
        // none. Equal owners mean one body, whose shapes never touch each other.
        if ((oa.GetComponentInAncestors<Body>()?.Object ?? oa) == (ob.GetComponentInAncestors<Body>()?.Object ?? ob))
            return false;
        // Both outlines share one array: the corners of a start at 0 and those of b at
        // a.CornerCount, which CornerStart tells the overlap test.
        var corners = new Vector2[a.CornerCount + b.CornerCount];
        var ga = new ShapeGeometry();
        var gb = new ShapeGeometry { CornerStart = a.CornerCount };
        // BuildWorld returns false when a shape has no outline, such as on a flattened object, and
        // then the pair counts as not touching.
        return a.BuildWorld(oa.WorldMatrix, oa.LossyScale, corners, ref ga)
               && b.BuildWorld(ob.WorldMatrix, ob.LossyScale, corners.AsSpan(a.CornerCount), ref gb)
               && Overlap.Touch(ga, gb, corners);
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 300)]
    [InlineData(3, 60)]
    public void GridFindsExactlyThePairsThatEveryPairTestFinds(int seed, int count)
    {
        // The comparison comes before the move in each round, because BruteTouch reads live
        // positions while AreTouching answers from the last step.
        var (host, shapes, roots) = RandomScene(seed, count);
        var rng = new Random(seed + 100);
        for (int step = 0; step < 3; step++)
        {
            host.Step(TestHost.Dt);
            int expected = 0;
            for (int i = 0; i < shapes.Count; i++)
            {
                for (int j = i + 1; j < shapes.Count; j++)
                {
                    bool touch = BruteTouch(shapes[i], shapes[j]);
                    if (touch)
                        expected++;
                    Assert.True(touch == host.Physics.AreTouching(shapes[i], shapes[j]), $"seed {seed}, step {step}: {shapes[i]} / {shapes[j]}");
                }
            }
            // Guards against a test that passes because hardly anything touches: 300 objects need
            // more than 30 contacts, 60 need more than 6.
            Assert.True(expected > count / 10, $"seed {seed}: the scene should be crowded enough to test ({expected} contacts)");
            // The pair checks above can't show a contact stored twice; the total can.
            Assert.Equal(expected, host.Physics.ContactCount);
            foreach (SceneObject o in roots)
                o.LocalPosition += new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AHeapOfShapesOnOneSpotTouchesEveryOtherAndLetsGoOfAll(int kinds)
    {
        // Hundreds in one grid cell: every working list of the step outgrows the size it started with, in
        // one step; kinds 1 mixes circles, boxes and triangles so that each kind of pair is among them. Each
        // outline holds a disc of radius 0.3 around its object, and the objects lie within 0.24 of each other.
        const int count = 240;
        var shapes = new List<Shape>();
        var host = TestHost.WithScene(scene =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject($"S{i}") { LocalPosition = new Vector3(i * 0.001f, 0, 0), LocalAngle = i };
                Shape s = kinds == 0 || i % 3 == 0
                    ? new CircleShape(0.5f)
                    : i % 3 == 1 ? new BoxShape(Vector2.One) : new PolygonShape(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0, 0.5f));
                shapes.Add(o.AddComponent(s));
                scene.Add(o);
            }
        });
        var heard = new List<(SceneObject, ContactKind, Shape, Shape)>();
        // Only the first object listens, so the reports heard are those of its own 239 pairs.
        shapes[0].Object.AddComponent(new Journal(heard));

        host.Physics.Step();
        // All pairs touch: 240 * 239 / 2 = 28680 contacts.
        Assert.Equal(count * (count - 1) / 2, host.Physics.ContactCount);
        Assert.Equal(count - 1, heard.Count(h => h.Item2 == ContactKind.Begin));
        Assert.True(host.Physics.AreTouching(shapes[count - 1], shapes[0]));

        // Shape i rises by 10 * i, which leaves neighbours 10 apart, far more than the size of any
        // outline here.
        foreach (Shape s in shapes)
            s.Object.LocalPosition += new Vector3(0, 10 * shapes.IndexOf(s), 0);
        heard.Clear();
        host.Physics.Step();
        Assert.Equal(0, host.Physics.ContactCount);
        Assert.Equal(count - 1, heard.Count(h => h.Item2 == ContactKind.End));
        // The total equals the number of ends, so no begin or continue slipped in.
        Assert.Equal(count - 1, heard.Count);
    }

    [Fact]
    public void ShapesFarApartArePairedWithinTheirClustersOnly()
    {
        // Two crowds a hundred thousand units apart: too sparse for a plain array of cells over the extent.
        var shapes = new List<Shape>();
        var host = TestHost.WithScene(scene =>
        {
            for (int i = 0; i < 40; i++)
            {
                // Even shapes stand near 0 and odd ones near 100000, so neighbours within a crowd
                // are 0.2 apart.
                float x = (i % 2 == 0 ? 0f : 1e5f) + i * 0.1f;
                var o = new SceneObject($"S{i}") { LocalPosition = new Vector3(x, 0, 0) };
                shapes.Add(o.AddComponent<Shape>(new CircleShape(0.6f)));
                scene.Add(o);
            }
        });

        host.Step(TestHost.Dt);

        for (int i = 0; i < shapes.Count; i++)
        {
            for (int j = i + 1; j < shapes.Count; j++)
            {
                // Two radii of 0.6 touch up to a gap of 1.2: shapes 0 and 10 are 1.0 apart and
                // touch, 0 and 14 are 1.4 apart and don't. The gap is read from the stored
                // positions because floats near 100000 are 1/128 apart, which rounds the spacing.
                float gap = MathF.Abs(shapes[i].Object.Position.X - shapes[j].Object.Position.X);
                Assert.Equal(gap <= 1.2f, host.Physics.AreTouching(shapes[i], shapes[j]));
            }
        }
    }

    [Theory]
    [InlineData(4, 300)]
    [InlineData(5, 120)]
    public void ReportsOverManyStepsAreTheDifferenceOfTheTouchingSetsInDispatchOrder(int seed, int count)
    {
        // Shapes move, turn, flatten, change form and are switched off and on, so pairs begin, continue and end
        // in every step.
        var (host, shapes, roots) = RandomScene(seed, count);
        var heard = new List<(SceneObject Listener, ContactKind Kind, Shape Own, Shape Other)>();
        foreach (SceneObject o in roots)
            o.AddComponent(new Journal(heard));
        // Finds the object that carries the Journal. One step up is enough, as RandomScene nests
        // parts only one level deep.
        SceneObject Root(Shape s) => s.Object.Parent ?? s.Object;
        var ordered = new List<Shape>(shapes);
        // Sorting once fixes which shape comes first in a pair, so a pair has the same key in
        // before and nowSet whatever the step. The order stays good since no shape is added or
        // moved to another parent.
        ordered.Sort(Shape.CompareOrder);
        var rng = new Random(seed + 100);
        var before = new HashSet<(Shape, Shape)>();
        for (int step = 0; step < 10; step++)
        {
            heard.Clear();
            host.Physics.Step();

            var now = new List<(Shape A, Shape B)>();
            for (int i = 0; i < ordered.Count; i++)
            {
                for (int j = i + 1; j < ordered.Count; j++)
                {
                    if (ordered[i].Enabled && ordered[j].Enabled && BruteTouch(ordered[i], ordered[j]))
                        now.Add((ordered[i], ordered[j]));
                }
            }
            var nowSet = new HashSet<(Shape, Shape)>(now);
            var expected = new List<(SceneObject, ContactKind, Shape, Shape)>();
            // A touching pair gives two reports, first to the side earlier in order, then to the
            // other with own and other swapped.
            void Expect(ContactKind kind, Shape a, Shape b)
            {
                expected.Add((Root(a), kind, a, b));
                expected.Add((Root(b), kind, b, a));
            }
            // The set before has no order to rely on, so walking the sorted shapes twice puts the
            // ended pairs in dispatch order. Ends must be added before begins, and begins before
            // continues.
            foreach (Shape a in ordered)
            {
                foreach (Shape b in ordered)
                {
                    if (before.Contains((a, b)) && !nowSet.Contains((a, b)))
                        Expect(ContactKind.End, a, b);
                }
            }
            foreach (var (a, b) in now)
            {
                if (!before.Contains((a, b)))
                    Expect(ContactKind.Begin, a, b);
            }
            foreach (var (a, b) in now)
            {
                if (before.Contains((a, b)))
                    Expect(ContactKind.Continue, a, b);
            }
            // Step 0 has no earlier contacts to end; in later steps a lack of ends would leave
            // that part untested.
            Assert.True(expected.Exists(e => e.Item2 == ContactKind.End) || step == 0, $"seed {seed}, step {step}: nothing ended");
            // Compares the lists item by item, so a report out of order fails as surely as a
            // missing one.
            Assert.Equal(expected, heard);
            before = nowSet;

            // Most stay where they are, so the step keeps their outlines; those that change must be made again.
            foreach (SceneObject o in roots)
            {
                // Of twelve equal draws three move the object, one turns it, one flattens or
                // restores it, and seven leave it alone.
                switch (rng.Next(12))
                {
                    case 0 or 1 or 2:
                        o.LocalPosition += new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
                        break;
                    case 3:
                        o.LocalAngle += 25;
                        break;
                    // A flat object stays flat until it draws this case again, and it then returns
                    // at scale one, not at its first random scale.
                    case 4:
                        // A flattened object has no outline; the next step gives it back.
                        o.LocalScale = o.LocalScale.X == 0 ? Vector3.One : new Vector3(0, 1, 1);
                        break;
                }
            }
            foreach (Shape s in shapes)
            {
                // Sixteen draws in twenty change nothing. Here the shape itself changes while its
                // object may stay still, so kept outlines must also depend on the shape's own
                // values.
                switch (rng.Next(20))
                {
                    case 0 or 1:
                        s.Enabled = !s.Enabled;
                        break;
                    case 2:
                        s.Offset += new Vector2(0.4f, 0);
                        break;
                    case 3 when s is BoxShape box:
                        box.Size *= 1.5f;
                        break;
                    case 3 when s is CircleShape circle:
                        circle.Radius *= 1.5f;
                        break;
                    case 3 when s is PolygonShape polygon:
                        polygon.Points = polygon.Points.Select(p => p * 1.5f).ToArray();
                        break;
                }
            }
        }
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        // Contacts begin, continue and end every step as the objects swing back and forth.
        var (host, _, roots) = RandomScene(7, 200);
        var heard = new int[1];
        foreach (SceneObject o in roots)
            o.AddComponent(new Counter(heard));
        // Even frames shift the roots right and odd ones left by the same amount, so an even
        // number of frames brings them back, apart from rounding.
        void Swing(int frame)
        {
            float dx = (frame & 1) == 0 ? 0.7f : -0.7f;
            foreach (SceneObject o in roots)
                o.LocalPosition += new Vector3(dx, 0, 0);
        }
        // Unmeasured warm-up: lists reach their working size here, so their growth doesn't count
        // below.
        for (int f = 0; f < 20; f++)
        {
            Swing(f);
            host.Physics.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++)
        {
            Swing(f);
            host.Physics.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Created with room for 64 hits before the counter is read, so neither the list nor its
        // growth up to that size is charged to the query.
        var query = new List<Shape>(64);
        long beforeQuery = GC.GetAllocatedBytesForCurrentThread();
        host.Physics.QueryPoint(Vector2.Zero, query);
        long queryAllocated = GC.GetAllocatedBytesForCurrentThread() - beforeQuery;

        // Shows that reports were really delivered. The asserts wait until both measurements are
        // taken, so they can't add to them.
        Assert.True(heard[0] > 0);
        Assert.Equal(0, allocated);
        Assert.Equal(0, queryAllocated);
    }

    /// <summary>
    /// Keeps the listener, which is the component's own object and may differ from the object of
    /// the reported shape, along with the shapes themselves, so that comparison is by identity and
    /// not by name.
    /// </summary>
    private sealed class Journal(List<(SceneObject, ContactKind, Shape, Shape)> heard) : Component
    {
        protected internal override void OnContactBegin(ContactReport contact) => heard.Add((Object, ContactKind.Begin, contact.Own, contact.Other));

        protected internal override void OnContactContinue(ContactReport contact) => heard.Add((Object, ContactKind.Continue, contact.Own, contact.Other));

        protected internal override void OnContactEnd(ContactReport contact) => heard.Add((Object, ContactKind.End, contact.Own, contact.Other));
    }

    /// <summary>
    /// Adds to a shared array element instead of a list, because a growing list would allocate
    /// during the measured steps.
    /// </summary>
    private sealed class Counter(int[] heard) : Component
    {
        protected internal override void OnContactBegin(ContactReport contact) => heard[0]++;

        protected internal override void OnContactEnd(ContactReport contact) => heard[0]++;
    }
}
