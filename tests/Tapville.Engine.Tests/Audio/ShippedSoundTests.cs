/*
 * Runs the shipped recipes, and the examples in the sound format document, through the real
 * synthesizer. Recipes lists the files on disk, one test case each, and RecipeRendersGently
 * measures each rendering with SignalStats and saves it as a WAV file. The folders are found by
 * climbing from the test binaries, so the tests need to run from somewhere below the repository
 * root.
 */
using Tapville.Engine.Audio.Synthesis;

namespace Tapville.Engine.Tests.Audio;

/// <summary>
/// Every recipe under content/sound renders, stays below full scale and, for music, loops cleanly.
/// The renderings are also written to the temp folder (tapville-sound/) for listening and inspection.
/// </summary>
public class ShippedSoundTests
{
    private static readonly string SoundFolder = FindSoundFolder();

    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string>();
        // Sorted ordinally and written with forward slashes, so case names and their order are the
        // same on every platform.
        foreach (string file in Directory.GetFiles(SoundFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(SoundFolder, file).Replace('\\', '/'));
        return data;
    }

    [Fact]
    public void EveryNamedSoundIsShipped()
    {
        // Recipes only covers files that exist, so a deleted sound would drop out of it unnoticed;
        // this list catches that.
        string[] expected =
        [
            "sfx/pop", "sfx/boing", "sfx/chime", "sfx/whoosh", "sfx/click", "sfx/drop", "sfx/button", "sfx/arrive",
            "music/title", "music/map", "music/greenpark", "music/laboratorium", "music/museum", "music/planetarium",
            "music/souvenir-shop", "music/playground", "music/pimbo-home", "music/workshop", "music/cave",
        ];
        foreach (string name in expected)
            Assert.True(File.Exists(Path.Combine(SoundFolder, name + ".json")), $"{name}.json is missing");
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void RecipeRendersGently(string file)
    {
        string name = file[..^".json".Length];
        bool rendered = SoundSynthesizer.TryRender(name, File.ReadAllText(Path.Combine(SoundFolder, file)), out SynthesizedSound? sound, out string error);
        Assert.True(rendered, error);

        string outFolder = Path.Combine(Path.GetTempPath(), "tapville-sound");
        Directory.CreateDirectory(outFolder);
        // The slash becomes a dash to keep the output in one flat folder: music/cave is written as
        // music-cave.wav.
        WavFile.Write(Path.Combine(outFolder, name.Replace('/', '-') + ".wav"), sound!.Samples, sound.SampleRate, sound.Channels);

        SignalStats stats = SignalStats.Of(sound.Samples);
        Assert.InRange(stats.PeakDbfs, -12, -1.0);
        Assert.InRange(stats.RmsDbfs, -32, -12);
        // The mean is a fraction of full scale, so 0.002 allows an offset of about 65 sample
        // units.
        Assert.InRange(Math.Abs(stats.Mean), 0, 0.002);
        bool music = name.StartsWith("music/", StringComparison.Ordinal);
        // The folder decides what is expected: recipes under music/ must loop and all others must
        // not.
        Assert.Equal(music, sound.Loop);
        if (music)
        {
            Assert.InRange(sound.DurationSeconds, 8, 60);
            // The end runs on into the start: the step across the wrap is no larger than any step inside.
            short[] x = sound.Samples;
            int largestStep = 0;
            for (int i = 1; i < x.Length; i++)
                largestStep = Math.Max(largestStep, Math.Abs(x[i] - x[i - 1]));
            Assert.InRange(Math.Abs(x[0] - x[^1]), 0, largestStep);
        }
        else
        {
            Assert.InRange(sound.DurationSeconds, 0.02, 1.5);
        }
    }

    [Fact]
    public void DocumentedExamplesRender()
    {
        string doc = File.ReadAllText(Path.Combine(FindFolder("docs"), "sound-format.md"));
        // The piece before the first fence is prose and is dropped. Each remaining piece starts
        // inside an example and runs on into later text, so it is cut at its closing fence below.
        string[] blocks = doc.Split("```json")[1..];
        Assert.Equal(2, blocks.Length);
        foreach (string block in blocks)
        {
            string recipe = block[..block.IndexOf("```", StringComparison.Ordinal)];
            Assert.True(SoundSynthesizer.TryRender("example", recipe, out _, out string error), error);
        }
    }

    private static string FindSoundFolder() => Path.Combine(FindFolder("content"), "sound");

    private static string FindFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, name);
            // The root is recognised by content/sound whichever folder is asked for, so a folder
            // of the same name lower down is not taken by mistake. The candidate itself is not
            // checked for existence.
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "sound")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content/sound was not found above " + AppContext.BaseDirectory);
    }
}
