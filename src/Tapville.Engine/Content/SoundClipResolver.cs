namespace Tapville.Engine.Content;

using System.Collections.Concurrent;
using Tapville.Engine.Audio;
using Tapville.Engine.Audio.Synthesis;

/// <summary>
/// Resolves the sound clips scene files name ("music/map", "sfx/button") to the recipes under the content's
/// sound folder, rendered once. The same name gives the same clip in every scene, so a channel can tell
/// whether it already holds a scene's clip.
/// </summary>
public sealed class SoundClipResolver : IAssetResolver
{
    private readonly ConcurrentDictionary<string, Lazy<(AudioClip? Clip, string? Error)>> _clips = new(StringComparer.Ordinal);

    public SoundClipResolver(string contentRoot) => SoundRoot = Path.Combine(Path.GetFullPath(contentRoot), "sound");

    public string SoundRoot { get; }

    public bool TryResolve(Type type, string name, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (type != typeof(AudioClip))
            return false;
        if (!SvgSpriteResolver.IsSafeArtName(name))
        {
            error = $"\"{name}\" is not a sound name (folder/name, plain names only)";
            return false;
        }
        (AudioClip? clip, string? why) = _clips.GetOrAdd(name, n => new Lazy<(AudioClip?, string?)>(() => Render(n))).Value;
        value = clip;
        error = why;
        return clip is not null;
    }

    private (AudioClip?, string?) Render(string name)
    {
        string path = Path.Combine(SoundRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".json");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, $"no sound \"{name}\" (sound/{name}.json not found)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"sound/{name}.json could not be read: {e.Message}");
        }
        if (!SoundSynthesizer.TryRender(name, text, out SynthesizedSound? sound, out string error))
            return (null, error);
        return (new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels), null);
    }
}
