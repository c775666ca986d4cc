/*
 * Feeds thousands of randomly damaged copies of two valid texts to ReplayScript.Parse. A copy that
 * parses has its steps and frame time checked, and one that is refused must give a single-line
 * FormatException.
 */
namespace Tapville.Desktop.Tests.Replays;

using Tapville.Desktop.Headless;
using Tapville.Testing;
using Xunit.Sdk;

/// <summary>
/// Damaged replay scripts and recordings: each parses to steps the player can run, or is refused with a
/// one-line <see cref="FormatException"/>; no other exception may escape.
/// </summary>
public sealed class MutatedReplayScriptTests
{
    private const int Copies = 4000;
    /// <summary>
    /// Copy n uses seed 91000 + n, so a seed named in a failure rebuilds exactly that text.
    /// </summary>
    private const int FirstSeed = 91_000;

    private const string Recording = """
        {
          "scene": "Greenpark",
          "seed": 7,
          "fixedDt": 0.016666668,
          "steps": [
            {"wait": 12},
            {"down": {"screen": [640, 300]}},
            {"move": {"screen": [640, 300]}, "frames": 9},
            {"move": {"world": [652.5, 310]}, "frames": 1},
            {"up": {"screen": [652.5, 310]}},
            {"dump": "after the drag"},
            {"scene": "Greenpark"},
            {"wait": 30}
          ]
        }
        """;

    [Fact]
    public void Damaged_scripts_parse_or_are_refused_with_a_format_error()
    {
        // The undamaged texts must parse first; otherwise every copy might be refused and the loop
        // would pass without checking a step.
        string[] clean = [File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", "front-loop.json")), Recording];
        foreach (string text in clean)
            ReplayScript.Parse(text);

        for (int copy = 0; copy < Copies; copy++)
        {
            int seed = FirstSeed + copy;
            var rng = new Random(seed);
            string damaged = TextDamage.Damage(rng, clean[rng.Next(clean.Length)]);
            try
            {
                ReplayScript script = ReplayScript.Parse(damaged);
                foreach (ReplayStep step in script.Steps)
                {
                    if (step.Position is { } p)
                        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"step {step.Line} at {p}");
                    Assert.True(step.Frames >= 0, $"step {step.Line} runs {step.Frames} frames");
                }
                Assert.True(script.FixedDt is null or > 0f and <= 1f, $"frame time {script.FixedDt}");
            }
            catch (FormatException e) when (!e.Message.Any(char.IsControl))
            {
            }
            catch (Exception e)
            {
                // Failed assertions from the try block arrive here too, as does a FormatException
                // whose message holds a control character, so each failure carries its seed and
                // text.
                throw new XunitException($"seed {seed}: {e}\n{damaged}");
            }
        }
    }
}
