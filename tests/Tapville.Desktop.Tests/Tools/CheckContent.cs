namespace Tapville.Desktop.Tests.Tools;

using Tapville.Desktop.Tools;

/// <summary>
/// A small, correct building ("Greenpark": an apple, a basket that takes apples, a bird) written to a
/// temporary content folder, which a test can spoil in one place before checking it.
/// </summary>
internal sealed class CheckContent : IDisposable
{
    public CheckContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tapville-check-" + Guid.NewGuid().ToString("N"));
        Constants = ContentChecker.RequiredConstants.ToDictionary(n => n, _ => "1");
        Rows["apple"] = Row("apple", "apple", "Tap & Interaction Area",
            down: """[[0,"apple"]]""", downActions: """[[["pickUp",0]]]""",
            move: """[[0,"apple"]]""", collide: "[[]]", uncollide: "[[]]", moveActions: """[[[1,"followFinger",0]]]""",
            up: """[[0,"apple"]]""", upActions: """[[["lookForContainer",0]]]""");
        Rows["basket"] = Row("basket", "basket", "Tap & Interaction Area",
            flags: "[true,false]", priority: "1", capacity: "3", accepted: """[[0,"apple"]]""",
            placement: "[[2,-0.5,0.5,0,0]]", containerActions: """[[[1,"changeState",1]]]""");
        Rows["bird"] = Row("bird", "bird", "Tap & Interaction Area",
            down: """[[0,"bird"]]""", downConditions: """[[[0,null,0,0]]]""", downActions: """[[["changeSprite",1]]]""");
        Objects["Apple"] = """{ "name": "Apple", "tag": "Tap & Interaction Area", "components": { "CObjectViewer": { "guid": "apple", "dataObjectViewer": "Apple" } } }""";
        Objects["Basket"] = """{ "name": "Basket", "tag": "Tap & Interaction Area", "components": { "CObjectViewer": { "guid": "basket" } } }""";
        Objects["Bird"] = """
            { "name": "Bird", "tag": "Tap & Interaction Area", "components": { "CObjectViewer": { "guid": "bird",
              "sprite": [{ "art": "greenpark/bird", "size": [100, 100] }, { "art": "greenpark/bird-flying", "size": [100, 100] }] } } }
            """;
    }

    public string Root { get; }

    /// <summary>content/settings.json; null for none.</summary>
    public string? Settings { get; set; } = """{ "storeLinks": { "tapville": "https://store.example/t" }, "musicVolume": 0.7 }""";

    /// <summary>Pictures under art/ by name ("greenpark/bird"), as SVG text.</summary>
    public Dictionary<string, string> Art { get; } = new();

    /// <summary>The bytes of scenes/Greenpark.json in place of the ones made from <see cref="Objects"/>.</summary>
    public byte[]? SceneFileBytes { get; set; }

    /// <summary>Scenes the game needs that are left out; the other buildings get an empty scene and table.</summary>
    public HashSet<string> LeftOut { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Constants { get; }

    /// <summary>The Greenpark table's rows by guid, each its 22 cells.</summary>
    public Dictionary<string, string[]> Rows { get; } = new();

    /// <summary>The Greenpark scene's top-level objects as JSON, by name.</summary>
    public Dictionary<string, string> Objects { get; } = new();

    /// <summary>Line of a row in the written table (rows are written in insertion order from line 1).</summary>
    public int LineOf(string guid) => Rows.Keys.ToList().IndexOf(guid) + 1;

    public static string[] Row(string guid, string id, string tag, string down = "[]", string downConditions = "[]",
        string downActions = "[]", string move = "[]", string moveConditions = "[]", string collide = "[]", string uncollide = "[]",
        string moveActions = "[]", string up = "[]", string upConditions = "[]", string upActions = "[]", string flags = "[false,false]",
        string priority = "0", string capacity = "0", string accepted = "[]", string placement = "[]", string containerConditions = "[]",
        string containerActions = "[]") =>
        [guid, id, guid, tag, down, downConditions, downActions, move, moveConditions, collide, uncollide, moveActions, up,
            upConditions, upActions, flags, priority, capacity, accepted, placement, containerConditions, containerActions];

    public CheckReport Check()
    {
        Directory.CreateDirectory(Path.Combine(Root, "tables"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        File.WriteAllText(Path.Combine(Root, "tables", "Constants.txt"), string.Join("\n", Constants.Select(c => $"{c.Key}|{c.Value}")));
        File.WriteAllText(Path.Combine(Root, "tables", "Greenpark.txt"), string.Join("\n", Rows.Values.Select(r => string.Join("|", r))));
        File.WriteAllText(Path.Combine(Root, "scenes", "Greenpark.json"),
            "{\n  \"objects\": [\n" + string.Join(",\n", Objects.Values) + "\n  ]\n}\n");
        if (SceneFileBytes is not null)
            File.WriteAllBytes(Path.Combine(Root, "scenes", "Greenpark.json"), SceneFileBytes);
        foreach (string name in (string[])["Splash", "Title", "Map", .. Game.Flow.SLoading.BuildingScenes])
        {
            if (name == "Greenpark" || LeftOut.Contains(name))
                continue;
            File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), "{ \"objects\": [] }\n");
            if (Game.Flow.SLoading.buildingIndex(name) >= 0)
                File.WriteAllText(Path.Combine(Root, "tables", name + ".txt"), "");
        }
        if (Settings is not null)
            File.WriteAllText(Path.Combine(Root, "settings.json"), Settings);
        foreach ((string name, string svg) in Art)
        {
            string path = Path.Combine(Root, "art", name + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, svg);
        }
        return new ContentChecker(Root, ContentTools.Registry()).Check();
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
