namespace Tapville.Engine.Content;

using Tapville.Engine.Hosting;

/// <summary>Registers the content's scene files with a host.</summary>
public static class SceneFiles
{
    /// <summary>
    /// Registers every content/scenes/*.json under its file name without the extension ("Souvenir Shop.json"
    /// is the scene "Souvenir Shop"), in name order. Files are only listed here; each is read when its scene loads.
    /// </summary>
    public static IReadOnlyList<string> RegisterAll(GameHost host, ComponentRegistry registry, string contentRoot, SceneFileOptions? options = null)
    {
        string dir = Path.Combine(contentRoot, "scenes");
        var names = new List<string>();
        if (!Directory.Exists(dir))
        {
            host.Log.Write($"No scenes folder at {dir}");
            return names;
        }
        foreach (string path in Directory.EnumerateFiles(dir, "*.json"))
            names.Add(Path.GetFileNameWithoutExtension(path));
        names.Sort(StringComparer.Ordinal);
        if (options?.Assets is Audio.SoundClipResolver sounds)
            host.Scenes.SceneStarted += scene => sounds.SceneStarted(scene.Name, host.Audio);
        foreach (string name in names)
            host.Scenes.Register(name, new SceneFileDefinition(name, contentRoot, registry, options));
        return names;
    }
}
