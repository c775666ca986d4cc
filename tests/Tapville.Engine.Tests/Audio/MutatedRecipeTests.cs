namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio.Synthesis;
using Tapville.Testing;
using Xunit.Sdk;

/// <summary>
/// Damaged copies of the shipped sound recipes: each renders, or is refused with one line that says what is
/// wrong. A refusal that only names an exception is a fault that the recipe reader let through.
/// </summary>
public sealed class MutatedRecipeTests
{
    private const int Copies = 500;
    private const int FirstSeed = 81_000;

    [Fact]
    public void Damaged_recipes_render_or_are_refused_with_a_reason()
    {
        string[] files = Directory.GetFiles(Repository.PathOf("content/sound"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        try
        {
            for (int copy = 0; copy < Copies; copy++)
            {
                int seed = FirstSeed + copy;
                var rng = new Random(seed);
                string file = files[rng.Next(files.Length)];
                string damaged = TextDamage.Damage(rng, File.ReadAllText(file));
                bool rendered;
                string error;
                try
                {
                    rendered = SoundSynthesizer.TryRender("fuzz", damaged, out SynthesizedSound? sound, out error);
                    if (rendered)
                        Assert.True(sound!.Samples.Length > 0 && sound.DurationSeconds < 600, $"duration {sound.DurationSeconds}");
                }
                catch (Exception e)
                {
                    throw new XunitException($"seed {seed}: {e}\n{damaged}");
                }
                if (!rendered && (error.Contains("could not be rendered", StringComparison.Ordinal) || !error.StartsWith("Sound recipe \"fuzz\": ", StringComparison.Ordinal) || error.Any(char.IsControl)))
                    throw new XunitException($"seed {seed} ({Path.GetFileName(file)}): {error}\n{damaged}");
            }
        }
        finally
        {
            SoundSynthesizer.ClearCache();
        }
    }
}
