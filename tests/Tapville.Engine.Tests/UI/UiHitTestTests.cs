/*
 * Checks which UI elements a point hits and in what order. Scenes come from UiFixture.Run, and
 * HitNames turns the hits into text such as "A:UiImage", front-most first. Most tests query an
 * explicit point without stepping a frame, so changes to components must count at the next query.
 * The last test goes through the pointer instead, which needs a Step before its position is used.
 */
namespace Tapville.Engine.Tests.UI;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class UiHitTestTests
{
    [Fact]
    public void Only_canvases_with_an_enabled_hit_test_component_are_hit()
    {
        // The three canvases overlap at the same sort order and differ only in their UiHitTest:
        // enabled, disabled, or absent.
        SceneObject on = null!, off = null!, none = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            on = scene.Add(UiFixture.Canvas("On"));
            UiFixture.Image(on, "A", 0, 0, 100, 100);
            off = scene.Add(UiFixture.Canvas("Off"));
            off.GetComponent<UiHitTest>()!.Enabled = false;
            UiFixture.Image(off, "B", 0, 0, 100, 100);
            none = scene.Add(UiFixture.Canvas("None", hitTest: false));
            UiFixture.Image(none, "C", 0, 0, 100, 100);
        });
        Vector2 p = UiFixture.Px(50, 50);

        Assert.Equal(["A:UiImage"], UiFixture.HitNames(host, p));

        // Swapping the two switches moves the hit from A to B at once, so the flag is read per
        // query and not fixed at load.
        on.GetComponent<UiHitTest>()!.Enabled = false;
        off.GetComponent<UiHitTest>()!.Enabled = true;
        Assert.Equal(["B:UiImage"], UiFixture.HitNames(host, p));

        off.GetComponent<UiHitTest>()!.Enabled = false;
        Assert.Empty(UiFixture.HitNames(host, p));
        Assert.False(host.Ui.IsOverUi(p));
    }

    [Fact]
    public void Hits_come_front_most_first_across_canvases_and_tree_order()
    {
        GameHost host = UiFixture.Run(scene =>
        {
            // Created first but sorted in front of the second canvas.
            SceneObject top = scene.Add(UiFixture.Canvas("Top", sortOrder: 5));
            // Hit order is the reverse of drawing order. At (50, 50) Badge wins by its canvas's
            // sort order; in Low, Front is a later sibling than Back, and Child lies over its
            // parent Back.
            UiFixture.Image(top, "Badge", 0, 0, 100, 100);
            SceneObject low = scene.Add(UiFixture.Canvas("Low", sortOrder: 0));
            SceneObject back = UiFixture.Image(low, "Back", 0, 0, 500, 500).Object;
            UiFixture.Button(back, "Child", 0, 0, 100, 100);
            UiFixture.Image(low, "Front", 0, 0, 200, 200);
            UiFixture.Image(low, "Elsewhere", 800, 800, 50, 50);
        });

        Assert.Equal(["Badge:UiImage", "Front:UiImage", "Child:UiButton", "Back:UiImage"], UiFixture.HitNames(host, UiFixture.Px(50, 50)));
        // (150, 150) is outside Badge and Child, which end at 100, but inside Front and Back.
        Assert.Equal(["Front:UiImage", "Back:UiImage"], UiFixture.HitNames(host, UiFixture.Px(150, 150)));
        // (600, 600) falls in the gap between Back, ending at 500, and Elsewhere, starting at 800.
        Assert.Empty(UiFixture.HitNames(host, UiFixture.Px(600, 600)));
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("canvas inactive")]
    [InlineData("canvas disabled")]
    [InlineData("image disabled")]
    [InlineData("not a raycast target")]
    [InlineData("fade group lets hits through")]
    [InlineData("destroyed")]
    public void Elements_taken_out_are_not_hit(string how)
    {
        SceneObject canvas = null!;
        UiImage image = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            canvas = scene.Add(UiFixture.Canvas());
            SceneObject parent = UiFixture.Box(canvas, "Parent", 0, 0, 400, 400);
            image = UiFixture.Image(parent, "Target", 0, 0, 100, 100);
        });
        Vector2 p = UiFixture.Px(50, 50);
        // Proves the target is hit before the change, so an empty result afterwards comes from the
        // change alone.
        Assert.Single(UiFixture.HitNames(host, p));

        switch (how)
        {
            case "object inactive": image.Object.SetActive(false); break;
            case "parent inactive": image.Object.Parent!.SetActive(false); break;
            case "canvas inactive": canvas.SetActive(false); break;
            case "canvas disabled": canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "image disabled": image.Enabled = false; break;
            case "not a raycast target": image.RaycastTarget = false; break;
            // The group sits on the parent, so its setting has to reach the elements below it.
            case "fade group lets hits through": image.Object.Parent!.AddComponent(new FadeGroup { BlocksHits = false }); break;
            case "destroyed": image.Object.Destroy(); break;
        }

        // No frame runs after the change, so even Destroy must take the element out by the next
        // query.
        Assert.Empty(UiFixture.HitNames(host, p));
    }

    [Fact]
    public void Elements_under_the_pointer_follow_the_latched_position()
    {
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            UiFixture.Image(canvas, "Left", 0, 0, 100, 100);
            UiFixture.Image(canvas, "Right", 1800, 0, 120, 100);
        });
        var hits = new List<UiElement>();

        // Pointer up, so this is plain hovering: x = 1900 lies within Right, which spans 1800 to
        // 1920.
        host.Pointer.Feed(false, UiFixture.Px(1900, 50));
        // The fed position takes effect in the frame; ElementsUnderPointer takes no point and
        // relies on it.
        host.Step(1f / 60f);
        host.Ui.ElementsUnderPointer(hits);

        Assert.Equal("Right", Assert.Single(hits).Object.Name);
    }
}
