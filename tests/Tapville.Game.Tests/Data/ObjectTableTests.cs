/*
 * Pins down how a well-formed object table becomes DObject rows: which column feeds which fields,
 * how nested arrays stay aligned by index, and how lines, blank lines and repeated loads are
 * handled. Most tests build lines with ObjectRows.Row and load them through
 * TablesWorld.LoadObjects. The tests on switching tables drive the keeper directly, setting
 * csvName before calling loadObjectData. An empty log is asserted in many places to show that the
 * input was accepted without complaint.
 */
namespace Tapville.Game.Tests.Data;

using System.Collections;
using System.Reflection;
using Tapville.Game.Data;
using static ObjectRows;

/// <summary>
/// xUnit runs the tests of one collection one after another, and builds a new instance, and so a
/// new TablesWorld, for each test.
/// </summary>
[Collection("GameStatics")]
public sealed class ObjectTableTests : IDisposable
{
    private readonly TablesWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Record_declares_the_table_fields_in_table_order()
    {
        // The order counts as well as the names, so adding, renaming or moving a public field of
        // DObject fails this test until the list follows.
        string[] expected =
        [
            "guid", "id", "name", "tag",
            "touchDownSelectedType", "touchDownDObjectGuid", "touchDownConditionSelectedType",
            "touchDownConditionVariableGuid", "touchDownConditionVariableValue", "touchDownConditionEquation",
            "touchDownConditionNumber", "touchDownActionFunction", "touchDownActionParameter",
            "touchMoveSelectedType", "touchMoveDObjectGuid", "touchMoveConditionSelectedType",
            "touchMoveConditionVariableGuid", "touchMoveConditionEquation", "touchMoveConditionNumber",
            "touchMoveCollideObjectSelectedType", "touchMoveCollideObjectGuid", "touchMoveUncollideObjectSelectedType",
            "touchMoveUncollideObjectGuid", "touchMoveActionFunctionSelectedType", "touchMoveActionFunction",
            "touchMoveActionParameter",
            "touchUpSelectedType", "touchUpDObjectGuid", "touchUpConditionSelectedType", "touchUpConditionVariableGuid",
            "touchUpConditionEquation", "touchUpConditionNumber", "touchUpActionFunction", "touchUpActionParameter",
            "isContainer", "isBaseContainer", "containerPriority", "containerCapacity", "containerDObjectGuid",
            "containerObjectSelectedType", "isContainerOffsetX", "containerOffsetXMin", "containerOffsetXMax",
            "isContainerOffsetY", "containerOffsetYMin", "containerOffsetYMax", "containerConditionSelectedType",
            "containerConditionVariableGuid", "containerConditionEquation", "containerConditionNumber",
            "containerActionFunctionSelectedType", "containerActionFunction", "containerActionParameter",
        ];
        // Reflection does not promise an order for GetFields; sorting by metadata token gives the
        // order of declaration.
        string[] declared = typeof(DObject).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(expected, declared);
    }

