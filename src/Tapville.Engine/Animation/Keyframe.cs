namespace Tapville.Engine.Animation;

using System.Numerics;

/// <summary>A two-component value at a time in seconds from the start of a clip (position or scale).</summary>
public readonly record struct Keyframe(float Time, Vector2 Value);
