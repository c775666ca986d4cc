namespace Tapville.Engine.Physics;

using System.Numerics;
using Tapville.Engine.Hosting;

/// <summary>The trigger physics of the live world.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Shape> _shapes = new();

    internal PhysicsWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    internal void Add(Shape s) => _shapes.Add(s);

    /// <summary>Phase 1 of a frame: finds contacts and delivers begin / continue / end reports.</summary>
    internal void Step()
    {
    }

    /// <summary>Appends every enabled shape of an active object that contains the world point.</summary>
    public void QueryPoint(Vector2 point, List<Shape> into)
    {
    }
}
