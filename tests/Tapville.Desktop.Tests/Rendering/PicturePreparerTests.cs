/*
 * Tests how a scene's pictures are made ahead of drawing, packed into shared atlas pages and sized
 * in fixed scale steps. The preparer tests share one path: SetScales, then Prepare with a scene's
 * world and UI names, then TryTake or the page calls, which hand the results over by name and
 * step. RecordingSource stands behind the preparer, and its Asked list shows how often and at what
 * scale each picture was made. The packing and step tests call AtlasPacker and TextureCache
 * directly.
 */
namespace Tapville.Desktop.Tests.Rendering;

using System.Collections.Concurrent;
using Tapville.Desktop.Rendering;
using Tapville.Engine.Content;

public sealed class PicturePreparerTests
{
    /// <summary>
    /// Answers every name with a picture filled with the name's length, 2 × 3 pixels ("wide/..." 600 × 1, too
    /// wide for an atlas), and records the scales asked for.
    /// </summary>
    private sealed class RecordingSource : IPictureSource
    {
        /// <summary>
        /// A concurrent bag because LoadsOffThread allows Load to run on other threads. A bag keeps
        /// no useful order, so the tests sort it or only count it.
        /// </summary>
        public ConcurrentBag<(string Name, float Scale)> Asked { get; } = new();

        public bool LoadsOffThread => true;

        /// <summary>
        /// Colour names such as "#ff0000" are declined here, so they must not turn up in Asked even
        /// though they belong to a scene.
        /// </summary>
        public bool Handles(string artName) => !artName.StartsWith('#');

        public PixelImage? Load(string artName, float scale)
        {
            // Recorded before the throw below, so a failed load still counts as one request.
            Asked.Add((artName, scale));
            if (artName == "broken")
                throw new InvalidOperationException("no");
            (int w, int h) = artName.StartsWith("wide/", StringComparison.Ordinal) ? (600, 1) : (2, 3);
            var pixels = new byte[w * h * 4];
            // Fills all four channels, so a texel of "a/bcd" reads 5 and can be told from a
            // neighbour of another name length and from a gutter of 0.
            Array.Fill(pixels, (byte)artName.Length);
            return new PixelImage(w, h, pixels, scale);
        }

        public void Release()
        {
        }

        public void DrainErrors(Action<string> write)
        {
        }
    }

