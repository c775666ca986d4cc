namespace Tapville.Engine.Physics;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

/// <summary>Touch tests between world outlines. Touching edges count as touching.</summary>
internal static class Overlap
{
    public static bool Bounds(in ShapeGeometry a, in ShapeGeometry b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    public static bool Touch(in ShapeGeometry a, in ShapeGeometry b, ReadOnlySpan<Vector2> corners)
    {
        if (a.IsCircle)
        {
            if (b.IsCircle)
            {
                float r = a.Radius + b.Radius;
                return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
            }
            return b.CornerCount == 4
                ? CircleQuad(a.Center, a.Radius, corners.Slice(b.CornerStart, 4))
                : CirclePolygon(a.Center, a.Radius, corners.Slice(b.CornerStart, b.CornerCount));
        }
        ReadOnlySpan<Vector2> pa = corners.Slice(a.CornerStart, a.CornerCount);
        if (b.IsCircle)
            return a.CornerCount == 4 ? CircleQuad(b.Center, b.Radius, pa) : CirclePolygon(b.Center, b.Radius, pa);
        ReadOnlySpan<Vector2> pb = corners.Slice(b.CornerStart, b.CornerCount);
        if (a.CornerCount == 4 && b.CornerCount == 4)
            return QuadsTouch(pa, pb);
        return !HasSeparatingEdge(pa, pb) && !HasSeparatingEdge(pb, pa);
    }

    // Four-cornered outlines (every box) are tested four edges at a time, one lane each, with the same
    // arithmetic as the edge-by-edge tests below, so the answers are the same; there are no early exits,
    // whose branches a crowd of thousands of shapes makes unpredictable.

    internal static bool QuadsTouch(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        Load(a, out Vector128<float> ax, out Vector128<float> ay);
        Load(b, out Vector128<float> bx, out Vector128<float> by);
        return !(SeparatedByEdges(ax, ay, bx, by) | SeparatedByEdges(bx, by, ax, ay));
    }

    /// <summary>As <see cref="HasSeparatingEdge"/>, for the four edges of (x, y) against four corners (ox, oy).</summary>
    private static bool SeparatedByEdges(Vector128<float> x, Vector128<float> y, Vector128<float> ox, Vector128<float> oy)
    {
        // Lane i: the normal of the edge from corner i to corner i + 1.
        Vector128<float> axisX = y - Next(y);
        Vector128<float> axisY = Next(x) - x;
        Span(x, y, axisX, axisY, out Vector128<float> minA, out Vector128<float> maxA);
        Span(ox, oy, axisX, axisY, out Vector128<float> minB, out Vector128<float> maxB);
        return (Vector128.LessThan(maxA, minB) | Vector128.LessThan(maxB, minA)) != Vector128<float>.Zero;
    }

    /// <summary>Per lane, the interval of the four corners (x, y) projected on that lane's axis.</summary>
    private static void Span(
        Vector128<float> x, Vector128<float> y, Vector128<float> axisX, Vector128<float> axisY,
        out Vector128<float> min, out Vector128<float> max)
    {
        Vector128<float> d0 = Vector128.Create(x.GetElement(0)) * axisX + Vector128.Create(y.GetElement(0)) * axisY;
        Vector128<float> d1 = Vector128.Create(x.GetElement(1)) * axisX + Vector128.Create(y.GetElement(1)) * axisY;
        Vector128<float> d2 = Vector128.Create(x.GetElement(2)) * axisX + Vector128.Create(y.GetElement(2)) * axisY;
        Vector128<float> d3 = Vector128.Create(x.GetElement(3)) * axisX + Vector128.Create(y.GetElement(3)) * axisY;
        min = Vector128.MinNative(Vector128.MinNative(d0, d1), Vector128.MinNative(d2, d3));
        max = Vector128.MaxNative(Vector128.MaxNative(d0, d1), Vector128.MaxNative(d2, d3));
    }

    /// <summary>As <see cref="CirclePolygon"/> for four corners.</summary>
    internal static bool CircleQuad(Vector2 center, float radius, ReadOnlySpan<Vector2> polygon)
    {
        Load(polygon, out Vector128<float> x, out Vector128<float> y);
        Vector128<float> cx = Vector128.Create(center.X);
        Vector128<float> cy = Vector128.Create(center.Y);
        Vector128<float> ex = Next(x) - x;
        Vector128<float> ey = Next(y) - y;
        // Inside (or on an edge) unless the centre lies left of one edge and right of another.
        Vector128<float> cross = ex * (cy - y) - ey * (cx - x);
        bool anyLeft = Vector128.GreaterThanAny(cross, Vector128<float>.Zero);
        bool anyRight = Vector128.LessThanAny(cross, Vector128<float>.Zero);
        Vector128<float> length2 = ex * ex + ey * ey;
        Vector128<float> along = ((cx - x) * ex + (cy - y) * ey) / length2;
        Vector128<float> t = Vector128.ConditionalSelect(
            Vector128.GreaterThan(length2, Vector128<float>.Zero),
            Vector128.MinNative(Vector128.MaxNative(along, Vector128<float>.Zero), Vector128<float>.One),
            Vector128<float>.Zero);
        Vector128<float> dx = x + ex * t - cx;
        Vector128<float> dy = y + ey * t - cy;
        bool near = Vector128.LessThanOrEqualAny(dx * dx + dy * dy, Vector128.Create(radius * radius));
        return !(anyLeft & anyRight) | near;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Load(ReadOnlySpan<Vector2> corners, out Vector128<float> x, out Vector128<float> y)
    {
        x = Vector128.Create(corners[0].X, corners[1].X, corners[2].X, corners[3].X);
        y = Vector128.Create(corners[0].Y, corners[1].Y, corners[2].Y, corners[3].Y);
    }

    /// <summary>Lane i takes lane i + 1 (lane 3 takes lane 0): the next corner of each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Next(Vector128<float> v) => Vector128.Shuffle(v, Vector128.Create(1, 2, 3, 0));

    /// <summary>As <see cref="Touch"/>, always edge by edge with early exits: the plain form the four-lane tests must match.</summary>
    internal static bool TouchEdgeByEdge(in ShapeGeometry a, in ShapeGeometry b, ReadOnlySpan<Vector2> corners)
    {
        if (a.IsCircle && b.IsCircle)
            return Touch(a, b, corners);
        if (a.IsCircle || b.IsCircle)
        {
            ref readonly ShapeGeometry circle = ref a.IsCircle ? ref a : ref b;
            ref readonly ShapeGeometry polygon = ref a.IsCircle ? ref b : ref a;
            return CirclePolygon(circle.Center, circle.Radius, corners.Slice(polygon.CornerStart, polygon.CornerCount));
        }
        ReadOnlySpan<Vector2> pa = corners.Slice(a.CornerStart, a.CornerCount);
        ReadOnlySpan<Vector2> pb = corners.Slice(b.CornerStart, b.CornerCount);
        return !HasSeparatingEdge(pa, pb) && !HasSeparatingEdge(pb, pa);
    }

    public static bool Contains(in ShapeGeometry g, ReadOnlySpan<Vector2> corners, Vector2 point) =>
        g.IsCircle
            ? Vector2.DistanceSquared(g.Center, point) <= g.Radius * g.Radius
            : PolygonContains(corners.Slice(g.CornerStart, g.CornerCount), point);

    /// <summary>Separating axis test over the edge normals of <paramref name="edges"/>.</summary>
    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            Vector2 p = edges[i];
            Vector2 q = edges[i + 1 == edges.Length ? 0 : i + 1];
            // Interval overlap does not depend on the axis length, so the normal stays unnormalized.
            var axis = new Vector2(p.Y - q.Y, q.X - p.X);
            Project(edges, axis, out float minA, out float maxA);
            Project(other, axis, out float minB, out float maxB);
            if (maxA < minB || maxB < minA)
                return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(points[0], axis);
        for (int i = 1; i < points.Length; i++)
        {
            float d = Vector2.Dot(points[i], axis);
            if (d < min)
                min = d;
            else if (d > max)
                max = d;
        }
    }

    private static bool CirclePolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> polygon)
    {
        if (PolygonContains(polygon, center))
            return true;
        float r2 = radius * radius;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 p = polygon[i];
            Vector2 q = polygon[i + 1 == polygon.Length ? 0 : i + 1];
            if (SegmentDistanceSquared(p, q, center) <= r2)
                return true;
        }
        return false;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 q, Vector2 c)
    {
        Vector2 e = q - p;
        float len2 = e.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(c - p, e) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p + e * t, c);
    }

    /// <summary>Inside or on the edge of a convex polygon of either winding.</summary>
    private static bool PolygonContains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        bool anyLeft = false;
        bool anyRight = false;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 p = polygon[i];
            Vector2 q = polygon[i + 1 == polygon.Length ? 0 : i + 1];
            float cross = (q.X - p.X) * (point.Y - p.Y) - (q.Y - p.Y) * (point.X - p.X);
            if (cross > 0f)
                anyLeft = true;
            else if (cross < 0f)
                anyRight = true;
            if (anyLeft && anyRight)
                return false;
        }
        return true;
    }
}
