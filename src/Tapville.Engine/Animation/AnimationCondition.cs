namespace Tapville.Engine.Animation;

/// <summary>Holds when the animator's integer parameter has exactly this value (unset parameters are 0).</summary>
public readonly record struct AnimationCondition(string Parameter, int Value);
