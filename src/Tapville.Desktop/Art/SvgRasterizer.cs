namespace Tapville.Desktop.Art;

using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

/// <summary>Turns an SVG that <see cref="SvgSafety"/> has accepted into pixels. Safe to call from any thread.</summary>
public static class SvgRasterizer
{
    /// <summary>Largest width or height a raster may have; larger requests are refused, not allocated.</summary>
    public const int MaxSide = 8192;

    /// <summary>The raster size for a picture of <paramref name="size"/> at <paramref name="scale"/>: round(size × scale), at least 1.</summary>
    public static (int Width, int Height) PixelSize(SvgSize size, float scale) =>
        (Math.Max(1, (int)Math.Round(size.Width * (double)scale, MidpointRounding.AwayFromZero)),
         Math.Max(1, (int)Math.Round(size.Height * (double)scale, MidpointRounding.AwayFromZero)));

    /// <summary>
    /// Rasterizes <paramref name="svg"/> (the bytes of a checked SVG of viewBox size <paramref name="size"/>) at
    /// <paramref name="scale"/>. The bytes are read from memory only. Throws when the drawing cannot be made.
    /// </summary>
    public static RasterImage Rasterize(byte[] svg, SvgSize size, float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), $"Scale must be a positive number, not {scale}");
        (int width, int height) = PixelSize(size, scale);
        if (width > MaxSide || height > MaxSide)
            throw new InvalidOperationException($"A {size.Width} × {size.Height} picture at scale {scale} would be {width} × {height} pixels, more than {MaxSide} a side");

        using var document = new SKSvg();
        document.Settings.EnableJavaScript = false;
        document.Settings.EnableExternalJavaScript = false;
        document.Settings.EnableBrokenImagePlaceholders = false;
        using var stream = new MemoryStream(svg, writable: false);
        SKPicture picture = document.Load(stream)
            ?? throw new InvalidOperationException("the SVG produced no drawing");
        SKRect bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            throw new InvalidOperationException("the SVG's drawing has no area");

        byte[] pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        GCHandle pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using SKSurface surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), width * 4)
                ?? throw new InvalidOperationException($"Skia could not make a {width} × {height} surface");
            SKCanvas canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return new RasterImage(width, height, pixels, size, scale);
    }
}
