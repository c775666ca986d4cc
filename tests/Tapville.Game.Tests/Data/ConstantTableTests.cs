/*
 * Tests the constants table from its text format to the components that use the numbers.
 * TablesWorld supplies the host, loader, keeper and log; a test either loads text into it or
 * replaces it with one whose table is present from the beginning. The cases cover line ends,
 * faulty lines, culture, lookups, duplicate loaders in a later scene and the values that viewers
 * and the governor take at start. Static instances are involved, so an old world is disposed
 * before a new one is made.
 */
namespace Tapville.Game.Tests.Data;

using System.Globalization;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

[Collection("GameStatics")]
public sealed class ConstantTableTests : IDisposable
{
    /// <summary>
    /// A table with the constants that the start-up test needs. FLOAT_ITERATION_COUNT is 2.9 on
    /// purpose: the viewer is expected to hold 2, so the fraction is dropped and not rounded.
    /// </summary>
    private const string Full = """
        BOUNCE_FRAMES_THRESHOLD|8
        BOUNCE_MULTIPLIER|0.012
        BOUNCE_UP_SPEED|0.15
        BOUNCE_FALL_SPEED|4
        CAMERA_VIBRATE_DURATION|0.3
        FALL_SPEED|4
        ROTATION_SPEED|2
        ROTATION_ONCE_SPEED|15
        SCALE_SPEED|3
        PICKUP_SPEED|6
        PICKUP_OFFSET|0.3
        SHIFT_SPEED|3
        SHIFT_SPEED_INSTANTIATE|4
        MOVE_SPEED|2
        FLOAT_SPEED|0.4
        FLOAT_ITERATION_COUNT|2.9
        TOUCH_HOLD_DELAY|0.25
        TOUCH_HOLD_DELTA_POSITION|8
        """;

    /// <summary>
    /// Not readonly, because two tests swap in a world with its own constants; Dispose then
    /// releases whichever is current.
    /// </summary>
    private TablesWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Any_line_ends_and_blank_lines_give_the_same_map_and_extra_fields_are_ignored()
    {
        // The four texts cover CRLF, a lone CR, blank lines, and numbers with spaces or an
        // exponent: " 1.5 " and "-2e0" must read as 1.5 and -2.
        foreach (string text in new[] { "A|1.5|note\r\nB|-2\r\n", "A|1.5|note\rB|-2", "\n\nA|1.5|note\r\n\r\nB|-2\n", "A| 1.5 |note\nB|-2e0" })
        {
            var map = _world.LoadConstants(text);
            Assert.Equal(new Dictionary<string, float> { ["A"] = 1.5f, ["B"] = -2f }, map);
        }
        Assert.Empty(_world.Log);
    }

    /// <summary>
    /// Faulty text, the column reported and the message. Column 0 is the name and column 1 the
    /// value. "1,5" must be refused, since a reader that takes the comma as a group separator would
    /// return 15, and "1e999" must not slip through as infinity.
    /// </summary>
    public static TheoryData<string, int, string> FaultyLines => new()
    {
        { "NOBAR", 1, "no \"|\" after the name \"NOBAR\"; the line is skipped" },
        { "A|", 1, "\"\" is not a number; the line is skipped" },
        { "A|fast", 1, "\"fast\" is not a number; the line is skipped" },
        { "A|1,5", 1, "\"1,5\" is not a number; the line is skipped" },
        { "A|NaN", 1, "\"NaN\" is not a number; the line is skipped" },
        { "A|1e999", 1, "\"1e999\" is not a number; the line is skipped" },
        { "FIRST|9", 0, "constant \"FIRST\" was already set on line 1; this value is ignored" },
    };

    [Theory]
    [MemberData(nameof(FaultyLines))]
    public void A_faulty_line_is_skipped_with_one_error_line_and_every_later_line_still_loads(string faulty, int column, string what)
    {
        var map = _world.LoadConstants($"FIRST|1\n{faulty}\nLAST|2");

        Assert.Equal(new Dictionary<string, float> { ["FIRST"] = 1f, ["LAST"] = 2f }, map);
        Assert.Equal($"Table \"Constants\", line 2, column {column}: {what}", Assert.Single(_world.Log));
    }

