/*
 * Checks how UiRect turns anchors, pivot, offset, size and scale into final rectangles, and that
 * drawing and hit testing agree with them. Build makes one tree for a given window size and pair
 * of scales, and the rows of Cases give the expected rectangles in canvas units. Screen rectangles
 * are the same values times 720 / 1080, whatever the window size. Comparisons in AssertRect allow
 * for float rounding.
 */
namespace Tapville.Engine.Tests.UI;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class UiLayoutTests
{
    // Canvas ← Panel (stretched, inset 100 × 50, optionally scaled about its centre)
    //        ← Panel/Corner (top-right anchor and pivot, 200 × 100, 20 × 10 in from the corner, optionally scaled)
    //        ← Dot (lower-left anchor and pivot, straight on the canvas)
    private static (GameHost host, SceneObject panel, SceneObject corner, SceneObject dot) Build(int width, int height, float panelScale, float cornerScale)
    {
        SceneObject panel = null!, corner = null!, dot = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = UiFixture.Canvas();
            panel = new SceneObject("Panel");
            // With stretched anchors Size is added to the parent's size: 1920 - 200 = 1720 wide,
            // which leaves 100 on each side because the pivot is central.
            panel.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new(-200, -100), Scale = new(panelScale) });
            canvas.AddChild(panel);
            corner = new SceneObject("Corner");
            // The panel's top-right corner is (1820, 1030). Moving by (-20, -10) puts the pivot at
            // (1800, 1020), and taking off the 200 × 100 size puts the lower left at (1600, 920).
            corner.AddComponent(new UiRect { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, AnchoredPosition = new(-20, -10), Size = new(200, 100), Scale = new(cornerScale) });
            panel.AddChild(corner);
            dot = UiFixture.Box(canvas, "Dot", 10, 20, 30, 40);
            scene.Add(canvas);
        }, width, height);
        return (host, panel, corner, dot);
    }

    /// <summary>
    /// Worked example for scales 0.5 and 2 at 16:9: the corner's pivot (1800, 1020) moves halfway
    /// towards the panel's centre (960, 540), to (1380, 780). Its size is 200 × 100 times 0.5 × 2,
    /// so unchanged, and the lower left is (1180, 680).
    /// </summary>
    public static TheoryData<int, int, float, float, string, RectF> Cases => new()
    {
        // 16:9: the canvas is 1920 × 1080.
        { 1280, 720, 1f, 1f, "Panel", new RectF(100, 50, 1720, 980) },
        { 1280, 720, 1f, 1f, "Corner", new RectF(1600, 920, 200, 100) },
        { 1280, 720, 1f, 1f, "Dot", new RectF(10, 20, 30, 40) },
        // A bigger window of the same shape lays out the same.
        { 1920, 1080, 1f, 1f, "Corner", new RectF(1600, 920, 200, 100) },
        // 4:3: the canvas is 1440 × 1080; stretched and right-anchored rectangles follow the width.
        { 960, 720, 1f, 1f, "Panel", new RectF(100, 50, 1240, 980) },
        { 960, 720, 1f, 1f, "Corner", new RectF(1120, 920, 200, 100) },
        { 960, 720, 1f, 1f, "Dot", new RectF(10, 20, 30, 40) },
        // The panel's scale shrinks it and its child about the panel's centre (960, 540).
        { 1280, 720, 0.5f, 1f, "Panel", new RectF(530, 295, 860, 490) },
        { 1280, 720, 0.5f, 1f, "Corner", new RectF(1280, 730, 100, 50) },
        // Scales compose: the corner doubles about its own pivot, inside the halved panel.
        { 1280, 720, 0.5f, 2f, "Corner", new RectF(1180, 680, 200, 100) },
        // At 4:3 the panel's centre is (720, 540).
        { 960, 720, 0.5f, 2f, "Corner", new RectF(820, 680, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nested_rectangles_land_where_their_anchors_put_them(int width, int height, float panelScale, float cornerScale, string name, RectF expectedCanvasUnits)
    {
        var (host, panel, corner, dot) = Build(width, height, panelScale, cornerScale);
        SceneObject o = name switch { "Panel" => panel, "Corner" => corner, _ => dot };
        UiRect rect = o.GetComponent<UiRect>()!;

        AssertRect(expectedCanvasUnits, rect.CanvasRect);
        AssertRect(expectedCanvasUnits.Scaled(720f / 1080f), rect.ScreenRect);
        // Laying out the tree must not have logged an error.
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Draw_list_and_hit_test_use_the_same_rectangle_as_the_element()
    {
        UiImage image = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = UiFixture.Canvas();
            SceneObject holder = UiFixture.Box(canvas, "Holder", 300, 150, 600, 300);
            // The pivot is the lower left, so scaling leaves (300, 150) in place and gives 1200 ×
            // 150 canvas units. Times 2/3 that is (200, 100, 800, 100) on screen.
            holder.GetComponent<UiRect>()!.Scale = new Vector2(2f, 0.5f);
            image = holder.AddComponent(new UiImage());
            scene.Add(canvas);
        }, 960, 720);

        RectF screen = image.ScreenRect;
        Assert.Equal(new RectF(200, 100, 800, 100), screen);
        Assert.Equal(screen, Assert.Single(host.Ui.BuildDrawList()).ScreenRect);
        Assert.Single(UiFixture.HitNames(host, screen.Center));
        // The rectangle is 100 high, so 51 above its centre is just past the edge.
        Assert.Empty(UiFixture.HitNames(host, screen.Center + new Vector2(0, 51)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Native_size_is_the_sprite_pixel_size_with_fixed_or_stretched_anchors(bool stretched)
    {
        UiImage image = null!;
        UiFixture.Run(scene =>
        {
            SceneObject canvas = UiFixture.Canvas();
            var o = new SceneObject("Picture");
            UiRect rect = o.AddComponent(new UiRect());
            // Pulls the horizontal anchors apart, so the width becomes the anchor span plus Size.
            // SetNativeSize then has to allow for the span and cannot simply copy the sprite's
            // width into Size.
            if (stretched)
                rect.AnchorMax = new Vector2(1f, 0.5f);
            image = o.AddComponent(new UiImage { Sprite = new Sprite("ui/star", new Vector2(300, 200)) });
            canvas.AddChild(o);
            scene.Add(canvas);
        });

        // Called once the tree is in place, since the span depends on the parent's size.
        image.SetNativeSize();

        UiRect r = image.Object.GetComponent<UiRect>()!;
        // One sprite pixel becomes one canvas unit.
        Assert.Equal(new Vector2(300, 200), r.RectSize);
        Assert.Equal(new Vector2(300, 200), r.CanvasRect.Size);
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        // Three decimals absorb the rounding from factors such as 2/3, which a float cannot hold
        // exactly.
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}
