namespace Tapville.Engine.Resources;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tapville.Engine.Services;

/// <summary>
/// The player's settings: the store pages the game links to, and the music and effects volumes. Read from
/// three layers, later ones winning key by key: content/settings.json (the defaults, which name every store
/// page there is), the user's file (<see cref="UserFilePath"/>), and "name=value" pairs from the command
/// line. A layer that cannot be read is reported and skipped whole; a bad value is reported and skipped
/// alone. The format is in docs/settings.md.
/// </summary>
public sealed class Settings
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string StoreLinksKey = "storeLinks";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, string> _storeLinks = new(StringComparer.Ordinal);

    /// <summary>Gain from 0 to 1 of the music channels.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Gain from 0 to 1 of the sound effects.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Store page addresses by name ("tapville", "torvi", "anseln"); every one is an absolute https address.</summary>
    public IReadOnlyDictionary<string, string> StoreLinks => _storeLinks;

    /// <summary>The address of a store page, or null (with an error line) when the settings name none.</summary>
    public string? StoreLink(string name, ErrorLog log)
    {
        if (_storeLinks.TryGetValue(name, out string? url))
            return url;
        Warn(log, $"Settings: no store link \"{name}\"");
        return null;
    }

    /// <summary>
    /// The settings of a run: <paramref name="contentRoot"/>/settings.json, then <paramref name="userFile"/>
    /// when it exists, then <paramref name="overrides"/> ("musicVolume=0.5", "storeLinks.torvi=https://...").
    /// Never throws; every fault is one line in <paramref name="log"/>.
    /// </summary>
    public static Settings Load(string? contentRoot, string? userFile, IReadOnlyList<string>? overrides, ErrorLog log)
    {
        var settings = new Settings();
        if (contentRoot is not null)
        {
            string defaults = Path.Combine(contentRoot, "settings.json");
            if (!ContentFolder.StaysInside(contentRoot, defaults))
                Warn(log, "Settings: settings.json is a link that leads outside the content folder; ignored");
            else if (TryReadFile(defaults, "settings.json", log, out JsonObject? root))
                settings.Apply(root!, "settings.json", log, isDefaults: true);
        }
        if (userFile is not null && File.Exists(userFile) && TryReadFile(userFile, userFile, log, out JsonObject? user, moveAside: true))
            settings.Apply(user!, userFile, log, isDefaults: false);
        if (overrides is not null)
        {
            foreach (string pair in overrides)
                settings.ApplyOverride(pair, log);
        }
        return settings;
    }

    /// <summary>
    /// The player's settings file in this platform's settings folder (<see cref="UserFolders.Settings"/>):
    /// $XDG_CONFIG_HOME/tapville/settings.json or ~/.config/tapville/settings.json on Linux. Null when the
    /// environment names no such folder.
    /// </summary>
    public static string? UserFilePath(Func<string, string?> environment) => UserFilePath(environment, UserFolders.Current);

    public static string? UserFilePath(Func<string, string?> environment, UserPlatform platform) =>
        UserFolders.Join(platform, UserFolders.Settings(platform, environment), "settings.json");

    /// <summary>
    /// Writes the two volumes into <paramref name="userFile"/>, keeping everything else the file holds. A
    /// user file that cannot be read as settings is left untouched (false, with an error line) rather than
    /// replaced, so nothing the player wrote is lost.
    /// </summary>
    public bool SaveVolumes(string userFile, ErrorLog log)
    {
        JsonObject root = new();
        if (File.Exists(userFile))
        {
            if (!TryReadFile(userFile, userFile, log, out JsonObject? existing))
            {
                Warn(log, $"Settings: volumes not saved, {userFile} was left as it is");
                return false;
            }
            root = existing!;
        }
        root[MusicVolumeKey] = Math.Round(MusicVolume, 3);
        root[EffectsVolumeKey] = Math.Round(EffectsVolume, 3);
        // A temporary file of its own, flushed to the disk and renamed over the old file: another instance
        // saving at the same time, or a power cut, leaves either the old file or the new one, never a mix.
        string temp = $"{userFile}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(userFile))!);
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, userFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(log, $"Settings: volumes could not be saved to {userFile}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is still in place.
            }
            return false;
        }
    }

    private static bool TryReadFile(string path, string shown, ErrorLog log, out JsonObject? root, bool moveAside = false)
    {
        root = null;
        string fault;
        try
        {
            if (!BoundedFile.TryReadText(path, BoundedFile.SettingsBytes, out string text, out string tooBig))
            {
                fault = $"Settings: {shown} is too large ({tooBig})";
            }
            else
            {
                using JsonDocument document = JsonDocument.Parse(text, ReadOptions);
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    root = (JsonObject)ToNode(document.RootElement, "", shown, log)!;
                    return true;
                }
                fault = $"Settings: {shown} is not a JSON object";
            }
        }
        catch (JsonException e)
        {
            fault = $"Settings: {shown} is not valid JSON at line {(e.LineNumber ?? 0) + 1} ({JsonFault(e.Message)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn(log, $"Settings: {shown} could not be read ({e.Message}); ignored");
            return false;
        }
        Warn(log, fault + (moveAside ? MoveAside(path) : "; ignored"));
        return false;
    }

    /// <summary>
    /// Renames a player's file that cannot be read as settings, so that it is kept for the player to look at
    /// and the next save starts a good one; returns how the error line ends.
    /// </summary>
    private static string MoveAside(string path)
    {
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(path, aside, overwrite: false);
            return $"; moved aside to {aside}, the defaults are used";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"; ignored (it could not be moved aside: {e.Message})";
        }
    }

    // The node reader throws on a key written twice; here the last one wins, as a later layer does, with one line.
    private static JsonNode? ToNode(JsonElement element, string path, string shown, ErrorLog log)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    string key = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (o.ContainsKey(p.Name))
                        Warn(log, $"Settings: {shown}: {key} is written more than once; the last one is used");
                    o[p.Name] = ToNode(p.Value, key, shown, log);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (JsonElement item in element.EnumerateArray())
                    a.Add(ToNode(item, path, shown, log));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(element.Clone());
        }
    }

    private void Apply(JsonObject root, string shown, ErrorLog log, bool isDefaults)
    {
        foreach ((string key, JsonNode? value) in root)
        {
            switch (key)
            {
                case MusicVolumeKey:
                case EffectsVolumeKey:
                    if (value is JsonValue v && v.TryGetValue(out double d))
                        SetVolume(key, d, shown, log);
                    else
                        Warn(log, $"Settings: {shown}: {key}: expected a number from 0 to 1; ignored");
                    break;
                case StoreLinksKey:
                    if (value is not JsonObject links)
                    {
                        Warn(log, $"Settings: {shown}: {key}: expected an object of addresses by name; ignored");
                        break;
                    }
                    foreach ((string name, JsonNode? url) in links)
                    {
                        if (url is JsonValue u && u.TryGetValue(out string? text))
                            SetStoreLink(name, text, shown, log, isDefaults);
                        else
                            Warn(log, $"Settings: {shown}: {key}.{name}: expected an address; ignored");
                    }
                    break;
                default:
                    Warn(log, $"Settings: {shown}: no setting \"{key}\" ({MusicVolumeKey}, {EffectsVolumeKey}, {StoreLinksKey}); ignored");
                    break;
            }
        }
    }

    private void ApplyOverride(string pair, ErrorLog log)
    {
        const string shown = "command line";
        int eq = pair.IndexOf('=');
        string key = eq < 0 ? pair : pair[..eq];
        string value = eq < 0 ? "" : pair[(eq + 1)..];
        if (eq < 0)
        {
            Warn(log, $"Settings: {shown}: \"{pair}\" is not name=value; ignored");
        }
        else if (key is MusicVolumeKey or EffectsVolumeKey)
        {
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                SetVolume(key, d, shown, log);
            else
                Warn(log, $"Settings: {shown}: {key}: expected a number from 0 to 1, not \"{value}\"; ignored");
        }
        else if (key.StartsWith(StoreLinksKey + ".", StringComparison.Ordinal))
        {
            SetStoreLink(key[(StoreLinksKey.Length + 1)..], value, shown, log, isDefaults: false);
        }
        else
        {
            Warn(log, $"Settings: {shown}: no setting \"{key}\" ({MusicVolumeKey}, {EffectsVolumeKey}, {StoreLinksKey}.NAME); ignored");
        }
    }

    private void SetVolume(string key, double value, string shown, ErrorLog log)
    {
        if (!double.IsFinite(value) || value < 0 || value > 1)
        {
            Warn(log, $"Settings: {shown}: {key}: {value.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1; ignored");
            return;
        }
        if (key == MusicVolumeKey)
            MusicVolume = (float)value;
        else
            EffectsVolume = (float)value;
    }

    // Only the defaults may name store pages and only https addresses are kept, so a settings file can
    // send the player's browser nowhere but to a page the game already links to, at an address of its choosing.
    private void SetStoreLink(string name, string url, string shown, ErrorLog log, bool isDefaults)
    {
        if (!isDefaults && !_storeLinks.ContainsKey(name))
        {
            Warn(log, $"Settings: {shown}: {StoreLinksKey}.{name}: no store page of that name; ignored");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            Warn(log, $"Settings: {shown}: {StoreLinksKey}.{name}: \"{url}\" is not an https address; ignored");
            return;
        }
        _storeLinks[name] = uri.AbsoluteUri;
    }

    // Keys, values and the reader's messages come from the file and may hold line breaks; each fault stays one line.
    private static void Warn(ErrorLog log, string line)
    {
        if (line.Any(char.IsControl))
            line = string.Concat(line.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        log.Write(line);
    }

    // The reader quotes the rest of the file and appends its own position; the line number says where.
    private static string JsonFault(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).Trim();
    }
}
