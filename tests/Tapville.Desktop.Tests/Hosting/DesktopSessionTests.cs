/*
 * Starts the same headless session four times in one process and compares the launch seeds, which
 * must all differ on a normal start and be equal for a given seed or a replay.
 */
namespace Tapville.Desktop.Tests.Hosting;

using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Hosting;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Services;

/// <summary>
/// Sessions set run-wide statics, and xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class DesktopSessionTests
{
    [Theory]
    [InlineData("a normal start", false)]
    [InlineData("--seed", true)]
    [InlineData("--replay", true)]
    public void Launch_random_numbers_differ_per_launch_unless_the_run_must_repeat(string how, bool repeats)
    {
        // The replay case leaves SeedGiven unset, so the replay alone has to make the seed repeat.
        Options options = how switch
        {
            "--seed" => new Options { Seed = 5, SeedGiven = true },
            "--replay" => new Options { Replay = "recording.json", Seed = 5 },
            _ => new Options(),
        };
        options = options with { ContentDir = RepoPaths.Content, Scene = "Map", Headless = true, Frames = 1 };

        int[] seeds = new int[4];
        for (int i = 0; i < seeds.Length; i++)
        {
            DesktopSession session = DesktopSession.Start(options, new RecordingLinkOpener(), null, null);
            seeds[i] = session.Host.LaunchRandom.Seed;
            // Clears the statics this launch set, so the next one starts afresh.
            Game.Flow.RunWideState.Reset();
        }

        Assert.Equal(repeats ? 1 : seeds.Length, seeds.Distinct().Count());
    }
}
