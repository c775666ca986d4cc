/*
 * Checks that adding a new component links it and its object both ways, and that adding the same
 * component to a second object throws.
 */
namespace Tapville.Engine.Tests.SceneGraph;

using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

public class AddComponentTests
{
    [Fact]
    public void A_fresh_component_attaches_once_and_a_second_attach_is_refused()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        SpriteDrawer d = a.AddComponent(new SpriteDrawer());

        Assert.Same(a, d.Object);
        Assert.Same(d, a.GetComponent<SpriteDrawer>());
        Assert.Throws<InvalidOperationException>(() => b.AddComponent(d));
    }
}
