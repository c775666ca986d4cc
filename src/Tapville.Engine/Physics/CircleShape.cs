namespace Tapville.Engine.Physics;

using System.Numerics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Shape.Offset"/>; it scales by the larger of the object's |x| and |y| world scale.</summary>
public sealed class CircleShape : Shape
{
    public CircleShape()
    {
    }

    public CircleShape(float radius) => Radius = radius;

    /// <summary>Radius in the object's local units (the sign is ignored).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Version++;
        }
    }

    private float _radius = 0.5f;

    internal override int CornerCount => 0;

    internal override bool BuildWorld(in Matrix4x4 world, Vector3 scale, Span<Vector2> corners, ref ShapeGeometry geometry)
    {
        Vector2 c = ToWorld(world, Offset);
        float r = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        geometry.IsCircle = true;
        geometry.CornerCount = 0;
        geometry.Center = c;
        geometry.Radius = r;
        geometry.Min = new Vector2(c.X - r, c.Y - r);
        geometry.Max = new Vector2(c.X + r, c.Y + r);
        return float.IsFinite(c.X + c.Y + r);
    }
}
