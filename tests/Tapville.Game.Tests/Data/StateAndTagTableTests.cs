/*
 * Tests how the state and tag tables are read from text into rows, filtered by id, category and
 * active flag, and how faulty or missing input is reported. Each test gets its own host holding
 * the two small tables below, and some replace a table before the first read. Reads go through the
 * static methods of CStateLoader and CTagLoader, and the results are compared as short strings
 * made by the Ids helpers. The host's log is the second thing checked: good input must leave it
 * empty, and a bad row or table must add a line.
 */
namespace Tapville.Game.Tests.Data;

using Tapville.Game.Data;

/// <summary>
/// The state loader keeps its last list in a class-level field, so these tests must not overlap
/// with others that use it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("GameStatics")]
public sealed class StateAndTagTableTests : IDisposable
{
    /// <summary>
    /// Lists of unequal length and different values in the "open" row make a swapped column show
    /// up, while "shut" has seven empty arrays.
    /// </summary>
    private const string States = """
        open|door|[0.5,1]|[true]|[3]|[false,true]|[90]|[true]|[1.25]
        shut|door|[]|[]|[]|[]|[]|[]|[]
        lit|lamp|[1]|[]|[]|[]|[]|[]|[]
        """;

    /// <summary>
    /// The id t2 occurs twice, inactive in park and active in shop, so the filter decides which row
    /// a lookup finds. The flag "00" of t3 has the value 0 without being the text "0".
    /// </summary>
    private const string Tags = """
        t1|park|Swing|1
        t2|park|Slide|0
        t3|park|Bench|00
        t4|shop|Till|1
        t2|shop|Later slide|1
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, and this initializer runs before the
    /// constructor body, so the host is ready when the tables are stored.
    /// </summary>
    private readonly TablesWorld _world = new();

    public StateAndTagTableTests()
    {
        _world.Host.Text.Set("States", States);
        _world.Host.Text.Set("Tags", Tags);
    }

    public void Dispose() => _world.Dispose();

    private static string Ids(IEnumerable<DState> rows) => string.Join(" ", rows.Select(r => r.id));

    /// <summary>
    /// Prints the parsed flag, so the text "00" appears as 0.
    /// </summary>
    private static string Ids(IEnumerable<DTag> rows) => string.Join(" ", rows.Select(r => r.id + ":" + r.activeFlag));

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\r\n\r\n\n")]
    public void Any_line_ends_and_blank_lines_read_the_same(string end)
    {
        // The literal is first brought to the line end under test. With "\r\n\r\n\n" there are two
        // blank lines between rows, and more before and after the table.
        _world.Host.Text.Set("States", end + States.ReplaceLineEndings(end) + end);
        _world.Host.Text.Set("Tags", Tags.ReplaceLineEndings(end));

        Assert.Equal("open shut", Ids(CStateLoader.getStateDataByCategory("States", "door")));
        Assert.Equal("t1:1 t3:0 t4:1 t2:1", Ids(CTagLoader.getTagDataAll("Tags", includeInactive: false)));
        // An empty log shows that blank lines are passed over and not reported as short rows.
        Assert.Empty(_world.Log);
    }

    [Fact]
    public void A_state_row_fills_its_seven_lists_and_empty_arrays_give_empty_lists()
    {
        DState open = CStateLoader.getStateDataById("States", "open")!;
        DState shut = CStateLoader.getStateDataById("States", "shut")!;

        Assert.Equal(("open", "door"), (open.id, open.scene));
        Assert.Equal([0.5f, 1f], open.transitionDuration);
        Assert.Equal([true], open.isSpriteTransition);
        Assert.Equal([3], open.spriteTransitionNo);
        Assert.Equal([false, true], open.isRotationTransition);
        Assert.Equal([90f], open.rotationTransitionValue);
        Assert.Equal([true], open.isScaleTransition);
        Assert.Equal([1.25f], open.scaleTransitionValue);
        // The lists hold floats, bools and ints; the non-generic interface lets one check cover
        // them together.
        Assert.All(new System.Collections.ICollection[]
        {
            shut.transitionDuration, shut.isSpriteTransition, shut.spriteTransitionNo, shut.isRotationTransition,
            shut.rotationTransitionValue, shut.isScaleTransition, shut.scaleTransitionValue,
        }, list => Assert.Empty(list));
        // Ids are compared with case, so "Open" does not find "open".
        Assert.Null(CStateLoader.getStateDataById("States", "Open"));
    }

    [Fact]
    public void Each_read_by_category_keeps_its_own_list_and_the_last_one_is_the_class_state()
    {
        List<DState> doors = CStateLoader.getStateDataByCategory("States", "door");
        List<DState> lamps = CStateLoader.getStateDataByCategory("States", "lamp");
        // A lookup by id must leave the class-level list alone, which the Same check below would
        // otherwise catch.
        CStateLoader.getStateDataById("States", "open");

        Assert.Equal("open shut", Ids(doors));
        Assert.Equal("lit", Ids(lamps));
        Assert.Same(lamps, CStateLoader.state);
        // A category without rows still replaces the class-level list, here with an empty one.
        Assert.Empty(CStateLoader.getStateDataByCategory("States", "nowhere"));
        Assert.Empty(CStateLoader.state);
    }

    /// <summary>
    /// Only the flag text "0" counts as inactive: t2 in park drops out, while t3 with "00" stays
    /// and prints as t3:0. "Park" matches nothing because categories are compared with case.
    /// </summary>
    [Theory]
    [InlineData("park", false, "t1:1 t3:0")]
    [InlineData("park", true, "t1:1 t2:0 t3:0")]
    [InlineData("shop", false, "t4:1 t2:1")]
    [InlineData("Park", true, "")]
    public void Tags_by_category_leave_out_only_the_exact_zero_unless_asked(string category, bool includeInactive, string expected) =>
        Assert.Equal(expected, Ids(CTagLoader.getTagDataByCategory("Tags", category, includeInactive)));

    /// <summary>
    /// Without inactive rows the search for t2 passes over the park row and ends at "Later slide";
    /// with them it stops at the earlier "Slide".
    /// </summary>
    [Theory]
    [InlineData("t2", false, "t2:1", "Later slide")]
    [InlineData("t2", true, "t2:0", "Slide")]
    [InlineData("t3", false, "t3:0", "Bench")]
    [InlineData("t9", true, "", null)]
    public void A_tag_by_id_is_the_first_row_that_passes(string id, bool includeInactive, string expected, string? name)
    {
        DTag? tag = CTagLoader.getTagDataById("Tags", id, includeInactive);

        Assert.Equal(expected, tag is null ? "" : Ids([tag]));
        Assert.Equal(name, tag?.name);
    }

    [Fact]
    public void A_tag_by_empty_id_is_none_without_reading_the_table()
    {
        // Reading a table that does not exist would log an error, so the empty log below proves
        // that the empty id returns first.
        Assert.Null(CTagLoader.getTagDataById("No such table", "", includeInactive: true));
        Assert.Empty(_world.Log);
    }

    /// <summary>
    /// Lines are counted from 1 and columns from 0, so a broken third cell is reported as column 2.
    /// </summary>
    public static TheoryData<string, string, string> FaultyStateRows => new()
    {
        // faulty row (category "door"), what the error line says; the good rows around it still load
        { "bad", "line 2, column 1: the row has 1 column(s) where 9 are needed", "open shut" },
        { "bad|door|[1]", "line 2, column 3: the row has 3 columns where 9 are needed", "open shut" },
        { "bad|door|[1|[]|[]|[]|[]|[]|[]", "line 2, column 2: not valid JSON", "open shut" },
        { "bad|door|1|[]|[]|[]|[]|[]|[]", "line 2, column 2: the number 1 where a JSON array is needed", "open shut" },
        { "bad|door|[]|[1]|[]|[]|[]|[]|[]", "line 2, column 3: element [0] is the number 1", "open shut" },
        { "bad|door|[]|[]|[1.5]|[]|[]|[]|[]", "line 2, column 4: element [0] is the number 1.5", "open shut" },
        { "bad|door|[]|[]|[]|[]|[]|[]|[\"x\"]", "line 2, column 8: element [0] is the string \"x\"", "open shut" },
    };

    [Theory]
    [MemberData(nameof(FaultyStateRows))]
    public void A_faulty_state_row_is_skipped_with_one_error_line(string faulty, string what, string kept)
    {
        string[] lines = States.ReplaceLineEndings("\n").Split('\n');
        _world.Host.Text.Set("States", string.Join("\n", lines[0], faulty, lines[1], lines[2]));

        Assert.Equal(kept, Ids(CStateLoader.getStateDataByCategory("States", "door")));
        string line = Assert.Single(_world.Log);
        Assert.StartsWith("Table \"States\", ", line);
        Assert.Contains(what, line);
        Assert.EndsWith("; the row is skipped", line);
    }

    /// <summary>
    /// The flag must be integer text: "1.0" is refused although its value is whole, while "00" in
    /// the last row is accepted.
    /// </summary>
    [Theory]
    [InlineData("bad|park|Rope", "line 2, column 3: the row has 3 column(s) where 4 are needed")]
    [InlineData("bad|park|Rope|one", "line 2, column 3: \"one\" is not a decimal integer")]
    [InlineData("bad|park|Rope|1.0", "line 2, column 3: \"1.0\" is not a decimal integer")]
    public void A_faulty_tag_row_is_skipped_with_one_error_line(string faulty, string what)
    {
        _world.Host.Text.Set("Tags", "t1|park|Swing|1\n" + faulty + "\nt3|park|Bench|00");

        Assert.Equal("t1:1 t3:0", Ids(CTagLoader.getTagDataByCategory("Tags", "park", includeInactive: true)));
        string line = Assert.Single(_world.Log);
        Assert.Equal($"Table \"Tags\", {what}; the row is skipped", line);
    }

    [Fact]
    public void A_missing_table_reads_as_nothing_with_an_error_line_each_time()
    {
        Assert.Empty(CStateLoader.getStateDataByCategory("Gone", "door"));
        Assert.Null(CStateLoader.getStateDataById("Gone", "open"));
        Assert.Empty(CTagLoader.getTagDataAll("Gone", includeInactive: true));
        Assert.Null(CTagLoader.getTagDataById("Gone", "t1", includeInactive: true));

        // Four reads give four lines, so a failed read is not remembered and silenced. Only lines
        // with the quoted table name are counted.
        Assert.Equal(4, _world.Log.Count(l => l.Contains("\"Gone\"")));
    }
}
