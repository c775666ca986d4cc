namespace Tapville.Desktop.Tests.Content;

using Tapville.Desktop.Hosting;
using Tapville.Engine.Hosting;
using Tapville.Game.Flow;

/// <summary>
/// A host over the repository's content folder, set up by the game module as the program sets it up: every
/// scene file registered and the run-wide objects in place. The player's settings file is a fresh temporary
/// one. Disposing restores the class-level state.
/// </summary>
internal sealed class ShippedScenes : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), $"tapville-settings-{Guid.NewGuid():N}.json");

    public ShippedScenes(string? contentRoot = null)
    {
        Host = new GameHost(new HostOptions { Seed = 7, LogSink = null, ContentRoot = contentRoot ?? ContentRoot });
        var module = new TapvilleModule(_settings);
        module.Register(Host);
        module.CreateRunWide(Host);
        Names = Host.Scenes.Names.ToList();
    }

    public static string ContentRoot => RepoPaths.Content;

    public GameHost Host { get; }

    public IReadOnlyList<string> Names { get; }

    public void Dispose()
    {
        RunWideState.Reset();
        File.Delete(_settings);
    }
}
