/*
 * Checks when two shapes count as touching, which shapes a point query finds, and which corner
 * lists a polygon accepts. The table cases and the point query run through a whole test host: a
 * scene is built, stepped once, and then the host's physics is asked. The randomised comparison
 * skips the scene and calls the shapes' world-building step and the overlap functions directly,
 * with outlines in one shared corner buffer. Expected answers are worked out by hand, except in
 * that comparison, where the edge-by-edge test is the reference.
 */
namespace Tapville.Engine.Tests.Physics;

using System.Numerics;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;

public class GeometryTests
{
    /// <summary>
    /// Angles are in degrees and positive ones turn x towards y: the cases below expect an offset
    /// of (3, 0) on an object at 90 to land at (0, 3).
    /// </summary>
    private static SceneObject At(float x, float y, float angle = 0, float sx = 1, float sy = 1) =>
        new("O") { LocalPosition = new Vector3(x, y, 0), LocalAngle = angle, LocalScale = new Vector3(sx, sy, 1) };

    /// <summary>
    /// Hands back the same object it was given, so a case can stay one expression; given the result
    /// of AddChild, the shape lands on the child and not on its parent.
    /// </summary>
    private static SceneObject With(SceneObject o, Shape s)
    {
        o.AddComponent(s);
        return o;
    }

    /// <summary>
    /// The two triangles are the halves of the unit square, cut along the slope from (1, 0) to (0,
    /// 1). This one has its square corner at the origin, FarTriangle at (1, 1), so FarTriangle's
    /// bounds reach into places its outline does not.
    /// </summary>
    private static readonly Vector2[] Triangle = [new(0, 0), new(1, 0), new(0, 1)];
    private static readonly Vector2[] FarTriangle = [new(0, 1), new(1, 0), new(1, 1)];

    /// <summary>Each case: a second object placed against a unit box at the origin, or against its own first object.</summary>
    public static TheoryData<string, Func<SceneObject>, Func<SceneObject>, bool> Cases => new()
    {
        { "boxes overlapping", () => With(At(0, 0), new BoxShape()), () => With(At(0.8f, 0.3f), new BoxShape()), true },
        { "boxes edge to edge", () => With(At(0, 0), new BoxShape()), () => With(At(1, 0), new BoxShape()), true },
        { "boxes corner to corner", () => With(At(0, 0), new BoxShape()), () => With(At(1, 1), new BoxShape()), true },
        { "boxes a hair apart", () => With(At(0, 0), new BoxShape()), () => With(At(1.01f, 0), new BoxShape()), false },
        { "turned box reaching in", () => With(At(0, 0), new BoxShape()), () => With(At(1.2f, 0, 45), new BoxShape()), true },
        { "turned box short of it", () => With(At(0, 0), new BoxShape()), () => With(At(1.25f, 0, 45), new BoxShape()), false },
        { "diamond apart though bounds overlap", () => With(At(0, 0, 45), new BoxShape()), () => With(At(0.95f, 0.95f), new BoxShape()), false },
        { "wide box reaching in", () => With(At(0, 0), new BoxShape()), () => With(At(2, 0, 0, 3.4f), new BoxShape()), true },
        { "narrow box short of it", () => With(At(0, 0), new BoxShape()), () => With(At(2, 0, 0, 2.6f), new BoxShape()), false },
        { "mirrored box reaching in", () => With(At(0, 0), new BoxShape()), () => With(At(2, 0, 0, -3.4f), new BoxShape()), true },
        { "box sized, not scaled", () => With(At(0, 0), new BoxShape()), () => With(At(0, 2), new BoxShape(new Vector2(1, 3.2f))), true },
        { "offset turns with its object", () => With(At(0, 0, 90), new BoxShape { Offset = new Vector2(3, 0) }), () => With(At(0, 3), new BoxShape()), true },
        { "offset not where unturned", () => With(At(0, 0, 90), new BoxShape { Offset = new Vector2(3, 0) }), () => With(At(3, 0), new BoxShape()), false },
        { "flattened box touches nothing", () => With(At(0, 0, 0, 1, 0), new BoxShape()), () => With(At(0, 0), new BoxShape()), false },
        { "circle against an edge", () => With(At(0, 0), new BoxShape()), () => With(At(1, 0), new CircleShape(0.5f)), true },
        { "circle near a corner, apart", () => With(At(0, 0), new BoxShape()), () => With(At(0.9f, 0.9f), new CircleShape(0.5f)), false },
        { "circle over a corner", () => With(At(0, 0), new BoxShape()), () => With(At(0.8f, 0.8f), new CircleShape(0.5f)), true },
        { "circle inside a box", () => With(At(0, 0), new BoxShape(new Vector2(4, 4))), () => With(At(0.3f, 0), new CircleShape(0.1f)), true },
        { "circle against a turned box", () => With(At(0, 0, 45), new BoxShape()), () => With(At(1.2f, 0), new CircleShape(0.5f)), true },
        { "circle scales by the larger |scale|", () => With(At(0, 0), new BoxShape()), () => With(At(2, 0, 0, 1, -3.4f), new CircleShape(0.5f)), true },
        { "circle scaled short of it", () => With(At(0, 0), new BoxShape()), () => With(At(2, 0, 0, 2.6f, 1), new CircleShape(0.5f)), false },
        { "circles tangent", () => With(At(0, 0), new CircleShape(0.5f)), () => With(At(0.6f, 0.8f), new CircleShape(0.5f)), true },
        { "circles apart", () => With(At(0, 0), new CircleShape(0.5f)), () => With(At(0.61f, 0.8f), new CircleShape(0.5f)), false },
        { "triangle corner in a box", () => With(At(0, 0), new BoxShape()), () => With(At(0.4f, 0.4f), new PolygonShape(Triangle)), true },
        { "triangle slope away from a box", () => With(At(0, 0), new BoxShape()), () => With(At(0.1f, 0.1f), new PolygonShape(FarTriangle)), false },
        { "triangle against a circle", () => With(At(0, 0), new CircleShape(0.5f)), () => With(At(0.1f, 0.1f), new PolygonShape(FarTriangle)), false },
        { "triangle reaching a circle", () => With(At(0, 0), new CircleShape(0.5f)), () => With(At(-0.3f, -0.3f), new PolygonShape(FarTriangle)), true },
        {
            "child in a turned, scaled parent",
            () => With(At(0, 0, 90, 2, 2).AddChild(At(1, 0)), new BoxShape()),
            () => With(At(0, 2.9f), new BoxShape()),
            true
        },
        {
            "child not where its local place says",
            () => With(At(0, 0, 90, 2, 2).AddChild(At(1, 0)), new BoxShape()),
            () => With(At(2, 0), new BoxShape()),
            false
        },
    };

