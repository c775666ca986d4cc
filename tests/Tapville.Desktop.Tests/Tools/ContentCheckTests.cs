/*
 * Checks the content checker by its printed findings. CheckContent supplies a small correct
 * building; a test spoils it in memory, and Check then writes the files and runs the checker over
 * them. Each entry of Cases pairs an action that plants a mistake with a function that gives the
 * expected lines, and the theory receives only the entry's name and looks the pair up. Further
 * tests cover the unspoiled building, the shipped content, and content that must give only a
 * warning or nothing.
 */
namespace Tapville.Desktop.Tests.Tools;

using Tapville.Desktop.Tools;

public sealed class ContentCheckTests
{
    /// <summary>
    /// Worked out on each read and not stored: static initializers run in textual order, so a
    /// stored value would be built while Cases below is still null.
    /// </summary>
    public static TheoryData<string> Mistakes => new(Cases.Keys);

    /// <summary>One planted mistake each, and the exact lines the check must print for it (and nothing else).</summary>
    private static readonly Dictionary<string, (Action<CheckContent> Plant, Func<CheckContent, string[]> Expected)> Cases = new()
    {
        ["scene that fails to load"] = (
            c => c.Objects["Bird"] = """{ "name": "Bird", "components": { "Nest": {} } }""",
            // A scene that does not load is not held against its table: one fault, one line.
            _ => ["scenes/Greenpark.json:5: error: Bird: Nest: no component of that name"]),
        ["table line the reader refuses"] = (
            c => c.Rows["late"] = CheckContent.Row("late", "late", "Untagged", priority: "high"),
            c => [$"tables/Greenpark.txt:{c.LineOf("late")}: error: column 16: \"high\" is not a decimal integer; the row is skipped"]),
        ["action lists not one per entry"] = (
            c => c.Rows["bird"][6] = """[[["changeSprite",1]],[]]""",
            _ => ["tables/Greenpark.txt:3: error: bird: touch-down: 1 entry but 2 action list(s); there must be one per entry"]),
        ["condition lists neither empty nor one per entry"] = (
            c => (c.Rows["bird"][4], c.Rows["bird"][6]) = ("""[[0,"bird"],[0,"bird"]]""", """[[],[]]"""),
            _ => ["tables/Greenpark.txt:3: error: bird: touch-down: 1 condition list(s) for 2 entry(s); write none at all or one per entry"]),
        ["container lists not one per accepted object"] = (
            c => c.Rows["basket"][19] = "[]",
            _ => ["tables/Greenpark.txt:2: error: basket: container: 1 accepted-object entry but 0 placement(s); there must be one per entry"]),
        ["misspelt action"] = (
            c => c.Rows["apple"][6] = """[[["pickup",0]]]""",
            _ => ["tables/Greenpark.txt:1: error: apple: touch-down entry 0: \"pickup\" is not an action; did you mean \"pickUp\"?"]),
        ["near-miss action"] = (
            c => c.Rows["bird"][6] = """[[["changeSprit",1]]]""",
            _ => ["tables/Greenpark.txt:3: error: bird: touch-down entry 0: \"changeSprit\" is not an action; did you mean \"changeSprite\"?"]),
        ["codes outside their vocabularies"] = (
            c =>
            {
                c.Rows["bird"][4] = """[[7,"bird"]]""";
                // Cell 5 holds one list of conditions per touch-down entry. The first number is
                // the value code and the third the comparison code; both are out of range here, so
                // this single condition gives two warnings.
                c.Rows["bird"][5] = """[[[12,null,8,0]]]""";
                // Cell 9 holds the contact requirements of touch-move. The outer list still has
                // one item for the one move entry, so the rule on list counts is kept and only
                // match kind 3 is reported.
                c.Rows["apple"][9] = """[[[3,"apple"]]]""";
                // Cell 11 holds the touch-move actions, which carry a run mode in front of the
                // action name. Only that number changes, from 1 to 9, so the name and its argument
                // raise nothing.
                c.Rows["apple"][11] = """[[[9,"followFinger",0]]]""";
                // Cell 21 holds the container actions, where the leading number is a target code.
                // With this one the five edits add up to six warnings: three for the bird, two for
                // the apple and one for the basket.
                c.Rows["basket"][21] = """[[[9,"changeState",1]]]""";
            },
            _ => ["tables/Greenpark.txt:1: warning: apple: touch-move entry 0 contact requirement 0: match kind 3 is neither 0 (by id) nor 1 (by tag); it matches by tag",
                "tables/Greenpark.txt:1: warning: apple: touch-move entry 0: run mode 9 is not one of 0 to 5; its actions never run",
                "tables/Greenpark.txt:2: warning: basket: container entry 0: target code 9 is not one of 0 to 7; the action never runs",
                "tables/Greenpark.txt:3: warning: bird: touch-down entry 0: selection code 7 is not one of 0 to 5; the entry affects nothing",
                "tables/Greenpark.txt:3: warning: bird: touch-down entry 0 condition 0: value code 12 is not one of 0 to 8; the condition always passes",
                "tables/Greenpark.txt:3: warning: bird: touch-down entry 0 condition 0: comparison code 8 is not one of 0 to 5; the condition always passes"]),
        ["guid without a row"] = (
            c => c.Rows["basket"][18] = """[[0,"pear"]]""",
            _ => ["tables/Greenpark.txt:2: error: basket: container entry 0: guid \"pear\" has no row in this table"]),
        ["condition guid without a scene object"] = (
            c =>
            {
                // Gives "nest" a row of its own, so the guid is known to the table and only the
                // scene object is missing. Without the row the guid would be unknown to the table
                // too. The row has no entries and adds no finding itself.
                c.Rows["nest"] = CheckContent.Row("nest", "nest", "Untagged");
                // The second value of a condition is the guid of the object it looks at; the
                // correct building has null there.
                c.Rows["bird"][5] = """[[[0,"nest",0,0]]]""";
            },
            _ => ["tables/Greenpark.txt:3: error: bird: touch-down entry 0 condition 0: guid \"nest\" needs an object in scenes/Greenpark.json, and there is none"]),
        ["scene viewer without a row"] = (
            c => c.Objects["Owl"] = """{ "name": "Owl", "components": { "CObjectViewer": { "guid": "owl" } } }""",
            _ => ["scenes/Greenpark.json:7: error: Owl: guid \"owl\" has no row in tables/Greenpark.txt"]),
        ["index beyond the sprites"] = (
            c => c.Rows["bird"][6] = """[[["changeSprite",2]]]""",
            _ => ["tables/Greenpark.txt:3: error: bird: touch-down entry 0: changeSprite 2 is outside the sprite of Bird, which holds 2"]),
        ["container search without a data viewer"] = (
            c => c.Objects["Apple"] = """{ "name": "Apple", "components": { "CObjectViewer": { "guid": "apple" } } }""",
            _ => ["tables/Greenpark.txt:1: error: apple: touch-up entry 0: lookForContainer runs on Apple (guid \"apple\"), which has no dataObjectViewer"]),
        ["non-base container without a viewer"] = (
            c => c.Objects.Remove("Basket"),
            _ => ["tables/Greenpark.txt:2: error: basket: container \"basket\" is not a base container but no object of scenes/Greenpark.json carries its guid"]),
        ["missing constant"] = (
            c => c.Constants.Remove("FALL_SPEED"),
            _ => ["tables/Constants.txt:1: error: constant \"FALL_SPEED\" is missing"]),
        ["guid carried twice in a scene"] = (
            c => c.Objects["Bird2"] = """{ "name": "Bird2", "components": { "CObjectViewer": { "guid": "bird" } } }""",
            _ => ["scenes/Greenpark.json:7: error: Bird2: guid \"bird\" is already carried by Bird"]),
        ["scene files the game loads are missing"] = (
            c => c.LeftOut.UnionWith(["Title", "Map", "Splash", "Cave"]),
            _ => ["scenes/Cave.json:1: error: there is no scene file, and the game loads scene \"Cave\"",
                "scenes/Map.json:1: error: there is no scene file, and the game loads scene \"Map\"",
                "scenes/Splash.json:1: error: there is no scene file, and the game loads scene \"Splash\"",
                "scenes/Title.json:1: error: there is no scene file, and the game loads scene \"Title\""]),
        ["settings with a key written twice"] = (
            c => c.Settings = """{ "musicVolume": 0.5, "musicVolume": 0.3 }""",
            _ => ["settings.json:1: error: settings.json: musicVolume is written more than once; the last one is used"]),
        ["settings that are not JSON"] = (
            c => c.Settings = "{\n  \"musicVolume\": 0.5\n  \"effectsVolume\": 1\n}",
            _ => ["settings.json:3: error: settings.json is not valid JSON at line 3 ('\"' is invalid after a value. Expected either ',', '}', or ']'.); ignored"]),
        ["settings with a volume out of range"] = (
            c => c.Settings = """{ "musicVolume": 3 }""",
            _ => ["settings.json:1: error: settings.json: musicVolume: 3 is not from 0 to 1; ignored"]),
        ["no settings file"] = (
            c => c.Settings = null,
            _ => ["settings.json:1: warning: there is no settings file: the store links do nothing and the volumes start at full"]),
        ["picture the safety rules refuse"] = (
            c => c.Art["greenpark/bird"] = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">\n<image href=\"https://example.com/a.png\"/>\n</svg>",
            _ => ["art/greenpark/bird.svg:2: error: element <image> at line 2 is not allowed"]),
        ["scene file that is not UTF-8"] = (
            c => c.SceneFileBytes = [.. "{\n  \"objects\": [\n    { \"name\": \""u8, 0xC3, 0x28, .. "\" }\n  ]\n}\n"u8],
            _ => ["scenes/Greenpark.json:3: error: -: -: the text is not valid UTF-8"]),
    };

