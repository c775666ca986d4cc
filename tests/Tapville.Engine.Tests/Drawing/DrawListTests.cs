/*
 * Checks the order in which sprite drawers are drawn and the world rectangle one of them covers.
 * Each test builds a small scene through TestHost and reads the result from the host's draw list
 * or from the drawer.
 */
namespace Tapville.Engine.Tests.Drawing;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

public class DrawListTests
{
    [Fact]
    public void DrawsBackToFrontByLayerThenOrderThenNearerLastWithCreationOrderOnTies()
    {
        var sprite = new Sprite("test/square", new Vector2(100, 100));
        var host = TestHost.WithScene(scene =>
        {
            void Add(string name, string layer, int order, float z) =>
                scene.Add(new SceneObject(name) { LocalPosition = new Vector3(0, 0, z) })
                     .AddComponent(new SpriteDrawer { Sprite = sprite, SortingLayer = layer, Order = order });
            Add("picked", "PickedObject", -500, 0);
            Add("far", "Default", 10, 0.5f);
            Add("near", "Default", 10, -0.5f);
            Add("tieA", "Default", 10, 0f);
            Add("tieB", "Default", 10, 0f);
            Add("low", "Default", 3, -9f);
            Add("bg", "Background", 999, -9f);
            Add("unknownLayer", "Nope", 4, 0f);
            var hidden = scene.Add(new SceneObject("hidden"));
            hidden.AddComponent(new SpriteDrawer { Sprite = sprite });
            hidden.SetActive(false);
            scene.Add(new SceneObject("noSprite")).AddComponent(new SpriteDrawer());
        });

        var names = host.Drawing.Build().Select(d => d.Object.Name);
        // Layer decides first, so "bg" leads despite order 999 and "picked" ends despite -500. The
        // unknown layer sorts within Default, where order 4 falls between 3 and 10. At order 10 a
        // larger z comes first, and the two ties keep their creation order. The inactive object
        // and the drawer without a sprite are left out.
        Assert.Equal(new[] { "bg", "low", "unknownLayer", "far", "tieA", "tieB", "near", "picked" }, names);
    }

    [Fact]
    public void WorldBoundsFollowPivotScaleAndFlip()
    {
        var sprite = new Sprite("test/box", new Vector2(200, 100), pivot: new Vector2(100, 0));
        SpriteDrawer d = null!;
        TestHost.WithScene(scene =>
            d = scene.Add(new SceneObject("O") { LocalPosition = new Vector3(1, 1, 0), LocalScale = new Vector3(2, 1, 1) })
                     .AddComponent(new SpriteDrawer { Sprite = sprite, FlipY = true }));

        Bounds b = d.WorldBounds;
        // The box is 2 by 1 units. Its pivot is 1 unit in from the side, doubled by the scale, so
        // x runs from 1 - 2 to 1 + 2. The pivot is at y = 0 and FlipY turns the box to the other
        // side of it, giving 0 to 1 and not 1 to 2.
        Assert.Equal(new Vector2(-1, 0), b.Min);
        Assert.Equal(new Vector2(3, 1), b.Max);
    }
}
