/*
 * Times two passes over the JSON sound recipes under content/sound: parsing alone, the baseline,
 * and full rendering. Setup reads the texts into _texts first, so neither measurement includes
 * disk access.
 */
using BenchmarkDotNet.Attributes;
using Tapville.Engine.Audio.Synthesis;

namespace Tapville.Bench;

/// <summary>Rendering every shipped sound recipe from scratch, against parsing them alone.</summary>
[MemoryDiagnoser]
public class SoundSynthesisBenchmarks
{
    private string[] _texts = [];

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the binaries' folder to the nearest ancestor holding content/sound; passing
        // the root leaves dir null, and the path expression below then throws.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "sound")))
            dir = dir.Parent;
        string folder = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/sound"), "content", "sound");
        _texts = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Select(File.ReadAllText).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int ParseAll()
    {
        int count = 0;
        foreach (string text in _texts)
            count += RecipeParser.Parse(text) is not null ? 1 : 0;
        return count;
    }

    [Benchmark]
    public int RenderAll()
    {
        // Cleared inside the measured method, so each invocation starts with this call and its
        // cost is part of the result.
        SoundSynthesizer.ClearCache();
        int samples = 0;
        foreach (string text in _texts)
            samples += SoundSynthesizer.Render("bench", text).Samples.Length;
        return samples;
    }
}
