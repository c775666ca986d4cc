namespace Tapville.Desktop.Rendering;

/// <summary>
/// Premultiplied RGBA pixels, rows from the top. <see cref="TexelsPerPixel"/> is how many of its pixels make
/// one pixel of the picture at scale 1 (the raster scale); null for a picture that stretches to any sprite.
/// <see cref="Opaque"/> says that every pixel is fully opaque, so nothing drawn under it shows.
/// </summary>
public sealed record PixelImage(int Width, int Height, byte[] Pixels, float? TexelsPerPixel)
{
    public bool Opaque { get; init; }

    /// <summary>True when every pixel's alpha is 255; most pictures answer at their first corner.</summary>
    public static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
                return false;
        }
        return true;
    }
}
