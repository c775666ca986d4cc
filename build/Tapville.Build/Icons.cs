namespace Tapville.Build;

using System.Buffers.Binary;
using SkiaSharp;
using Tapville.Desktop.Art;

/// <summary>
/// The game icon, drawn from build/icon/tapville.svg by the game's own SVG check and rasterizer, in the
/// containers each platform wants: PNG files for Linux menus, an ICO for the Windows executable, an ICNS for
/// the macOS bundle, and a 32-bit BMP that SDL puts on the window.
/// </summary>
internal sealed class Icons
{
    public static readonly int[] LinuxSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];
    public const int WindowSize = 256;

    // ICNS element types that hold PNG data, by pixel size; the @2x types repeat a size for Retina screens.
    private static readonly (string Type, int Size)[] IcnsElements =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    private readonly byte[] _svg;
    private readonly SvgSize _size;
    private readonly Dictionary<int, RasterImage> _rasters = [];

    public Icons(string svgFile)
    {
        _svg = File.ReadAllBytes(svgFile);
        if (!SvgSafety.TryCheck(_svg, Path.GetFileName(svgFile), out _size, out string error))
            throw new InvalidDataException(error);
        if (_size.Width != _size.Height)
            throw new InvalidDataException($"{svgFile}: an icon is square, not {_size.Width} × {_size.Height}");
    }

    /// <summary>The icon at <paramref name="side"/> × <paramref name="side"/> pixels, premultiplied RGBA.</summary>
    public RasterImage Raster(int side)
    {
        if (!_rasters.TryGetValue(side, out RasterImage? raster))
            _rasters[side] = raster = SvgRasterizer.Rasterize(_svg, _size, side / _size.Width);
        return raster;
    }

    public byte[] Png(int side)
    {
        RasterImage raster = Raster(side);
        var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKImage image = SKImage.FromPixelCopy(info, raster.Pixels)
            ?? throw new InvalidOperationException("Skia could not take the icon's pixels");
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An ICO whose images are PNG data, which Windows reads at every size.</summary>
    public byte[] Ico()
    {
        byte[][] images = WindowsSizes.Select(Png).ToArray();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int side = WindowsSizes[i];
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (byte[] image in images)
            w.Write(image);
        w.Flush();
        return file.ToArray();
    }

    public byte[] Icns()
    {
        var elements = IcnsElements.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        int total = 8 + elements.Sum(e => 8 + e.Data.Length);
        byte[] file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in elements)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    /// <summary>
    /// A 32-bit BMP with a version 4 header, so the alpha mask is explicit: SDL reads the alpha channel of
    /// such a file, where a plain 40-byte header leaves it to guesswork.
    /// </summary>
    public byte[] Bmp()
    {
        RasterImage raster = Raster(WindowSize);
        int w = raster.Width, h = raster.Height;
        const int headerSize = 14 + 108;
        byte[] file = new byte[headerSize + w * h * 4];
        Span<byte> s = file;
        s[0] = (byte)'B';
        s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], headerSize);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 108);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], w);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], h);
        BinaryPrimitives.WriteInt16LittleEndian(s[26..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[28..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], w * h * 4);
        BinaryPrimitives.WriteInt32LittleEndian(s[38..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(s[42..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(s[54..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[58..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(s[62..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(s[66..], 0xFF000000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[70..], 0x73524742); // "sRGB"
        byte[] px = raster.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Rows run from the bottom up; pixels are straight (not premultiplied) BGRA.
            int row = headerSize + (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4, o = row + x * 4;
                byte a = px[i + 3];
                file[o] = Unpremultiply(px[i + 2], a);
                file[o + 1] = Unpremultiply(px[i + 1], a);
                file[o + 2] = Unpremultiply(px[i], a);
                file[o + 3] = a;
            }
        }
        return file;
    }

    private static byte Unpremultiply(byte c, byte a) => a == 0 ? (byte)0 : (byte)Math.Min(255, (c * 255 + a / 2) / a);
}
