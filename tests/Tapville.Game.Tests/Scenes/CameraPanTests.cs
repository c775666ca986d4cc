/*
 * Tests how a finger drag pans the camera sideways, how the view is held within its edges and how
 * it glides to rest after release. The tests press, move and release in screen pixels through
 * BuildingFixture, then compare the camera's x before and after steps. Later tests interrupt a pan
 * or glide with frozen scroll, blocked input, a discarded touch, a button or an object.
 * CGovernor's freezeScroll and blockUserInput are static switches set in the middle of a test, so
 * their place between press, release and step matters.
 */
namespace Tapville.Game.Tests.Scenes;

using System.Numerics;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;

[Collection("GameStatics")]
public sealed class CameraPanTests
{
    /// <summary>
    /// The middle of a 1280 by 720 screen. With 100 pixels to a world unit, the view reaches 6.4
    /// units to each side of the camera.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private static float X(BuildingFixture fx) => fx.Camera.Object.Position.X;

    [Fact]
    public void A_drag_on_empty_space_moves_the_view_opposite_to_the_finger_and_never_vertically()
    {
        using var fx = new BuildingFixture("").Start();

        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(100f, 0f));
        // The finger goes 100 pixels left, so the view goes 1 unit right.
        Assert.Equal(1f, X(fx), 4);
        fx.MoveScreen(Centre - new Vector2(100f, 200f));

