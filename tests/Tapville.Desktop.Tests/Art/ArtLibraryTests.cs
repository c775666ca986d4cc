/*
 * Tests ArtLibrary from picture name to pixels: the size and colours of the raster, the memory and
 * disk caches, the checks on names, and loading many at once. Tests write SVG text through
 * ArtFolders, load it by name and scale, and read single pixels at places whose colour follows
 * from the drawing. The Rasterizations counter tells a drawn picture from a cached one. A new
 * library over the same folders starts with an empty memory, so it shows what the disk cache alone
 * provides. Failures are expected as a null picture and a line in Errors, not as an exception.
 */
namespace Tapville.Desktop.Tests.Art;

using Tapville.Desktop.Art;

public sealed class ArtLibraryTests : IDisposable
{
    // Three 20 × 20 bands: opaque red, opaque blue, red at half opacity over nothing.
    private const string Bands = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 60 20">
          <rect x="0" y="0" width="20" height="20" fill="#FF0000"/>
          <rect x="20" y="0" width="20" height="20" fill="#0000FF"/>
          <rect x="40" y="0" width="20" height="20" fill="#FF0000" fill-opacity="0.5"/>
        </svg>
        """;

    private readonly ArtFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Theory]
    [InlineData(1f, 60, 20)]
    [InlineData(2f, 120, 40)]
    [InlineData(1.5f, 90, 30)]
    [InlineData(0.75f, 45, 15)]
    public void Rasterizes_at_viewbox_size_times_scale_in_premultiplied_rgba(float scale, int width, int height)
    {
        _folders.Write("test/bands", Bands);
        RasterImage? image = _folders.NewLibrary().Load("test/bands", scale);

        Assert.NotNull(image);
        Assert.Empty(_folders.Errors);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(new SvgSize(60, 20), image.SourceSize);
        Assert.Equal(scale, image.Scale);
        // The scales give widths divisible by three, so the samples fall in the middle of each
        // band: at 0.75 the width is 45, a band is 15 wide and the samples are at x = 7, 22 and
        // 37.
        int third = width / 3;
        int middle = height / 2;
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), ArtFolders.Pixel(image, third / 2, middle));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), ArtFolders.Pixel(image, third + third / 2, middle));
        var half = ArtFolders.Pixel(image, 2 * third + third / 2, middle);
        // Half of 255 is 127.5, so the range allows for rounding. Premultiplied red equals alpha
        // here; straight alpha would leave red at 255.
        Assert.InRange(half.A, 126, 129);
        Assert.Equal(half.A, half.R);
        Assert.Equal((0, 0), (half.G, half.B));
    }

    [Fact]
    public void Scale_two_is_drawn_at_full_resolution_not_enlarged()
    {
        _folders.Write("test/bands", Bands);
        RasterImage image = _folders.NewLibrary().Load("test/bands", 2f)!;

        // The red/blue edge at x = 20 lands between pixel columns 39 and 40 with nothing blended across it.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), ArtFolders.Pixel(image, 39, 5));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), ArtFolders.Pixel(image, 40, 5));
    }

    /// <summary>
    /// Halves round up and a side is at least one pixel: 33.3 × 1.5 = 49.95 gives 50, 0.2 gives 1
    /// rather than 0, and 10.5 and 2.5 give 11 and 3, where Math.Round's default would give 10 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(33.3f, 10f, 1.5f, 50, 15)]
    [InlineData(400f, 400f, 2f, 800, 800)]
    [InlineData(0.2f, 0.2f, 1f, 1, 1)]
    [InlineData(10.5f, 2.5f, 1f, 11, 3)]
    public void Pixel_size_rounds_viewbox_times_scale(float w, float h, float scale, int width, int height) =>
        Assert.Equal((width, height), SvgRasterizer.PixelSize(new SvgSize(w, h), scale));

    [Fact]
    public void Uses_width_and_height_when_there_is_no_viewbox()
    {
        // One length has a px unit and the other has none; both count as pixels at scale 1, so 30
        // × 10 becomes 60 × 20. The last pixel is read to show that the drawing fills the raster.
        _folders.Write("plain", """<svg xmlns="http://www.w3.org/2000/svg" width="30px" height="10"><rect width="30" height="10" fill="#00FF00"/></svg>""");
        RasterImage image = _folders.NewLibrary().Load("plain", 2f)!;

        Assert.Equal((60, 20), (image.Width, image.Height));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), ArtFolders.Pixel(image, 59, 19));
    }

    [Fact]
    public void The_viewbox_decides_the_size_even_with_an_offset_origin_and_other_width_and_height()
    {
        // The viewBox makes this 20 × 10, while width and height would give 40 × 20. Its origin
        // (100, 50) must land on pixel (0, 0), which puts the red/blue edge at x = 110 between
        // columns 9 and 10.
        _folders.Write("offset", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="100 50 20 10" width="40" height="20">
              <rect x="100" y="50" width="10" height="10" fill="#FF0000"/>
              <rect x="110" y="50" width="10" height="10" fill="#0000FF"/>
            </svg>
            """);
        RasterImage image = _folders.NewLibrary().Load("offset", 1f)!;

        Assert.Equal((20, 10), (image.Width, image.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), ArtFolders.Pixel(image, 0, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), ArtFolders.Pixel(image, 9, 9));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), ArtFolders.Pixel(image, 10, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), ArtFolders.Pixel(image, 19, 9));
    }

    [Fact]
    public void Local_references_to_gradients_clip_paths_masks_and_uses_are_drawn()
    {
        // Each 10-wide column depends on its own kind of reference: clip path with gradient, use,
        // gradient through a style class, and mask. The blue gradient refers to the green one, but
        // its own stops take precedence. Yellow is painted last over the full width, so without
        // the mask it would cover the other three.
        _folders.Write("test/local", """
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 40 10">
              <style>.b { fill: url(#blue); }</style>
              <defs>
                <linearGradient id="green"><stop offset="0" stop-color="#00FF00"/><stop offset="1" stop-color="#00FF00"/></linearGradient>
                <linearGradient id="blue" xlink:href="#green"><stop offset="0" stop-color="#0000FF"/><stop offset="1" stop-color="#0000FF"/></linearGradient>
                <clipPath id="left"><rect width="10" height="10"/></clipPath>
                <mask id="show"><rect x="30" width="10" height="10" fill="#FFFFFF"/></mask>
                <rect id="square" width="10" height="10" fill="#FF0000"/>
              </defs>
              <rect width="40" height="10" fill="url(#green)" clip-path="url(#left)"/>
              <use href="#square" x="10"/>
              <rect x="20" width="10" height="10" class="b"/>
              <rect width="40" height="10" fill="#FFFF00" mask="url(#show)"/>
            </svg>
            """);
        RasterImage? image = _folders.NewLibrary().Load("test/local", 1f);

        Assert.Empty(_folders.Errors);
        Assert.NotNull(image);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), ArtFolders.Pixel(image, 5, 5));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), ArtFolders.Pixel(image, 15, 5));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), ArtFolders.Pixel(image, 25, 5));
        Assert.Equal(((byte)255, (byte)255, (byte)0, (byte)255), ArtFolders.Pixel(image, 35, 5));
    }

    [Fact]
    public void A_fresh_library_serves_the_disk_cache_and_a_changed_file_is_rasterized_again()
    {
        _folders.Write("test/bands", Bands);
        ArtLibrary first = _folders.NewLibrary();
        RasterImage made = first.Load("test/bands", 2f)!;
        // The same object comes back, so this is the memory cache; the count stays at 1.
        Assert.Same(made, first.Load("test/bands", 2f));
        Assert.Equal(1, first.Rasterizations);

        ArtLibrary second = _folders.NewLibrary();
        RasterImage fromDisk = second.Load("test/bands", 2f)!;
        Assert.Equal(0, second.Rasterizations);
        Assert.Equal((made.Width, made.Height, made.SourceSize, made.Scale), (fromDisk.Width, fromDisk.Height, fromDisk.SourceSize, fromDisk.Scale));
        Assert.Equal(made.Pixels, fromDisk.Pixels);

        // The scale is part of what identifies a cached raster, so the same picture at another
        // scale is drawn anew.
        Assert.NotNull(second.Load("test/bands", 1f));
        Assert.Equal(1, second.Rasterizations);

        // Same name and scale, other bytes: the raster of the old bytes has already been served
        // and must not come back. Blue becomes green, and at scale 2 the changed band covers
        // columns 40 to 79, so x = 60 is its middle.
        _folders.Write("test/bands", Bands.Replace("#0000FF", "#00FF00", StringComparison.Ordinal));
        RasterImage changed = second.Load("test/bands", 2f)!;
        Assert.Equal(2, second.Rasterizations);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), ArtFolders.Pixel(changed, 60, 20));
        Assert.Empty(_folders.Errors);
        Assert.DoesNotContain(_folders.CacheFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    public static TheoryData<string> Corruptions => new() { "empty", "truncated", "garbage", "pixel flipped", "wrong magic" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_cache_file_is_ignored_and_rewritten(string corruption)
    {
        _folders.Write("test/bands", Bands);
        byte[] expected = _folders.NewLibrary().Load("test/bands", 1f)!.Pixels;
        string file = Assert.Single(_folders.CacheFiles());
        byte[] bytes = File.ReadAllBytes(file);
        // Garbage, the flipped pixel and the wrong magic leave the file length as it was, so
        // comparing sizes can't be enough to detect them. The fixed seed makes the garbage
        // repeatable.
        switch (corruption)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "garbage": new Random(7).NextBytes(bytes); break;
            case "pixel flipped": bytes[28 + 100] ^= 0x01; break;
            case "wrong magic": bytes[0] ^= 0xFF; break;
        }
        File.WriteAllBytes(file, bytes);

        // The first library must fall back to drawing, and the second must then find a repaired
        // file and draw nothing. Corruption is not reported as an error.
        ArtLibrary recovering = _folders.NewLibrary();
        Assert.Equal(expected, recovering.Load("test/bands", 1f)!.Pixels);
        Assert.Equal(1, recovering.Rasterizations);

        ArtLibrary after = _folders.NewLibrary();
        Assert.Equal(expected, after.Load("test/bands", 1f)!.Pixels);
        Assert.Equal(0, after.Rasterizations);
        Assert.Empty(_folders.Errors);
    }

    [Fact]
    public void An_unwritable_cache_is_reported_once_and_pictures_still_load()
    {
        _folders.Write("a", Bands);
        _folders.Write("b", Bands.Replace("#FF0000", "#00FF00", StringComparison.Ordinal));
        // A file stands where the cache folder would go, so the folder can't be created. The two
        // pictures differ in bytes, so the second can't be answered from the first, yet only one
        // line may appear.
        string notAFolder = Path.Combine(_folders.ContentRoot, "cache-is-a-file");
        File.WriteAllText(notAFolder, "");
        ArtLibrary library = _folders.NewLibrary(notAFolder);

        Assert.NotNull(library.Load("a", 1f));
        Assert.NotNull(library.Load("b", 1f));
        string line = Assert.Single(_folders.Errors);
        Assert.Contains("could not be written", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sky", true)]
    [InlineData("greenpark/apple-red", true)]
    [InlineData("a1-b2/c3", true)]
    [InlineData("", false)]
    [InlineData("Greenpark/apple", false)]
    [InlineData("../secret", false)]
    [InlineData("greenpark/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("characters/pimbo/body", true)]
    [InlineData("characters/pimbo/eyes/open", false)]
    [InlineData("apple.svg", false)]
    [InlineData("greenpark//apple", false)]
    [InlineData("greenpark\\apple", false)]
    [InlineData("apple\n", false)]
    [InlineData("-apple", false)]
    [InlineData("apple red", false)]
    [InlineData("pomme-ré", false)]
    public void Picture_names_are_checked_before_any_file_is_touched(string name, bool valid)
    {
        // The valid names have no file either, so each case loads null with one error line, and
        // only its wording tells a missing picture from a refused name. The cases allow three path
        // segments and refuse four.
        Assert.Equal(valid, ArtLibrary.IsValidName(name));
        ArtLibrary library = _folders.NewLibrary();

        Assert.Null(library.Load(name, 1f));
        string line = Assert.Single(_folders.Errors);
        Assert.Contains(valid ? "not found" : "Refused picture name", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Load_many_keeps_order_shares_identical_pictures_and_reports_failures()
    {
        var names = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            // Pictures i and i + 12 have the same bytes, so only 12 rasterizations are needed.
            int shade = (i % 12) * 20;
            _folders.Write($"batch/p{i}", $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 400 400"><circle cx="200" cy="200" r="190" fill="rgb({shade},100,50)"/></svg>""");
            names.Add($"batch/p{i}");
        }
        names.Add("batch/missing");
        ArtLibrary library = _folders.NewLibrary();

        RasterImage?[] images = await library.LoadManyAsync(names, 1f);

        Assert.Equal(names.Count, images.Length);
        for (int i = 0; i < 24; i++)
            Assert.Equal(((byte)((i % 12) * 20), (byte)100, (byte)50, (byte)255), ArtFolders.Pixel(images[i]!, 200, 200));
        // The missing picture keeps its place as null, so results line up with names by index.
        Assert.Null(images[^1]);
        Assert.Equal(12, library.Rasterizations);
        Assert.Contains("batch/missing", Assert.Single(_folders.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// A relative or empty XDG_CACHE_HOME is passed over in favour of .cache under HOME.
    /// </summary>
    public static TheoryData<string, string, string> CacheFolderCases => new()
    {
        { "/xdg", "/home/kid", "/xdg/tapville/art" },
        { "relative/cache", "/home/kid", "/home/kid/.cache/tapville/art" },
        { "", "/home/kid", "/home/kid/.cache/tapville/art" },
    };

    [Theory]
    [MemberData(nameof(CacheFolderCases))]
    public void The_default_cache_folder_follows_xdg(string xdg, string home, string expected)
    {
        // The lookup is passed in as a function, so the cases need no change to the process's
        // environment.
        string folder = ArtDiskCache.DefaultFolder(name => name switch
        {
            "XDG_CACHE_HOME" => xdg,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, folder);
    }
}
