namespace Tapville.Desktop.Rendering;

/// <summary>
/// Premultiplied RGBA pixels, rows from the top. <see cref="TexelsPerPixel"/> is how many of its pixels make
/// one pixel of the picture at scale 1 (the raster scale); null for a picture that stretches to any sprite.
/// </summary>
public sealed record PixelImage(int Width, int Height, byte[] Pixels, float? TexelsPerPixel);