    /// <summary>
    /// Contact without overlap counts as touching, hence the tangent circles at (0.6, 0.8), exactly
    /// 1 apart. A unit box turned by 45 reaches 0.707 sideways: at x = 1.2 its corner is at 0.493,
    /// inside the edge at 0.5, but at 1.25 it stops at 0.543. A circle of radius 0.5 at (0.9, 0.9)
    /// is 0.566 from the box's corner and misses; at (0.8, 0.8) it is 0.424 away and touches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapesTouchByTheirWorldOutlines(string name, Func<SceneObject> first, Func<SceneObject> second, bool touch)
    {
        // Assigned inside the scene callback, which the compiler cannot follow, so they start as
        // null; the callback must have run before the queries below.
        Shape a = null!;
        Shape b = null!;
        var host = TestHost.WithScene(scene =>
        {
            SceneObject oa = first();
            SceneObject ob = second();
            a = oa.GetComponent<Shape>()!;
            b = ob.GetComponent<Shape>()!;
            // Adds the root because a case may return a child: its parent carries the turn and
            // scale under test. With the parent at 90 and scale 2, a child at (1, 0) stands at (0,
            // 2) and spans 1 to 3 in y.
            scene.Add(oa.Root);
            scene.Add(ob.Root);
        });
        host.Step(TestHost.Dt);
        Assert.True(touch == host.Physics.AreTouching(a, b), name);
        // Asked again with the shapes swapped, since an answer that depends on argument order
        // would be wrong for one of the two.
        Assert.True(touch == host.Physics.AreTouching(b, a), name);
    }

    /// <summary>
    /// The expected string fixes the order as well as the set. At (0.2, 0.3) the point is inside
    /// all three outlines; at (0.9, 0.05) it is past the box's edge at 0.5 and just under the
    /// triangle's lower edge at y = 0.1, which leaves the circle.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, "Box,Circle")]
    [InlineData(0.5f, 0f, "Box,Circle")] // on the box's edge
    [InlineData(-0.5f, -0.5f, "Box")] // on its corner
    [InlineData(0.9f, 0.05f, "Circle")]
    [InlineData(0.9f, 0.1f, "Triangle,Circle")] // on the triangle's edge
    [InlineData(0.2f, 0.3f, "Box,Triangle,Circle")]
    [InlineData(0.9f, 0.9f, "")]
    public void PointQueryFindsEnabledShapesOfActiveObjectsInShapeOrder(float x, float y, string expected)
    {
        var host = TestHost.WithScene(scene =>
        {
            SceneObject box = With(At(0, 0), new BoxShape());
            box.Name = "Box";
            box.AddChild(new SceneObject("Triangle") { LocalPosition = new Vector3(0.1f, 0.1f, 0) });
            scene.Add(box);
            scene.Add(With(At(0.5f, 0), new CircleShape(0.5f))).Name = "Circle";
            // Nine units wide, this box covers each queried point, so its name would show up in
            // the results if a disabled shape were not skipped.
            scene.Add(With(At(0, 0), new BoxShape(new Vector2(9, 9)) { Enabled = false })).Name = "Off";
            // Covers the same points with its shape enabled, so here only the inactive object
            // keeps it out.
            SceneObject hidden = scene.Add(With(At(0, 0), new BoxShape(new Vector2(9, 9))));
            hidden.Name = "Hidden";
            hidden.SetActive(false);
        });
        host.Step(TestHost.Dt);
        // Joins last, but its object was made second: it comes after Box's shape and before Circle's.
        host.World.ActiveScene!.Find("Box/Triangle")!.AddComponent(new PolygonShape(Triangle));

        // The placeholder would be lost if the query cleared the list, and Skip(1) below keeps it
        // out of the names.
        var found = new List<Shape> { null! };
        host.Physics.QueryPoint(new Vector2(x, y), found);
        Assert.Null(found[0]); // appends, keeping what was there
        Assert.Equal(expected, string.Join(",", found.Skip(1).Select(s => s.Object.Name)));
    }

