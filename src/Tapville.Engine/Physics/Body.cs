namespace Tapville.Engine.Physics;

using Tapville.Engine.SceneGraph;

/// <summary>
/// Groups the shapes of an object's subtree (down to the next body) into one body that never touches
/// itself. It counts while attached, enabled or not. Contact reports of those shapes also reach this
/// body's object.
/// </summary>
public sealed class Body : Component
{
}