    [Fact]
    public void World_pictures_are_made_at_the_world_size_and_UI_pictures_at_the_UI_size_only()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);
        // A full-screen window of 1080 lines, its camera zoomed in: the world is still made at the screen's size.
        preparer.SetScales(world: 1.5f, ui: 1.5f);
        // "room/lamp" is in both lists, but world and UI have the same scale, so it is expected
        // only once.
        preparer.Prepare(new ScenePictures("Room", ["room/chair", "room/lamp", "#ff0000"], ["common/home-button", "room/lamp"]));

        Assert.Equal(
            [("common/home-button", 1.5f), ("room/chair", 1.5f), ("room/lamp", 1.5f)],
            source.Asked.OrderBy(a => a.Name, StringComparer.Ordinal));
        // The set also keeps "#ff0000", which the source never loads.
        Assert.True(preparer.PicturesOf("Room")!.SetEquals(["room/chair", "room/lamp", "#ff0000", "common/home-button"]));
        Assert.Null(preparer.PicturesOf("Elsewhere"));
    }

    [Fact]
    public void A_picture_is_made_again_only_once_the_cache_has_released_it()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);
        preparer.SetScales(world: 1f, ui: 0.75f);
        // The "wide/" names keep both pictures out of an atlas, so each can be taken by its own
        // name.
        var scene = new ScenePictures("Room", ["wide/chair"], ["wide/sign"]);
        int world = TextureCache.StepFor(1f);

        preparer.Prepare(scene);
        Assert.True(preparer.TryTake("wide/chair", world, out PixelImage? chair));
        Assert.Equal(1f, chair!.TexelsPerPixel);
        Assert.True(preparer.TryTake("wide/sign", TextureCache.StepFor(0.75f), out _));
        // Both pictures were taken and not reported released, so this second Prepare must ask for
        // nothing and the count stays at 2.
        preparer.Prepare(scene);
        Assert.Equal(2, source.Asked.Count);

        // A release names both picture and step. Only the chair is made again, giving 3 requests,
        // and it then waits untaken, so the preparer is not empty.
        preparer.MarkReleased("wide/chair", world);
        preparer.Prepare(scene);
        Assert.Equal(3, source.Asked.Count);
        Assert.False(preparer.IsEmpty);
    }

    [Fact]
    public void A_picture_that_fails_is_left_for_the_cache_to_ask_for_and_report()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);

        preparer.Prepare(new ScenePictures("Room", ["broken", "room/chair"], []));

        Assert.False(preparer.TryTake("broken", TextureCache.StepFor(1f), out _));
        // With "broken" failed, this is the only small picture left, and it is handed over by
        // itself and not on a page.
        Assert.True(preparer.TryTake("room/chair", TextureCache.StepFor(1f), out _));
        // A failure is not remembered as done, so the same name is asked for a second time.
        preparer.Prepare(new ScenePictures("Room", ["broken"], []));
        Assert.Equal(2, source.Asked.Count(a => a.Name == "broken"));
    }

    [Fact]
    public void A_scenes_small_pictures_share_an_atlas_page_and_large_ones_stay_apart()
    {
        var source = new RecordingSource();
        var preparer = new PicturePreparer(source);
        preparer.SetScales(world: 1f, ui: 1f);
        int step = TextureCache.StepFor(1f);

        preparer.Prepare(new ScenePictures("Room", ["a/b", "a/bcd", "wide/floor"], ["a/bcdef"]));

        Assert.True(preparer.TryTake("wide/floor", step, out _));
        // A packed picture cannot be taken singly; the name of any member fetches the whole page,
        // and only once.
        Assert.False(preparer.TryTake("a/b", step, out _));
        Assert.True(preparer.TryTakePageOf("a/bcd", step, out AtlasPage? page));
        Assert.False(preparer.TryTakePage(out _));
        Assert.True(preparer.IsEmpty);
        Assert.Equal(["a/b", "a/bcd", "a/bcdef"], page.Members.Select(m => m.Name).Order(StringComparer.Ordinal));
        PixelImage pixels = page.Pixels;
        foreach (AtlasMember m in page.Members)
        {
            Assert.Equal((2, 3, 1f), (m.Width, m.Height, m.TexelsPerPixel));
            // The member's own texels inside its region, transparent gutter just outside it.
            Assert.Equal(m.Name.Length, pixels.Pixels[((m.Y + 1) * pixels.Width + m.X + 1) * 4]);
            // The offset is (row * page width + column) * 4, the first byte of a texel. Column X -
            // 1 lies in the left gutter, and row Y - 1 below lies in the top one.
            Assert.Equal(0, pixels.Pixels[((m.Y + 1) * pixels.Width + m.X - 1) * 4]);
            Assert.Equal(0, pixels.Pixels[((m.Y - 1) * pixels.Width + m.X) * 4]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Packed_pictures_never_overlap_keep_their_gutter_and_fit_their_pages(int seed)
    {
        var rng = new Random(seed);
        // The upper bound of Next is exclusive, so the + 1 lets sides reach MaxSide itself.
        var sizes = Enumerable.Range(0, 400).Select(_ => (rng.Next(1, AtlasPacker.MaxSide + 1), rng.Next(1, AtlasPacker.MaxSide + 1))).ToArray();

        (AtlasPacker.Placement[] places, (int Width, int Height)[] pages) = AtlasPacker.Pack(sizes);

        Assert.True(pages.Length > 1, $"seed {seed}: 400 pictures should need several pages");
        const int g = AtlasPacker.Gutter;
        for (int i = 0; i < places.Length; i++)
        {
            var (w, h) = sizes[i];
            var p = places[i];
            Assert.True(p.X >= g && p.Y >= g && p.X + w + g <= pages[p.Page].Width && p.Y + h + g <= pages[p.Page].Height, $"seed {seed}: picture {i} leaves its page");
            for (int j = i + 1; j < places.Length; j++)
            {
                var q = places[j];
                var (qw, qh) = sizes[j];
                // A gap on one axis is enough. A picture at X = g that is 10 wide lets its right
                // neighbour start at 10 + 2g or later.
                bool apart = q.Page != p.Page || p.X + w + g <= q.X || q.X + qw + g <= p.X || p.Y + h + g <= q.Y || q.Y + qh + g <= p.Y;
                Assert.True(apart, $"seed {seed}: pictures {i} and {j} are closer than the gutter");
            }
        }
    }

    /// <summary>
    /// Rounding up has some slack: 1.05 stays at 1 and 2.1 at 2, while 1.1 goes to 1.5 and 2.2 to
    /// 3. Scales outside the range end at 0.25 or 4.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.6f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(1.0004f, 1f)]
    [InlineData(1.05f, 1f)]
    [InlineData(1.1f, 1.5f)]
    [InlineData(2.1f, 2f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.8f, 2f)]
    [InlineData(2.2f, 3f)]
    [InlineData(9f, 4f)]
    public void Scales_are_rounded_up_to_a_few_fixed_steps(float scale, float step)
    {
        Assert.Equal(step, TextureCache.ScaleOf(TextureCache.StepFor(scale)));
    }

    /// <summary>
    /// Rounds down without slack, so 1.49 gives 1. A limit below the smallest step still gives
    /// 0.25, which is then larger than the limit.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 2f)]
    [InlineData(1.49f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(100f, 4f)]
    public void The_largest_step_within_a_limit_is_found(float limit, float step)
    {
        Assert.Equal(step, TextureCache.StepAtMost(limit));
    }
}
