/*
 * Runs the check and coverage commands and returns their exit code. Both do the same full check
 * through one ContentChecker; check then prints the findings, while coverage prints the usage
 * counts collected along the way.
 */
namespace Tapville.Desktop.Tools;

using Tapville.Desktop.Hosting;
using Tapville.Engine.Content;

/// <summary>The "check" and "coverage" commands of the executable: content tools that need no window.</summary>
public static class ContentTools
{
    public const string Usage = """
        Content tools:
          Tapville check [--content DIR]      report every problem in the scene files, tables, settings and pictures; exit code 1 on an error
          Tapville coverage [--content DIR]   which actions and table codes each building uses, and which it never uses
        """;

    public static bool IsToolCommand(string[] args) => args.Length > 0 && args[0] is "check" or "coverage";

    /// <summary>
    /// Call it only when IsToolCommand is true: it reads args[0], and a word other than "check"
    /// would run as coverage. Returns 2 for a bad argument or a missing folder.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? content = null;
        for (int i = 1; i < args.Length; i++)
        {
            // A closing --content without a value is reported as unknown, and the last of several
            // wins.
            if (args[i] == "--content" && i + 1 < args.Length)
                content = args[++i];
            else
            {
                errors.WriteLine($"Tapville {args[0]}: unknown argument \"{args[i]}\"");
                errors.WriteLine(Usage);
                return 2;
            }
        }
        string root = DesktopSession.ResolveContent(content) ?? Path.GetFullPath("content");
        if (!Directory.Exists(root))
        {
            errors.WriteLine($"Tapville {args[0]}: there is no content folder at {root}");
            return 2;
        }
        var checker = new ContentChecker(root, Registry(), TapvilleModule.SceneOptions(root));
        CheckReport report = checker.Check();
        if (args[0] == "check")
        {
            report.WriteTo(output);
            return report.ExitCode;
        }
        // Coverage prints no findings and returns 0 even when the check found errors.
        foreach (ContentUse use in checker.Use)
            use.WriteTo(output);
        return 0;
    }

    /// <summary>Every component class of the engine and of the game, as the game registers them.</summary>
    public static ComponentRegistry Registry() => TapvilleModule.Registry();
}
