namespace Tapville.Engine.Content;

using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Tapville.Engine.Resources;

/// <summary>
/// Reads a picture's pixel size from the width and height of its SVG's viewBox (else its width and height
/// attributes) under the content's art folder. Sizes found are kept; a missing file is looked for again
/// next time, so pictures added while the game runs are found.
/// </summary>
public sealed partial class SvgSpriteResolver : ISpriteResolver
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    private readonly ConcurrentDictionary<string, Vector2> _sizes = new(StringComparer.Ordinal);

    public SvgSpriteResolver(string contentRoot) => ArtRoot = Path.Combine(Path.GetFullPath(contentRoot), "art");

    public string ArtRoot { get; }

    public bool TryGetPixelSize(string artName, out Vector2 pixelSize, out string? error)
    {
        if (_sizes.TryGetValue(artName, out pixelSize))
        {
            error = null;
            return true;
        }
        if (!IsArtName(artName))
        {
            error = ArtNameError(artName);
            return false;
        }
        string path = Path.Combine(ArtRoot, artName.Replace('/', Path.DirectorySeparatorChar) + ".svg");
        if (!File.Exists(path))
        {
            error = $"no picture \"{artName}\" (art/{artName}.svg not found)";
            return false;
        }
        try
        {
            using XmlReader reader = XmlReader.Create(path, Settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
            {
                error = $"art/{artName}.svg is not an SVG picture";
                return false;
            }
            if (!TryReadSize(reader, out pixelSize))
            {
                error = $"art/{artName}.svg gives no size (viewBox or width and height)";
                return false;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            error = $"art/{artName}.svg could not be read: {e.Message}";
            return false;
        }
        _sizes[artName] = pixelSize;
        error = null;
        return true;
    }

    /// <summary>
    /// A picture name the rasterizer takes: lower-case letters, digits and "-", with at most two folders
    /// ("greenpark/apple-red", "characters/pimbo/body"). Checked here so that a scene naming any other fails at load, with its line.
    /// </summary>
    public static bool IsArtName(string artName) => ArtNamePattern().IsMatch(artName);

    /// <summary>"folder/name": non-empty plain names joined by "/", nothing that could leave the art folder.</summary>
    public static bool IsSafeArtName(string artName)
    {
        if (string.IsNullOrEmpty(artName))
            return false;
        foreach (string part in artName.Split('/'))
        {
            if (!ContentFolder.IsSafeName(part))
                return false;
        }
        return true;
    }

    internal static string ArtNameError(string artName) =>
        $"\"{artName}\" is not an art name (lower-case letters, digits and \"-\", at most two folders: \"greenpark/apple-red\")";

    [System.Text.RegularExpressions.GeneratedRegex(@"\A[a-z0-9][a-z0-9-]*(/[a-z0-9][a-z0-9-]*){0,2}\z", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex ArtNamePattern();

    private static bool TryReadSize(XmlReader svg, out Vector2 size)
    {
        size = default;
        string? viewBox = svg.GetAttribute("viewBox");
        if (viewBox is not null)
        {
            string[] parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && TryNumber(parts[2], out float w) && TryNumber(parts[3], out float h) && w > 0 && h > 0)
            {
                size = new Vector2(w, h);
                return true;
            }
        }
        if (TryNumber(svg.GetAttribute("width"), out float width) && TryNumber(svg.GetAttribute("height"), out float height)
            && width > 0 && height > 0)
        {
            size = new Vector2(width, height);
            return true;
        }
        return false;
    }

    private static bool TryNumber(string? text, out float value)
    {
        value = 0f;
        if (text is null)
            return false;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal))
            text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
