namespace Tapville.Engine.Resources;

using System.Text;

/// <summary>
/// Reads whole files with a size cap, so a huge file or a link to an endless device costs at most the cap.
/// The caps of the game's files are documented with their formats (docs/settings.md, docs/scene-format.md).
/// </summary>
public static class BoundedFile
{
    public const int SettingsBytes = 64 * 1024;
    public const int TableBytes = 4 * 1024 * 1024;
    public const int SceneBytes = 8 * 1024 * 1024;
    public const int RecipeBytes = 256 * 1024;
    public const int ArtBytes = 4 * 1024 * 1024;
    public const int ReplayBytes = 32 * 1024 * 1024;

    /// <summary>
    /// The file's bytes, or false with <paramref name="error"/> ("it is more than N bytes") when it holds more
    /// than <paramref name="maxBytes"/>. Missing files and read faults throw as <see cref="File.ReadAllBytes"/> does.
    /// </summary>
    public static bool TryReadBytes(string path, int maxBytes, out byte[] bytes, out string error)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // The length is not trusted: a device reports none and a growing file more than it said.
        var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                bytes = [];
                error = $"it is more than {maxBytes} bytes";
                return false;
            }
        }
        bytes = buffer.ToArray();
        error = "";
        return true;
    }

    /// <summary>
    /// <see cref="TryReadBytes"/> for a file of the content folder <paramref name="contentRoot"/>, refusing it
    /// when it, or a folder on the way to it, is a link that leads outside the content folder.
    /// </summary>
    public static bool TryReadContentBytes(string contentRoot, string path, int maxBytes, out byte[] bytes, out string error)
    {
        if (!ContentFolder.StaysInside(contentRoot, path))
        {
            bytes = [];
            error = "it is a link that leads outside the content folder";
            return false;
        }
        return TryReadBytes(path, maxBytes, out bytes, out error);
    }

    /// <summary><see cref="TryReadContentBytes"/> as UTF-8 text (a byte order mark is dropped).</summary>
    public static bool TryReadContentText(string contentRoot, string path, int maxBytes, out string text, out string error)
    {
        if (!TryReadContentBytes(contentRoot, path, maxBytes, out byte[] bytes, out error))
        {
            text = "";
            return false;
        }
        text = Decode(bytes);
        return true;
    }

    private static string Decode(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The file as UTF-8 text (a byte order mark is dropped), with the same cap as <see cref="TryReadBytes"/>.</summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string error)
    {
        if (!TryReadBytes(path, maxBytes, out byte[] bytes, out error))
        {
            text = "";
            return false;
        }
        text = Decode(bytes);
        return true;
    }
}
