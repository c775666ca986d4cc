namespace Tapville.Desktop.Hosting;

using System.Text.Json;
using System.Text.Json.Nodes;
using Tapville.Engine.Hosting;
using Tapville.Game.Flow;

/// <summary>
/// The title's settings: the shipped content/settings.json, then the player's own file over it
/// ($XDG_CONFIG_HOME/tapville/settings.json, else ~/.config/tapville/settings.json). Keys: "rateAddress",
/// "torviAddress", "anselnAddress" (store pages), "musicVolume", "effectsVolume" (0 to 1). A file that
/// cannot be read is reported and ignored. Changed volumes are written back to the player's file only.
/// </summary>
public static class SettingsFile
{
    public static string DefaultUserPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "tapville", "settings.json");
    }

    public static FrontEndSettings Load(GameHost host, string? userPath)
    {
        var settings = new FrontEndSettings();
        if (host.Content is not null)
            Apply(host, settings, Path.Combine(host.Content.Root, "settings.json"));
        string user = userPath ?? DefaultUserPath();
        Apply(host, settings, user);
        settings.SaveVolumes = s => SaveVolumes(user, s);
        return settings;
    }

    private static void Apply(GameHost host, FrontEndSettings settings, string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o)
            {
                host.Log.Write($"Settings file {path} is not a JSON object; ignored");
                return;
            }
            settings.RateAddress = Text(o, "rateAddress") ?? settings.RateAddress;
            settings.TorviAddress = Text(o, "torviAddress") ?? settings.TorviAddress;
            settings.AnselnAddress = Text(o, "anselnAddress") ?? settings.AnselnAddress;
            settings.MusicVolume = Volume(o, "musicVolume") ?? settings.MusicVolume;
            settings.EffectsVolume = Volume(o, "effectsVolume") ?? settings.EffectsVolume;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            host.Log.Write($"Settings file {path} could not be read; ignored", e);
        }
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static float? Volume(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)Math.Clamp(d, 0d, 1d) : null;

    /// <summary>Writes the two volumes into the player's file, keeping its other keys.</summary>
    private static void SaveVolumes(string path, FrontEndSettings s)
    {
        JsonObject o = new();
        if (File.Exists(path))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject existing)
                    o = existing;
            }
            catch (JsonException)
            {
                // A broken file is replaced by one holding the volumes.
            }
        }
        o["musicVolume"] = s.MusicVolume;
        o["effectsVolume"] = s.EffectsVolume;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }
}
