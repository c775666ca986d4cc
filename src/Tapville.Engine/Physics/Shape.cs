namespace Tapville.Engine.Physics;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// A trigger shape on a scene object; <see cref="Component.Enabled"/> switches it on and off. It belongs to
/// the body of its nearest ancestor (itself included) that carries a <see cref="Body"/>, or else to a body
/// of its own object.
/// </summary>
public abstract class Shape : Component
{
    /// <summary>Offset of the shape's centre from its object, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    internal override void JoinHost() => Host.Physics.Add(this);
}
