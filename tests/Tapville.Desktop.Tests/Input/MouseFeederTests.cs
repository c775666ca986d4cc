/*
 * Drives MouseFeeder together with a real GameHost, one frame at a time, and reads the outcome
 * from the host's pointer. Each frame feeds the raw mouse first and then steps the host, so
 * IsDown, WentDown and WentUp speak of the frame just played. The feeder remembers the button
 * between frames, so the order of the frames is part of each test.
 */
namespace Tapville.Desktop.Tests.Input;

using System.Numerics;
using Tapville.Desktop.Input;
using Tapville.Engine.Hosting;

public sealed class MouseFeederTests
{
    private readonly GameHost _host = new();
    private readonly MouseFeeder _feeder = new();

    /// <summary>One frame: the mouse as the window saw it, then the host's step that latches the pointer.</summary>
    private void Frame(float x, float y, bool button, bool focused = true)
    {
        _feeder.Feed(_host.Pointer, _host.Screen, focused, x, y, button);
        _host.Step(1f / 60f);
    }

    /// <summary>
    /// At 720 high a 21:9 picture is 1680 wide, so a 2000 wide window has bars of 160: x 100 misses
    /// and x 200 hits. At 720 wide a 4:3 picture is 540 high, so a 900 high window has bars of 180
    /// and y 50 misses. x 1280 is just outside, as the pixels end at 1279.
    /// </summary>
    [Theory]
    // window size, mouse position: a press only on the picture of the window
    [InlineData(1280, 720, 640, 360, true)]
    [InlineData(1280, 720, -5, 360, false)]
    [InlineData(1280, 720, 1280, 360, false)]
    [InlineData(2000, 720, 100, 360, false)] // on the bar left of a 21:9 picture
    [InlineData(2000, 720, 200, 360, true)]
    [InlineData(720, 900, 360, 50, false)] // on the bar above a 4:3 picture
    public void A_press_counts_only_on_the_picture(int width, int height, float x, float y, bool expected)
    {
        _host.Screen.SetWindowSize(width, height);
        Frame(x, y, button: true);
        Assert.Equal(expected, _host.Pointer.IsDown);
    }

    [Fact]
    public void Positions_are_reference_pixels_from_the_lower_left_of_the_picture()
    {
        _host.Screen.SetWindowSize(2560, 1440);
        // The window is twice the 1280 × 720 reference size: x is 640 / 2 = 320, and y, turned to
        // count from the bottom, is (1440 - 1080) / 2 = 180.
        Frame(640, 1080, button: true);
        Assert.Equal(new Vector2(320, 180), _host.Pointer.Position);
    }

    [Fact]
    public void An_unfocused_window_ignores_the_button_and_losing_focus_releases_a_press()
    {
        Frame(640, 360, button: true, focused: false);
        Assert.False(_host.Pointer.IsDown);

        // The button has to be seen up with the focus on before a press can count.
        Frame(640, 360, button: false);
        Frame(640, 360, button: true);
        Assert.True(_host.Pointer.IsDown);
        // The button is still down here; the lost focus alone ends the press.
        Frame(640, 360, button: true, focused: false);
        Assert.True(_host.Pointer.WentUp);
    }

    [Fact]
    public void A_button_held_down_from_outside_does_not_press_when_it_comes_in()
    {
        // This press began outside, so it stays ignored until the button is let go, even over the
        // picture.
        Frame(-50, 360, button: true);
        Frame(640, 360, button: true);
        Assert.False(_host.Pointer.IsDown);
        Frame(640, 360, button: false);
        Frame(640, 360, button: true);
        Assert.True(_host.Pointer.WentDown);
    }

    [Fact]
    public void A_drag_that_leaves_the_window_holds_its_last_point_until_released()
    {
        Frame(640, 360, button: true);
        Frame(1000, 360, button: true);
        // Past the right edge: the pointer keeps x 1000, the last point inside, and is not moved
        // to the edge.
        Frame(1500, 360, button: true);
        Assert.True(_host.Pointer.IsDown);
        Assert.Equal(new Vector2(1000, 360), _host.Pointer.Position);
        Frame(1500, 360, button: false);
        Assert.True(_host.Pointer.WentUp);
    }
}
