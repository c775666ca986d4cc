namespace Tapville.Desktop.Tools;

using System.Text.RegularExpressions;
using Tapville.Desktop.Art;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Content;
using Tapville.Engine.Resources;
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

    /// <summary>
    /// Kept as a full path; files are opened below it and picture names are made relative to it.
    /// </summary>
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

    /// <summary>
    /// Starts with a new report and an empty Use, so repeated calls do not add up.
    /// </summary>
    public CheckReport Check()
    {
        var report = new CheckReport();
        Use.Clear();
        var scenes = new Dictionary<string, SceneInventory>(StringComparer.Ordinal);
        // Already sorted and held in memory, so going through it here and again in
        // CheckNeededScenes reads the folder once.
        IEnumerable<string> sceneFiles = ListNames("scenes", ".json");
        foreach (string name in sceneFiles)
        {
            report.ScenesChecked++;
            // A scene that fails to load gets no entry, and its building's table is then checked
            // with a null scene.
            if (LoadScene(name, report) is { } inventory)
                scenes[name] = inventory;
        }

        CheckNeededScenes(sceneFiles, report);
        CheckConstants(report);
        CheckSettings(report);
        CheckPictures(report);
        var total = new ContentUse("all");
        foreach (string building in SLoading.BuildingScenes)
        {
            string file = $"tables/{building}.txt";
            string path = Path.Combine(_root, "tables", building + ".txt");
            scenes.TryGetValue(building, out SceneInventory? scene);
            if (!File.Exists(path))
            {
                // Without an inventory nothing is added here, because the absent or broken scene
                // has been reported already by CheckNeededScenes or LoadScene.
                if (scene is not null)
                    report.Error(scene.File, 1, $"the building has a scene but no table {file}");
                continue;
            }
            // Counted before reading, so a table that is then refused still appears in the total.
            report.TablesChecked++;
            var rows = new OrderedDictionary<string, DObject>(StringComparer.Ordinal);
            ErrorLog log = new();
            if (!TryReadText(path, file, BoundedFile.TableBytes, report, out string table))
                continue;
            ObjectTableReader.Read(building, table, log, rows);
            // The reader's complaints are reported first; the checker then works on the rows that
            // were read.
            ReportTableLines(log, file, report);
            var use = new ContentUse(building);
            new ObjectTableChecker(file, rows, scene, report, use).Check();
            Use.Add(use);
            total.Add(use);
        }
        // Added last and even when no table was read, in which case its counts are all zero.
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
        // The inventory also needs the raw text, so the file is read here apart from the
        // definition. If this read fails the scene counts as not loaded.
        if (!TryReadText(Path.Combine(_root, "scenes", name + ".json"), definition.File, BoundedFile.SceneBytes, report, out string text))
            return null;
        var inventory = new SceneInventory(definition.File, text, roots);
        // A repeated guid is reported at the later object, naming the first carrier. The inventory
        // is still returned, so the building's table gets checked too.
        foreach (var (first, repeat) in inventory.Duplicates)
        {
            report.Error(inventory.File, inventory.LineOf(repeat.guid, 1),
                $"{repeat.Object.Path}: guid \"{repeat.guid}\" is already carried by {first.Object.Path}");
        }
        return inventory;
    }

    private void CheckConstants(CheckReport report)
    {
        // This form with a forward slash is what findings show; path below is the one opened.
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
        // Stopping here leaves one error for an unreadable table instead of one for every required
        // constant.
        if (!TryReadText(path, file, BoundedFile.TableBytes, report, out string table))
            return;
        ConstantTableReader.Read("Constants", table, log, constants);
        ReportTableLines(log, file, report);
        foreach (string name in RequiredConstants)
        {
            if (!constants.ContainsKey(name))
                report.Error(file, 1, $"constant \"{name}\" is missing");
        }
    }

    /// <summary>Every scene the game loads by name must have its file: the splash, the title, the map and each building.</summary>
    private static void CheckNeededScenes(IEnumerable<string> files, CheckReport report)
    {
        // Names must match in letter case on every file system: title.json does not stand in for
        // "Title". Only presence counts here, so a scene that failed to load is not reported again
        // as missing.
        var present = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (string name in (string[])[TapvilleModule.SplashScene, "Title", "Map", .. SLoading.BuildingScenes])
        {
            if (!present.Contains(name))
                report.Error($"scenes/{name}.json", 1, $"there is no scene file, and the game loads scene \"{name}\"");
        }
    }

    /// <summary>content/settings.json as the game reads it at start-up: every line it would log is an error here.</summary>
    private void CheckSettings(CheckReport report)
    {
        const string file = "settings.json";
        if (!File.Exists(Path.Combine(_root, file)))
        {
            report.Warning(file, 1, "there is no settings file: the store links do nothing and the volumes start at full");
            return;
        }
        var log = new ErrorLog();
        Settings.Load(_root, null, null, log);
        foreach (string line in log.Lines)
        {
            Match m = AtLine().Match(line);
            report.Error(file, m.Success ? int.Parse(m.Groups[1].Value) : 1, line.StartsWith("Settings: ", StringComparison.Ordinal) ? line["Settings: ".Length..] : line);
        }
    }

    /// <summary>Every picture under art/ through the same safety check the window applies before drawing it.</summary>
    private void CheckPictures(CheckReport report)
    {
        string art = Path.Combine(_root, "art");
        // The art folder is optional, so its absence is no finding.
        if (!Directory.Exists(art))
            return;
        foreach (string path in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Gives names such as art/map/tree.svg on every platform. The same string goes to
            // SvgSafety, and the prefix removed below must contain it exactly.
            string file = Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (!TryReadBytes(path, file, BoundedFile.ArtBytes, report, out byte[] bytes))
                continue;
            if (SvgSafety.TryCheck(bytes, file, out _, out string error))
                continue;
            // The finding prints the file name itself, so the prefix that repeats it is cut off.
            string problem = error.StartsWith($"Refused picture {file}: ", StringComparison.Ordinal) ? error[$"Refused picture {file}: ".Length..] : error;
            Match m = AtLine().Match(problem);
            report.Error(file, m.Success ? int.Parse(m.Groups[1].Value) : 1, problem);
        }
    }

    /// <summary>
    /// Returns false only after adding an error, so callers just skip the file. File and access
    /// errors are turned into findings; other exceptions go up to the caller.
    /// </summary>
    private bool TryReadBytes(string path, string file, int cap, CheckReport report, out byte[] bytes)
    {
        try
        {
            if (BoundedFile.TryReadContentBytes(_root, path, cap, out bytes, out string refused))
                return true;
            report.Error(file, 1, $"refused: {refused}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Error(file, 1, $"could not be read: {e.Message}");
            // The exception may have left the call before it assigned the out parameter, so it is
            // set here.
            bytes = [];
        }
        return false;
    }

    private bool TryReadText(string path, string file, int cap, CheckReport report, out string text)
    {
        text = "";
        if (!TryReadBytes(path, file, cap, report, out byte[] bytes))
            return false;
        // UTF-8 decoding would keep a leading byte order mark as a character in front of the first
        // line, so its three bytes are skipped. Invalid bytes become replacement characters and do
        // not throw.
        text = System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
        return true;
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

    /// <summary>
    /// Returns file names without their extension, from the folder itself and not its subfolders. A
    /// missing folder gives an empty list, which CheckNeededScenes then turns into one error per
    /// needed scene.
    /// </summary>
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

    /// <summary>
    /// Singleline lets the message run over line breaks, so a complaint of several lines is kept
    /// whole.
    /// </summary>
    [GeneratedRegex("^Table \"[^\"]*\", line (\\d+), column (\\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex TableLine();

    [GeneratedRegex("^(.+?):(\\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex SceneLine();

    [GeneratedRegex("at line (\\d+)")]
    private static partial Regex AtLine();
}
