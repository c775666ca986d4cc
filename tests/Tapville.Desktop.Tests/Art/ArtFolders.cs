/*
 * Gives an art test its own temporary folder tree, writes SVG files into it, makes libraries over
 * it and reads back cache files and pixels; Dispose deletes the tree and lets an IOException pass.
 */
namespace Tapville.Desktop.Tests.Art;

using Tapville.Desktop.Art;

/// <summary>A throwaway content folder and cache folder, with libraries that log into <see cref="Errors"/>.</summary>
internal sealed class ArtFolders : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-art-" + Guid.NewGuid().ToString("N"));

    public ArtFolders()
    {
        Directory.CreateDirectory(ContentRoot);
    }

    public string ContentRoot => Path.Combine(_root, "content");

    /// <summary>
    /// Not created by the constructor, so it exists only once something has written to it;
    /// CacheFiles returns an empty array until then.
    /// </summary>
    public string CacheFolder => Path.Combine(_root, "cache");

    public List<string> Errors { get; } = new();

    public void Write(string name, string svg)
    {
        string path = Path.Combine(ContentRoot, "art", name + ".svg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, svg);
    }

    public ArtLibrary NewLibrary(string? cacheFolder = null) =>
        new(ContentRoot, line => Errors.Add(line), cacheFolder ?? CacheFolder);

    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder) : [];

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Premultiplied RGBA at pixel (x, y).</summary>
    public static (byte R, byte G, byte B, byte A) Pixel(RasterImage image, int x, int y)
    {
        // Four bytes a pixel and no padding between rows: in a picture 60 wide, pixel (20, 1)
        // starts at byte 320.
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }
}
