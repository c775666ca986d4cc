/*
 * Feeds the indented examples of docs/table-format.md to the table readers and compares the
 * results with fixed values. Blocks returns the examples by position, so the test depends on their
 * number and order in the document. The first is an expected error line, and the others are loaded
 * as object entries, constants, states and tags through one TablesWorld, whose log must be empty
 * at the end.
 */
namespace Tapville.Game.Tests.Content;

using System.Text.RegularExpressions;
using Tapville.Game.Data;
using Tapville.Game.Tests.Data;

/// <summary>The example lines of docs/table-format.md read as the text around them says.</summary>
[Collection("GameStatics")]
public sealed partial class TableFormatDocTests : IDisposable
{
    private readonly TablesWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A block follows a blank line and runs while lines have exactly four spaces before their
    /// text; a deeper indent or another blank line ends it.
    /// </summary>
    [GeneratedRegex(@"\n\n((?: {4}\S.*\n)+)")]
    private static partial Regex IndentedBlock();

    /// <summary>The indented example blocks in the order they appear, without their indentation.</summary>
    private static List<string> Blocks()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "table-format.md"));
        return IndentedBlock().Matches(doc)
            .Select(m => Regex.Replace(m.Groups[1].Value, "^ {4}", "", RegexOptions.Multiline).TrimEnd('\n'))
            .ToList();
    }

    [Fact]
    public void Every_example_loads_and_the_error_line_is_the_one_the_reader_writes()
    {
        List<string> blocks = Blocks();
        // The blocks are told apart only by position, so an added or removed example must stop the
        // test here.
        Assert.Equal(5, blocks.Count);
        (string error, string entries, string constants, string states, string tags) = (blocks[0], blocks[1], blocks[2], blocks[3], blocks[4]);

        // The error line: a row at line 14 whose column 6 holds a parameter written as a string.
        string columns7To21 = "|[]|[]|[]|[]|[]|[]|[]|[]|[false,false]|0|0|[]|[]|[]|[]";
        // Columns count from 0: the guid is column 0 and the nested list with "playSFX" is column
        // 6. The quotes around 2 make it a string and so cause the error.
        string bad = "greenpark.apple.1|apple|Apple|fruit|[[0,\"g\"],[0,\"g\"]]|[]|[[],[[\"playSFX\",\"2\"]]]" + columns7To21;
        _world.LoadObjects(new string('\n', 13) + bad, "Greenpark");
        Assert.Equal([error], _world.Log);
        // The expected error is removed so that the empty log checked at the end speaks for the
        // valid examples alone.
        _world.Host.Log.Clear();

        // Columns 4 to 6 of the entries example, in a row of 22 columns.
        var rows = _world.LoadObjects("park.apple.1|apple|Apple|fruit|" + entries + columns7To21);
        Assert.True(rows.ContainsKey("park.apple.1"), string.Join("\n", _world.Log));
        DObject row = rows["park.apple.1"];
        // The outer list has one item per touched object: the first has no action and the second
        // has one.
        Assert.Equal([[], ["playSFX"]], row.touchDownActionFunction);
        Assert.Equal(2, row.touchDownDObjectGuid.Count);

        Dictionary<string, float> c = _world.LoadConstants(constants);
        Assert.Equal((4f, -12.5f), (c["FALL_SPEED"], c["MIN_X_POSITION"]));

        // The loaders are static and find a table by name, so the text is stored in the host under
        // the name they are given.
        _world.Host.Text.Set("S", states);
        Assert.Equal(["door.open", "door.shut"], CStateLoader.getStateDataByCategory("S", "door").Select(s => s.id));
        DState open = CStateLoader.getStateDataById("S", "door.open")!;
        Assert.Equal([0.5f, 1f], open.transitionDuration);
        Assert.Equal([true], open.isSpriteTransition);
        Assert.Equal([3], open.spriteTransitionNo);
        Assert.Equal([false, true], open.isRotationTransition);
        Assert.Equal([90f], open.rotationTransitionValue);
        Assert.Equal([1.25f], open.scaleTransitionValue);

        _world.Host.Text.Set("G", tags);
        // Only t1 comes back when inactive tags are left out; t2 appears once they are included.
        Assert.Equal(["t1"], CTagLoader.getTagDataByCategory("G", "park", includeInactive: false).Select(t => t.id));
        Assert.Equal(["t1", "t2"], CTagLoader.getTagDataAll("G", includeInactive: true).Select(t => t.id));
        Assert.Empty(_world.Log);
    }

    /// <summary>
    /// Climbs from the test output until a folder holds Tapville.slnx, so the test does not depend
    /// on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory);
    }
}