    [Fact]
    public void Every_column_fills_its_fields()
    {
        // Values differ between neighbouring elements where possible, so that a swapped field
        // shows up. Several cells also hold an empty inner array, which must keep its place in the
        // result.
        string line = Row("park.box.1",
            (1, "box"), (2, "Box "), (3, "Tap & Interaction Area"),
            (4, """[[0,"park.box.1"],[2,"apple"]]"""),
            (5, """[[],[[1,"park.tree.1",2,3],[0,null,1,-4]]]"""),
            (6, """[[["pickUp",0]],[["playSound",2.5],["scale",-1]]]"""),
            (7, """[[1,"park.box.1"]]"""),
            (8, """[[[0,null,0,1]]]"""),
            (9, """[[[0,"park.kid.1"],[1,"park.tree.1"]]]"""),
            (10, """[[[1,"park.duck.1"]]]"""),
            (11, """[[[0,"followFinger",0],[2,"rotate",30]]]"""),
            (12, """[[0,"park.box.1"]]"""),
            (13, """[[[2,"park.lamp.1",3,1]]]"""),
            (14, """[[["lookForContainer",0]]]"""),
            (15, "[true,true]"), (16, "-2"), (17, "6"),
            (18, """[[0,"park.apple.1"],[1,"park.pear.1"]]"""),
            (19, "[[2,-0.5,0.5,0,0],[4,-1,1,0.25,0.75]]"),
            (20, """[[[0,null,0,0]],[]]"""),
            (21, """[[[0,"playSound",1],[1,"changeAnimState",2]],[]]"""));

        DObject row = Assert.Single(_world.LoadObjects(line).Values);

        Assert.Equal(("park.box.1", "box", "Box ", "Tap & Interaction Area"), (row.guid, row.id, row.name, row.tag));
        Assert.Equal([0, 2], row.touchDownSelectedType);
        Assert.Equal(["park.box.1", "apple"], row.touchDownDObjectGuid);
        // Column 5 is split into parallel lists. Its second entry holds [1,"park.tree.1",2,3] and
        // [0,null,1,-4], so the types are [1, 0], the guids ["park.tree.1", null], the equations
        // [2, 1] and the numbers [3, -4].
        Assert.Equal([[], [1, 0]], row.touchDownConditionSelectedType);
        Assert.Equal([[], ["park.tree.1", null]], row.touchDownConditionVariableGuid);
        // Stays empty even though column 5 has conditions: their four elements go to the type,
        // guid, equation and number lists.
        Assert.Empty(row.touchDownConditionVariableValue);
        Assert.Equal([[], [2, 1]], row.touchDownConditionEquation);
        Assert.Equal([[], [3, -4]], row.touchDownConditionNumber);
        Assert.Equal([["pickUp"], ["playSound", "scale"]], row.touchDownActionFunction);
        Assert.Equal([[0.0], [2.5, -1.0]], row.touchDownActionParameter);
        Assert.Equal([1], row.touchMoveSelectedType);
        Assert.Equal(["park.box.1"], row.touchMoveDObjectGuid);
        Assert.Equal([[0]], row.touchMoveConditionSelectedType);
        Assert.Equal([[null]], row.touchMoveConditionVariableGuid);
        Assert.Equal([[0]], row.touchMoveConditionEquation);
        Assert.Equal([[1]], row.touchMoveConditionNumber);
        Assert.Equal([[0, 1]], row.touchMoveCollideObjectSelectedType);
        Assert.Equal([["park.kid.1", "park.tree.1"]], row.touchMoveCollideObjectGuid);
        Assert.Equal([[1]], row.touchMoveUncollideObjectSelectedType);
        Assert.Equal([["park.duck.1"]], row.touchMoveUncollideObjectGuid);
        Assert.Equal([[0, 2]], row.touchMoveActionFunctionSelectedType);
        Assert.Equal([["followFinger", "rotate"]], row.touchMoveActionFunction);
        Assert.Equal([[0.0, 30.0]], row.touchMoveActionParameter);
        Assert.Equal([0], row.touchUpSelectedType);
        Assert.Equal(["park.box.1"], row.touchUpDObjectGuid);
        Assert.Equal([[2]], row.touchUpConditionSelectedType);
        Assert.Equal([["park.lamp.1"]], row.touchUpConditionVariableGuid);
        Assert.Equal([[3]], row.touchUpConditionEquation);
        Assert.Equal([[1]], row.touchUpConditionNumber);
        Assert.Equal([["lookForContainer"]], row.touchUpActionFunction);
        Assert.Equal([[0.0]], row.touchUpActionParameter);
        Assert.Equal((true, true, -2, 6), (row.isContainer, row.isBaseContainer, row.containerPriority, row.containerCapacity));
        Assert.Equal(["park.apple.1", "park.pear.1"], row.containerDObjectGuid);
        Assert.Equal([0, 1], row.containerObjectSelectedType);
        // Column 19 holds modes 2 and 4: mode 2 sets the X flag alone and mode 4 sets both, hence
        // [true, true] for X and [false, true] for Y. The four numbers after the mode are X min, X
        // max, Y min and Y max.
        Assert.Equal([true, true], row.isContainerOffsetX);
        Assert.Equal([-0.5, -1.0], row.containerOffsetXMin);
        Assert.Equal([0.5, 1.0], row.containerOffsetXMax);
        Assert.Equal([false, true], row.isContainerOffsetY);
        Assert.Equal([0.0, 0.25], row.containerOffsetYMin);
        Assert.Equal([0.0, 0.75], row.containerOffsetYMax);
        Assert.Equal([[0], []], row.containerConditionSelectedType);
        Assert.Equal([[null], []], row.containerConditionVariableGuid);
        Assert.Equal([[0], []], row.containerConditionEquation);
        Assert.Equal([[0], []], row.containerConditionNumber);
        Assert.Equal([[0, 1], []], row.containerActionFunctionSelectedType);
        Assert.Equal([["playSound", "changeAnimState"], []], row.containerActionFunction);
        Assert.Equal([[1.0, 2.0], []], row.containerActionParameter);
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void Mixed_line_ends_and_blank_lines_give_one_row_per_line_in_order()
    {
        string text = Row("a") + "\r\n\r\n" + Row("b") + "\r" + Row("c") + "\n\n\r" + Row("d") + "\r\n";

        var rows = _world.LoadObjects(text);

        Assert.Equal(["a", "b", "c", "d"], rows.Keys);
        Assert.Equal([1, 3, 4, 7], rows.Values.Select(r => r.LineNumber));
        Assert.Empty(_world.Log);
    }

    /// <summary>
    /// Elements are judged by position and must be the JSON literal true. The number 1, the string
    /// "true" and a nested [true] all count as false, as does a missing element, and a third
    /// element has no effect.
    /// </summary>
    [Theory]
    [InlineData("[true,false]", true, false)]
    [InlineData("[true,true]", true, true)]
    [InlineData("[false,true]", false, true)]
    [InlineData("[1,0]", false, false)]
    [InlineData("[\"true\",true]", false, true)]
    [InlineData("[true]", true, false)]
    [InlineData("[]", false, false)]
    [InlineData("[null,[true],true]", false, false)]
    [InlineData("[[true],true,false]", false, true)]
    public void Container_flags_are_set_only_by_the_literal_true(string cell, bool isContainer, bool isBase)
    {
        DObject row = _world.LoadObjects(Row("a", (15, cell)))["a"];

        Assert.Equal((isContainer, isBase), (row.isContainer, row.isBaseContainer));
    }

    /// <summary>
    /// Only the texts 1, 2 and 3 have a meaning of their own: no range, X only and Y only.
    /// Everything else, 4 included, turns both ranges on; 1.0 equals 1 as a number but differs as
    /// text, so it falls into that group.
    /// </summary>
    [Theory]
    [InlineData("[[1,0,0,0,0]]", false, false)]
    [InlineData("[[2,-0.5,0.5,0,0]]", true, false)]
    [InlineData("[[3,0,0,-0.2,0.2]]", false, true)]
    [InlineData("[[4,0,0,0,0]]", true, true)]
    [InlineData("[[0,0,0,0,0]]", true, true)]
    [InlineData("[[\"1\",0,0,0,0]]", true, true)]
    [InlineData("[[1.0,0,0,0,0]]", true, true)]
    [InlineData("[[null,0,0,0,0]]", true, true)]
    [InlineData("[[-1,0,0,0,0]]", true, true)]
    public void Placement_mode_is_matched_by_its_json_text(string cell, bool rangeX, bool rangeY)
    {
        DObject row = _world.LoadObjects(Row("a", (19, cell)))["a"];

        Assert.Equal([rangeX], row.isContainerOffsetX);
        Assert.Equal([rangeY], row.isContainerOffsetY);
    }

    [Fact]
    public void Placement_bounds_are_read_in_every_mode()
    {
        // Mode 1 sets neither range flag, yet its four bounds are still stored, so a reader of the
        // bounds has to look at the flags too.
        DObject row = _world.LoadObjects(Row("a", (19, "[[1,-1.5,2.5,-3,4e-1]]")))["a"];

        Assert.Equal((-1.5, 2.5, -3.0, 0.4),
            (row.containerOffsetXMin[0], row.containerOffsetXMax[0], row.containerOffsetYMin[0], row.containerOffsetYMax[0]));
    }

    [Fact]
    public void A_null_condition_guid_means_the_object_itself_and_a_string_names_another()
    {
        // The two rows have the same condition numbers and differ in the guid element; null must
        // come through as null, not as the row's own guid or an empty string.
        var rows = _world.LoadObjects(
            Row("self", (4, """[[0,"self"]]"""), (5, "[[[0,null,0,2]]]")) + "\n" +
            Row("other", (4, """[[0,"other"]]"""), (5, """[[[0,"park.lamp.1",0,2]]]""")));

        Assert.Equal([[null]], rows["self"].touchDownConditionVariableGuid);
        Assert.Equal([["park.lamp.1"]], rows["other"].touchDownConditionVariableGuid);
        Assert.Equal(rows["self"].touchDownConditionNumber, rows["other"].touchDownConditionNumber);
    }

    /// <summary>
    /// Each entry gives a column, a cell with two empty inner arrays, and all the fields which that
    /// column fills.
    /// </summary>
    public static TheoryData<int, string, string[]> NestedColumns => new()
    {
        { 5, "[[],[]]", ["touchDownConditionSelectedType", "touchDownConditionVariableGuid", "touchDownConditionEquation", "touchDownConditionNumber"] },
        { 6, "[[],[]]", ["touchDownActionFunction", "touchDownActionParameter"] },
        { 8, "[[],[]]", ["touchMoveConditionSelectedType", "touchMoveConditionVariableGuid", "touchMoveConditionEquation", "touchMoveConditionNumber"] },
        { 9, "[[],[]]", ["touchMoveCollideObjectSelectedType", "touchMoveCollideObjectGuid"] },
        { 10, "[[],[]]", ["touchMoveUncollideObjectSelectedType", "touchMoveUncollideObjectGuid"] },
        { 11, "[[],[]]", ["touchMoveActionFunctionSelectedType", "touchMoveActionFunction", "touchMoveActionParameter"] },
        { 13, "[[],[]]", ["touchUpConditionSelectedType", "touchUpConditionVariableGuid", "touchUpConditionEquation", "touchUpConditionNumber"] },
        { 14, "[[],[]]", ["touchUpActionFunction", "touchUpActionParameter"] },
        { 20, "[[],[]]", ["containerConditionSelectedType", "containerConditionVariableGuid", "containerConditionEquation", "containerConditionNumber"] },
        { 21, "[[],[]]", ["containerActionFunctionSelectedType", "containerActionFunction", "containerActionParameter"] },
    };

    [Theory]
    [MemberData(nameof(NestedColumns))]
    public void An_empty_inner_array_still_takes_its_entry_slot(int column, string cell, string[] fields)
    {
        // Consumers can pair the parallel lists by index only if an empty entry adds an empty list
        // to each of them; skipping it would shift the later entries.
        DObject row = _world.LoadObjects(Row("a", (column, cell)))["a"];

        foreach (string field in fields)
        {
            // Fields are fetched by name because their element types differ; the non-generic IList
            // fits them all.
            var outer = (IList)typeof(DObject).GetField(field)!.GetValue(row)!;
            Assert.Equal(2, outer.Count);
            Assert.All(outer.Cast<IList>(), inner => Assert.Empty(inner));
        }
    }

    [Fact]
    public void An_entry_without_actions_keeps_later_entries_aligned()
    {
        // Entry 0 of column 4 has no actions and entry 1 has one. Were the empty entry left out,
        // playSound would move to index 0 and belong to the wrong entry.
        DObject row = _world.LoadObjects(Row("a",
            (4, """[[0,"a"],[0,"b"]]"""),
            (6, """[[],[["playSound",3]]]""")))["a"];

        Assert.Equal(2, row.touchDownActionFunction.Count);
        Assert.Empty(row.touchDownActionFunction[0]);
        Assert.Equal(["playSound"], row.touchDownActionFunction[1]);
        Assert.Equal([3.0], row.touchDownActionParameter[1]);
    }

    [Fact]
    public void A_row_with_an_empty_guid_is_parsed_and_dropped_silently()
    {
        // The row is well-formed apart from its empty guid, so nothing is logged; a fault in
        // another cell of such a row would be.
        var rows = _world.LoadObjects(Row("a") + "\n" + Row("", (15, "[true,true]")) + "\n" + Row("c"));

        Assert.Equal(["a", "c"], rows.Keys);
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void Columns_after_the_last_are_ignored()
    {
        // The line has 24 cells. The last is broken JSON, and the empty log shows that cells past
        // column 21 are not parsed.
        var rows = _world.LoadObjects(Row("a") + "|extra|[not json");

        Assert.Equal(["a"], rows.Keys);
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void Loading_another_table_replaces_every_row()
    {
        // The guid shared is in both tables with different names, so the test can tell a replaced
        // row from a kept one.
        _world.Host.Text.Set("Greenpark", Row("park.a") + "\n" + Row("shared"));
        _world.Host.Text.Set("Museum", Row("museum.a") + "\n" + Row("shared", (2, "Museum row")));
        CDataKeeper keeper = _world.Keeper;

        keeper.csvName = "Greenpark";
        keeper.loadObjectData();
        // Held from before the second load, to check that the keeper refills the same map instead
        // of making a new one. Code that keeps a reference to it then sees the new rows.
        var map = keeper.dObject;
        keeper.csvName = "Museum";
        keeper.loadObjectData();

        Assert.Same(map, keeper.dObject);
        // park.a must be gone, and shared must not count as a repeat of the row from the earlier
        // table.
        Assert.Equal(["museum.a", "shared"], keeper.dObject.Keys);
        Assert.Equal("Museum row", keeper.dObject["shared"].name);
    }

    [Fact]
    public void A_missing_table_empties_the_map_with_one_error_line()
    {
        // Puts a row into the map first; without it, an empty map would not prove that the failed
        // load cleared anything.
        _world.LoadObjects(Row("a"));

        _world.Keeper.csvName = "Nowhere";
        _world.Keeper.loadObjectData();

        Assert.Empty(_world.Keeper.dObject);
        Assert.Contains("Nowhere", Assert.Single(_world.Log));
    }

    [Fact]
    public void The_realistic_fixture_loads_every_row()
    {
        // An empty log next to the row count rules out rows that were skipped with a message. The
        // basket then samples nested container data from a real-looking line.
        var rows = _world.LoadObjects(File.ReadAllText(FixturePath("Greenpark.txt")), "Greenpark");

        Assert.Equal(24, rows.Count);
        Assert.Empty(_world.Log);
        DObject basket = rows["greenpark.basket.1"];
        Assert.True(basket.isContainer);
        Assert.Equal(2, basket.containerDObjectGuid.Count);
        Assert.Equal(2, basket.containerActionFunction.Count);
    }
}
