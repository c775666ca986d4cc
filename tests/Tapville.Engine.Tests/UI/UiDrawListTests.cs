/*
 * Checks what the UI hands over for drawing: the order of images, their opacity, their rectangles,
 * and that repeated queries allocate nothing. Each test builds a scene through UiFixture.Run and
 * reads host.Ui.BuildDrawList straight away, without stepping a frame. Property changes made
 * between queries must therefore show in the next list.
 */
namespace Tapville.Engine.Tests.UI;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class UiDrawListTests
{
    /// <summary>
    /// Back (-1) comes before Front and Tie, which share order 2 and keep the order they were
    /// added. Within Back, B1 is followed by its child B1a before the sibling B4; B2 is inactive
    /// and B3 fully transparent, so neither is listed.
    /// </summary>
    [Fact]
    public void Images_draw_by_canvas_order_then_depth_first_skipping_what_is_hidden()
    {
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject front = scene.Add(UiFixture.Canvas("Front", sortOrder: 2));
            UiFixture.Image(front, "F1", 0, 0, 10, 10);
            SceneObject back = scene.Add(UiFixture.Canvas("Back", sortOrder: -1));
            UiImage b1 = UiFixture.Image(back, "B1", 0, 0, 10, 10);
            UiFixture.Image(b1.Object, "B1a", 0, 0, 10, 10);
            UiFixture.Image(back, "B2", 0, 0, 10, 10).Object.SetActive(false);
            UiFixture.Image(back, "B3", 0, 0, 10, 10).Color = Color.White.WithAlpha(0f);
            UiFixture.Image(back, "B4", 0, 0, 10, 10);
            SceneObject tie = scene.Add(UiFixture.Canvas("Tie", sortOrder: 2));
            UiFixture.Image(tie, "T1", 0, 0, 10, 10);
        });

        var names = new List<string>();
        foreach (UiDrawItem item in host.Ui.BuildDrawList())
            names.Add(item.Image.Object.Name);

        Assert.Equal(["B1", "B1a", "B4", "F1", "T1"], names);
    }

    [Fact]
    public void Fade_groups_multiply_down_the_tree()
    {
        UiImage inner = null!, outer = null!;
        FadeGroup top = null!, middle = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            top = canvas.AddComponent(new FadeGroup { Alpha = 0.5f });
            SceneObject group = UiFixture.Box(canvas, "Group", 0, 0, 100, 100);
            middle = group.AddComponent(new FadeGroup { Alpha = 0.4f });
            outer = UiFixture.Image(canvas, "Outer", 0, 0, 10, 10);
            inner = UiFixture.Image(group, "Inner", 0, 0, 10, 10);
            inner.Color = new Color(1, 0, 0, 0.5f);
        });

        // 0.5 from the canvas group times 0.4 from the inner group gives 0.2. The image's own
        // colour is left out here.
        Assert.Equal(0.2f, inner.EffectiveAlpha, 5);
        Assert.Equal(0.5f, outer.EffectiveAlpha, 5);
        UiDrawItem drawn = FindItem(host, inner);
        Assert.Equal(0.2f, drawn.Alpha, 5);
        // Opacity also includes the colour's alpha: 0.2 × 0.5 = 0.1.
        Assert.Equal(0.1f, drawn.Opacity, 5);

        // A disabled group counts as 1, leaving only the canvas group's 0.5.
        middle.Enabled = false;
        Assert.Equal(0.5f, inner.EffectiveAlpha, 5);

        top.Alpha = 0f;
        Assert.Equal(0f, inner.EffectiveAlpha);
        Assert.Empty(host.Ui.BuildDrawList());

        // Alpha is clamped on assignment, so 3 reads back as 1.
        top.Alpha = 3f;
        Assert.Equal(1f, top.Alpha);
    }

    [Fact]
    public void Queries_do_not_allocate_after_warm_up()
    {
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            canvas.AddComponent(new FadeGroup { Alpha = 0.5f });
            for (int i = 0; i < 20; i++)
            {
                UiButton b = UiFixture.Button(canvas, "B" + i, i * 50, 0, 40, 40);
                UiFixture.Image(b.Object, "I" + i, 0, 0, 40, 40);
            }
        });
        var hits = new List<UiElement>();
        Vector2 p = UiFixture.Px(20, 20);

        // One round covers drawing, hit testing and pointer handling, and reuses the same hits
        // list so that the caller adds no allocations of its own.
        void Round()
        {
            host.Ui.BuildDrawList();
            hits.Clear();
            host.Ui.HitTest(p, hits);
            host.Pointer.Feed(true, p);
            host.Ui.Update();
        }

        // The first round lets lists and caches grow to their working size before measuring
        // starts.
        Round();
        // Counted per thread, so tests running in parallel on other threads do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Only the 20 icons are drawn, as a button without an image adds no item. The point (20,
        // 20) hits B0 and its icon; B1 starts at 50.
        Assert.Equal(20, host.Ui.BuildDrawList().Count);
        Assert.Equal(2, hits.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The scale is the larger of the two side ratios, and the overflow is split evenly. At 960 ×
    /// 720 the height decides: 720 / 1080 gives 1280 × 720, so x = (960 - 1280) / 2 = -160. At 1680
    /// × 720 the width decides: 1680 / 1920 gives 1680 × 945, so y = (720 - 945) / 2 = -112.5.
    /// </summary>
    [Theory]
    [InlineData(960, 720, -160f, 0f, 1280f, 720f)]
    [InlineData(1280, 720, 0f, 0f, 1280f, 720f)]
    [InlineData(1680, 720, 0f, -112.5f, 1680f, 945f)]
    public void A_covering_picture_keeps_its_proportions_and_fills_the_screen_from_4_3_to_21_9(int width, int height, float x, float y, float w, float h)
    {
        UiImage backdrop = null!, stretched = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            var o = new SceneObject("Backdrop");
            // Anchors at opposite corners with zero Size make the rectangle exactly the canvas.
            o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            var sprite = new Sprite("title/background", new Vector2(1920, 1080));
            backdrop = o.AddComponent(new UiImage { Sprite = sprite, Cover = true });
            // Shares the rectangle and the sprite with backdrop, so Cover is the only difference
            // between the two.
            stretched = o.AddComponent(new UiImage { Sprite = sprite });
            canvas.AddChild(o);
        }, width, height);

        Assert.Equal(new RectF(x, y, w, h), FindItem(host, backdrop).ScreenRect);
        // The same rectangle without it is the screen, stretched.
        Assert.Equal(host.Screen.ReferenceWidth, FindItem(host, stretched).ScreenRect.Width, 3);
    }

    /// <summary>
    /// Builds the list afresh on each call, so it sees current property values. An image that is
    /// not drawn fails the test here.
    /// </summary>
    private static UiDrawItem FindItem(GameHost host, UiImage image)
    {
        foreach (UiDrawItem item in host.Ui.BuildDrawList())
        {
            if (item.Image == image)
                return item;
        }
        throw new Xunit.Sdk.XunitException($"{image} is not in the draw list");
    }
}
