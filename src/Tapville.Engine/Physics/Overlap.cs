namespace Tapville.Engine.Physics;

using System.Numerics;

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
            return CirclePolygon(a.Center, a.Radius, corners.Slice(b.CornerStart, b.CornerCount));
        }
        ReadOnlySpan<Vector2> pa = corners.Slice(a.CornerStart, a.CornerCount);
        if (b.IsCircle)
            return CirclePolygon(b.Center, b.Radius, pa);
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
