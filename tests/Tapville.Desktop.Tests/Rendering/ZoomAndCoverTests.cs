namespace Tapville.Desktop.Tests.Rendering;

using Tapville.Desktop.Rendering;
using Tapville.Engine.Cameras;
using Tapville.Engine.UI;

/// <summary>How the renderer tells a zoom going on and a screen covered by one opaque picture.</summary>
public sealed class ZoomAndCoverTests
{
    private static readonly object Map = new();

    /// <summary>
    /// The map's zoom doubles the camera's scale in one second with an eased start and end. Whatever the frame
    /// rate, once it has begun every frame asks for the same size (twice the screen's scale) until it ends, so
    /// a zoom makes one larger size of each picture instead of switching between two (at a few hundred frames
    /// a second the scale rose by under a thousandth a frame, and sizes were made and released over and over).
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(600)]
    [InlineData(2000)]
    public void A_zoom_asks_for_one_size_at_any_frame_rate(int framesPerSecond)
    {
        var watch = new ZoomWatch();
        const float screen = 1.5f;
        double dt = 1.0 / framesPerSecond;
        double t = 0;
        for (int i = 0; i < framesPerSecond / 4; i++, t += dt)
            Assert.Equal(1f, watch.AskAhead(Map, screen, screen, t));

        var asked = new HashSet<int>();
        double start = t;
        for (; t < start + 1.0; t += dt)
        {
            double p = (t - start) / 1.0;
            float zoom = 1f + (float)(p * p * (3 - 2 * p));
            float raster = screen * zoom;
            float ahead = watch.AskAhead(Map, raster, screen, t);
            if (zoom > 1.02f)
                asked.Add(TextureCache.StepFor(raster * ahead));
        }
        Assert.Equal([TextureCache.StepFor(2f * screen)], asked);

        // Held a moment after the last rise, then back to the size drawn.
        Assert.True(watch.AskAhead(Map, 2f * screen, screen, t + 0.1) >= 1f);
        Assert.Equal(1f, watch.AskAhead(Map, 2f * screen, screen, t + ZoomWatch.HoldSeconds + 0.01));
    }

    [Fact]
    public void A_resize_a_zoom_out_or_a_new_camera_is_not_a_zoom()
    {
        var watch = new ZoomWatch();
        Assert.Equal(1f, watch.AskAhead(Map, 1f, 1f, 0));
        // The window grows to full screen: camera and screen scale rise together.
        Assert.Equal(1f, watch.AskAhead(Map, 1.5f, 1.5f, 0.1));
        // Zooming out.
        Assert.Equal(1f, watch.AskAhead(Map, 1.2f, 1.5f, 0.2));
        // A zoom in after zooming out counts from where it turned.
        Assert.Equal(2f * 1.5f / 1.3f, watch.AskAhead(Map, 1.3f, 1.5f, 0.3), 3);
        // The next scene's camera is closer than the map's was.
        Assert.Equal(1f, watch.AskAhead(new object(), 3f, 1.5f, 0.4));
    }

    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, 1280, 720, true)]
    [InlineData(-200f, -50f, 1680f, 820f, 1280, 720, true)] // a picture scaled to cover, overhanging
    [InlineData(0f, 0f, 1276f, 720f, 1280, 720, false)]
    [InlineData(0f, 4f, 1280f, 720f, 1280, 720, false)]
    [InlineData(0f, 0f, 1280f, 720f, 1920, 1080, true)] // full screen: reference pixels scale with the window
    [InlineData(0f, 0f, 960f, 720f, 960, 720, true)] // 4:3
    [InlineData(0f, 0f, 960f, 720f, 1280, 720, false)]
    public void A_cover_must_reach_every_edge_of_the_viewport(float x, float y, float w, float h, int windowWidth, int windowHeight, bool covers)
    {
        var screen = new Screen();
        screen.SetWindowSize(windowWidth, windowHeight);
        Assert.Equal(covers, Renderer.CoversViewport(new RectF(x, y, w, h), screen));
    }

    [Fact]
    public void Only_pictures_without_a_single_translucent_pixel_are_opaque()
    {
        byte[] solid = [10, 20, 30, 255, 0, 0, 0, 255];
        byte[] corner = [0, 0, 0, 0, 9, 9, 9, 255];
        byte[] last = [9, 9, 9, 255, 4, 4, 4, 254];
        Assert.True(PixelImage.AllOpaque(solid));
        Assert.False(PixelImage.AllOpaque(corner));
        Assert.False(PixelImage.AllOpaque(last));
    }
}
