namespace Tapville.Engine.Physics;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>A shape's world outline for one step: a circle, or a convex polygon whose corners live in a shared buffer.</summary>
internal struct ShapeGeometry
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public int CornerStart;
    public int CornerCount;
    public Vector2 Min;
    public Vector2 Max;

    /// <summary>The object standing for the shape's body; shapes with the same one never touch.</summary>
    public SceneObject Body;

    /// <summary>The body object's serial, which tells bodies apart as the object does.</summary>
    public long BodySerial;
}
