/*
 * Checks the icon files that Icons draws from the SVG by taking their bytes apart by hand. One
 * test compares fresh output with the committed files, another walks the ICO and ICNS containers
 * and decodes each picture, and the last reads the header and pixels of the window bitmap. The
 * tests share one Icons instance, and Decode turns PNG bytes into the side of a square picture.
 */
namespace Tapville.Build.Tests;

using System.Buffers.Binary;
using SkiaSharp;

public sealed class IconTests
{
    private static readonly Icons Drawn = new(Repository.PathOf("build", "icon", "tapville.svg"));

    [Fact]
    public void The_committed_window_and_program_icons_are_the_svg_as_it_draws_now()
    {
        // The build embeds these two files; after an edit of the SVG, "build/publish icons" redraws them.
        Assert.True(Drawn.Ico().AsSpan().SequenceEqual(File.ReadAllBytes(Repository.PathOf("build", "icon", "tapville.ico"))),
            "build/icon/tapville.ico is stale: run build/publish icons");
        Assert.True(Drawn.Bmp().AsSpan().SequenceEqual(File.ReadAllBytes(Repository.PathOf("build", "icon", "tapville.bmp"))),
            "build/icon/tapville.bmp is stale: run build/publish icons");
    }

    [Fact]
    public void Each_container_holds_readable_pictures_at_the_sizes_its_platform_asks_for()
    {
        byte[] ico = Drawn.Ico();
        // An ICO file is little-endian: the picture count is at 4, then 16-byte entries start at
        // 6, each with its data's length at 8 and offset at 12.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + 16 * i, 16);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            int side = Decode(ico.AsSpan(offset, length).ToArray());
            // A size of 256 doesn't fit in the entry's single byte, so the format stores it as 0.
            Assert.Equal(entry[0] == 0 ? 256 : entry[0], side);
            icoSizes.Add(side);
        }
        Assert.Equal(Icons.WindowsSizes, icoSizes);

        byte[] icns = Drawn.Icns();
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var icnsSizes = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            // A block's length counts its own 8-byte header of type and length, so the PNG is
            // length - 8 bytes long and the next block starts at + length.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            icnsSizes[System.Text.Encoding.ASCII.GetString(icns, at, 4)] = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }
        Assert.Equal(16, icnsSizes["icp4"]);
        Assert.Equal(64, icnsSizes["ic12"]);
        Assert.Equal(1024, icnsSizes["ic10"]);
        Assert.Equal(10, icnsSizes.Count);

        foreach (int side in Icons.LinuxSizes)
            Assert.Equal(side, Decode(Drawn.Png(side)));
    }

    [Fact]
    public void The_window_bitmap_is_bottom_up_straight_alpha_with_a_transparent_corner_and_pimbo_in_the_middle()
    {
        byte[] bmp = Drawn.Bmp();
        int offset = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10)), side = Icons.WindowSize;
        Assert.Equal(108, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(14)));
        Assert.Equal(0xFF000000, BinaryPrimitives.ReadUInt32LittleEndian(bmp.AsSpan(66)));
        // Rows are stored from the bottom, so (0, 0) is found at the start of the last stored row,
        // side - 1. At 4 bytes a pixel, no row needs padding.
        byte[] Pixel(int x, int yFromTop) => bmp.AsSpan(offset + ((side - 1 - yFromTop) * side + x) * 4, 4).ToArray();

        Assert.Equal(0, Pixel(0, 0)[3]);
        // Pimbo's orange (#FF9F1C), stored blue, green, red, alpha, just left of his face's middle.
        byte[] body = Pixel(side / 2 - side / 5, side * 6 / 10);
        Assert.InRange(body[0], 0, 60);
        Assert.InRange(body[1], 130, 180);
        Assert.InRange(body[2], 230, 255);
        Assert.Equal(255, body[3]);
    }

    private static int Decode(byte[] png)
    {
        Assert.True(png.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }), "not PNG data");
        using SKBitmap bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException("PNG does not decode");
        Assert.Equal(bitmap.Width, bitmap.Height);
        return bitmap.Width;
    }
}
