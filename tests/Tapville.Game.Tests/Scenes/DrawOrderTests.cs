/*
 * Checks the draw order and depth that sprites get in a building. Objects inside another count up
 * from the order of the outermost one, free-standing objects take theirs from their height, and
 * scene start spreads the drawers over small negative depths. The tests set flags and pins before
 * Start and overwrite orders after it, because Start assigns both values itself.
 */
namespace Tapville.Game.Tests.Scenes;

using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;

[Collection("GameStatics")]
public sealed class DrawOrderTests
{
    private static SpriteDrawer Drawer(SceneObject o) => o.GetComponent<SpriteDrawer>()!;

    [Fact]
    public void Children_sit_just_above_their_parent_and_covers_above_the_contents()
    {
        using var fx = new BuildingFixture("");
        SceneObject basket = fx.Add("basket", x: -3f);
        SceneObject apple = fx.Add("apple", parent: basket);
        SceneObject box = fx.Add("box", parent: basket);
        SceneObject ball = fx.Add("ball", parent: box);
        SceneObject boxCover = fx.Add("boxCover", parent: box);
        SceneObject basketCover = fx.Add("basketCover", parent: basket);
        boxCover.GetComponent<CObjectSorter>()!.isContainerCover = true;
        basketCover.GetComponent<CObjectSorter>()!.isContainerCover = true;
        fx.Start();

        Drawer(basket).Order = 50;
        // Only apple and ball are sorted after the basket moved to 50, so box and both covers must
        // get their new orders through these two calls.
        CObjectSorter.sortSpritesLayer(Drawer(apple));
        CObjectSorter.sortSpritesLayer(Drawer(ball));

        // Contents get 50 plus their level: box 51, ball 52. The covers' numbers equal 60 minus
        // their level, 58 for boxCover at level 2 and 59 for basketCover at level 1, so an outer
        // cover stays above an inner one.
        Assert.Equal([51, 51, 52, 58, 59], new[] { apple, box, ball, boxCover, basketCover }.Select(o => Drawer(o).Order));
        Assert.Equal(1, CObjectSorter.getObjectLevel(box, 0));
        Assert.Equal(2, CObjectSorter.getObjectLevel(ball, 0));
    }

    /// <summary>
    /// The height is cut to hundredths towards zero, then each hundredth counts -10: 0.125 becomes
    /// 0.12 and gives -120, while 0.009 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2f, -2000)]
    [InlineData(-0.5f, 500)]
    [InlineData(0.125f, -120)]
    [InlineData(-0.125f, 120)]
    [InlineData(0.009f, 0)]
    [InlineData(-0.009f, 0)]
    public void A_free_standing_object_is_ordered_by_its_height(float y, int order)
    {
        using var fx = new BuildingFixture("");
        SceneObject bg = fx.Add("bg", tag: CObjectSorter.BackgroundTag);
        SceneObject o = fx.Add("o", y: y);
        SceneObject onBackground = fx.Add("child", y: y, parent: bg);
        fx.Start();
        // The background stands at height 0, so 7 tells an untouched order from a computed one.
        Drawer(bg).Order = 7;

        CObjectSorter.sortSpritesLayer(Drawer(o));
        CObjectSorter.sortSpritesLayer(Drawer(bg));
        CObjectSorter.sortSpritesLayer(Drawer(onBackground));

        Assert.Equal(order, Drawer(o).Order);
        Assert.Equal(order, Drawer(onBackground).Order);
        Assert.Equal((7, "Background"), (Drawer(bg).Order, Drawer(bg).SortingLayer));
    }

    [Fact]
    public void Scene_start_gives_each_drawer_the_depth_of_its_third_listing_unless_pinned()
    {
        using var fx = new BuildingFixture("");
        SceneObject a = fx.Add("a", x: -3f);
        SceneObject bg = fx.Add("bg", tag: CObjectSorter.BackgroundTag);
        SceneObject pinned = fx.Add("pinned", x: 3f);
        SceneObject b = fx.Add("b", y: 2f);
        pinned.GetComponent<CObjectSorter>()!.preserveZ = -0.5f;
        fx.Start();

        // N = 3 listed drawers; the k-th ends at -0.001 * (2N + k + 1).
        Assert.Equal(-0.007f, a.LocalPosition.Z, 6);
        Assert.Equal(-0.5f, pinned.LocalPosition.Z);
        // The pinned drawer still uses up place k = 1, so b has k = 2: -0.001 * (6 + 2 + 1).
        Assert.Equal(-0.009f, b.LocalPosition.Z, 6);
        Assert.Equal(0f, bg.LocalPosition.Z);
        Assert.Equal(-2000, Drawer(b).Order);
    }
}