    /// <summary>
    /// The last case is a five-pointed star: all its corners turn the same way, so looking at turn
    /// directions alone would pass it, but its five turns of 144 degrees go round twice.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0 }, "at least three")]
    [InlineData(new float[] { 0, 0, 1, 0, 2, 0 }, "one line")]
    [InlineData(new float[] { 0, 0, 2, 0, 1, 0.5f, 2, 2, 0, 2 }, "convex")]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 0, 0, 1 }, "repeat")]
    [InlineData(new float[] { 0, 1, 0.59f, -0.81f, -0.95f, 0.31f, 0.95f, 0.31f, -0.59f, -0.81f }, "once")]
    public void PolygonRefusesCornersThatAreNotConvex(float[] xy, string fault)
    {
        // Attribute arguments cannot hold vectors, so corners come as a flat x, y list with two
        // numbers to a point.
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        var e = Assert.Throws<ArgumentException>(() => new PolygonShape(points));
        // Matching a word of the message shows that the polygon was refused for this case's own
        // fault.
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first square runs clockwise with y up. The second outline has (1, 0) halfway along its
    /// bottom edge, and the count of 5 shows that such a corner is kept.
    /// </summary>
    [Fact]
    public void PolygonAcceptsEitherWindingAndStraightRuns()
    {
        Assert.Equal(4, new PolygonShape(new(0, 0), new(0, 1), new(1, 1), new(1, 0)).Points.Count);
        Assert.Equal(5, new PolygonShape(new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2)).Points.Count);
    }

    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void FourCornerTestsAnswerAsTheEdgeByEdgeTests(int seed, bool onLattice)
    {
        // On the lattice, boxes and circles sit on whole and half units, so edges, corners and tangents meet
        // exactly and every tie in the comparisons is exercised; off it, outlines turn freely.
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Next leaves out its upper bound, hence the + 1: L(2) gives -2 to 2 in half steps, both
        // ends included.
        float L(int range) => rng.Next(-range * 2, range * 2 + 1) * 0.5f;
        // Room for two outlines of four corners, the first from index 0 and the second from 4. It
        // is overwritten for each pair.
        var corners = new Vector2[8];
        ShapeGeometry Outline(int at)
        {
            // Scales stay above zero in both modes, so BuildWorld has an outline to build and is
            // asserted to succeed. Quarter turns keep lattice boxes parallel to the axes.
            var o = onLattice
                ? At(L(2), L(2), rng.Next(4) * 90f, rng.Next(1, 3), rng.Next(1, 3))
                : At(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(0, 360), R(0.3f, 2), R(0.3f, 2));
            // Gives a circle one time in three, the polygon one in six and a box otherwise. The
            // polygon has four corners like a box, but its corner at (0.6, 0.6) leaves no two
            // sides parallel.
            Shape s = rng.Next(3) == 0
                ? new CircleShape(onLattice ? rng.Next(1, 4) * 0.5f : R(0.1f, 1.2f))
                : rng.Next(4) == 0
                    ? new PolygonShape(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.6f, 0.6f), new Vector2(-0.5f, 0.5f))
                    : new BoxShape(onLattice ? new Vector2(rng.Next(1, 4), rng.Next(1, 4)) : new Vector2(R(0.2f, 2), R(0.2f, 2)));
            o.AddComponent(s);
            var g = new ShapeGeometry { CornerStart = at };
            // The span starts at the outline's own part of the buffer while CornerStart counts
            // from the buffer's beginning; both must come from the same value, or the overlap
            // tests would read the other outline's corners.
            Assert.True(s.BuildWorld(o.WorldMatrix, o.LossyScale, corners.AsSpan(at), ref g));
            return g;
        }

        int touching = 0;
        for (int n = 0; n < 20_000; n++)
        {
            ShapeGeometry a = Outline(0);
            ShapeGeometry b = Outline(4);
            bool expected = Overlap.TouchEdgeByEdge(a, b, corners);
            Assert.True(expected == Overlap.Touch(a, b, corners), $"seed {seed}, case {n}");
            Assert.Equal(expected, Overlap.Touch(b, a, corners));
            if (expected)
                touching++;
        }
        // Keeps the comparison meaningful: between 20 and 80 percent of the pairs must touch, so
        // both answers are exercised thousands of times.
        Assert.InRange(touching, 4_000, 16_000);
    }
}
