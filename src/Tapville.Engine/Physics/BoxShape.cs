namespace Tapville.Engine.Physics;

using System.Numerics;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Shape.Offset"/>, turning and scaling with its object.</summary>
public sealed class BoxShape : Shape
{
    public BoxShape()
    {
    }

    public BoxShape(Vector2 size) => Size = size;

    /// <summary>Width and height in the object's local units (the sign is ignored).</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Version++;
        }
    }

    private Vector2 _size = Vector2.One;

    internal override int CornerCount => 4;

    internal override bool BuildWorld(in Matrix4x4 world, Vector3 scale, Span<Vector2> corners, ref ShapeGeometry geometry)
    {
        Vector2 h = Vector2.Abs(Size) * 0.5f;
        Vector2 o = Offset;
        corners[0] = ToWorld(world, new Vector2(o.X - h.X, o.Y - h.Y));
        corners[1] = ToWorld(world, new Vector2(o.X + h.X, o.Y - h.Y));
        corners[2] = ToWorld(world, new Vector2(o.X + h.X, o.Y + h.Y));
        corners[3] = ToWorld(world, new Vector2(o.X - h.X, o.Y + h.Y));
        return FinishPolygon(corners[..4], ref geometry);
    }
}
