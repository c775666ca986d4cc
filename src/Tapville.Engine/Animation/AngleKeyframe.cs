namespace Tapville.Engine.Animation;

/// <summary>
/// An angle in degrees at a time in seconds from the start of a clip. Angles are not wrapped, so keys of
/// 0 and 360 make one full turn.
/// </summary>
public readonly record struct AngleKeyframe(float Time, float Degrees);
