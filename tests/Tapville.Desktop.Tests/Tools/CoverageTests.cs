/*
 * Checks the usage counts that ContentChecker gathers per building by planting known codes in one
 * content row and comparing whole count arrays. The edited "bird" row goes through the checker,
 * the Greenpark entry and the closing "all" entry are read from its Use list, and the printed
 * summary is checked last.
 */
namespace Tapville.Desktop.Tests.Tools;

using Tapville.Desktop.Tools;

public sealed class CoverageTests
{
    [Fact]
    public void CountsWhatTheBuildingUsesAndListsWhatItNeverDoes()
    {
        using var content = new CheckContent();
        content.Rows["bird"][4] = """[[0,"bird"],[2,"apple"]]""";
        // The first number of each inner list shows up in ValueCodes (0, 4, 1) and the third in
        // ComparisonCodes (0, 3, 5), once each.
        content.Rows["bird"][5] = """[[[0,null,0,0]],[[4,null,3,1],[1,"bird",5,90]]]""";
        content.Rows["bird"][6] = """[[["changeSprite",1]],[["changeSprite",0],["playSFX",0]]]""";
        var checker = new ContentChecker(content.Root, ContentTools.Registry());
        content.Check();
        checker.Check();

        ContentUse park = checker.Use.Single(u => u.Name == "Greenpark");
        ContentUse all = checker.Use[^1];
        Assert.Equal("all", all.Name);
        Assert.Equal(
            ("changeSprite", 2, "followFinger", 1, "playSFX", 1, "rotate", 0),
            ("changeSprite", park.Actions["changeSprite"], "followFinger", park.Actions["followFinger"], "playSFX", park.Actions["playSFX"],
                "rotate", park.Actions["rotate"]));
        // Each array is indexed by code, so this reads as code 0 four times and code 2 once; the 2
        // comes from the "apple" entry planted above.
        Assert.Equal(new[] { 4, 0, 1, 0, 0, 0 }, park.SelectionCodes.Values);
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0 }, park.RunModes.Values);
        Assert.Equal(new[] { 1, 1, 0, 0, 1, 0, 0, 0, 0 }, park.ValueCodes.Values);
        Assert.Equal(new[] { 1, 0, 0, 1, 0, 1 }, park.ComparisonCodes.Values);
        Assert.Equal(new[] { 1, 0 }, park.MatchKinds.Values);
        Assert.Equal(new[] { 0, 1, 0, 0 }, park.PlacementModes.Values);
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0, 0, 0 }, park.TargetCodes.Values);
        Assert.Equal(park.Actions, all.Actions);

        var text = new StringWriter();
        park.WriteTo(text);
        Assert.Contains("actions: 6 of 55 used", text.ToString());
        // Codes 0, 1 and 4 with one use each are the ValueCodes counts from above, printed without
        // the zero entries.
        Assert.Contains("  used: 0 (1), 1 (1), 4 (1)", text.ToString());
    }
}
