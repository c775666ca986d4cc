namespace Tapville.Desktop.Hosting;

using System.Security.Cryptography;
using Tapville.Desktop.CommandLine;
using Tapville.Engine.Audio;
using Tapville.Engine.Hosting;
using Tapville.Engine.Resources;
using Tapville.Engine.Services;

/// <summary>
/// The host and game the command line describes, shared by the window and the headless run: made with the
/// seed, content, link opener and audio backend given, its modules configured and its first scene loaded.
/// </summary>
public sealed class DesktopSession
{
    private DesktopSession(GameHost host, string? startScene)
    {
        Host = host;
        StartScene = startScene;
    }

    public GameHost Host { get; }

    /// <summary>The scene the session started in, or null when there was none to start.</summary>
    public string? StartScene { get; }

    public static DesktopSession Start(Options options, ILinkOpener links, IAudioBackend? audio, TextWriter? logSink)
    {
        var host = new GameHost(new HostOptions
        {
            Seed = options.Seed,
            // A normal start asks other questions than the last one did; a seeded run or a replay repeats.
            LaunchSeed = options.SeedGiven || options.Replay is not null ? options.Seed : RandomNumberGenerator.GetInt32(int.MaxValue),
            ContentRoot = ResolveContent(options.ContentDir),
            Links = links,
            AudioBackend = audio,
            LogSink = logSink,
            // Runs that must repeat (headless, scripted, counted or fixed-step) wait for a background load at
            // the next frame; free play keeps drawing the loading picture while a scene is prepared.
            DeterministicLoads = options.Headless || options.Replay is not null || options.Frames is not null || options.FixedDt is not null,
        });
        host.Settings = Settings.Load(host.Content?.Root, Settings.UserFilePath(Environment.GetEnvironmentVariable), options.Settings, host.Log);
        host.Audio.MusicVolume = host.Settings.MusicVolume;
        host.Audio.EffectsVolume = host.Settings.EffectsVolume;
        string? start = GameSetup.Configure(host, options.Scene);
        if (start is null)
            host.Log.Write("No scene is registered; nothing to play");
        else
            host.Scenes.Load(start);
        return new DesktopSession(host, start);
    }

    /// <summary>
    /// The content folder asked for, else the one shipped with the program: next to it, or in the Resources
    /// folder of the macOS bundle whose Contents/MacOS folder holds it. Null when there is none.
    /// </summary>
    public static string? ResolveContent(string? requested) => ResolveContent(requested, AppContext.BaseDirectory);

    internal static string? ResolveContent(string? requested, string programFolder)
    {
        if (requested is not null)
            return Path.GetFullPath(requested);
        string shipped = Path.Combine(programFolder, "content");
        if (Directory.Exists(shipped))
            return shipped;
        if (Path.GetFileName(Path.TrimEndingDirectorySeparator(programFolder)) != "MacOS")
            return null;
        string bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "content"));
        return Directory.Exists(bundled) ? bundled : null;
    }
}
