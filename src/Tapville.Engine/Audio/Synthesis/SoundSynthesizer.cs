using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// Renders sound recipes (see docs/sound-format.md) to 16-bit mono PCM at <see cref="SampleRate"/>.
/// Results are cached by the hash of the recipe text, so while its samples are in use the same text renders
/// once and every caller gets the same sample array; the cache itself holds them weakly, so samples nobody
/// holds any more (a scene's sounds after it was left) can be collected, and are rendered again when asked
/// for. Safe to call from any thread; background loads render here.
/// </summary>
public static class SoundSynthesizer
{
    public const int SampleRate = 44100;

    private static readonly ConcurrentDictionary<string, Entry> Cache = new(StringComparer.Ordinal);

    /// <summary>Renders <paramref name="recipeText"/>, or throws <see cref="SoundRecipeException"/> naming the sound and the fault.</summary>
    public static SynthesizedSound Render(string name, string recipeText)
    {
        Outcome outcome = Lookup(recipeText);
        if (outcome.Error is not null)
            throw new SoundRecipeException(Describe(name, outcome.Error));
        return new SynthesizedSound(name, outcome.Samples!, SampleRate, 1, outcome.Loop, outcome.Samples!.Length / (double)SampleRate);
    }

    /// <summary>
    /// Renders <paramref name="recipeText"/>; never throws. On failure <paramref name="error"/> names the sound
    /// and says what is wrong, ready for the error log.
    /// </summary>
    public static bool TryRender(string name, string recipeText, [NotNullWhen(true)] out SynthesizedSound? sound, out string error)
    {
        Outcome outcome = Lookup(recipeText ?? "");
        if (outcome.Error is not null)
        {
            sound = null;
            error = Describe(name, outcome.Error);
            return false;
        }
        sound = new SynthesizedSound(name, outcome.Samples!, SampleRate, 1, outcome.Loop, outcome.Samples!.Length / (double)SampleRate);
        error = "";
        return true;
    }

    /// <summary>Forgets every cached rendering (the arrays already handed out stay valid).</summary>
    public static void ClearCache() => Cache.Clear();

    // The JSON reader quotes the recipe's text, line breaks and all; an error stays one log line.
    private static string Describe(string name, string error)
    {
        string line = $"Sound recipe \"{name}\": {error}";
        return line.Any(char.IsControl) ? string.Concat(line.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : line;
    }

    private static Outcome Lookup(string text)
    {
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        Entry entry = Cache.GetOrAdd(key, _ => new Entry());
        // One thread renders a text at a time, so callers asking together share one rendering.
        lock (entry)
        {
            if (entry.Error is not null)
                return new Outcome(null, false, entry.Error);
            if (entry.Samples is not null && entry.Samples.TryGetTarget(out short[]? held))
                return new Outcome(held, entry.Loop, null);
            Outcome made = RenderUncached(text);
            entry.Error = made.Error;
            entry.Loop = made.Loop;
            entry.Samples = made.Samples is null ? null : new WeakReference<short[]>(made.Samples);
            return made;
        }
    }

    private static Outcome RenderUncached(string text)
    {
        try
        {
            return RecipeParser.Parse(text) switch
            {
                EffectRecipe effect => new Outcome(SoundRenderer.RenderEffect(effect, SampleRate), false, null),
                MusicRecipe music => new Outcome(SoundRenderer.RenderMusic(music, SampleRate), true, null),
                _ => new Outcome(null, false, "unknown recipe kind"),
            };
        }
        catch (SoundRecipeException e)
        {
            return new Outcome(null, false, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Outcome(null, false, $"could not be rendered ({e.GetType().Name}: {e.Message})");
        }
    }

    private sealed record Outcome(short[]? Samples, bool Loop, string? Error);

    /// <summary>A text's rendering: its fault for good, or its samples for as long as someone holds them.</summary>
    private sealed class Entry
    {
        public WeakReference<short[]>? Samples;

        public bool Loop;

        public string? Error;
    }
}
