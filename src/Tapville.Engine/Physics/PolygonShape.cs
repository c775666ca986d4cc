namespace Tapville.Engine.Physics;

using System.Numerics;

/// <summary>A convex polygon given by its corners in the object's local units, shifted by <see cref="Shape.Offset"/>.</summary>
public sealed class PolygonShape : Shape
{
    private Vector2[] _points = [];

    public PolygonShape()
    {
    }

    public PolygonShape(params Vector2[] points) => Points = points;

    /// <summary>
    /// The corners in order, either winding; at least three, convex, with a non-zero area (straight runs of
    /// corners are allowed). A copy is kept. Until corners are set the polygon touches nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The corners do not outline a convex polygon.</exception>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            Vector2[] copy = [.. value];
            string? fault = CheckConvex(copy);
            if (fault is not null)
                throw new ArgumentException($"Polygon corners {fault}", nameof(value));
            _points = copy;
            Version++;
        }
    }

    internal override int CornerCount => _points.Length;

    internal override bool BuildWorld(in Matrix4x4 world, Vector3 scale, Span<Vector2> corners, ref ShapeGeometry geometry)
    {
        Vector2[] points = _points;
        if (points.Length == 0)
            return false;
        Vector2 o = Offset;
        for (int i = 0; i < points.Length; i++)
            corners[i] = ToWorld(world, points[i] + o);
        return FinishPolygon(corners[..points.Length], ref geometry);
    }

    private static string? CheckConvex(Vector2[] p)
    {
        if (p.Length < 3)
            return "need at least three points";
        int sign = 0;
        double turning = 0;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i];
            Vector2 b = p[(i + 1) % p.Length];
            Vector2 c = p[(i + 2) % p.Length];
            Vector2 e1 = b - a;
            Vector2 e2 = c - b;
            if (!float.IsFinite(e1.X + e1.Y))
                return "must be finite";
            if (e1 == Vector2.Zero)
                return "must not repeat a point";
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            int s = Math.Sign(cross);
            if (s != 0)
            {
                if (sign != 0 && s != sign)
                    return "must outline a convex polygon";
                sign = s;
            }
            turning += Math.Atan2(cross, Vector2.Dot(e1, e2));
        }
        if (sign == 0)
            return "must not all lie on one line";
        // Turning more than once around (a star drawn point to point) is not a convex outline.
        if (Math.Abs(Math.Abs(turning) - 2 * Math.PI) > 1e-3)
            return "must outline a convex polygon that goes around once";
        return null;
    }
}
