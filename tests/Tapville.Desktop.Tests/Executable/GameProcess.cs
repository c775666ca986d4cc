namespace Tapville.Desktop.Tests.Executable;

using System.Diagnostics;

/// <summary>The built executable as a child process: one MonoGame window per process, native settings in its environment.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}";
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Tapville.dll");

    /// <summary>
    /// Runs the game in a window: under a virtual X display when xvfb-run is installed, else on SDL's
    /// offscreen video driver, which draws the same with software GL.
    /// </summary>
    public static Task<Result> RunWindowed(string workDir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var all = new List<string>();
        string file;
        if (OnPath("xvfb-run"))
        {
            file = "xvfb-run";
            all.AddRange(["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
        }
        else
        {
            file = "dotnet";
            env = new Dictionary<string, string>(env ?? new Dictionary<string, string>()) { ["SDL_VIDEODRIVER"] = "offscreen" };
        }
        all.Add(Executable);
        all.AddRange(args);
        return Run(file, all, workDir, env);
    }

    public static Task<Result> RunHeadless(string workDir, params string[] args) =>
        Run("dotnet", [Executable, "--headless", .. args], workDir, null);

    /// <summary>Runs the game as a normal start on a machine without any display.</summary>
    public static Task<Result> RunWithoutDisplay(string workDir, params string[] args) =>
        Run("dotnet", [Executable, .. args], workDir, null, unset: ["DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER"]);

    private static async Task<Result> Run(string file, IEnumerable<string> args, string workDir, IReadOnlyDictionary<string, string>? env, string[]? unset = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workDir,
        };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // Keep the player's settings and the art cache of the test run apart from the user's.
        start.Environment["XDG_CONFIG_HOME"] = workDir;
        start.Environment["XDG_CACHE_HOME"] = workDir;
        if (env is not null)
        {
            foreach (var (k, v) in env)
                start.Environment[k] = v;
        }
        foreach (string k in unset ?? [])
            start.Environment.Remove(k);
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', start.ArgumentList)} did not end within 2 minutes: {await err}");
        }
        return new Result(p.ExitCode, await output, await err);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));

    /// <summary>The repository's content folder.</summary>
    public static string Content()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tapville.slnx")))
                return Path.Combine(d.FullName, "content");
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
