namespace Tapville.Game.Tests.Scenes;

using Tapville.Engine.SceneGraph;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class AffectedObjectsTests
{
    /// <summary>
    /// "s" is tapped; it touches a1, p1 and a2 (created in that order); a3 is hidden; entry 0 of its touch
    /// down is <paramref name="selection"/> and notes on every affected object.
    /// </summary>
    private static BuildingFixture Scene(string selection)
    {
        var fx = new BuildingFixture(Table(
            Row("s", "solo", "me", down: $"[{selection}]", downActions: """[[["note",0]]]"""),
            Row("a1", "apple", "fruit"),
            Row("a2", "apple", "red"),
            Row("a3", "apple", "fruit"),
            Row("p1", "pear", "fruit"),
            Row("far", "pear", "fruit")));
        fx.Add("s", tapPriority: 1);
        fx.Add("a1", x: 0.5f);
        fx.Add("p1", x: -0.5f);
        fx.Add("a2", y: 0.5f);
        fx.Add("a3", x: 0.5f).SetActive(false);
        fx.Add("far", x: 5f);
        return fx.Start();
    }

    [Theory]
    [InlineData("""[0,"far"]""", "s")]                 // the touched object; the guid is not used
    [InlineData("""[1,"a2"]""", "a1 a2 a3")]           // every row of that id, hidden ones included, table order
    [InlineData("""[2,"p1"]""", "a1 a3 p1 far")]       // every row of that tag
    [InlineData("""[3,"far"]""", "a1 p1")]             // touching objects of that tag, contact order
    [InlineData("""[7,"a1"]""", "")]                   // unknown codes affect nothing
    public void Selection_codes_resolve_to_rows(string selection, string expected)
    {
        using var fx = Scene(selection);

        fx.Tap(0f, 0f);

        Assert.Equal(expected, string.Join(' ', fx.TakeCalls().Select(c => c[..c.IndexOf(':')])));
        Assert.Empty(fx.Log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_guid_without_a_row_affects_nothing_and_is_reported(int code)
    {
        using var fx = Scene($"""[{code},"nosuch"]""");

        fx.Tap(0f, 0f);

        Assert.Empty(fx.TakeCalls());
        Assert.Equal(["GUID not found in Greenpark.csv... nosuch"], fx.Log);
    }

    [Fact]
    public void An_affected_row_without_a_scene_object_is_skipped_with_a_line_and_the_rest_still_run()
    {
        using var fx = new BuildingFixture(Table(
            Row("s", down: """[[1,"g2"]]""", downActions: """[[["note",0]]]"""),
            Row("g1", "grp"), Row("g2", "grp"), Row("g3", "grp")));
        fx.Add("s");
        fx.Add("g1", x: 4f);
        fx.Add("g3", x: -4f);
        fx.Start();

        fx.Tap(0f, 0f);

        Assert.Equal(["g1:note", "g3:note"], fx.TakeCalls());
        Assert.Equal(["GUID not found in Greenpark.csv... g2"], fx.Log);
    }

    [Theory]
    [InlineData("""[4,"box2"]""", true, "box2")]    // the parent's id matches the named row: that row
    [InlineData("""[4,"box2"]""", false, "")]       // on the floor: no parent, no list
    [InlineData("""[4,"solo2"]""", true, "")]       // the parent's id differs: no row
    [InlineData("""[5,"box2"]""", true, "box2")]    // the root of a nested object
    [InlineData("""[5,"solo2"]""", false, "solo2")] // without a parent the object is its own root
    public void Parent_and_root_codes_compare_the_container_id(string selection, bool inBox, string expected)
    {
        using var fx = new BuildingFixture(Table(
            Row("s", "solo", down: $"[{selection}]", downActions: """[[["note",0]]]"""),
            Row("box", "box"), Row("inner", "inner"), Row("box2", "box"), Row("solo2", "solo")));
        SceneObject box = fx.Add("box", x: 3f);
        SceneObject inner = fx.Add("inner", parent: box);
        fx.Add("s", x: inBox ? -3f : 0f, parent: inBox ? (selection[1] == '5' ? inner : box) : null, tapPriority: 1);
        fx.Add("box2", x: -5f);
        fx.Add("solo2", x: 5f);
        fx.Start();

        fx.Tap(0f, 0f);

        Assert.Equal(expected, string.Join(' ', fx.TakeCalls().Select(c => c[..c.IndexOf(':')])));
    }
}
