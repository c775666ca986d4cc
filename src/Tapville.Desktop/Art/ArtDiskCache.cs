namespace Tapville.Desktop.Art;

using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Tapville.Engine.Resources;

/// <summary>
/// Rasters kept on disk between runs, one file per (SVG content hash, scale). A file that is short, foreign,
/// of an older layout or fails its checksum reads as a miss, so the caller rasterizes and writes it again.
/// Writes go to a temporary file that is renamed into place, so a reader never sees half a file.
/// </summary>
public sealed class ArtDiskCache
{
    // "TVRA", then the layout version; bump the version when the layout or the rasterizing changes.
    private const uint Magic = 0x41525654;
    private const int Version = 1;
    private const int HeaderSize = 28;
    private const int ChecksumSize = 32;

    public ArtDiskCache(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>
    /// The user's cache folder for art: "art" in the platform's cache folder (<see cref="UserFolders.Cache"/>),
    /// $XDG_CACHE_HOME/tapville/art or ~/.cache/tapville/art on Linux. When the environment names no such
    /// folder the system's own idea of the home or local data folder is asked, and the temporary folder last.
    /// <paramref name="environment"/> reads a variable (the process environment by default).
    /// </summary>
    public static string DefaultFolder(Func<string, string?>? environment = null, UserPlatform? platform = null)
    {
        UserPlatform on = platform ?? UserFolders.Current;
        string? cache = UserFolders.Cache(on, environment ?? Environment.GetEnvironmentVariable)
            ?? UserFolders.Cache(on, name => name switch
            {
                "HOME" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                "LOCALAPPDATA" => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
                _ => null,
            })
            ?? Path.Combine(Path.GetTempPath(), "tapville");
        return UserFolders.Join(on, cache, "art")!;
    }

    /// <summary>The file that holds the raster of the SVG whose bytes hash to <paramref name="contentHash"/> at <paramref name="scale"/>.</summary>
    public string PathFor(string contentHash, float scale) =>
        Path.Combine(Folder, $"{contentHash}@{scale.ToString("R", CultureInfo.InvariantCulture)}.raster");

    /// <summary>Reads a cached raster; false when there is none or it is unreadable or corrupt.</summary>
    public bool TryRead(string contentHash, float scale, out RasterImage? image)
    {
        image = null;
        string path = PathFor(contentHash, scale);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Length < HeaderSize + ChecksumSize)
                return false;
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version)
                return false;
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            var size = new SvgSize(BinaryPrimitives.ReadSingleLittleEndian(header[16..]), BinaryPrimitives.ReadSingleLittleEndian(header[20..]));
            float storedScale = BinaryPrimitives.ReadSingleLittleEndian(header[24..]);
            if (width <= 0 || height <= 0 || width > SvgRasterizer.MaxSide || height > SvgRasterizer.MaxSide
                || storedScale != scale || file.Length != HeaderSize + (long)width * height * 4 + ChecksumSize)
                return false;

            byte[] pixels = new byte[width * height * 4];
            file.ReadExactly(pixels);
            Span<byte> stored = stackalloc byte[ChecksumSize];
            file.ReadExactly(stored);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(header);
            hash.AppendData(pixels);
            Span<byte> actual = stackalloc byte[ChecksumSize];
            hash.GetHashAndReset(actual);
            if (!actual.SequenceEqual(stored))
                return false;
            image = new RasterImage(width, height, pixels, size, scale);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Stores a raster under (<paramref name="contentHash"/>, its scale). Throws on I/O failure; the old file, if any, stays whole.</summary>
    public void Write(string contentHash, RasterImage image)
    {
        Directory.CreateDirectory(Folder);
        string path = PathFor(contentHash, image.Scale);
        string temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
        BinaryPrimitives.WriteSingleLittleEndian(header[16..], image.SourceSize.Width);
        BinaryPrimitives.WriteSingleLittleEndian(header[20..], image.SourceSize.Height);
        BinaryPrimitives.WriteSingleLittleEndian(header[24..], image.Scale);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(header);
        hash.AppendData(image.Pixels);
        Span<byte> checksum = stackalloc byte[ChecksumSize];
        hash.GetHashAndReset(checksum);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                file.Write(image.Pixels);
                file.Write(checksum);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next write uses a new name.
        }
    }
}
