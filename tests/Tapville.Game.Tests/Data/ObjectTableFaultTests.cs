/*
 * Checks how the object table loader reports and survives bad rows, and where it is lenient. Lines
 * are built with ObjectRows.Row, loaded through a TablesWorld, and judged by the returned rows
 * together with the log. The lenient cases assert an empty log as well, so a tolerated oddity must
 * load without any report.
 */
namespace Tapville.Game.Tests.Data;

using Tapville.Game.Data;
using static ObjectRows;

/// <summary>Each faulty line sits between two good rows: it alone is skipped, with one error line.</summary>
[Collection("GameStatics")]
public sealed class ObjectTableFaultTests : IDisposable
{
    private readonly TablesWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Shortens a row to its first cells, as a line cut off in the middle would be.
    /// </summary>
    private static string Cut(string line, int columns) => string.Join('|', line.Split('|').Take(columns));

    /// <summary>
    /// Each entry holds the faulty line, the zero-based column to be reported and a part of the
    /// message. For a short row the column is the first missing one: 12 cells fill columns 0 to 11,
    /// so 12 is reported. Paths such as [0][3] are zero-based too: in [[1,0,0]] the first item
    /// lacks its fourth element.
    /// </summary>
    public static TheoryData<string, int, string> FaultyLines => new()
    {
        { Cut(Row("bad"), 12), 12, "the row has 12 columns where 22 are needed" },
        { Cut(Row("bad"), 1), 1, "the row has 1 columns where 22 are needed" },
        { Row("bad", (5, "[[")), 5, "not valid JSON" },
        { Row("bad", (4, """[[0,"g"]] x""")), 4, "not valid JSON" },
        { Row("bad", (6, "[[[\"a\",1,]]]")), 6, "not valid JSON" },
        { Row("bad", (4, "")), 4, "the cell is empty where a JSON array is needed" },
        { Row("bad", (4, "{}")), 4, "an object where a JSON array is needed" },
        { Row("bad", (15, "true")), 15, "true where a JSON array is needed" },
        { Row("bad", (20, "\"[]\"")), 20, "the string \"[]\" where a JSON array is needed" },
        { Row("bad", (4, "[5]")), 4, "element [0] is the number 5 where an array is needed" },
        { Row("bad", (4, "[[1,2]]")), 4, "element [0][1] is the number 2 where a string is needed" },
        { Row("bad", (4, """[["1","g"]]""")), 4, "element [0][0] is the string \"1\" where a whole number is needed" },
        { Row("bad", (4, """[[1.5,"g"]]""")), 4, "element [0][0] is the number 1.5, not a whole number in range" },
        { Row("bad", (4, """[[0,null]]""")), 4, "element [0][1] is null where a string is needed" },
        { Row("bad", (5, "[[[0,5,0,2]]]")), 5, "element [0][0][1] is the number 5 where a string or null is needed" },
        { Row("bad", (5, "[[0]]")), 5, "element [0][0] is the number 0 where an array is needed" },
        { Row("bad", (6, """[[["a","b"]]]""")), 6, "element [0][0][1] is the string \"b\" where a number is needed" },
        { Row("bad", (6, "[[[\"a\"]]]")), 6, "element [0][0][1] is missing" },
        { Row("bad", (9, "[[[0,true]]]")), 9, "element [0][0][1] is true where a string is needed" },
        { Row("bad", (11, """[[["0","a",1]]]""")), 11, "element [0][0][0] is the string \"0\" where a whole number is needed" },
        { Row("bad", (14, "[[[\"a\",1e999]]]")), 14, "element [0][0][1] is the number 1e999, which is out of range" },
        { Row("bad", (19, "[[1,0,0]]")), 19, "element [0][3] is missing" },
        { Row("bad", (19, "[[]]")), 19, "element [0][0] is missing" },
        { Row("bad", (21, """[[[1,"a"]]]""")), 21, "element [0][0][2] is missing" },
        { Row("bad", (16, "1.5")), 16, "\"1.5\" is not a decimal integer" },
        { Row("bad", (17, "abc")), 17, "\"abc\" is not a decimal integer" },
        { Row("bad", (16, "")), 16, "\"\" is not a decimal integer" },
        { Row("bad", (17, "99999999999")), 17, "\"99999999999\" is not a decimal integer" },
    };

    [Theory]
    [MemberData(nameof(FaultyLines))]
    public void A_faulty_row_is_skipped_with_one_error_line(string faulty, int column, string what)
    {
        var rows = _world.LoadObjects(Row("first") + "\n" + faulty + "\n" + Row("last"), "Greenpark");

        Assert.Equal(["first", "last"], rows.Keys);
        // Single also fails on a second message, so a row may report only one fault.
        string line = Assert.Single(_world.Log);
        Assert.StartsWith($"Table \"Greenpark\", line 2, column {column}: ", line);
        Assert.Contains(what, line);
        Assert.EndsWith("; the row is skipped", line);
    }

    [Fact]
    public void A_repeated_guid_keeps_the_first_row()
    {
        // The two rows named a differ in column 2, which shows whose values were kept; row c shows
        // that loading continues after the repeat.
        var rows = _world.LoadObjects(
            Row("a", (2, "first")) + "\n" + Row("b") + "\n" + Row("a", (2, "second")) + "\n" + Row("c"), "Greenpark");

        Assert.Equal(["a", "b", "c"], rows.Keys);
        Assert.Equal("first", rows["a"].name);
        Assert.Equal(
            "Table \"Greenpark\", line 3, column 0: guid \"a\" was already loaded from line 1; the row is skipped",
            Assert.Single(_world.Log));
    }

    [Fact]
    public void A_faulty_row_with_an_empty_guid_is_still_reported()
    {
        // A well-formed row with an empty guid is dropped without a message, so the fault in
        // column 16 has to be noticed before that drop.
        var rows = _world.LoadObjects(Row("", (16, "x")), "Greenpark");

        Assert.Empty(rows);
        Assert.StartsWith("Table \"Greenpark\", line 1, column 16: ", Assert.Single(_world.Log));
    }

    [Fact]
    public void Whole_numbers_may_be_written_with_a_fraction_or_exponent()
    {
        // Whole numbers in JSON cells go by value, so 2.0 gives 2 and 1e1 gives 10, while 1.5 is
        // refused. Column 16 is plain text, not JSON: blanks around the 7 are accepted, but a
        // fraction is not.
        DObject row = _world.LoadObjects(Row("a", (4, """[[2.0,"g"],[1e1,"h"]]"""), (16, " 7 ")))["a"];

        Assert.Equal([2, 10], row.touchDownSelectedType);
        Assert.Equal(7, row.containerPriority);
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void Extra_elements_of_an_item_are_ignored()
    {
        // The column 4 item needs two elements and gets four, and the column 6 item needs two and
        // gets three; the surplus may be of any JSON kind shown here.
        DObject row = _world.LoadObjects(Row("a", (4, """[[0,"g",{"x":1},[2]]]"""), (6, """[[["a",1,"extra"]]]""")))["a"];

        Assert.Equal(["g"], row.touchDownDObjectGuid);
        Assert.Equal([["a"]], row.touchDownActionFunction);
        Assert.Empty(_world.Log);
    }
}
