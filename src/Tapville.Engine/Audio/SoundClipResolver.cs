namespace Tapville.Engine.Audio;

using System.Collections.Concurrent;
using Tapville.Engine.Audio.Synthesis;
using Tapville.Engine.Content;

/// <summary>
/// Gives scene files their <see cref="AudioClip"/> values: "sfx/pop" is the recipe content/sound/sfx/pop.json,
/// rendered when the scene is prepared (off the game thread for background loads). The file is read at every
/// lookup, so an edited recipe is heard at the next load; an unchanged one keeps its clip, which every
/// component naming it shares.
/// </summary>
public sealed class SoundClipResolver : IAssetResolver
{
    private readonly ConcurrentDictionary<string, (string Text, AudioClip Clip)> _clips = new(StringComparer.Ordinal);

    public SoundClipResolver(string contentRoot) => SoundRoot = Path.Combine(Path.GetFullPath(contentRoot), "sound");

    public string SoundRoot { get; }

    public bool TryResolve(Type type, string name, out object? value, out string? error)
    {
        value = null;
        if (type != typeof(AudioClip))
        {
            error = null;
            return false;
        }
        if (!SvgSpriteResolver.IsSafeArtName(name))
        {
            error = $"\"{name}\" is not a sound name (folder/name, plain names only)";
            return false;
        }
        string file = $"sound/{name}.json";
        string text;
        try
        {
            if (!Resources.BoundedFile.TryReadContentText(Path.GetDirectoryName(SoundRoot)!, Path.Combine(SoundRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".json"),
                    Resources.BoundedFile.RecipeBytes, out text, out string refused))
            {
                error = $"{file} refused: {refused}";
                return false;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"no sound \"{name}\" ({file} not found)";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{file} could not be read: {e.Message}";
            return false;
        }
        if (_clips.TryGetValue(name, out var held) && held.Text == text)
        {
            value = held.Clip;
            error = null;
            return true;
        }
        if (!SoundSynthesizer.TryRender(name, text, out SynthesizedSound? sound, out string why))
        {
            error = why;
            return false;
        }
        var clip = new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels);
        _clips[name] = (text, clip);
        value = clip;
        error = null;
        return true;
    }
}
