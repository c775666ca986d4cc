namespace Tapville.Engine.Audio;

using System.Collections.Concurrent;
using Tapville.Engine.Audio.Synthesis;
using Tapville.Engine.Content;

/// <summary>
/// Gives scene files their <see cref="AudioClip"/> values: "sfx/pop" is the recipe content/sound/sfx/pop.json,
/// rendered when the scene is prepared (off the game thread for background loads). The file is read at every
/// lookup, so an edited recipe is heard at the next load; an unchanged one keeps its clip, which every
/// component naming it shares. When a scene starts, the clips it does not name and no channel is playing
/// are let go, here and in the audio backend: a later scene naming one renders it again, unless something
/// still holds the old clip, which is then shared again.
/// </summary>
public sealed class SoundClipResolver : IAssetResolver
{
    private readonly ConcurrentDictionary<string, Held> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HashSet<string>> _scenes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keep = new(StringComparer.Ordinal);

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
        if (_clips.TryGetValue(name, out Held? held) && held.Text == text && held.Weak.TryGetTarget(out AudioClip? kept))
        {
            if (held.Clip is null)
                _clips.TryUpdate(name, new Held(text, kept, held.Weak), held);
            value = kept;
            error = null;
            return true;
        }
        if (!SoundSynthesizer.TryRender(name, text, out SynthesizedSound? sound, out string why))
        {
            error = why;
            return false;
        }
        var clip = new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels);
        _clips[name] = new Held(text, clip, new WeakReference<AudioClip>(clip));
        value = clip;
        error = null;
        return true;
    }

    /// <summary>Clips held for the scenes to come (not counting those let go that something still holds).</summary>
    public int HeldCount
    {
        get
        {
            int n = 0;
            foreach (var (_, held) in _clips)
            {
                if (held.Clip is not null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>True while the resolver holds the clip of this name for the scenes to come.</summary>
    public bool Holds(string name) => _clips.TryGetValue(name, out Held? held) && held.Clip is not null;

    /// <summary>Any thread, once a scene file is prepared: the sounds it names, kept when it starts.</summary>
    public void NoteScene(string scene, IReadOnlyList<string> sounds) => _scenes[scene] = new HashSet<string>(sounds, StringComparer.Ordinal);

    /// <summary>Clips at least this long are put on the device before their scene starts (see <see cref="PrepareLong"/>).</summary>
    public const double LongClipSeconds = 2;

    /// <summary>
    /// Game thread, while the screen waits for a prepared scene: lets the backend make its copy of one clip
    /// the scene names that lasts <see cref="LongClipSeconds"/> or more (a tune: its copy takes milliseconds
    /// to make, which its first voice would otherwise add to the scene's first frame). True when one was made
    /// now, so the switch waits a frame for the next; false when none is left.
    /// </summary>
    public bool PrepareLong(string scene, AudioSystem audio)
    {
        if (!_scenes.TryGetValue(scene, out HashSet<string>? named))
            return false;
        foreach (string name in named)
        {
            if (_clips.TryGetValue(name, out Held? held) && held.Clip is { Duration: >= LongClipSeconds } clip && audio.Prepare(clip))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Game thread, when a scene has started: lets go of every clip the scene does not name and no channel
    /// of the world is playing (a run-wide tune goes on), and tells the backend. Scenes never prepared
    /// here (code-made ones) release nothing.
    /// </summary>
    public void SceneStarted(string scene, AudioSystem audio)
    {
        if (!_scenes.TryGetValue(scene, out HashSet<string>? named))
            return;
        _keep.Clear();
        _keep.UnionWith(named);
        foreach (AudioChannel c in audio.Channels)
        {
            if (c.Clip is { } clip && c.IsPlaying)
                _keep.Add(clip.Name);
        }
        foreach (var (name, held) in _clips)
        {
            if (_keep.Contains(name) || !held.Weak.TryGetTarget(out AudioClip? clip))
                continue;
            if (held.Clip is not null)
                _clips.TryUpdate(name, new Held(held.Text, null, held.Weak), held);
            audio.Release(clip);
        }
    }

    /// <summary>A rendered recipe: held for the scenes to come, or (Clip null) only as long as something else holds it.</summary>
    private sealed record Held(string Text, AudioClip? Clip, WeakReference<AudioClip> Weak);
}