    [Fact]
    public void Numbers_read_with_a_decimal_point_on_a_machine_that_writes_a_comma()
    {
        // The invariant culture is read-only, so a clone is changed. With the point as group
        // separator, a parser that follows the current culture would read "1.5" as 15.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(1.5f, _world.LoadConstants("A|1.5")["A"]);
            Assert.Equal(1.5f, CConstantLoader.getConstantDataById("A")!.value);
            // Column 6 holds the touch actions and column 19 the container entries, so decimals
            // inside nested lists are checked as well as plain fields.
            DObject row = _world.LoadObjects(ObjectRows.Row("g", (6, """[[["scale",1.5]]]"""), (19, "[[2,-0.5,0.5,0,0]]")))["g"];
            Assert.Equal(1.5, row.touchDownActionParameter[0][0]);
            Assert.Equal(-0.5, row.containerOffsetXMin[0]);
            _world.Host.Text.Set("States", "s|room|[0.25]|[]|[]|[]|[]|[]|[]");
            Assert.Equal([0.25f], CStateLoader.getStateDataById("States", "s")!.transitionDuration);
            Assert.Empty(_world.Log);
        }
        finally
        {
            // The culture would otherwise stay changed for code that runs later in the same
            // context.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_missing_name_fails_the_asking_operation()
    {
        _world.LoadConstants("A|1");

        Assert.Equal(1f, _world.Loader.getConstantValueById("A"));
        // Names are case-sensitive, and a missing one throws instead of giving 0, which could pass
        // for a real value.
        Assert.ThrowsAny<KeyNotFoundException>(() => _world.Loader.getConstantValueById("a"));
    }

    [Theory]
    [InlineData("A", "A", 1.5f)]
    [InlineData("B", "B", 3f)]
    [InlineData("C", null, 0f)]
    [InlineData("", null, 0f)]
    public void The_stand_alone_lookup_reads_the_table_again_and_takes_the_first_good_line(string id, string? found, float value)
    {
        _world.LoadConstants("A|1.5\nB\nB|3\nB|4");
        _world.Host.Text.Set(CConstantLoader.csvName, "A|1.5\nB\nB|3\nB|4");
        // The load above already reported the bare "B" and the repeated one; clearing leaves only
        // what the lookup itself logs.
        _world.Host.Log.Clear();

        DConstant? constant = CConstantLoader.getConstantDataById(id);

        Assert.Equal(found, constant?.id);
        Assert.Equal(value, constant?.value ?? 0f);
        // The line "B" without a value is reported when the lookup passes it, not otherwise.
        Assert.Equal(id == "B" ? 1 : 0, _world.Log.Count);
    }

    [Fact]
    public void A_second_keeper_or_loader_in_a_later_scene_removes_itself_and_the_first_keep_their_tables()
    {
        // The old world goes first, so that its static instances are out of the way when the new
        // one is built.
        _world.Dispose();
        _world = new TablesWorld(("Constants", "A|1"));
        CConstantLoader first = _world.Loader;
        CDataKeeper firstKeeper = _world.Keeper;
        _world.LoadObjects(ObjectRows.Row("g"));
        Assert.Equal(1f, first.dConstant["A"]);

        // Changed after the first load, so a second read of the table would show up as 2 in the
        // checks below.
        _world.Host.Text.Set("Constants", "A|2");
        CConstantLoader second = null!;
        CDataKeeper secondKeeper = null!;
        _world.Host.Scenes.Register("Later", SceneDefinition.FromBuilder(scene =>
        {
            var o = scene.Add(new SceneObject("RunWide"));
            second = o.AddComponent(new CConstantLoader());
            secondKeeper = o.AddComponent(new CDataKeeper());
        }));
        _world.Host.Scenes.Load("Later");
        // The checks come after a full frame, by which time the newcomers must have detached
        // themselves.
        _world.Host.Step(1f / 60f);

        Assert.Same(first, CConstantLoader.instance);
        Assert.Same(firstKeeper, CDataKeeper.instance);
        Assert.True(first.IsAttached && firstKeeper.IsAttached);
        Assert.False(second.IsAttached || secondKeeper.IsAttached);
        Assert.Equal(1f, first.dConstant["A"]);
        Assert.Equal(["g"], firstKeeper.dObject.Keys);
        // The second loader must step aside without having read the table.
        Assert.Empty(second.dConstant);
    }

    /// <summary>
    /// Without the two TOUCH_HOLD names the governor falls back to 0 and nothing is logged. Without
    /// FALL_SPEED the viewer logs the name and keeps 0 for it and for the float count, while its
    /// vibrate duration is still read. The leading line end in that replacement keeps
    /// BOUNCE_FALL_SPEED, which ends in the same text, from being cut.
    /// </summary>
    public static TheoryData<string, int, float, float, float, string?> ReadersOfTheTable => new()
    {
        // table, float iteration count, fall speed, hold delay, move threshold, error naming
        { Full, 2, 4f, 0.25f, 8f, null },
        { Full.Replace("TOUCH_HOLD_DELAY|0.25", "").Replace("TOUCH_HOLD_DELTA_POSITION|8", ""), 2, 4f, 0f, 0f, null },
        { Full.Replace("\nFALL_SPEED|4\n", "\n"), 0, 0f, 0.25f, 8f, "FALL_SPEED" },
    };

    [Theory]
    [MemberData(nameof(ReadersOfTheTable))]
    public void Viewers_and_the_building_read_their_constants_at_start(string table, int iterations, float fall, float hold, float move, string? missing)
    {
        _world.Dispose();
        // A raw string takes the line ends of its source file, so they are made uniform here.
        _world = new TablesWorld(("Constants", table.ReplaceLineEndings("\n")));
        CObjectViewer viewer = null!;
        CGovernor governor = null!;
        _world.Host.Scenes.Register("Room", SceneDefinition.FromBuilder(scene =>
        {
            governor = scene.Add(new SceneObject("Governor")).AddComponent(new CGovernor());
            viewer = scene.Add(new SceneObject("Apple")).AddComponent(new CObjectViewer());
        }));
        // No frame is stepped afterwards, so the constants must have been read by the time Load
        // returns.
        _world.Host.Scenes.Load("Room");

        Assert.Equal(iterations, viewer.floatIterationCount);
        Assert.Equal(fall, viewer.fallSpeed);
        Assert.Equal(0.3f, viewer.cameraVibrateDuration);
        Assert.Equal(hold, governor.holdDurationThreshold);
        // One number from the table serves as the threshold on both axes.
        Assert.Equal(new System.Numerics.Vector2(move, move), governor.moveThreshold);
        if (missing is null)
            Assert.Empty(_world.Log);
        else
            Assert.Contains(_world.Log, l => l.Contains($"\"{missing}\""));
    }
}
