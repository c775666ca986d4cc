/*
 * Checks which object a press selects when several shapes lie under it, and when it selects none.
 * The candidates are stacked over the origin, Start is called, their ranks are adjusted, and the
 * touch is sent; the recorded calls then name the object whose actions ran. Other tests cover
 * touches that are discarded or land on a UI element, which must neither reach an object below nor
 * move the camera. The last one checks the registry that maps a guid to its scene object.
 */
namespace Tapville.Game.Tests.Scenes;

using System.Numerics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class PickingTests
{
    /// <summary>
    /// Builds a row whose touch-down action records a note on the touched object itself, so the
    /// call "a:note" proves that a was picked. In a target list kind 0 stands for the object
    /// itself, unlike in the contact lists, where it compares ids.
    /// </summary>
    private static string NotesItself(string guid, string id = "id", string tag = "tag") =>
        Row(guid, id, tag, down: $"""[[0,"{guid}"]]""", downActions: """[[["note",0]]]""");

    /// <summary>
    /// Call this after Start, which assigns orders and depths of its own and would overwrite these.
    /// Only z changes, so the shape stays under the tap.
    /// </summary>
    private static void Place(BuildingFixture fx, string guid, int priority, int order, float z)
    {
        SceneObject o = fx[guid].Object;
        o.GetComponent<CObjectSorter>()!.tapPriority = priority;
        fx[guid].spriteRenderer!.Order = order;
        o.LocalPosition = new Vector3(o.LocalPosition.X, o.LocalPosition.Y, z);
    }

    [Theory]
    [InlineData(1, 0, 0f, 0, 100, -1f, "a")]            // priority wins whatever the order and depth
    [InlineData(0, 0, -1f, 0, 5, 0f, "b")]              // then the higher order
    [InlineData(0, 5, -0.2f, 0, 5, -0.1f, "a")]         // then the smaller depth
    [InlineData(0, 5, -0.1f, 0, 5, -0.1f, "a")]         // a full tie keeps the shape met first
    [InlineData(-10000, -9999, 0f, -10001, 100, -5f, "a")] // the floor values themselves can be beaten
    [InlineData(-10001, 0, 0f, -10001, 0, 0f, null)]   // below the floor nothing is picked
    public void The_picking_rule_ranks_priority_then_order_then_depth(int pa, int oa, float za, int pb, int ob, float zb, string? winner)
    {
        using var fx = new BuildingFixture(Table(NotesItself("a"), NotesItself("b")));
        // Both objects stand at the origin, so the tap hits both shapes and only the ranking
        // decides.
        fx.Add("a");
        fx.Add("b");
        fx.Start();
        Place(fx, "a", pa, oa, za);
        Place(fx, "b", pb, ob, zb);

        fx.Tap(0f, 0f);

        Assert.Equal(winner is null ? [] : [winner + ":note"], fx.TakeCalls());
    }

    [Theory]
    [InlineData(CObjectSorter.BackgroundTag)]
    [InlineData(CGovernor.InteractionAreaTag)]
    public void Background_and_interaction_areas_never_take_a_touch(string tag)
    {
        using var fx = new BuildingFixture(Table(NotesItself("obj"), NotesItself("cover")));
        fx.Add("obj");
        // Larger than obj and ahead of it in priority, so it would win the tap if its tag did not
        // rule it out.
        fx.Add("cover", tag: tag, size: 4f, tapPriority: 5);
        fx.Start();

        fx.Tap(0f, 0f);

        Assert.Equal(["obj:note"], fx.TakeCalls());
    }

    [Fact]
    public void A_tap_area_runs_its_own_row_on_its_parent_and_borrows_the_parents_priority()
    {
        using var fx = new BuildingFixture(Table(
            Row("parent", down: """[[0,"x"]]""", downActions: """[[["noteInt",1]]]"""),
            Row("zone", down: """[[0,"x"]]""", downActions: """[[["noteInt",7]]]"""),
            NotesItself("front")));
        SceneObject parent = fx.Add("parent", x: -2f, tapPriority: 1);
        // The offset is relative to the parent: -2 + 2 puts the zone at the origin, where the tap
        // lands, while the parent itself stands aside.
        fx.AddTapArea(parent, "zone", x: 2f);
        fx.Add("front");
        fx.Start();
        // With order 1000 front would win among equal priorities, so the zone can only be picked
        // through the parent's priority of 1.
        fx["front"].spriteRenderer!.Order = 1000;

        fx.Tap(0f, 0f);

        // The 7 comes from the zone's row and the name from the parent; the parent's own row would
        // have recorded 1.
        Assert.Equal(["parent:noteInt(7)"], fx.TakeCalls());
        Assert.Same(fx["parent"], fx.Governor.selectedCObjectViewer);
        Assert.Equal("zone", fx.Governor.selectedDObject!.guid);
    }

    public static TheoryData<string, string> DiscardedTouches => new()
    {
        { "a sprite of another tag above the object", "untagged" },
        { "an object whose guid has no row", "norow" },
        { "a tap area whose parent carries no viewer", "orphan" },
    };

    [Theory]
    [MemberData(nameof(DiscardedTouches))]
    public void A_discarded_touch_moves_nothing_and_does_not_pan(string why, string guid)
    {
        _ = why;
        // The untagged object and the orphan zone have rows, so a missing row cannot be what
        // discards their touches. The object norow is left out on purpose.
        using var fx = new BuildingFixture(Table(NotesItself("obj"), NotesItself("untagged"), NotesItself("orphanZone")));
        fx.Add("obj");
        Engine.Drawing.SpriteDrawer? bareDrawer = null;
        switch (guid)
        {
            case "untagged":
                fx.Add("untagged", tag: "Untagged");
                break;
            case "norow":
                fx.Add("norow");
                break;
            default:
                // This parent has a drawer, whose order is raised below, but no viewer. The holder
                // at 3 and the zone at -3 put the zone over the origin.
                var bare = new SceneObject("bare");
                fx.Add("holder", x: 3f).AddChild(bare);
                bareDrawer = bare.AddComponent(new Engine.Drawing.SpriteDrawer());
                fx.AddTapArea(bare, "orphanZone", x: -3f);
                break;
        }
        fx.Start();
        (bareDrawer ?? fx[guid].spriteRenderer!).Order = 10000;

        fx.Press(0f, 0f);
        fx.Move(1f, 0f);
        // Read between the move and the release, so the comparison below shows that letting go
        // leaves the camera where it is.
        Vector3 camera = fx.Camera.Object.Position;
        fx.Release();

        // obj lies under the same point, so an empty list also shows that a discarded touch does
        // not fall through to the next shape.
        Assert.Empty(fx.TakeCalls());
        Assert.Null(fx.Governor.theChosenOne);
        Assert.False(fx.Scroll.isUnlocked);
        Assert.Equal(camera, fx.Camera.Object.Position);
        Assert.True(fx.Scroll.isLastTouch || !fx.Scroll.isTouchDown);
        if (guid == "orphan")
            Assert.Contains(fx.Log, l => l.Contains("has no parent viewer; the touch is discarded"));
    }

    [Fact]
    public void A_touch_over_a_ui_element_reaches_no_object_and_its_release_starts_no_glide()
    {
        using var fx = new BuildingFixture(Table(NotesItself("obj")));
        // Large enough to lie under the button too, so without the UI check the press would reach
        // it.
        fx.Add("obj", size: 20f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Engine.UI.Canvas());
        canvas.AddComponent(new Engine.UI.UiHitTest());
        var button = new SceneObject("Home");
        button.AddComponent(new Engine.UI.UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(200f, 200f) });
        button.AddComponent(new Engine.UI.UiButton());
        canvas.AddChild(button);
        fx.AddRoot(canvas);
        fx.Start();
        // The button fills 200 by 200 canvas units from the corner, so (100, 100) is its centre;
        // the press needs that point in pixels.
        Vector2 onButton = Engine.UI.Canvas.CanvasToPixel(new Vector2(100f, 100f));

        fx.PressScreen(onButton);
        // Makes sure the press really lands on the UI; otherwise the checks below could hold
        // merely because nothing was hit.
        Assert.NotEmpty(CUITouchDetector.GetTouchedUIObjects(fx.Host));
        fx.MoveScreen(onButton + new Vector2(50f, 0f));
        fx.Release();

        Assert.Empty(fx.TakeCalls());
        Assert.Null(fx.Governor.theChosenOne);
        Assert.Equal((false, false, 0f), (fx.Scroll.isTouchDown, fx.Scroll.isLastTouch, fx.Camera.Object.Position.X));
    }

    [Fact]
    public void The_registry_holds_inactive_objects_keeps_the_first_of_a_repeated_guid_and_skips_tap_areas()
    {
        using var fx = new BuildingFixture(Table(NotesItself("a"), NotesItself("hidden")));
        SceneObject a = fx.Add("a");
        fx.AddTapArea(a, "a");
        fx.Add("hidden").SetActive(false);
        var twin = new SceneObject("twin");
        // Hangs below an object without a row, yet is still visited: its guid repeats a's and
        // causes the one duplicate line. The tap area with the same guid causes none.
        twin.AddComponent(new Tapville.Game.Objects.CObjectViewer { guid = "a" });
        fx.Add("unlisted").AddChild(twin);
        fx.Start();

        Assert.Same(a, fx.Reference.find("a"));
        Assert.Same(fx["hidden"].Object, fx.Reference.find("hidden"));
        Assert.Null(fx.Reference.find("unlisted"));
        Assert.Equal(["Duplicate GUID reference: twin a"], fx.Log.Where(l => l.StartsWith("Duplicate")));
    }
}