    /// <summary>
    /// The baseline for the other tests: since the unspoiled building gives no finding, a line seen
    /// elsewhere comes from what that test changed.
    /// </summary>
    [Fact]
    public void CorrectContentHasNoFinding()
    {
        using var content = new CheckContent();
        CheckReport report = content.Check();
        // Findings are compared as text, so a failure shows the very lines the checker would
        // print.
        Assert.Empty(report.Findings.Select(f => f.ToString()));
        Assert.Equal(0, report.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void EachPlantedMistakeGivesExactlyItsLines(string mistake)
    {
        using var content = new CheckContent();
        (Action<CheckContent> plant, Func<CheckContent, string[]> expected) = Cases[mistake];
        // Has to run before Check, which writes the files from the properties as they stand at
        // that moment.
        plant(content);
        CheckReport report = content.Check();

        // Both sides are sorted, so the order of findings is left open, but the whole lists are
        // compared and an extra line fails as surely as a missing one.
        string[] lines = report.Findings.Select(f => f.ToString()).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected(content).Order(StringComparer.Ordinal), lines);
        // One error is enough for exit code 1. Cases with nothing but warnings, such as the
        // missing settings file, must give 0.
        Assert.Equal(report.Errors > 0 ? 1 : 0, report.ExitCode);
    }

    [Fact]
    public void TheShippedContentHasNoFindingAndIsCheckedQuickly()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Uses the game's own scene options, so the assets that scenes name are resolved as in the
        // game. The time measured includes building the registry and the checker.
        CheckReport report = new ContentChecker(RepoPaths.Content, ContentTools.Registry(),
            Tapville.Desktop.Hosting.TapvilleModule.SceneOptions(RepoPaths.Content)).Check();
        clock.Stop();
        Assert.Empty(report.Findings.Select(f => f.ToString()));
        // Exact counts show that the checker really visited the content, since an empty run would
        // have no findings either. They must be changed when a shipped table or scene is added or
        // removed.
        Assert.Equal(10, report.TablesChecked);
        Assert.Equal(12, report.ScenesChecked);
        // Quick enough to run after every edit; most of it is rendering the sound recipes the scenes name,
        // which grows with the rooms, so the bound leaves room for them and for a busy machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the check took {clock.Elapsed}");
    }

