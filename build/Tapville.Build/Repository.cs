/*
 * Locates the checkout by walking up from the tool's own folder, then serves paths inside it, the
 * game's version and a way to run programs there. PathOf, Version and Run all depend on Root,
 * which is resolved once.
 */
namespace Tapville.Build;

using System.Diagnostics;
using System.Xml.Linq;

/// <summary>The source checkout this tool was built from.</summary>
internal static class Repository
{
    /// <summary>
    /// If the search fails, callers see a TypeInitializationException wrapping FindRoot's
    /// exception.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The game's version, kept once in Directory.Build.props.</summary>
    public static string Version()
    {
        string props = PathOf("Directory.Build.props");
        string? version = XDocument.Load(props).Descendants("Version").Select(e => e.Value.Trim()).FirstOrDefault();
        // "1.2.0-rc.1" passes; "1.2.0+abc" throws because of the '+'.
        if (string.IsNullOrEmpty(version) || version.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')))
            throw new InvalidDataException($"{props}: <Version> is missing or holds more than letters, digits, '.' and '-'");
        return version;
    }

    /// <summary>The dotnet program that runs this tool (the SDK sets DOTNET_HOST_PATH for its children), else the one on the PATH.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// Blocks until the program ends; a non-zero exit code is returned, not thrown, so the caller
    /// must check it.
    /// </summary>
    public static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = Root };
        // ArgumentList escapes each entry, so an argument with spaces stays whole.
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // The nearest folder holding the solution file wins.
            if (File.Exists(Path.Combine(dir.FullName, "Tapville.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory);
    }
}
