namespace Tapville.Desktop.Art;

using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tapville.Engine.Resources;

/// <summary>
/// The game's pictures: <c>content/art/&lt;folder&gt;/&lt;name&gt;.svg</c>, checked, rasterized at 100 px per world
/// unit × a scale, and cached in memory and on disk by the hash of the file's bytes and the scale, so an
/// unchanged picture is rasterized once per machine. Every member is safe to call from any thread; loads of the
/// same picture at the same time share one rasterization. Faults go to the error sink and give null.
/// </summary>
public sealed partial class ArtLibrary
{
    /// <summary>SVG pixels in one world unit at scale 1.</summary>
    public const int PixelsPerWorldUnit = 100;

    /// <summary>Largest SVG file accepted, so a stray huge file cannot stall a scene load.</summary>
    public const int MaxFileBytes = BoundedFile.ArtBytes;

    private readonly Action<string> _errorSink;
    private readonly object _sinkLock = new();
    private readonly ArtDiskCache? _diskCache;
    private readonly ConcurrentDictionary<(string Hash, float Scale), Lazy<RasterImage?>> _memory = new();
    private int _rasterizations;
    private int _diskWriteFailed;

    /// <param name="contentRoot">The content folder; pictures are read from its <c>art</c> sub-folder.</param>
    /// <param name="errorSink">Receives one line per fault. Called from worker threads, but never from two at once.</param>
    /// <param name="cacheFolder">Where rasters are kept between runs; null for <see cref="ArtDiskCache.DefaultFolder"/>.</param>
    /// <param name="useDiskCache">False keeps rasters in memory only.</param>
    public ArtLibrary(string contentRoot, Action<string> errorSink, string? cacheFolder = null, bool useDiskCache = true)
    {
        ArtRoot = Path.Combine(Path.GetFullPath(contentRoot), "art");
        _errorSink = errorSink;
        if (useDiskCache)
            _diskCache = new ArtDiskCache(cacheFolder ?? ArtDiskCache.DefaultFolder());
    }

    /// <summary>The folder picture names are resolved in.</summary>
    public string ArtRoot { get; }

    /// <summary>How many pictures this library has rasterized (not served from a cache) since it was made.</summary>
    public int Rasterizations => Volatile.Read(ref _rasterizations);

    /// <summary>
    /// A picture name: lower-case letters, digits and dashes, optionally under one or two folders of the same
    /// characters ("greenpark/apple-red", "sky"); nothing else, so no name can leave the art folder.
    /// </summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>
    /// The raster of picture <paramref name="name"/> at <paramref name="scale"/> (the window's scale; 2 for the close map),
    /// or null after writing the reason to the error sink. Blocks while it reads and rasterizes.
    /// </summary>
    public RasterImage? Load(string name, float scale)
    {
        if (!IsValidName(name))
        {
            Report($"Refused picture name \"{name}\": names are lower-case letters, digits and dashes, with at most two folders (\"greenpark/apple-red\")");
            return null;
        }
        if (!float.IsFinite(scale) || scale <= 0)
        {
            Report($"Picture {name} asked for at scale {scale}; the scale must be a positive number");
            return null;
        }
        string relative = Path.Combine("art", name + ".svg");
        byte[] bytes;
        try
        {
            string path = Path.Combine(ArtRoot, name + ".svg");
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                Report($"Picture {name} not found: there is no {relative}");
                return null;
            }
            if (file.Length > MaxFileBytes)
            {
                Report($"Refused picture {relative}: it is {file.Length} bytes, more than {MaxFileBytes}");
                return null;
            }
            if (!BoundedFile.TryReadContentBytes(Path.GetDirectoryName(ArtRoot)!, path, MaxFileBytes, out bytes, out string refused))
            {
                Report($"Refused picture {relative}: {refused}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Picture {relative} could not be read: {e.Message}");
            return null;
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        // The first caller for a key makes the raster; others at the same time wait for it. A failure is
        // remembered too, as the same bytes fail the same way, and reported once.
        return _memory.GetOrAdd((hash, scale), key => new Lazy<RasterImage?>(
            () => Produce(bytes, relative, key.Hash, key.Scale), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// Loads <paramref name="names"/> at <paramref name="scale"/> in parallel on worker threads, leaving one core
    /// for the game. The result holds one entry per name, in the same order; null where that picture failed.
    /// </summary>
    public Task<RasterImage?[]> LoadManyAsync(IReadOnlyList<string> names, float scale, CancellationToken cancellation = default)
    {
        var results = new RasterImage?[names.Count];
        var options = new ParallelOptions
        {
            CancellationToken = cancellation,
            MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1),
        };
        return Task.Run(() =>
        {
            Parallel.For(0, names.Count, options, i => results[i] = Load(names[i], scale));
            return results;
        }, cancellation);
    }

    /// <summary>Drops the in-memory rasters (for instance after they are uploaded); the disk cache stays.</summary>
    public void ClearMemoryCache() => _memory.Clear();

    private RasterImage? Produce(byte[] bytes, string relative, string hash, float scale)
    {
        if (!SvgSafety.TryCheck(bytes, relative, out SvgSize size, out string error))
        {
            Report(error);
            return null;
        }
        (int width, int height) = SvgRasterizer.PixelSize(size, scale);
        if (width > SvgRasterizer.MaxSide || height > SvgRasterizer.MaxSide)
        {
            Report($"Refused picture {relative}: at scale {scale} it would be {width} × {height} pixels, more than {SvgRasterizer.MaxSide} a side");
            return null;
        }
        if (_diskCache is not null && _diskCache.TryRead(hash, scale, out RasterImage? cached))
            return cached;

        RasterImage image;
        try
        {
            image = SvgRasterizer.Rasterize(bytes, size, scale);
            Interlocked.Increment(ref _rasterizations);
        }
        catch (Exception e)
        {
            Report($"Picture {relative} could not be rasterized: {e.GetType().Name}: {e.Message}");
            return null;
        }

        if (_diskCache is not null)
        {
            try
            {
                _diskCache.Write(hash, image);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a writable cache the game still runs, it only rasterizes again next time; say so once.
                if (Interlocked.Exchange(ref _diskWriteFailed, 1) == 0)
                    Report($"Art cache {_diskCache.Folder} could not be written, pictures will be rasterized on every start: {e.Message}");
            }
        }
        return image;
    }

    private void Report(string line)
    {
        lock (_sinkLock)
            _errorSink(line);
    }

    [GeneratedRegex(@"\A[a-z0-9][a-z0-9-]*(/[a-z0-9][a-z0-9-]*){0,2}\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
