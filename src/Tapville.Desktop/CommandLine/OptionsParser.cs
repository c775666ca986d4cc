/*
 * Walks the arguments once from left to right, building the immutable Options record by copying it
 * with one member changed per option. Flags are settled in a first switch; a known option of the
 * other kind takes the next argument as its value, which a second switch stores or converts. The
 * first bad argument ends the walk with an error text. A rule that spans several options is
 * checked only after the whole line has been read, so the order of options does not matter to it.
 */
namespace Tapville.Desktop.CommandLine;

using System.Globalization;

/// <summary>Turns the command line into <see cref="Options"/>, or an error message for the user.</summary>
public static class OptionsParser
{
    /// <summary>
    /// Plain text that the parser never reads: a new option has to be added here as well as in
    /// TryParse and, if it takes a value, in IsValued.
    /// </summary>
    public const string Usage = """
        Usage: Tapville [options]

          --content DIR        content folder (default: the content/ folder shipped with the game)
          --scene NAME         start in this scene, skipping the splash
          --seed N             seed of the game's random numbers (default 0); fixes the grown-up check's questions too
          --fixed-dt SECONDS   give every frame this frame time
          --frames N           quit after N frames
          --screenshot FILE    write the last frame as PNG before quitting
          --headless           run without a window or graphics device (replays, benchmarks)
          --replay FILE        feed the pointer from a replay script (see docs/replay.md)
          --dump FILE          write JSON snapshots at each dump step and at the end
          --dev                content authors' tools: F1 overlay, F2 error log, F5 reload, F9 record
          --setting NAME=VALUE set one setting for this run (see docs/settings.md); may be repeated
          --help               show this text

        Content tools: Tapville check [--content DIR], Tapville coverage [--content DIR]
        Random play: Tapville monkey [--scene NAME] [--seed N] [--frames N] (see docs/monkey.md)

        Keys: F11 or Alt+Enter toggles full screen, Escape leaves it, F12 writes a screenshot.
        """;

    /// <summary>
    /// On false, error holds the message and options only what was read up to the fault, so use
    /// options only on true. An empty list succeeds with the defaults. When an option is repeated
    /// the last value wins, except that --setting collects them.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Each continue here belongs to the for loop, so a flag goes straight to the next
            // argument and never consumes a value.
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    continue;
                case "--headless":
                    options = options with { Headless = true };
                    continue;
                case "--dev":
                    options = options with { Dev = true };
                    continue;
            }
            // Names match exactly, case included, so "--Seed" and "--seed=5" both end here as
            // unknown.
            if (!a.StartsWith("--", StringComparison.Ordinal) || !IsValued(a))
            {
                error = $"unknown option \"{a}\"";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{a} needs a value";
                return false;
            }
            // Moving i past the value keeps the loop from reading it as an option. The value is
            // taken as it stands: "--scene --dev" sets Scene to "--dev".
            string v = args[++i];
            switch (a)
            {
                case "--content":
                    options = options with { ContentDir = v };
                    break;
                case "--scene":
                    options = options with { Scene = v };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = v };
                    break;
                case "--replay":
                    options = options with { Replay = v };
                    break;
                case "--dump":
                    options = options with { Dump = v };
                    break;
                case "--setting":
                    options = options with { Settings = [.. options.Settings, v] };
                    break;
                case "--seed":
                    // A sign is accepted, so -7 is a seed; 3000000000 does not fit an int and
                    // gives the error.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not \"{v}\"";
                        return false;
                    }
                    // SeedGiven tells a written "--seed 0" from the default 0, which
                    // RecordedSettings needs when it picks between this seed and the recording's.
                    options = options with { Seed = seed, SeedGiven = true };
                    break;
                case "--frames":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not \"{v}\"";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--fixed-dt":
                    // The invariant culture reads "0.02" alike on every machine. IsFinite is
                    // needed for "NaN", which would pass both range comparisons because each is
                    // false for it.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt)
                        || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                    {
                        error = $"--fixed-dt needs seconds above 0 and at most 1, not \"{v}\"";
                        return false;
                    }
                    options = options with { FixedDt = dt };
                    break;
            }
        }
        // Checked after the loop because --frames may follow --headless. Help is exempt, so
        // "--headless --help" succeeds.
        if (options.Headless && options.Frames is null && options.Replay is null && !options.Help)
        {
            error = "--headless needs --frames or --replay, or it would never end";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Must list the same names as the second switch in TryParse: a name only here would swallow
    /// its value without effect, and one only there would be reported as unknown.
    /// </summary>
    private static bool IsValued(string a) => a is "--content" or "--scene" or "--seed" or "--fixed-dt" or "--frames"
        or "--screenshot" or "--replay" or "--dump" or "--setting";
}
