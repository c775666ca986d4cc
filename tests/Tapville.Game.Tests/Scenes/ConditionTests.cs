/*
 * Tests CGovernor.isConditionsMet, which decides whether the conditions of a table row hold for a
 * live viewer. Scene puts the conditions under test into row "c", gives viewer "v" known values
 * and returns both; the tests then call the check directly with an interaction type and an entry
 * index. They cover the comparison and value codes, sprite matching, angle tolerance and unknown
 * guids. One test goes through a real tap instead, to show when conditions are evaluated relative
 * to actions.
 */
namespace Tapville.Game.Tests.Scenes;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class ConditionTests
{
    /// <summary>
    /// Sits at index 1 of the sprite array and is also the sprite on the drawer, so the index
    /// condition must give 1.
    /// </summary>
    private static readonly Sprite Shown = new("shown", Vector2.One);

    /// <summary>Row "c" holds <paramref name="conditions"/> for touch-down entry 0; "v" and "other" are live viewers.</summary>
    private static (BuildingFixture Fx, CObjectViewer V) Scene(string conditions)
    {
        // Row "c" has no object in the scene; it only carries the conditions, and the viewer to
        // test is passed in separately.
        var fx = new BuildingFixture(Table(
            Row("c", down: """[[0,"c"]]""", downConditions: $"[[{conditions}]]"),
            Row("v"), Row("other")));
        fx.Add("v");
        fx.Add("other", x: 3f);
        fx.Start();
        CObjectViewer v = fx["v"];
        (v.state, v.animState, v.touchState, v.subAnimState1, v.subAnimState2, v.subAnimState3) = (2, 3, 4, 5, 6, 7);
        // The tested values are set after start-up, and the six state fields run from 2 to 7
        // without repeating, so a code that reads the wrong field gives a wrong answer.
        v.Object.LocalAngle = 90f;
        v.Object.LocalScale = new Vector3(2f, 1f, 1f);
        v.sprite = [new Sprite("first", Vector2.One), Shown];
        v.spriteRenderer!.Sprite = Shown;
        fx["other"].state = 8;
        return (fx, v);
    }

