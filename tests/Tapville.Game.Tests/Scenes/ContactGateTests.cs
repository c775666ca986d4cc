/*
 * Checks when a touch-move entry may run, given the objects that touch the dragged one: its
 * required list must be met in full and nothing on its excluded list may match. The tests build a
 * table of rows, place the objects so that chosen ones overlap "s", start the fixture, then send
 * one press and one move at the origin and read the recorded calls and the log. A pair in a
 * contact list names a row, whose id (kind 0) or tag (kind 1) is what a touching object is
 * compared with.
 */
namespace Tapville.Game.Tests.Scenes;

using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class ContactGateTests
{
    public static TheoryData<string, string, string, bool> Gates => new()
    {
        // requirements, exclusions, objects touching the dragged one, fires
        { "[]", "[]", "", true },
        { """[[0,"ghost"]]""", "[]", "ball1", true },                    // by id, through a row of another object
        { """[[1,"ghost"]]""", "[]", "cup", false },                     // by tag: the cup is no toy
        { """[[1,"ghost"]]""", "[]", "ball1", true },
        { """[[0,"ball1"],[0,"ball2"]]""", "[]", "ball1 ball2", false }, // one id can never count twice
        { """[[0,"ball1"],[1,"cup"]]""", "[]", "ball1 cup", true },
        { """[[0,"ball1"],[1,"cup"]]""", "[]", "ball1", false },         // every requirement must be met
        { "[]", """[[1,"ghost"]]""", "ball1", false },                   // excluded while a toy touches
        { "[]", """[[1,"ghost"]]""", "cup", true },
        { "[]", """[[0,"cup"]]""", "ball1 cup", false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void A_touch_move_entry_fires_only_when_its_contacts_allow(string required, string excluded, string touching, bool fires)
    {
        using var fx = new BuildingFixture(Table(
            Row("s", "hand", "hand", move: """[[0,"s"]]""", moveCollide: $"[{required}]", moveUncollide: $"[{excluded}]",
                moveActions: """[[[5,"note",0]]]"""),
            Row("ball1", "ball", "toy"), Row("ball2", "ball", "toy"), Row("cup", "cup", "dish"), Row("ghost", "ball", "toy")));
        // A contact at 0.5 may cover the pressed point as well, so s needs the higher priority to
        // be the object that is dragged.
        fx.Add("s", tapPriority: 1);
        // Objects that must not touch go to 6, 7 and 8. An empty list splits into one empty
        // string, which equals no guid, so then all three stay away.
        float x = 6f;
        foreach (string guid in new[] { "ball1", "ball2", "cup" })
            fx.Add(guid, x: touching.Split(' ').Contains(guid) ? 0.5f : x++);
        fx.Start();

        fx.Press(0f, 0f);
        fx.Move(0f, 0f);

        // The press runs no move entry, so an open gate gives exactly one note from the single
        // move.
        Assert.Equal(fires ? ["s:note"] : [], fx.TakeCalls());
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void A_gate_guid_without_a_row_is_reported_per_contact_and_fails_the_requirement()
    {
        using var fx = new BuildingFixture(Table(
            Row("s", move: """[[0,"s"]]""", moveCollide: """[[[0,"nosuch"]]]""", moveActions: """[[[5,"note",0]]]"""),
            Row("ball1", "ball")));
        fx.Add("s", tapPriority: 1);
        // The only contact, so the unknown guid is looked up and reported once.
        fx.Add("ball1", x: 0.5f);
        fx.Start();

        fx.Press(0f, 0f);
        fx.Move(0f, 0f);

        Assert.Empty(fx.TakeCalls());
        Assert.Equal(["GUID not found in Greenpark.csv... nosuch"], fx.Log);
    }

    [Theory]
    [InlineData("""[[[1,"ghost"]]]""", "[]", true)]
    [InlineData("[]", """[[[1,"ghost"]]]""", false)]
    public void A_touching_shape_without_a_viewer_is_passed_over_without_a_line(string required, string excluded, bool fires)
    {
        // A container's catch area is such a shape: it carries no row of its own, so it neither matches nor is missing.
        using var fx = new BuildingFixture(Table(
            Row("s", move: """[[0,"s"]]""", moveCollide: required, moveUncollide: excluded, moveActions: """[[[5,"note",0]]]"""),
            Row("ball1", "ball", "toy"), Row("ghost", "ball", "toy")));
        fx.Add("s", tapPriority: 1);
        var bare = new Tapville.Engine.SceneGraph.SceneObject("Catch", Tapville.Game.Scenes.CGovernor.InteractionAreaTag);
        bare.AddComponent(new Tapville.Engine.Physics.BoxShape(new System.Numerics.Vector2(1f)));
        fx.AddRoot(bare);
        // The toy decides both cases: it meets the requirement in the first and triggers the
        // exclusion in the second, so the bare shape must not end the check early.
        fx.Add("ball1", x: 0.5f);
        fx.Start();

        fx.Press(0f, 0f);
        fx.Move(0f, 0f);

        Assert.Equal(fires ? ["s:note"] : [], fx.TakeCalls());
        Assert.Empty(fx.Log);
    }
}
