namespace Tapville.Engine.UI;

using Tapville.Engine.SceneGraph;

/// <summary>
/// Placed on a canvas's object, it lets that canvas take part in hit tests and button presses while
/// enabled. A canvas without one, or with a disabled one, is only drawn.
/// </summary>
public sealed class UiHitTest : Component
{
}
