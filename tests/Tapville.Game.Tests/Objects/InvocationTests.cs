/*
 * Checks how ActionTable finds an action by name, converts its number and carries on when one
 * throws. Rows made with Table and Row feed a BuildingFixture, a tap or a direct Invoke runs the
 * actions, and the assertions read the recorded calls and the log. The last test queries the table
 * alone and needs no building.
 */
namespace Tapville.Game.Tests.Objects;

using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because ActionTable is
/// static and AddForTests changes it.
/// </summary>
[Collection("GameStatics")]
public sealed class InvocationTests
{
    [Fact]
    public void Names_match_exactly_and_parameters_take_the_actions_kind()
    {
        using var fx = new BuildingFixture(Table(Row("a", down: """[[0,"a"]]""", downActions: """[[["noteInt",2.9],["noteInt",-1.5],["noteInt",-0.5],["noteFloat",45.5],["noteFloat",0.1], ["note",7],["NoteInt",1],["calculateChildren",0],["nothing",3],["noteInt",1]]]""")));
        fx.Add("a");
        fx.Start();

        fx.Tap(0f, 0f);

        // Integers are cut toward zero (2.9 gives 2, -0.5 gives 0) and note drops its 7. NoteInt,
        // calculateChildren and nothing leave neither a call nor a log line.
        Assert.Equal(["a:noteInt(2)", "a:noteInt(-1)", "a:noteInt(0)", "a:noteFloat(45.5)", "a:noteFloat(0.1)", "a:note", "a:noteInt(1)"], fx.TakeCalls());
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void A_failing_action_is_logged_with_its_name_and_guid_and_the_list_goes_on()
    {
        using var fx = new BuildingFixture(Table(Row("a", down: """[[0,"a"]]""", downActions: """[[["boom",0],["note",0]]]""")));
        ActionTable.AddForTests("boom", none: v => _ = v.sprite[3]);
        fx.Add("a");
        fx.Start();

        fx.Tap(0f, 0f);

        Assert.Equal(["a:note"], fx.TakeCalls());
        Assert.Contains(fx.Log, l => l.StartsWith("Action boom on a "));
    }

    [Fact]
    public void An_action_that_removes_its_own_viewer_and_then_fails_is_still_reported()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        ActionTable.AddForTests("vanish", none: v =>
        {
            v.RemoveSelf();
            throw new InvalidOperationException("gone");
        });
        fx.Add("a");
        fx.Start();

        // Invoked directly, without a tap; the viewer is already removed when the exception
        // arrives, and the report must still name it.
        ActionTable.Invoke(fx["a"], "vanish", 0);

        Assert.Contains(fx.Log, l => l.StartsWith("Action vanish on a (removed) failed"));
    }

    [Fact]
    public void The_table_knows_its_own_actions_and_never_the_child_count()
    {
        Assert.True(ActionTable.TryGetKind("delay", out ActionParameterKind delay));
        Assert.Equal(ActionParameterKind.Float, delay);
        Assert.True(ActionTable.TryGetKind("reassignObjectSorters", out ActionParameterKind sorters));
        Assert.Equal(ActionParameterKind.None, sorters);
        Assert.False(ActionTable.TryGetKind("calculateChildren", out _));
        Assert.False(ActionTable.TryGetKind("Delay", out _));
    }
}
