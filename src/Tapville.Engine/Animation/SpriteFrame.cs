namespace Tapville.Engine.Animation;

using Tapville.Engine.Drawing;

/// <summary>One picture of a frame-by-frame clip, shown for <see cref="Duration"/> seconds.</summary>
public readonly record struct SpriteFrame(Sprite Sprite, float Duration);
