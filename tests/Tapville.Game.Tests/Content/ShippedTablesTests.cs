/*
 * Reads the shipped tables through the game's own keeper and loaders and checks that their
 * contents fit together. The constructor boots a scene holding the data keeper and the constant
 * loader over the real content folder, and the tests then use those two components or the static
 * state and tag loaders. The log must stay empty throughout, so a single reported fault in a table
 * fails the test that reads it. Static state is reset before and after each test.
 */
namespace Tapville.Game.Tests.Content;

using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;
using Tapville.Game.Tests.Data;

/// <summary>The tables under content/tables load through the game's own readers without a single fault.</summary>
[Collection("GameStatics")]
public sealed class ShippedTablesTests : IDisposable
{
    /// <summary>
    /// Passed unchanged both as the keeper's table name and as the category in the state and tag
    /// tables, so spelling, case and spaces must follow the content.
    /// </summary>
    public static readonly TheoryData<string> Buildings =
        ["Greenpark", "laboratorium", "Museum", "Planetarium", "Souvenir Shop", "PlayGround", "Pimbo Home", "Workshop", "Cave"];

    private readonly GameHost _host;
    private readonly CDataKeeper _keeper = new();
    private readonly CConstantLoader _constants = new();

    public ShippedTablesTests()
    {
        TablesWorld.ResetStatics();
        _host = new GameHost(new HostOptions { LogSink = null, ContentRoot = FindContent() });
        _host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            runWide.AddComponent(_keeper);
            runWide.AddComponent(_constants);
            scene.Add(runWide);
        }));
        // The keeper and the loader only join the world when the scene is built. One frame is
        // stepped after that, so the tests see them past their first update.
        _host.Scenes.Load("Boot");
        _host.Step(1f / 60f);
    }

    public void Dispose() => TablesWorld.ResetStatics();

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Constants_hold_every_name_the_game_reads_with_usable_values()
    {
        string[] names =
        [
            "BOUNCE_FRAMES_THRESHOLD", "BOUNCE_MULTIPLIER", "BOUNCE_UP_SPEED", "BOUNCE_FALL_SPEED", "CAMERA_VIBRATE_DURATION",
            "FALL_SPEED", "ROTATION_SPEED", "ROTATION_ONCE_SPEED", "SCALE_SPEED", "PICKUP_SPEED", "PICKUP_OFFSET", "SHIFT_SPEED",
            "SHIFT_SPEED_INSTANTIATE", "MOVE_SPEED", "FLOAT_SPEED", "FLOAT_ITERATION_COUNT", "MIN_X_POSITION", "MAX_X_POSITION",
            "MIN_Y_POSITION", "BOUNCE_IN_HEIGHT", "TOUCH_HOLD_DELAY", "TOUCH_HOLD_DELTA_POSITION",
        ];
        Assert.Empty(_host.Log.Lines);
        // Both sides are sorted, so row order is free, while a missing name and an unexpected
        // extra one both fail.
        Assert.Equal(names.Order(StringComparer.Ordinal), _constants.dConstant.Keys.Order(StringComparer.Ordinal));
        foreach (string name in names)
        {
            // The position limits are coordinates and may be zero or negative; for the two x
            // limits only their order is checked, below.
            if (name is not ("MIN_X_POSITION" or "MIN_Y_POSITION" or "MAX_X_POSITION"))
                Assert.True(_constants.dConstant[name] > 0, $"{name} should be above 0");
        }
        Assert.True(_constants.dConstant["MIN_X_POSITION"] < _constants.dConstant["MAX_X_POSITION"]);
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Each_building_table_loads_its_rows_with_a_container_that_accepts_its_pieces(string building)
    {
        // The name must be set first, because loadObjectData takes no argument and reads the table
        // named here.
        _keeper.csvName = building;
        _keeper.loadObjectData();

        Assert.Empty(_host.Log.Lines);
        Assert.True(_keeper.dObject.Count >= 3, $"{building} has {_keeper.dObject.Count} rows");
        // "Souvenir Shop" becomes "souvenir-shop.", the start that each guid in that building's
        // table must have.
        string prefix = building.ToLowerInvariant().Replace(' ', '-') + ".";
        Assert.All(_keeper.dObject.Keys, guid => Assert.StartsWith(prefix, guid, StringComparison.Ordinal));
        // Containers to fill, and the floor, a base container that catches whatever is let go elsewhere.
        Assert.Contains(_keeper.dObject.Values, r => r.isContainer && !r.isBaseContainer);
        Assert.Contains(_keeper.dObject.Values, r => r.isContainer && r.isBaseContainer);
        // A container lists the guids it accepts, and each must be a row of the same table;
        // otherwise the list would point at an object that was not loaded.
        Assert.All(_keeper.dObject.Values.Where(r => r.isContainer), c =>
            Assert.All(c.containerDObjectGuid, g => Assert.True(_keeper.dObject.ContainsKey(g), $"{g} has no row")));
        // The same rule for the objects that a touch acts on.
        Assert.All(_keeper.dObject.Values, r => Assert.All(r.touchDownDObjectGuid, g => Assert.True(_keeper.dObject.ContainsKey(g), $"{g} has no row")));
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_state_and_tag_tables_have_rows_for_each_building(string building)
    {
        List<DState> states = CStateLoader.getStateDataByCategory("States", building);
        List<DTag> tags = CTagLoader.getTagDataByCategory("Tags", building, includeInactive: true);

        Assert.Empty(_host.Log.Lines);
        Assert.NotEmpty(states);
        Assert.All(states, s => Assert.NotEmpty(s.transitionDuration));
        // The count with inactive tags must be strictly larger, which holds only if the building
        // has at least one inactive tag.
        Assert.True(tags.Count > CTagLoader.getTagDataByCategory("Tags", building, includeInactive: false).Count, "one tag is inactive");
    }
}
