namespace Tapville.Desktop.Tools;

using System.Globalization;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Hosting;
using Tapville.Game.Flow;

/// <summary>
/// "Tapville monkey [--scene NAME] [--seed N] [--frames N] [--content DIR]": seeded random toddler play,
/// headless, through every scene or the one named; prints a summary and exits 1 on any fault.
/// </summary>
public static class MonkeyCommand
{
    public const string Usage = """
        Usage: Tapville monkey [--scene NAME] [--seed N] [--frames N] [--content DIR]

          --scene NAME    play only in this scene (default: every scene, travelling through the map)
          --seed N        seed of the random play (default 1); the same seed plays the same frames
          --frames N      how many frames to play (default 20000)
          --content DIR   content folder (default: the one shipped with the game)

        Exit code: 0 without faults, 1 when a fault was found, 2 for a wrong command line.
        """;

    public const int DefaultFrames = 20000;

    /// <summary>After this many frames the memory in use is taken as the baseline of the run.</summary>
    public const long BaselineFrames = 100_000;

    /// <summary>How much the memory in use may grow past the baseline by the end, as a share.</summary>
    public const double MemoryGrowthAllowed = 0.05;

    /// <summary>Room for the monkey's own list of faults and the latest sound events, which may grow.</summary>
    public const long MemorySlackBytes = 2 * 1024 * 1024;

    /// <summary>Window shapes the monkey plays in, one per seed in turn: 4:3, 16:9 and 21:9.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 720), (1280, 720), (1680, 720)];

    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "monkey";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? scene = null, content = null;
        int seed = 1, frames = DefaultFrames;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v is not null;
            switch (a)
            {
                case "--scene" when ok:
                    scene = v;
                    break;
                case "--content" when ok:
                    content = v;
                    break;
                case "--seed" when ok && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
                    seed = s;
                    break;
                case "--frames" when ok && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1:
                    frames = n;
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    errors.WriteLine($"Tapville monkey: \"{a}\"{(ok || !a.StartsWith("--", StringComparison.Ordinal) ? "" : " needs a value")} is not understood");
                    errors.WriteLine(Usage);
                    return 2;
            }
            i++;
        }
        string? root = DesktopSession.ResolveContent(content);
        if (root is null || !Directory.Exists(Path.Combine(root, "scenes")))
        {
            errors.WriteLine($"Tapville monkey: there is no content folder at {root ?? Path.GetFullPath("content")}");
            return 2;
        }
        MonkeyReport report = Play(root, scene, seed, frames, errors);
        report.WriteTo(output);
        return report.ExitCode;
    }

    /// <summary>One monkey run in a fresh host; the player's settings file is a temporary one, removed after.</summary>
    public static MonkeyReport Play(string contentRoot, string? scene, int seed, int frames, TextWriter? errors = null)
    {
        string settings = Path.Combine(Path.GetTempPath(), $"tapville-monkey-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        try
        {
            (int width, int height) = WindowSizes[(int)((uint)seed % WindowSizes.Length)];
            var host = new GameHost(new HostOptions { Seed = seed, LogSink = null, ContentRoot = contentRoot, WindowWidth = width, WindowHeight = height });
            var module = new TapvilleModule(settings);
            module.Register(host);
            module.CreateRunWide(host);
            if (scene is not null && !host.Scenes.IsRegistered(scene))
            {
                errors?.WriteLine($"Tapville monkey: there is no scene \"{scene}\" ({string.Join(", ", host.Scenes.Names)})");
                return new MonkeyReport(seed, scene, 0, 0, new Dictionary<string, int>(), new(), default, default, badScene: true);
            }
            string start = scene ?? TapvilleModule.SplashScene;
            module.PrepareDirectStart(host, start);
            host.Scenes.Load(start);
            var monkey = new Monkey(host, seed, scene, frames);
            (long Resident, long Managed) baseline = default;
            monkey.OnFramesAt = Math.Min(BaselineFrames, frames);
            monkey.OnFrames = _ => baseline = Monkey.MemoryInUse();
            monkey.Run();
            (long Resident, long Managed) end = Monkey.MemoryInUse();
            var faults = new List<MonkeyFault>(monkey.Faults);
            // The managed heap tells a leak; resident memory also grows while the runtime compiles hot code
            // again, faster, during the first few hundred thousand frames, and is reported for the record.
            if (frames >= 2 * BaselineFrames && end.Managed > baseline.Managed * (1 + MemoryGrowthAllowed) + MemorySlackBytes)
                faults.Add(new MonkeyFault("Memory", host.Scenes.ActiveSceneName, seed, monkey.Frames,
                    $"the managed heap grew from {baseline.Managed / 1048576.0:0.0} MB after {BaselineFrames} frames to {end.Managed / 1048576.0:0.0} MB"));
            return new MonkeyReport(seed, scene, monkey.Frames, monkey.Gestures, monkey.Visits, faults, baseline, end) { Window = (width, height) };
        }
        finally
        {
            RunWideState.Reset();
            File.Delete(settings);
        }
    }
}
