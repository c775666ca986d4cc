/*
 * Tests the synthesizer from recipe text to samples: pitch, length and level of a plain tone, the
 * limit on loud mixes, music that wraps smoothly, error messages for bad recipes, and sharing of
 * renderings between equal texts. Recipes are written inline and the results are judged by
 * measuring the samples, not by comparing them with stored audio. Render throws on a bad recipe
 * while TryRender returns the message, and the malformed cases hold both to the same wording.
 */
using Tapville.Engine.Audio.Synthesis;

namespace Tapville.Engine.Tests.Audio;

public class SoundSynthesizerTests
{
    /// <summary>
    /// Sustain is 1, so the tone holds its full level between the short attack and the release,
    /// which the frequency and peak checks rely on.
    /// </summary>
    private const string Tone440 = """
        { "kind": "effect", "volume": 0.5,
          "layers": [ { "wave": "sine", "pitch": "A4", "duration": 1.0,
                        "envelope": { "attack": 0.01, "decay": 0.01, "sustain": 1, "release": 0.02 } } ] }
        """;

    [Fact]
    public void SineToneHasItsDurationAndFrequency()
    {
        SynthesizedSound sound = SoundSynthesizer.Render("a4", Tone440);

        Assert.Equal(44100, sound.SampleRate);
        Assert.Equal(1, sound.Channels);
        Assert.False(sound.Loop);
        // The release follows the stated duration: 1.0 + 0.02 = 1.02 s, with up to a millisecond
        // of slack.
        Assert.InRange(sound.DurationSeconds, 1.02, 1.021);
        Assert.Equal(sound.Samples.Length / 44100.0, sound.DurationSeconds, 6);

        // Rising zero crossings over the held middle 0.8 s.
        int from = 4410, to = 4410 + 35280, rising = 0;
        // Counts from 0.1 s to 0.9 s, clear of attack and release. A 440 Hz tone rises through
        // zero about 352 times there, and 352 / 0.8 = 440.
        for (int i = from; i < to; i++)
        {
            if (sound.Samples[i] < 0 && sound.Samples[i + 1] >= 0)
                rising++;
        }
        Assert.InRange(rising / 0.8, 438.0, 442.0);
        // Volume 0.5 is half of full scale, 20 × log10(0.5) ≈ -6.02 dB.
        Assert.InRange(SignalStats.Of(sound.Samples).PeakDbfs, -6.5, -5.5);
    }

    [Fact]
    public void LoudRecipeIsTurnedDownBelowFullScale()
    {
        const string recipe = """
            { "kind": "effect", "volume": 1,
              "layers": [ { "wave": "sine", "pitch": ["C4", "E4", "G4", "C5"], "duration": 0.3 },
                          { "wave": "triangle", "pitch": "C3", "duration": 0.3 } ] }
            """;
        SignalStats stats = SignalStats.Of(SoundSynthesizer.Render("loud", recipe).Samples);

        // Five notes at full volume would add up past full scale, so the peak must come out near
        // -1.5 dB, about 0.84 of full scale.
        Assert.InRange(stats.PeakDbfs, -1.6, -1.4);
    }

