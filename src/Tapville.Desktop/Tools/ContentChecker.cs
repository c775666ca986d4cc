namespace Tapville.Desktop.Tools;

using System.Text.RegularExpressions;
using Tapville.Engine.Content;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;
using Tapville.Game.Data;
using Tapville.Game.Flow;

/// <summary>
/// Reads every scene file and every table of a content folder, without a window and without running any
/// scene, and reports what is wrong with them the way a compiler would.
/// </summary>
public sealed partial class ContentChecker
{
    /// <summary>Constants every object or building reads; a table without one of them breaks objects at start-up.</summary>
    public static readonly string[] RequiredConstants =
    [
        "BOUNCE_FRAMES_THRESHOLD", "BOUNCE_MULTIPLIER", "BOUNCE_UP_SPEED", "BOUNCE_FALL_SPEED", "CAMERA_VIBRATE_DURATION",
        "FALL_SPEED", "ROTATION_SPEED", "ROTATION_ONCE_SPEED", "SCALE_SPEED", "PICKUP_SPEED", "PICKUP_OFFSET", "SHIFT_SPEED",
        "SHIFT_SPEED_INSTANTIATE", "MOVE_SPEED", "FLOAT_SPEED", "FLOAT_ITERATION_COUNT", "MIN_X_POSITION", "MAX_X_POSITION",
        "MIN_Y_POSITION", "BOUNCE_IN_HEIGHT", "TOUCH_HOLD_DELAY", "TOUCH_HOLD_DELTA_POSITION",
    ];

    private readonly string _root;
    private readonly ComponentRegistry _registry;
    private readonly SceneFileOptions? _options;

    public ContentChecker(string contentRoot, ComponentRegistry registry, SceneFileOptions? options = null)
    {
        _root = Path.GetFullPath(contentRoot);
        _registry = registry;
        _options = options;
    }

    /// <summary>What each building's table uses, filled by <see cref="Check"/>; the last entry sums them all.</summary>
    public List<ContentUse> Use { get; } = new();

    public CheckReport Check()
    {
        var report = new CheckReport();
        Use.Clear();
        var scenes = new Dictionary<string, SceneInventory>(StringComparer.Ordinal);
        foreach (string name in ListNames("scenes", ".json"))
        {
            report.ScenesChecked++;
            if (LoadScene(name, report) is { } inventory)
                scenes[name] = inventory;
        }

        CheckConstants(report);
        var total = new ContentUse("all");
        foreach (string building in SLoading.BuildingScenes)
        {
            string file = $"tables/{building}.txt";
            string path = Path.Combine(_root, "tables", building + ".txt");
            scenes.TryGetValue(building, out SceneInventory? scene);
            if (!File.Exists(path))
            {
                if (scene is not null)
                    report.Error(scene.File, 1, $"the building has a scene but no table {file}");
                continue;
            }
            report.TablesChecked++;
            var rows = new OrderedDictionary<string, DObject>(StringComparer.Ordinal);
            ErrorLog log = new();
            ObjectTableReader.Read(building, File.ReadAllText(path), log, rows);
            ReportTableLines(log, file, report);
            var use = new ContentUse(building);
            new ObjectTableChecker(file, rows, scene, report, use).Check();
            Use.Add(use);
            total.Add(use);
        }
        Use.Add(total);
        return report;
    }

    private SceneInventory? LoadScene(string name, CheckReport report)
    {
        var definition = new SceneFileDefinition(name, _root, _registry, _options);
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = definition.BuildDetached(definition.Prepare());
        }
        catch (SceneFileException e)
        {
            foreach (string line in e.Errors)
                report.Add(FromSceneLine(line, definition.File));
            return null;
        }
        catch (Exception e)
        {
            report.Error(definition.File, 1, $"the scene cannot be loaded: {e.Message}");
            return null;
        }
        var inventory = new SceneInventory(definition.File, File.ReadAllText(Path.Combine(_root, "scenes", name + ".json")), roots);
        foreach (var (first, repeat) in inventory.Duplicates)
        {
            report.Error(inventory.File, inventory.LineOf(repeat.guid, 1),
                $"{repeat.Object.Path}: guid \"{repeat.guid}\" is already carried by {first.Object.Path}");
        }
        return inventory;
    }

    private void CheckConstants(CheckReport report)
    {
        const string file = "tables/Constants.txt";
        string path = Path.Combine(_root, "tables", "Constants.txt");
        if (!File.Exists(path))
        {
            report.Error(file, 1, "there is no constants table");
            return;
        }
        report.TablesChecked++;
        var constants = new Dictionary<string, float>(StringComparer.Ordinal);
        ErrorLog log = new();
        ConstantTableReader.Read("Constants", File.ReadAllText(path), log, constants);
        ReportTableLines(log, file, report);
        foreach (string name in RequiredConstants)
        {
            if (!constants.ContainsKey(name))
                report.Error(file, 1, $"constant \"{name}\" is missing");
        }
    }

    /// <summary>Turns the readers' error lines ("Table "X", line N, column C: what") into findings.</summary>
    private static void ReportTableLines(ErrorLog log, string file, CheckReport report)
    {
        foreach (string line in log.Lines)
        {
            Match m = TableLine().Match(line);
            if (m.Success)
                report.Error(file, int.Parse(m.Groups[1].Value), $"column {m.Groups[2].Value}: {m.Groups[3].Value}");
            else
                report.Error(file, 1, line);
        }
    }

    private static CheckFinding FromSceneLine(string line, string fallbackFile)
    {
        Match m = SceneLine().Match(line);
        return m.Success
            ? new CheckFinding(m.Groups[1].Value, int.Parse(m.Groups[2].Value), CheckSeverity.Error, m.Groups[3].Value)
            : new CheckFinding(fallbackFile, 1, CheckSeverity.Error, line);
    }

    private IEnumerable<string> ListNames(string folder, string extension)
    {
        string dir = Path.Combine(_root, folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir, "*" + extension)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [GeneratedRegex("^Table \"[^\"]*\", line (\\d+), column (\\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex TableLine();

    [GeneratedRegex("^(.+?):(\\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex SceneLine();
}
