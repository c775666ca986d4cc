namespace Tapville.Desktop;

using Microsoft.Xna.Framework.Graphics;
using Tapville.Desktop.CommandLine;

/// <summary>Runs the game in a window until it is closed or the frame count is reached.</summary>
public static class WindowedRunner
{
    /// <summary>The exit code of a window run that could not open its window.</summary>
    public const int NoWindowExitCode = 3;

    public const string NoWindowHint =
        "run it where a display is (or under xvfb-run), or without a window: Tapville --headless --frames N (or --replay FILE)";

    public static int Run(Options options)
    {
        // Without a display SDL falls back to a driver that shows nothing, and the game would run unseen for ever.
        if (MissingDisplay(Environment.GetEnvironmentVariable) is { } why)
            return NoWindow(why);
        try
        {
            using var game = new TapvilleGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException)
        {
            return NoWindow(e.Message);
        }
    }

    /// <summary>Why no window can be shown here, or null when there may be a display.</summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")))
            return null;
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "there is no display (DISPLAY and WAYLAND_DISPLAY are not set)";
        return null;
    }

    private static int NoWindow(string why)
    {
        Console.Error.WriteLine($"Tapville: no window could be opened: {why}; {NoWindowHint}");
        return NoWindowExitCode;
    }
}