    [Fact]
    public void MusicLoopsWithoutAClick()
    {
        // The last note rings across the wrap, so its tail must land at the start of the loop.
        const string recipe = """
            { "kind": "music", "tempo": 120,
              "voices": [
                { "instrument": { "wave": "triangle", "envelope": { "release": 0.3 } },
                  "notes": "C4 q, E4, G4, [C4 E4 G4] q" },
                { "instrument": { "wave": "sine" }, "volume": 0.5, "gate": 1, "notes": "C3 h, G2" } ] }
            """;
        SynthesizedSound sound = SoundSynthesizer.Render("loop", recipe);
        short[] s = sound.Samples;

        Assert.True(sound.Loop);
        Assert.Equal(44100 * 2, s.Length); // one bar of 4 beats at 120 per minute

        int largestStep = 0;
        for (int i = 1; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        int wrapStep = 0;
        // Looks at 40 steps around the wrap. Adding the length before the remainder keeps the
        // index positive: i = -1 compares the last sample with the first.
        for (int i = -20; i < 20; i++)
            wrapStep = Math.Max(wrapStep, Math.Abs(s[(i + 1 + s.Length) % s.Length] - s[(i + s.Length) % s.Length]));
        Assert.True(wrapStep <= largestStep, $"step across the wrap {wrapStep} exceeds the largest step inside {largestStep}");

        // The release tail was wrapped into the start instead of being cut off.
        int startEnergy = 0;
        for (int i = 250; i < 2000; i++)
            startEnergy = Math.Max(startEnergy, Math.Abs((int)s[i]));
        Assert.True(startEnergy > 500, $"the start of the loop is silent ({startEnergy})");
    }

    [Fact]
    public void A_note_held_across_the_wrap_keeps_its_level_there()
    {
        // Each pass of the loop flows into the next: a dip at the wrap would be heard as a tick once per loop.
        const string recipe = """
            { "kind": "music", "tempo": 120,
              "voices": [ { "instrument": { "wave": "sine", "envelope": { "attack": 0.05, "sustain": 1, "release": 0.2 } }, "gate": 1, "notes": "A4 w" } ] }
            """;
        // A whole note at 120 beats per minute fills the 2 s loop, so its release can only sound
        // after the wrap, on top of the next pass's attack.
        short[] s = SoundSynthesizer.Render("held", recipe).Samples;

        // Mean absolute sample value, a simple measure of loudness. A negative start counts back
        // from the end of the loop, down to one full length.
        static double Level(short[] s, int from, int count)
        {
            double sum = 0;
            for (int i = 0; i < count; i++)
                sum += Math.Abs((int)s[(from + i + s.Length) % s.Length]);
            return sum / count;
        }
        // The reference is 441 samples, 10 ms, from the middle of the note, where attack and decay
        // are over.
        double held = Level(s, s.Length / 2, 441);
        // Covers 44 samples on each side of the wrap, about 2 ms in all, and allows a dip of less
        // than a fifth.
        Assert.True(Level(s, -44, 88) > 0.8 * held, $"level across the wrap {Level(s, -44, 88):F0} against {held:F0} while held");
    }

    /// <summary>
    /// Each row pairs a recipe with a fragment its message must contain. Beats are counted from the
    /// note lengths: in "C4 q, D4 | E4 w" the D4 takes over the quarter length, so the bar line
    /// falls after beat 2 of 4, and "C4 h." lasts 2 + 1 = 3 beats against the other voice's 4.
    /// </summary>
    public static TheoryData<string, string> MalformedRecipes => new()
    {
        { "{ \"kind\": \"effect\", ", "not valid JSON at line 1" },
        { "{ \"kind\": \"song\" }", "\"kind\" must be \"effect\" or \"music\"" },
        { "{ \"kind\": \"effect\" }", "the field \"layers\" is missing" },
        { "{ \"kind\": \"effect\", \"layers\": [ { \"wave\": \"sine\", \"pitch\": \"C4\", \"duration\": 0.1, \"atack\": 1 } ] }", "layers[0]: unknown field \"atack\"" },
        { "{ \"kind\": \"effect\", \"layers\": [ { \"wave\": \"hum\", \"pitch\": \"C4\", \"duration\": 0.1 } ] }", "layers[0].wave: expected one of" },
        { "{ \"kind\": \"effect\", \"layers\": [ { \"wave\": \"sine\", \"pitch\": \"H4\", \"duration\": 0.1 } ] }", "layers[0].pitch: expected a note" },
        { "{ \"kind\": \"effect\", \"volume\": 3, \"layers\": [ { \"wave\": \"sine\", \"pitch\": 440, \"duration\": 0.1 } ] }", "volume: 3 is out of range" },
        { "{ \"kind\": \"music\", \"tempo\": 90, \"voices\": [ { \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"C4 q, H4 q\" } ] }", "voices[0].notes: note 2 \"H4 q\": \"H4\" is not a note" },
        { "{ \"kind\": \"music\", \"tempo\": 90, \"voices\": [ { \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"C4 z\" } ] }", "\"z\" is not a length" },
        { "{ \"kind\": \"music\", \"tempo\": 90, \"voices\": [ { \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"C4 q, D4 | E4 w\" } ] }", "bar line after beat 2 is not on a bar boundary" },
        { "{ \"kind\": \"music\", \"tempo\": 90, \"voices\": [ { \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"C4 w\" }, { \"name\": \"odd\", \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"C4 h.\" } ] }", "voice \"odd\" lasts 3 beats" },
        { "{ \"kind\": \"music\", \"tempo\": 90, \"voices\": [ { \"instrument\": { \"wave\": \"sine\" }, \"notes\": \"x q, r h.\" } ] }", "only for noise voices" },
        { "{ \"kind\": \"effect\",\n \"volume\": 0.5, \"layers\": [ { \"wave\": \"sine\", \"pitch\": 440, \"duration\": 0.1 } ],\n \"volume\": 0.9 }", "key \"volume\" is written twice in one object, on line 2 and line 3" },
        { "{ \"kind\": \"effect\", \"layers\": [ { \"wave\": \"sine\", \"pitch\": 440, \"pitch\": 220, \"duration\": 0.1 } ] }", "key \"pitch\" is written twice" },
    };

    [Theory]
    [MemberData(nameof(MalformedRecipes))]
    public void MalformedRecipeGivesAClearError(string recipe, string expected)
    {
        bool rendered = SoundSynthesizer.TryRender("sfx/broken", recipe, out SynthesizedSound? sound, out string error);

        Assert.False(rendered);
        Assert.Null(sound);
        Assert.StartsWith("Sound recipe \"sfx/broken\": ", error);
        Assert.Contains(expected, error);
        // Render must fail with the very text that TryRender returned.
        var thrown = Assert.Throws<SoundRecipeException>(() => SoundSynthesizer.Render("sfx/broken", recipe));
        Assert.Equal(error, thrown.Message);
    }

    [Fact]
    public void SameTextRendersOnceAndSharesTheSamples()
    {
        // The unique trailing comment makes this text new to the cache, so the sixteen parallel
        // calls really compete for a first rendering.
        string recipe = Tone440.Replace("1.0", "0.25", StringComparison.Ordinal) + $"// {Guid.NewGuid()}";
        var results = new SynthesizedSound[16];
        Parallel.For(0, results.Length, i => results[i] = SoundSynthesizer.Render($"copy{i}", recipe));

        foreach (SynthesizedSound result in results)
            Assert.Same(results[0].Samples, result.Samples);
        // Only the samples are shared; each result keeps the name its caller gave.
        Assert.Equal("copy3", results[3].Name);
        // One extra space is enough for a separate rendering, as the text is compared exactly and
        // not by its meaning.
        Assert.NotSame(results[0].Samples, SoundSynthesizer.Render("other", recipe + " ").Samples);
    }
}
