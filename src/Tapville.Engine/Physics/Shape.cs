namespace Tapville.Engine.Physics;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// A trigger shape on a scene object; <see cref="Component.Enabled"/> switches it on and off. It belongs to
/// the body of its nearest ancestor (itself included) that carries a <see cref="Body"/>, or else to a body
/// of its own object. Its world outline follows the object's world matrix (position, rotation, scale).
/// </summary>
/// <remarks>
/// Shapes are ordered by the creation serial of their object, then by the order in which they joined the
/// physics world; contact reports and point queries use that order.
/// </remarks>
public abstract class Shape : Component
{
    private protected Shape()
    {
    }

    /// <summary>Offset of the shape's centre from its object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Version++;
        }
    }

    private Vector2 _offset;

    /// <summary>Moves on with every change of the outline's local form (offset, size, radius, corners).</summary>
    internal int Version { get; private protected set; }

    /// <summary>Registration number in the physics world; the tie-break of the shape order.</summary>
    internal int Id { get; set; } = -1;

    /// <summary>
    /// The body object and the reports its object and body answer, as found when the world's structure count
    /// was <see cref="BodyFoundAt"/>; found again once that count moves on.
    /// </summary>
    internal SceneObject? BodyObject { get; set; }

    internal byte Kinds { get; set; }

    internal int BodyFoundAt { get; set; } = -1;

    /// <summary>Corners of the world outline; zero for a circle.</summary>
    internal abstract int CornerCount { get; }

    internal override void JoinHost() => Host.Physics.Add(this);

    /// <summary>
    /// Fills the world geometry from the object's world matrix. Polygons write their corners into
    /// <paramref name="corners"/> (at least <see cref="CornerCount"/> long). False when the shape has no
    /// usable outline (flattened by a zero scale, or not finite), so it touches nothing this step.
    /// </summary>
    internal abstract bool BuildWorld(in Matrix4x4 world, Vector3 scale, Span<Vector2> corners, ref ShapeGeometry geometry);

    /// <summary>Shape order: object serial, then registration.</summary>
    internal static int CompareOrder(Shape a, Shape b)
    {
        int bySerial = a.Object.Serial.CompareTo(b.Object.Serial);
        return bySerial != 0 ? bySerial : a.Id.CompareTo(b.Id);
    }

    private protected static Vector2 ToWorld(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>Bounds and validity check shared by the polygon shapes.</summary>
    private protected static bool FinishPolygon(ReadOnlySpan<Vector2> corners, ref ShapeGeometry g)
    {
        Vector2 min = corners[0];
        Vector2 max = corners[0];
        float twiceArea = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 p = corners[i];
            Vector2 q = corners[i + 1 == corners.Length ? 0 : i + 1];
            twiceArea += p.X * q.Y - q.X * p.Y;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        g.IsCircle = false;
        g.CornerCount = corners.Length;
        g.Min = min;
        g.Max = max;
        // NaN fails every comparison, so a non-finite outline is rejected here too.
        return twiceArea > 0f || twiceArea < 0f ? float.IsFinite(min.X + min.Y + max.X + max.Y) : false;
    }
}
