/*
 * Measures three ways of getting the same 400 × 400 SVG as a raster, at scale 1 and at scale 2.
 * Setup writes the SVG to a temporary content folder and loads it once through an ArtLibrary, so
 * the cache folder is filled before anything is timed. Cold works from the bytes in memory and
 * uses neither folder, FromDiskCache goes through a new library, and DiskCacheReadOnly asks the
 * cache directly by content hash. Cleanup deletes the whole folder, so the benchmarks can only run
 * between the two.
 */
namespace Tapville.Bench;

using System.Text;
using BenchmarkDotNet.Attributes;
using Tapville.Desktop.Art;

/// <summary>A typical 400 × 400 object picture: rasterized from scratch against read back from the disk cache.</summary>
[MemoryDiagnoser]
public class ArtBenchmarks
{
    private const string Apple = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 400 400">
          <defs>
            <radialGradient id="skin" cx="0.4" cy="0.35" r="0.7">
              <stop offset="0" stop-color="#FF6B6B"/><stop offset="0.7" stop-color="#E03131"/><stop offset="1" stop-color="#B02525"/>
            </radialGradient>
            <linearGradient id="leaf" x1="0" y1="0" x2="1" y2="1">
              <stop offset="0" stop-color="#8CE99A"/><stop offset="1" stop-color="#2F9E44"/>
            </linearGradient>
          </defs>
          <g stroke="#3B2A4A" stroke-width="6" stroke-linejoin="round" stroke-linecap="round">
            <path d="M200 110 C 120 60, 30 120, 50 230 C 65 320, 140 390, 200 360 C 260 390, 335 320, 350 230 C 370 120, 280 60, 200 110 Z" fill="url(#skin)"/>
            <path d="M200 110 C 198 80, 205 50, 220 30" fill="none"/>
            <path d="M215 70 C 250 20, 320 30, 330 50 C 300 90, 240 95, 215 70 Z" fill="url(#leaf)"/>
          </g>
          <ellipse cx="140" cy="170" rx="28" ry="45" fill="#FFFFFF" fill-opacity="0.45" transform="rotate(-25 140 170)"/>
          <circle cx="120" cy="240" r="8" fill="#FFFFFF" fill-opacity="0.3"/>
        </svg>
        """;

    private readonly byte[] _svg = Encoding.UTF8.GetBytes(Apple);
    private string _folder = "";
    private ArtDiskCache _cache = null!;
    private SvgSize _size;

    [Params(1f, 2f)]
    public float Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives this run a folder of its own, so no raster cached by an earlier run can
        // be found in it.
        _folder = Path.Combine(Path.GetTempPath(), "tapville-art-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "content", "art", "bench"));
        // The picture's name is its path below content/art without the extension:
        // art/bench/apple.svg is loaded as "bench/apple".
        File.WriteAllBytes(Path.Combine(_folder, "content", "art", "bench", "apple.svg"), _svg);
        if (!SvgSafety.TryCheck(_svg, "bench/apple.svg", out _size, out string error))
            throw new InvalidOperationException(error);
        _cache = new ArtDiskCache(Path.Combine(_folder, "cache"));
        // Called for its side effect, the returned image is dropped. It must use the same Scale as
        // the benchmarks, because the cache is read by hash and scale together.
        new ArtLibrary(Path.Combine(_folder, "content"), Console.Error.WriteLine, _cache.Folder).Load("bench/apple", Scale);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>What a first start pays: check the XML and rasterize.</summary>
    [Benchmark(Baseline = true)]
    public RasterImage Cold()
    {
        if (!SvgSafety.TryCheck(_svg, "bench/apple.svg", out SvgSize size, out string error))
            throw new InvalidOperationException(error);
        return SvgRasterizer.Rasterize(_svg, size, Scale);
    }

    /// <summary>What a later start pays: a fresh library reads the file, hashes it, checks it and reads the cached raster.</summary>
    [Benchmark]
    public RasterImage? FromDiskCache() =>
        new ArtLibrary(Path.Combine(_folder, "content"), Console.Error.WriteLine, _cache.Folder).Load("bench/apple", Scale);

    /// <summary>The cache file read alone.</summary>
    [Benchmark]
    public RasterImage? DiskCacheReadOnly()
    {
        // The key is the lowercase hex SHA-256 of the SVG bytes, so changing the picture changes
        // the key. Hashing is part of the measured time.
        _cache.TryRead(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_svg)), Scale, out RasterImage? image);
        return image;
    }
}
