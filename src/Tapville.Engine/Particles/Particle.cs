namespace Tapville.Engine.Particles;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space, as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World position; z is the emitter's depth at the moment of emission.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>Edge length of the drawn square in world units.</summary>
    public float Size { get; internal set; }

    public Color Color { get; internal set; }

    /// <summary>Angle about the screen axis in degrees.</summary>
    public float Rotation { get; internal set; }

    /// <summary>Seconds since emission.</summary>
    public float Age { get; internal set; }

    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime { get; internal set; }

    /// <summary>Degrees per second added to <see cref="Rotation"/>.</summary>
    internal float Spin { get; set; }
}