        Assert.Equal(1f, X(fx), 4);
        Assert.Equal(0f, fx.Camera.Object.Position.Y);
        Assert.True(fx.Scroll.isScrolling);
    }

    [Fact]
    public void The_view_stops_at_the_edges()
    {
        using var fx = new BuildingFixture("").Start();

        fx.PressScreen(Centre);
        // 3000 pixels would be 30 units, well past the limit. The camera's centre must stop half a
        // view short of the edge, at 24 - 6.4 = 17.6.
        fx.MoveScreen(Centre - new Vector2(3000f, 0f));
        Assert.Equal(24f - 6.4f, X(fx), 4);
        fx.MoveScreen(Centre + new Vector2(3000f, 0f));
        Assert.Equal(-24f + 6.4f, X(fx), 4);

        // The edges are now 6 units apart and the view is 12.8 wide, so the limits cross: the
        // lower is -3 + 6.4 = 3.4 and the upper is 3 - 6.4 = -3.4. The clamp has to settle on the
        // lower, 3.4.
        fx.Scroll.maxCameraLeft = -3f;
        fx.Scroll.maxCameraRight = 3f;
        Assert.Equal(3f - 6.4f + 6.8f, fx.Scroll.ClampToEdge(Vector2.Zero).X, 4); // too narrow: the lower end
    }

    [Fact]
    public void After_release_the_view_glides_on_slowing_to_rest_over_the_inertia_duration()
    {
        using var fx = new BuildingFixture("").Start();
        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(100f, 0f));
        float v = fx.Scroll.ScrollVelocity.X;
        Assert.Equal(16f, v, 3);

        var steps = new List<float>();
        float last = X(fx);
        fx.Release();
        for (int i = 0; i < 70; i++)
        {
            // Read before the step, so steps[0] is the distance moved by Release itself and
            // steps[i] belongs to the i-th step after it.
            steps.Add(X(fx) - last);
            last = X(fx);
            fx.Step();
        }

        Assert.Equal(v * BuildingFixture.Dt, steps[0], 4);
        for (int i = 1; i < 57; i += 14) // the speed falls linearly from v to 0 over 0.95 s
            Assert.Equal(v * (1f - i * BuildingFixture.Dt / 0.95f) * BuildingFixture.Dt, steps[i], 4);
        // By then the 0.95 s are over, and the view must stand exactly still instead of creeping
        // on.
        Assert.All(steps.Skip(58), s => Assert.Equal(0f, s));
        Assert.False(fx.Scroll.isUnlocked);
    }

    [Fact]
    public void Frozen_scroll_gives_no_pan_and_blocked_input_pauses_a_glide_that_then_ends()
    {
        using (var frozen = new BuildingFixture("").Start())
        {
            // Set before the press, so the whole gesture from press to release happens while
            // frozen.
            CGovernor.freezeScroll = true;
            frozen.PressScreen(Centre);
            frozen.MoveScreen(Centre - new Vector2(100f, 0f));
            frozen.Release();
            frozen.Step(3);
            Assert.Equal(0f, X(frozen));
            Assert.False(frozen.Scroll.isUnlocked);
        }

        using var fx = new BuildingFixture("").Start();
        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(100f, 0f));
        fx.Release();
        CGovernor.blockUserInput = true;
        float paused = X(fx);
        // Long enough for a whole glide. The view stands still while blocked but the glide's time
        // runs out, so lifting the block must not release the movement that was left.
        fx.Step(70);
        Assert.Equal(paused, X(fx));
        CGovernor.blockUserInput = false;
        fx.Step(3);
        Assert.Equal(paused, X(fx));
        Assert.False(fx.Scroll.isUnlocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_discarded_touch_or_a_button_press_during_a_glide_lets_it_slow_down_as_before(bool onButton)
    {
        using var fx = new BuildingFixture("");
        // An object whose guid has no row: a touch on it is discarded.
        fx.Add("stray", x: 0f, y: -2f);
        var canvas = new Engine.SceneGraph.SceneObject("Canvas");
        canvas.AddComponent(new Engine.UI.Canvas());
        canvas.AddComponent(new Engine.UI.UiHitTest());
        var button = new Engine.SceneGraph.SceneObject("Home");
        // With anchors and pivot at zero the button covers 0 to 100 on both axes, so the press at
        // (50, 50) below lands in its middle.
        button.AddComponent(new Engine.UI.UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100f, 100f) });
        button.AddComponent(new Engine.UI.UiButton());
        canvas.AddChild(button);
        fx.AddRoot(canvas);
        fx.Start();

        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(60f, 0f));
        fx.Release();
        fx.Step(20);
        float before = X(fx);
        fx.Step();
        // Distance covered in one step just before the interruption, used as the ceiling for the
        // step after it.
        float speed = X(fx) - before;

        if (onButton)
            fx.PressScreen(Engine.UI.Canvas.CanvasToPixel(new Vector2(50f, 50f)));
        else
            fx.Press(0f, -2f);
        fx.Release();
        float at = X(fx);
        fx.Step();

        // The glide may only go on at the same pace or slower; a larger value would mean the touch
        // had started it afresh, a negative one that it had turned back.
        Assert.InRange(X(fx) - at, 0f, speed);
        fx.Step(60);
        Assert.False(fx.Scroll.isUnlocked);
    }

    [Fact]
    public void A_touch_on_an_object_during_a_glide_runs_its_row_and_the_glide_goes_on()
    {
        using var fx = new BuildingFixture(Fixtures.Rows.Table(Fixtures.Rows.Row("toy", down: """[[0,"toy"]]""", downActions: """[[["note",0]]]""")));
        fx.Add("toy", x: 0f, y: -2f);
        fx.Start();

        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(60f, 0f));
        fx.Release();
        fx.Step(10);
        float before = X(fx);
        fx.Step();
        float speed = X(fx) - before;

        fx.Press(0f, -2f);
        float at = X(fx);
        fx.Step();

        Assert.Equal(["toy:note"], fx.TakeCalls());
        Assert.True(fx.Scroll.isUnlocked);
        // The lower bound tells a continuing glide from one that the touch stopped, and the upper
        // bound allows only slowing down.
        Assert.InRange(X(fx) - at, speed * 0.5f, speed);
    }

    [Fact]
    public void A_pan_whose_release_fell_in_a_block_does_not_move_the_view_under_a_later_object_drag()
    {
        using var fx = new BuildingFixture(Fixtures.Rows.Table(Fixtures.Rows.Row("toy", down: """[[0,"toy"]]""", downActions: """[[["note",0]]]""")));
        fx.Add("toy", x: 0f, y: -2f);
        fx.Start();

        fx.PressScreen(Centre);
        fx.MoveScreen(Centre - new Vector2(60f, 0f));
        CGovernor.blockUserInput = true;
        // The release comes while input is blocked, so the pan might be left open; the long wait
        // afterwards lets any movement settle before the resting place is read.
        fx.Release();
        CGovernor.blockUserInput = false;
        fx.Step(90);
        float rest = X(fx);

        // Worked out after the pan, because the toy's pixel position depends on where the camera
        // now stands.
        Vector2 toy = fx.ToScreen(new Vector2(0f, -2f));
        fx.PressScreen(toy);
        fx.MoveScreen(toy + new Vector2(80f, 0f));
        // Had the old pan still been active, these 160 pixels would have shifted the view by about
        // 1.6 units.
        fx.MoveScreen(toy + new Vector2(160f, 0f));
        fx.Release();

        Assert.Equal(["toy:note"], fx.TakeCalls());
        Assert.Equal(rest, X(fx), 4);
    }
}
