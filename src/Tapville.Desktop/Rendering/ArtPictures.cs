namespace Tapville.Desktop.Rendering;

using System.Collections.Concurrent;
using Tapville.Desktop.Art;

/// <summary>
/// The content's SVG pictures through the art library. Loads run on worker threads; their fault lines wait in
/// a queue until the game thread drains them into the error log.
/// </summary>
public sealed class ArtPictures : IPictureSource
{
    private readonly ConcurrentQueue<string> _errors = new();

    public ArtPictures(string contentRoot, string? cacheFolder = null, bool useDiskCache = true) =>
        Library = new ArtLibrary(contentRoot, _errors.Enqueue, cacheFolder, useDiskCache) { KeepInMemory = false };

    public ArtLibrary Library { get; }

    public bool LoadsOffThread => true;

    public bool Handles(string artName) => !artName.StartsWith('#');

    public PixelImage? Load(string artName, float scale)
    {
        RasterImage? r = Library.Load(artName, scale);
        if (r is null)
            return null;
        return new PixelImage(r.Width, r.Height, r.Pixels, r.Width / MathF.Max(r.SourceSize.Width, 1e-4f)) { Opaque = PixelImage.AllOpaque(r.Pixels) };
    }

    // Every raster is a texture by now; the library's copies would only double the memory held.
    public void Release() => Library.ClearMemoryCache();

    public void DrainErrors(Action<string> write)
    {
        while (_errors.TryDequeue(out string? line))
            write(line);
    }
}
