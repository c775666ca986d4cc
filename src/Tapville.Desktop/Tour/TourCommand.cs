/*
 * Runs the tour command from its arguments to its exit code. Run parses the options, then gets a
 * TourDriver in one of two ways: headless, a loop here steps the session's host and calls the
 * driver around each step; in a window, TapvilleGame runs its own loop and hands its driver back.
 * Either way the driver's report is written only after the frames have ended. Exit code 2 means
 * bad arguments, 1 that no driver came back or the report names a failure, and 0 success.
 */
namespace Tapville.Desktop.Tour;

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Services;

/// <summary>
/// "Tapville tour": the real flow from a fresh start, twice through every building, in a window or headless,
/// and one JSON summary of frame times, transitions and memory on standard output (docs/performance.md).
/// </summary>
public static class TourCommand
{
    public const string Usage = """
        Usage: Tapville tour [--headless] [--fixed-dt SECONDS] [--passes N] [--content DIR] [--seed N] [--out FILE]

          --headless           no window: the game's logic and loads alone
          --fixed-dt SECONDS   every frame gets this frame time (default: the time the frame really took)
          --passes N           how many times to visit every building (default 2)
          --out FILE           write the summary to FILE instead of standard output
        """;

    /// <summary>
    /// Compares the first argument only, by exact case; an empty command line gives false.
    /// </summary>
    public static bool IsTourCommand(string[] args) => args.Length > 0 && args[0] == "tour";

    public static int Run(string[] args, TextWriter errors)
    {
        if (!TryParse(args, out Options options, out int passes, out string? outFile, out string error))
        {
            errors.WriteLine($"Tapville tour: {error}");
            errors.WriteLine(Usage);
            return 2;
        }
        TourDriver? tour;
        (int Count, long Bytes) textures = (0, 0);
        // A headless run leaves the texture totals at (0, 0), and the report is still written with
        // them.
        if (options.Headless)
            tour = RunHeadless(options, passes, errors);
        else
            tour = RunWindowed(options, passes, out textures);
        if (tour is null)
        {
            errors.WriteLine("Tapville tour: the game did not start");
            return 1;
        }
        // The report writes to a Stream, so standard output is opened raw rather than through
        // Console.Out; messages go to the errors writer instead.
        if (outFile is null)
        {
            using Stream stdout = Console.OpenStandardOutput();
            tour.Report.WriteTo(stdout, textures.Count, textures.Bytes);
            stdout.Write("\n"u8);
        }
        else
        {
            using FileStream file = File.Create(outFile);
            tour.Report.WriteTo(file, textures.Count, textures.Bytes);
        }
        // Comes after the writing, so a tour that failed part way still leaves its summary and
        // then returns 1.
        return tour.Report.Failed is null ? 0 : 1;
    }

    private static TourDriver RunHeadless(Options options, int passes, TextWriter errors)
    {
        // With a fixed frame time a headless tour repeats frame for frame: a background load is waited for at
        // the next frame (that frame's time shows the load), as replays do. With real frame times the frames go
        // on during a load, as in the window.
        DesktopSession session = DesktopSession.Start(options, new RecordingLinkOpener(), null, errors, deterministicLoads: options.FixedDt is not null);
        var tour = new TourDriver(session.Host, passes);
        long last = Stopwatch.GetTimestamp();
        float dt = options.FixedDt ?? 1f / 60f;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            tour.FrameBoundary(now);
            // One timestamp serves both the driver and this step, so dt is the time since the
            // previous pass began, that pass's step included. The clamp keeps it within 0.0001 to
            // 0.1 seconds: after a 250 ms load the game moves on by 0.1, while the driver was
            // given the unclamped timestamp.
            if (options.FixedDt is null)
                dt = Math.Clamp((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0.0001f, 0.1f);
            last = now;
            tour.BeforeFrame();
            // Tested between BeforeFrame and Step, because BeforeFrame may finish the tour; no
            // further frame is then stepped.
            if (tour.Done)
                break;
            session.Host.Step(dt);
        }
        return tour;
    }

    // Kept apart so that a headless tour never loads a graphics type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TourDriver? RunWindowed(Options options, int passes, out (int Count, long Bytes) textures)
    {
        using var game = new TapvilleGame(options, passes);
        game.Run();
        // Must be read after Run returns and before the using disposes the game.
        textures = game.TextureTotals;
        return game.Tour;
    }

    private static bool TryParse(string[] args, out Options options, out int passes, out string? outFile, out string error)
    {
        options = new Options();
        passes = 2;
        outFile = null;
        error = "";
        // Starts at 1 because args[0] is the command word. An option given twice keeps its last
        // value.
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            // Rejecting unknown names before looking for a value gives a stray last argument the
            // right message, and leaves --out as the sole name that can reach the default case
            // below.
            if (a is not ("--fixed-dt" or "--passes" or "--content" or "--seed" or "--out"))
            {
                error = $"unknown argument \"{a}\"";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{a} needs a value";
                return false;
            }
            string v = args[++i];
            switch (a)
            {
                case "--fixed-dt":
                    // NaN would pass both range comparisons, so IsFinite has to catch it. The
                    // invariant culture makes "0.02" read the same on every machine.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                    {
                        error = $"--fixed-dt needs seconds above 0 and at most 1, not \"{v}\"";
                        return false;
                    }
                    options = options with { FixedDt = dt };
                    break;
                case "--passes":
                    // NumberStyles.None takes digits alone, so "+3" and " 3" are refused. A failed
                    // parse overwrites the default of 2 with 0, which does no harm as the caller
                    // stops on false.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out passes) || passes < 1 || passes > 100)
                    {
                        error = $"--passes needs a whole number from 1 to 100, not \"{v}\"";
                        return false;
                    }
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not \"{v}\"";
                        return false;
                    }
                    options = options with { Seed = seed, SeedGiven = true };
                    break;
                case "--content":
                    options = options with { ContentDir = v };
                    break;
                default:
                    outFile = v;
                    break;
            }
        }
        return true;
    }
}
