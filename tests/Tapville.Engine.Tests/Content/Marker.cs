/*
 * Marks an object with a number, telling repeated components apart.
 */
namespace Tapville.Engine.Tests.Content;

using Tapville.Engine.SceneGraph;

public sealed class Marker : Component
{
    public int id;
}
