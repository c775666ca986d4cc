namespace Tapville.Desktop;

using Tapville.Desktop.CommandLine;

/// <summary>Runs the game in a window until it is closed or the frame count is reached.</summary>
public static class WindowedRunner
{
    public static int Run(Options options)
    {
        using var game = new TapvilleGame(options);
        game.Run();
        return game.ExitCode;
    }
}
