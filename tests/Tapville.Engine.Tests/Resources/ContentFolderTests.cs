/*
 * Checks that text resources load by plain name from the content folder's tables and that names
 * which could point elsewhere are refused. Each test gets its own temporary content root holding
 * one table, and reads the outcome from the returned flag, the text and the error log.
 */
namespace Tapville.Engine.Tests.Resources;

using Tapville.Engine.Resources;
using Tapville.Engine.Services;

public class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tapville-content-").FullName;
    private readonly string _outside;

    public ContentFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        File.WriteAllText(Path.Combine(_root, "tables", "Souvenir Shop.txt"), "row");
        // A sibling of the root that shares its name as a prefix, so comparing path beginnings as
        // plain text would take it for something inside.
        _outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt");
        File.WriteAllText(_outside, "secret");
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        File.Delete(_outside);
    }

    /// <summary>
    /// Covers both kinds of slash, parent steps, blank names, a drive colon and a NUL character.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("C:thing")]
    [InlineData("nul\0byte")]
    public void NamesThatCouldLeaveTheRootAreRefusedWithALine(string name)
    {
        var log = new ErrorLog();
        var text = new TextResources(new ContentFolder(_root, log), log);
        Assert.False(text.TryLoad(name, out string got));
        Assert.Equal("", got);
        Assert.Single(log.Lines);
        Assert.StartsWith("Refused resource name", log.Lines[0]);
    }

    [Fact]
    public void PlainNamesWithSpacesLoadAndMissingOnesAreReported()
    {
        var log = new ErrorLog();
        var text = new TextResources(new ContentFolder(_root, log), log);
        Assert.True(text.TryLoad("Souvenir Shop", out string row));
        Assert.Equal("row", row);
        Assert.False(text.TryLoad("Nowhere", out _));
        // Single also shows that the successful load before it logged nothing.
        Assert.Equal("Resource \"Nowhere\" not found in tables/Nowhere.txt", Assert.Single(log.Lines));
    }
}