    [Fact]
    public void WarningsAloneDoNotFailTheCheck()
    {
        using var content = new CheckContent();
        // Selection code 7 is outside 0 to 5, which is a warning and not an error, so the expected
        // result is no errors, one warning and exit code 0.
        content.Rows["bird"][4] = """[[7,"bird"]]""";
        CheckReport report = content.Check();
        Assert.Equal((0, 1, 0), (report.Errors, report.Warnings, report.ExitCode));
    }

    [Fact]
    public void ATouchZoneRowWhoseEntriesActOnTheTouchedObjectIsNotHeldAgainstTheScene()
    {
        // Selection 0 acts on whatever was touched (for a "Tap Area", its parent); the entry's guid is not read.
        using var content = new CheckContent();
        // The row has its own guid "bird.tap" but shares the id "bird". Its entry has selection 0
        // and names the zone itself, although the action is meant for the parent.
        content.Rows["bird.tap"] = CheckContent.Row("bird.tap", "bird", "Tap Area", down: """[[0,"bird.tap"]]""", downActions: """[[["changeState",1]]]""");
        // Replaces the bird with one that has a child carrying "bird.tap", so the new row has its
        // scene object. The two sprites belong to the parent and the child has none, so a checker
        // that took the entry's guid literally would look at the wrong viewer.
        content.Objects["Bird"] = """
            { "name": "Bird", "tag": "Tap & Interaction Area", "components": { "CObjectViewer": { "guid": "bird",
              "sprite": [{ "art": "greenpark/bird", "size": [100, 100] }, { "art": "greenpark/bird-flying", "size": [100, 100] }] } },
              "children": [{ "name": "Touch", "tag": "Tap Area", "components": { "CObjectViewer": { "guid": "bird.tap" } } }] }
            """;
        CheckReport report = content.Check();
        Assert.Empty(report.Findings.Select(f => f.ToString()));
    }
}
