namespace Tapville.Desktop.Tests;

/// <summary>Folders of the repository the tests run from.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The content the game ships.</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tapville.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("no Tapville.slnx above " + AppContext.BaseDirectory);
    }
}
