namespace Tapville.Desktop.Art;

/// <summary>
/// A rasterized picture: premultiplied RGBA bytes, row by row from the top, <see cref="Width"/> × 4 bytes a row.
/// One instance may be handed to many callers from the cache, so treat <see cref="Pixels"/> as read-only.
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, SvgSize sourceSize, float scale)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A raster is at least 1 × 1 pixels, not {width} × {height}");
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} × {height} RGBA needs {(long)width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        SourceSize = sourceSize;
        Scale = scale;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied RGBA, 4 bytes a pixel in the order R, G, B, A.</summary>
    public byte[] Pixels { get; }

    /// <summary>The picture's size at scale 1 in SVG pixels (its viewBox); divide by 100 for world units.</summary>
    public SvgSize SourceSize { get; }

    /// <summary>The scale this raster was made at: <see cref="Width"/> = round(<see cref="SourceSize"/>.Width × scale).</summary>
    public float Scale { get; }
}
