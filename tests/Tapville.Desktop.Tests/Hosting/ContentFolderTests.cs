/*
 * Builds small folder trees in a temporary folder and checks which content folder
 * DesktopSession.ResolveContent picks for a given program folder.
 */
namespace Tapville.Desktop.Tests.Hosting;

using Tapville.Desktop.Hosting;

public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tapville-content-folder").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates missing parents as well and returns the absolute path, which the results are
    /// compared with.
    /// </summary>
    private string Make(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    [Fact]
    public void The_content_is_found_next_to_the_program_or_in_the_macOS_bundles_resources()
    {
        string plain = Make("tapville-linux");
        string plainContent = Make("tapville-linux/content");
        string macos = Make("Tapville.app/Contents/MacOS");
        string bundled = Make("Tapville.app/Contents/Resources/content");
        // A folder that is not a bundle's MacOS folder does not look beside itself for Resources.
        string other = Make("elsewhere/bin");
        Make("elsewhere/Resources/content");

        // The program folder is passed with a trailing separator, the form in which .NET gives its
        // base directory.
        Assert.Equal(plainContent, DesktopSession.ResolveContent(null, plain + Path.DirectorySeparatorChar));
        Assert.Equal(bundled, DesktopSession.ResolveContent(null, macos + Path.DirectorySeparatorChar));
        Assert.Null(DesktopSession.ResolveContent(null, other + Path.DirectorySeparatorChar));
        // A folder that is named wins even where bundled content exists. It is made absolute
        // against the current directory and need not exist: "mine" is never created here.
        Assert.Equal(Path.GetFullPath("mine"), DesktopSession.ResolveContent("mine", macos));
    }
}
