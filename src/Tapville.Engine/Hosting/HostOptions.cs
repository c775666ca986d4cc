namespace Tapville.Engine.Hosting;

using Tapville.Engine.Audio;
using Tapville.Engine.Services;

/// <summary>What a host is made with; everything has a headless default.</summary>
public sealed class HostOptions
{
    public int Seed { get; init; }

    /// <summary>
    /// Seed of <see cref="GameHost.LaunchRandom"/>, for what a player expects to differ from one launch to the
    /// next (the grown-up check's questions). Null follows <see cref="Seed"/>, so a host repeats unless the
    /// program draws a new launch seed for a normal start.
    /// </summary>
    public int? LaunchSeed { get; init; }

    /// <summary>Where error lines are copied besides the log itself; standard error by default, null for none.</summary>
    public TextWriter? LogSink { get; init; } = Console.Error;

    /// <summary>The content root (scenes, tables, art, sound), or null for a host fed only from memory.</summary>
    public string? ContentRoot { get; init; }

    public ILinkOpener? Links { get; init; }

    /// <summary>Where sound goes: the desktop's device backend, or null for the headless recorder.</summary>
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Switch background-loaded scenes at the next frame, waiting if need be (replays, tests).</summary>
    public bool DeterministicLoads { get; init; } = true;

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;
}
