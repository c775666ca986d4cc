namespace Tapville.Desktop.Tests.Content;

/// <summary>
/// A temporary copy of the shipped content with a fixture folder laid over it, so a small test room can use the
/// shipped prefabs, art and sounds without depending on how the shipped buildings are laid out.
/// </summary>
internal sealed class OverlaidContent : IDisposable
{
    public OverlaidContent(string fixture)
    {
        Root = Path.Combine(Path.GetTempPath(), $"tapville-content-{Guid.NewGuid():N}");
        CopyFolder(RepoPaths.Content, Root);
        CopyFolder(fixture, Root);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