    /// <summary>
    /// A condition is [value code, guid or null, comparison, number], with the live value on the
    /// left. Against state 2 the cases fix the comparisons as 0 equal, 1 greater, 2 less, 3 at
    /// least, 4 at most and 5 not equal. For example [0,null,1,1] asks 2 &gt; 1 and holds, while
    /// [0,null,1,2] asks 2 &gt; 2 and fails.
    /// </summary>
    [Theory]
    [InlineData("[0,null,0,2]", true)]
    [InlineData("[0,null,1,1]", true)]
    [InlineData("[0,null,1,2]", false)]
    [InlineData("[0,null,2,2]", false)]
    [InlineData("[0,null,2,3]", true)]
    [InlineData("[0,null,3,2]", true)]
    [InlineData("[0,null,3,3]", false)]
    [InlineData("[0,null,4,2]", true)]
    [InlineData("[0,null,4,1]", false)]
    [InlineData("[0,null,5,2]", false)]
    [InlineData("[0,null,5,0]", true)]
    [InlineData("[0,null,9,0]", true)]                 // unknown comparison passes
    [InlineData("[1,null,0,90]", true)]                // a quarter turn counter-clockwise
    [InlineData("[1,null,0,-90]", false)]              // angles read 0 to 360
    [InlineData("[2,null,0,2]", true)]                 // local x scale
    [InlineData("[3,null,0,1]", true)]                 // index of the shown sprite
    [InlineData("[4,null,0,3]", true)]
    [InlineData("[5,null,0,4]", true)]
    [InlineData("[6,null,0,5]", true)]
    [InlineData("[7,null,0,6]", true)]
    [InlineData("[8,null,0,7]", true)]
    [InlineData("[8,null,0,6]", false)]
    [InlineData("[12,null,0,12345]", true)]            // unknown value code passes
    [InlineData("""[0,"other",0,8]""", true)]          // a guid tests that object instead
    [InlineData("[0,null,0,2],[4,null,0,99]", false)]  // every condition must hold
    public void Conditions_compare_live_values(string conditions, bool holds)
    {
        (BuildingFixture fx, CObjectViewer v) = Scene(conditions);
        // Type 1 is touch down and 0 is its first entry, the place where Scene stored the
        // conditions.
        using (fx)
            Assert.Equal(holds, CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 1, 0));
    }

    /// <summary>
    /// A picture that matches nothing gives index 0, the same as "first", so the last two cases
    /// expect 0 because the size or pivot differs.
    /// </summary>
    [Theory]
    [InlineData("first", 100f, 50f, 0)]
    [InlineData("second", 100f, 50f, 1)]
    [InlineData("second", 100f, 0f, 0)]    // another pivot is another picture
    [InlineData("second", 50f, 50f, 0)]    // and so is another size
    public void The_sprite_index_compares_pictures_not_sprite_objects(string art, float size, float pivotY, int index)
    {
        (BuildingFixture fx, CObjectViewer v) = Scene($"[3,null,0,{index}]");
        using (fx)
        {
            // The scene file makes one sprite per mention: the drawer's is a twin of the array's, not the same object.
            v.sprite = [new Sprite("first", new Vector2(100f)), new Sprite("second", new Vector2(100f))];
            // Both array sprites keep the default pivot, which is the centre, so only a size of
            // 100 with pivot (50, 50) is the same picture as "second".
            v.spriteRenderer!.Sprite = new Sprite(art, new Vector2(size), new Vector2(size / 2f, pivotY));
            Assert.True(CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 1, 0));
        }
    }

    /// <summary>
    /// A finished turn may read slightly off its target in floating point. Equality therefore has
    /// to accept 45 after "rotate:45", and the strict comparisons must not take the tiny remainder
    /// for greater or less; 44 is a real difference and still fails.
    /// </summary>
    public static TheoryData<string, string[], bool> AngleCases => new()
    {
        // condition, actions run on the object from upright, holds
        { "[1,null,0,45]", ["rotate:45"], true },
        { "[1,null,5,45]", ["rotate:45"], false },
        { "[1,null,1,45]", ["rotate:45"], false },
        { "[1,null,4,45]", ["rotate:45"], true },
        { "[1,null,0,90]", ["rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft"], true },
        { "[1,null,2,90]", ["rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft"], false },
        { "[1,null,3,90]", ["rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft", "rotateLeft"], true },
        { "[1,null,0,0]", ["rotate:90", "rotate:0"], true },
        { "[1,null,0,44]", ["rotate:45"], false },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angles_read_back_from_a_turn_compare_within_a_hundredth_of_a_degree(string condition, string[] actions, bool holds)
    {
        (BuildingFixture fx, CObjectViewer v) = Scene(condition);
        using (fx)
        {
            // Scene leaves the object at 90 degrees, while the cases count from upright.
            v.Object.LocalAngle = 0f;
            foreach (string a in actions)
            {
                string[] parts = a.Split(':');
                ActionTable.Invoke(v, parts[0], parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0);
                // Lets one turn finish before the next begins, since a turn takes several steps.
                fx.Step(40);
            }
            Assert.Equal(holds, CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 1, 0));
        }
    }

    [Fact]
    public void The_sprite_index_of_a_sprite_outside_the_array_is_zero()
    {
        (BuildingFixture fx, CObjectViewer v) = Scene("[3,null,0,0]");
        using (fx)
        {
            // Index 0 therefore means either the first sprite or one that is not in the array, and
            // a condition cannot tell the two apart.
            v.spriteRenderer!.Sprite = new Sprite("elsewhere", Vector2.One);
            Assert.True(CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 1, 0));
        }
    }

    [Fact]
    public void A_condition_on_an_unregistered_guid_fails_with_a_line_and_a_phase_without_conditions_passes()
    {
        (BuildingFixture fx, CObjectViewer v) = Scene("""[0,"nosuch",0,0]""");
        using (fx)
        {
            // The missing guid makes the condition fail instead of throwing, although a state of 0
            // would have been wanted.
            Assert.False(CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 1, 0));
            Assert.Equal(["GUID not found in Greenpark.csv... nosuch"], fx.Log);
            // Type 3 is touch up, for which row "c" has no conditions, so there is nothing to
            // fail.
            Assert.True(CGovernor.isConditionsMet(fx.Keeper.dObject["c"], v, 3, 0));
        }
    }

    [Fact]
    public void Conditions_are_tested_object_by_object_just_before_each_ones_actions()
    {
        // The tap affects "a" and then "b", both of id "grp", provided that a's state is 0. The
        // actions on "a" note it and bump its state to 1, so the test made for "b" fails and
        // "b:note" is missing. Checking both objects up front would have let "b" through.
        using var fx = new BuildingFixture(Table(
            Row("s", down: """[[1,"a"]]""", downConditions: """[[[0,"a",0,0]]]""", downActions: """[[["note",0],["bump",0]]]"""),
            Row("a", "grp"), Row("b", "grp")));
        ActionTable.AddForTests("bump", none: v => v.state++);
        fx.Add("s");
        fx.Add("a", x: 3f);
        fx.Add("b", x: -3f);
        fx.Start();

        fx.Tap(0f, 0f);

        Assert.Equal(["a:note"], fx.TakeCalls());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_interaction_type_reads_the_conditions_of_its_own_lists(int state)
    {
        // Touch down wants state 1, touch move 2, touch up 3, the container's accepted entry 4.
        using var fx = new BuildingFixture(Table(Row("c",
            down: """[[0,"c"]]""", downConditions: "[[[0,null,0,1]]]", downActions: "[[]]",
            move: """[[0,"c"]]""", moveConditions: "[[[0,null,0,2]]]", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: "[[]]",
            up: """[[0,"c"]]""", upConditions: "[[[0,null,0,3]]]", upActions: "[[]]",
            isContainer: true, containerAccepts: """[[0,"c"]]""", containerOffsets: "[[1,0,0,0,0]]",
            containerConditions: "[[[0,null,0,4]]]", containerActions: "[[]]")));
        fx.Add("c");
        fx.Start();
        fx["c"].state = state;

        // Asks types 1 to 4 in turn while the state stays fixed. With state 2 the answers must be
        // false, true, false, false; a type that read another type's list would answer true in the
        // wrong place.
        bool[] holds = [.. Enumerable.Range(1, 4).Select(t => CGovernor.isConditionsMet(fx.Keeper.dObject["c"], fx["c"], t, 0))];
        Assert.Equal(Enumerable.Range(1, 4).Select(t => t == state), holds);
    }
}
