/*
 * Turns a sound name into a synthesized clip and remembers the outcome under the exact,
 * case-sensitive name. TryResolve answers requests for audio clips only and leaves the first use
 * of a name to Render, which checks the name, reads the recipe and has it synthesized. A returned
 * failure is remembered too, so a recipe added later is not seen by the same resolver.
 */
namespace Tapville.Desktop.Hosting;

using System.Collections.Concurrent;
using Tapville.Engine.Audio;
using Tapville.Engine.Audio.Synthesis;
using Tapville.Engine.Content;

/// <summary>
/// Gives scene files their sound clips: a name such as "music/map" is the recipe content/sound/music/map.json,
/// rendered once and shared. Safe to call from the worker thread of a background load.
/// </summary>
public sealed class SoundClipResolver : IAssetResolver
{
    private readonly string _soundRoot;
    /// <summary>
    /// Racing callers may each build a Lazy, but only one is stored and it runs Render once for
    /// them all.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<(AudioClip? Clip, string? Error)>> _clips = new(StringComparer.Ordinal);

    public SoundClipResolver(string contentRoot) => _soundRoot = Path.Combine(Path.GetFullPath(contentRoot), "sound");

    public bool TryResolve(Type type, string name, out object? value, out string? error)
    {
        value = null;
        if (type != typeof(AudioClip))
        {
            // False without an error means the type is not handled here; a failed sound comes with
            // a message.
            error = null;
            return false;
        }
        (AudioClip? clip, string? fault) = _clips.GetOrAdd(name, n => new Lazy<(AudioClip?, string?)>(() => Render(n))).Value;
        value = clip;
        error = fault;
        return clip is not null;
    }

    private (AudioClip?, string?) Render(string name)
    {
        if (!IsPlainName(name))
            return (null, $"\"{name}\" is not a sound name (folder/name, plain names only)");
        string path = Path.Combine(_soundRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(path))
            return (null, $"no sound \"{name}\" (sound/{name}.json not found)");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            return (null, $"sound/{name}.json could not be read: {e.Message}");
        }
        if (!SoundSynthesizer.TryRender(name, text, out SynthesizedSound? sound, out string fault))
            return (null, fault);
        return (new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels), null);
    }

    /// <summary>
    /// "music//map" fails on its empty middle part; dots, backslashes and colons fail the character
    /// test, so a name cannot climb out of the sound folder.
    /// </summary>
    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Length > 200)
            return false;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
            foreach (char c in part)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ' '))
                    return false;
            }
        }
        return true;
    }
}
