namespace Tapville.Desktop.Dev;

using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Headless;

/// <summary>A recording replays in the scene, with the seed and the frame time it was recorded with, unless the command line says otherwise.</summary>
public static class RecordedSettings
{
    public static Options Apply(Options options)
    {
        if (options.Replay is null)
            return options;
        ReplayScript script;
        try
        {
            script = ReplayScript.Load(options.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // The frame driver loads the script again and reports why it cannot be played.
            return options;
        }
        return options with
        {
            Scene = options.Scene ?? script.Scene,
            Seed = options.SeedGiven ? options.Seed : script.Seed ?? options.Seed,
            FixedDt = options.FixedDt ?? script.FixedDt,
        };
    }
}
