/*
 * Checks the actions that move, turn, scale and shake things, frame by frame, against exact step
 * counts. Building starts a one-object building with fixed speeds, Do invokes an action on that
 * object, and fx.Step advances frames of 1/60 s before position, angle, scale or routine handle is
 * read. Several motions take their first step inside the action call, so frame counts here are
 * often one less than the number of steps expected. Some tests set fields on the viewer between
 * the start and the action, since those bounds, targets and speeds are read when the action runs.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class MotionTests
{
    // Rates whose step per 1/60 s frame is exact in binary (1/16), so tweens reach 1 on a known step.
    private const string Tuning = """
        ROTATION_SPEED|3.75
        SCALE_SPEED|3.75
        ROTATION_ONCE_SPEED|10
        MOVE_SPEED|3
        SHIFT_SPEED|3
        FLOAT_SPEED|0.6
        FLOAT_ITERATION_COUNT|3
        CAMERA_VIBRATE_DURATION|0.1
        """;

    /// <summary>
    /// 3.75 / 60 = 1/16 per step. For rotate and scale the first step runs inside the call, so
    /// Step(TweenSteps - 1) lands on the target and one frame more empties the handle.
    /// </summary>
    private const int TweenSteps = 16;

    /// <summary>A started building with "obj" at the origin, one frame run.</summary>
    private static BuildingFixture Building(out CObjectViewer obj)
    {
        var fx = new BuildingFixture(Table(Row("obj")), Tuning);
        fx.Add("obj");
        fx.Start();
        fx.Step();
        // The overriding tuning lines are reported as repeated names; no test here is about them.
        fx.Host.Log.Clear();
        obj = fx["obj"];
        return fx;
    }

    /// <summary>
    /// Goes straight to the table with no tap involved, so a test sees the effect of the call
    /// before any frame has run.
    /// </summary>
    private static void Do(CObjectViewer v, string action, double parameter = 0d) => ActionTable.Invoke(v, action, parameter);

    [Fact]
    public void Rotate_ends_exactly_on_its_target_and_clears_its_handle_one_frame_later()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "rotate", 90);
        // One step in the call and 15 here make 16, so the target is reached while the routine
        // still holds its handle.
        fx.Step(TweenSteps - 1);
        Assert.Equal(Angles.ToRotation(90f), obj.Object.Rotation);
        Assert.True(obj.rotateRoutine.IsRunning);

        fx.Step();
        Assert.True(obj.rotateRoutine.IsEmpty);
        Assert.Equal(Angles.ToRotation(90f), obj.Object.Rotation);
    }

    [Fact]
    public void A_second_rotate_halfway_turns_back_from_the_angle_reached()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "rotate", 90);
        // One step in the call plus 7 frames is 8 of 16, about 45 degrees.
        fx.Step(TweenSteps / 2 - 1);
        float halfway = obj.Object.Angle;
        Assert.InRange(halfway, 40f, 50f);

        Do(obj, "rotate", 0);
        // No frame has passed since the second rotate: its first step, taken inside the call,
        // already starts from the angle reached and not from 90.
        Assert.True(obj.Object.Angle < halfway);
        fx.Step(TweenSteps);
        Assert.Equal(Quaternion.Identity, obj.Object.Rotation);
        Assert.True(obj.rotateRoutine.IsEmpty);
    }

    [Fact]
    public void RotateBy_270_turns_clockwise_the_shorter_way()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "rotateBy", 270);
        float first = obj.Object.Angle;
        // 270 is the same turn as -90, so the angle drops from 360 towards 270; the long way round
        // would read a small positive angle here.
        Assert.InRange(first, 270f, 359.9f);
        fx.Step(TweenSteps / 2 - 1);
        Assert.InRange(obj.Object.Angle, 310f, 320f);
        // Eight steps are done by now; eight more reach 270 and the ninth frame empties the
        // handle.
        fx.Step(TweenSteps / 2 + 1);
        Assert.Equal(270f, obj.Object.Angle, 0.001f);
        Assert.True(obj.rotateByRoutine.IsEmpty);
    }

    [Fact]
    public void RotateLeft_with_a_boundary_stops_after_the_step_that_reaches_it()
    {
        using var fx = Building(out CObjectViewer obj);
        obj.hasRotateBoundary = true;
        obj.rotateBoundaryMax = 30f;
        var angles = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Do(obj, "rotateLeft");
            angles.Add(obj.Object.Angle);
        }
        int reached = angles.FindIndex(a => a >= 30f);
        // The third call still reads just under 30, so the fourth is let through and ends up to
        // one step past the bound. The fifth finds the bound passed and changes nothing, because
        // the test comes before the turn.
        Assert.Equal(3, reached);
        Assert.InRange(angles[reached], 30f, 40f);
        for (int i = 1; i < reached; i++)
            Assert.InRange(angles[i] - angles[i - 1], 9.5f, 10.5f);
        Assert.Equal(angles[reached], angles[4]);

        // The mirror bound on rotateRight: turned back down to -30, and no further.
        obj.rotateBoundaryMin = -30f;
        // Getting from at most 40 down to -30 takes about seven turns of 10 degrees, so twelve
        // calls leave spare ones that must be refused. The result may lie up to one step beyond
        // -30, hence 320 to 330.
        for (int i = 0; i < 12; i++)
            Do(obj, "rotateRight");
        Assert.InRange(obj.Object.Angle, 320f, 330f);

        // -10 degrees stored as the rotation of 350 (negative w) still turns counter-clockwise.
        obj.Object.LocalRotation = Angles.ToRotation(350f);
        Do(obj, "rotateLeft");
        // -10 plus one step is about 0, which rounding may put on either side of the wrap. If 350
        // were compared with the maximum of 30 as it stands, the turn would be refused and the
        // angle would stay 350.
        Assert.True(obj.Object.Angle < 1f || obj.Object.Angle > 359f, $"angle {obj.Object.Angle}");
    }

    [Fact]
    public void Single_step_turns_without_a_boundary_do_not_depend_on_the_frame_time()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "rotateLeft");
        // A frame of half a second between the two turns would show in the sum if the step were
        // scaled by frame time; it stays 10 + 10 = 20. Three turns right then give -10, read as
        // 350.
        fx.Host.Step(0.5f);
        Do(obj, "rotateLeft");
        Assert.Equal(20f, obj.Object.Angle, 0.001f);
        Do(obj, "rotateRight");
        Do(obj, "rotateRight");
        Do(obj, "rotateRight");
        Assert.Equal(350f, obj.Object.Angle, 0.001f);
    }

    [Fact]
    public void Scale_keeps_the_depth_component_and_clears_its_handle_a_frame_after_the_target()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "scale", 2);
        fx.Step(TweenSteps - 1);
        Assert.Equal(new Vector3(2f, 2f, 1f), obj.Object.LocalScale);
        Assert.True(obj.scaleRoutine.IsRunning);
        fx.Step();
        Assert.True(obj.scaleRoutine.IsEmpty);
    }

    [Fact]
    public void Scale_0_deactivates_the_object_5_seconds_after_it_has_vanished()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "scale", 0);
        fx.Step(TweenSteps - 1);
        Assert.Equal(new Vector3(0f, 0f, 1f), obj.Object.LocalScale);
        // One frame ends the tween and 299 more stop a single frame short of 5 s (300 frames), so
        // the object must still be active. The next Step tips it over.
        fx.Step(1 + 299);
        Assert.True(obj.Object.ActiveSelf);
        Assert.True(obj.scaleRoutine.IsRunning);
        fx.Step();
        Assert.False(obj.Object.ActiveSelf);
        Assert.True(obj.scaleRoutine.IsEmpty);
    }

    [Fact]
    public void A_scale_during_the_5_seconds_cancels_the_deactivation_and_grows_the_object_back()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "scale", 0);
        // This stops about 2 s into the wait. The 600 frames after the new scale cover the rest of
        // the 5 s many times over, so a wait that was not cancelled would deactivate the object.
        fx.Step(TweenSteps + 120);
        Do(obj, "scale", 1);
        fx.Step(600);
        Assert.True(obj.Object.ActiveSelf);
        Assert.Equal(Vector3.One, obj.Object.LocalScale);
    }

    [Fact]
    public void ShiftY_in_the_same_frame_replaces_shiftX_and_a_zero_shift_does_not_move()
    {
        using var fx = Building(out CObjectViewer obj);
        // SHIFT_SPEED 3 / 60 = 0.05 units per frame.
        const float step = 0.05f;
        Do(obj, "shiftX", 2);
        Do(obj, "shiftY", 1);
        // Only the first step of shiftX, run inside its call, moved along x.
        fx.Step(10);
        Assert.Equal(step, obj.Object.LocalPosition.X, 0.0001f);
        // Eleven steps: one inside the shiftY call and ten from the frames, 0.55 in all.
        Assert.Equal(11 * step, obj.Object.LocalPosition.Y, 0.0001f);
        fx.Step(60);
        Assert.Equal(step, obj.Object.LocalPosition.X, 0.0001f);
        Assert.Equal(1f, obj.Object.LocalPosition.Y, 0.01f);
        Assert.False(obj.shiftRoutine.IsRunning);
        // Unlike rotate and scale, a finished shift leaves its handle filled, so IsRunning is what
        // tells whether it has ended.
        Assert.False(obj.shiftRoutine.IsEmpty);

        Vector3 before = obj.Object.LocalPosition;
        Do(obj, "shiftX", 0);
        // A shift of 0 ends inside its own call without taking the first step a real shift takes
        // there.
        Assert.False(obj.shiftRoutine.IsRunning);
        Assert.Equal(before, obj.Object.LocalPosition);
    }

    [Theory]
    [InlineData("moveUp", 0.99f, 1.04f)]
    [InlineData("moveDown", -0.99f, -1.04f)]
    [InlineData("moveRight", 0.99f, 1.04f)]
    [InlineData("moveLeft", -0.99f, -1.04f)]
    public void Moves_test_their_bound_before_the_step_and_overshoot_once(string action, float from, float to)
    {
        using var fx = Building(out CObjectViewer obj);
        (obj.hasMoveBoundary, obj.moveBoundaryXMin, obj.moveBoundaryXMax, obj.moveBoundaryYMin, obj.moveBoundaryYMax) = (true, -1f, 1f, -1f, 1f);
        bool vertical = action is "moveUp" or "moveDown";
        obj.Object.LocalPosition = vertical ? new Vector3(0.3f, from, 0.2f) : new Vector3(from, 0.3f, 0.2f);
        // A move is 3 / 60 = 0.05. From 0.99, still inside the bound of 1, the first call goes to
        // 1.04; the other two find the bound passed and do nothing.
        for (int i = 0; i < 3; i++)
            Do(obj, action);
        Vector3 p = obj.Object.LocalPosition;
        Assert.Equal(to, vertical ? p.Y : p.X, 0.0001f);
        Assert.Equal(0.3f, vertical ? p.X : p.Y);
        Assert.Equal(0.2f, p.Z);

        obj.hasMoveBoundary = false;
        Do(obj, action);
        // With the bound off the same action moves again by one step, 1.04 to 1.09, so it was the
        // bound alone that held it.
        Assert.Equal(to + (to - from), vertical ? obj.Object.LocalPosition.Y : obj.Object.LocalPosition.X, 0.0001f);
    }

    [Fact]
    public void Teleport_keeps_the_depth_and_takes_the_draw_order_of_the_new_height()
    {
        using var fx = Building(out CObjectViewer obj);
        obj.teleportPosition = [new Vector2(9f, 9f), new Vector2(2f, -1.5f)];
        float z = obj.Object.LocalPosition.Z;
        Do(obj, "teleport", 1);
        Assert.Equal(new Vector3(2f, -1.5f, z), obj.Object.LocalPosition);
        // The order is the height negated and multiplied by 1000: -1.5 gives 1500, so lower
        // objects get higher orders.
        Assert.Equal(1500, obj.GetComponent<SpriteDrawer>()!.Order);

        // Index 2 is one past the two positions: the object stays put and a single line is logged.
        Do(obj, "teleport", 2);
        Assert.Equal(new Vector3(2f, -1.5f, z), obj.Object.LocalPosition);
        Assert.Single(fx.Log);
    }

    [Fact]
    public void TeleportCamera_keeps_the_camera_depth()
    {
        using var fx = Building(out CObjectViewer obj);
        obj.cameraTeleportPosition = [new Vector2(3f, 1f)];
        Do(obj, "teleportCamera", 0);
        Assert.Equal(new Vector3(3f, 1f, -10f), fx.Camera.Object.LocalPosition);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(-30f, -1)]
    public void TeleportCamera_past_a_pan_limit_stops_with_the_view_at_the_room_edge(float x, int side)
    {
        using var fx = Building(out CObjectViewer obj);
        fx.Scroll.maxCameraLeft = -10f;
        fx.Scroll.maxCameraRight = 10f;
        obj.cameraTeleportPosition = [new Vector2(x, 1f)];
        float halfWidth = fx.Camera.HalfHeight * fx.Camera.Aspect;
        Do(obj, "teleportCamera", 0);
        // The camera centre stops half a view width short of the limit, so the view's edge, not
        // its centre, meets 10 or -10. Only x is limited; y arrives as asked.
        Assert.Equal(side * (10f - halfWidth), fx.Camera.Object.LocalPosition.X, 3);
        Assert.Equal(1f, fx.Camera.Object.LocalPosition.Y);
    }

    [Fact]
    public void CameraVibrate_shakes_at_once_while_delayed_and_returns_the_camera_to_its_rest()
    {
        using var fx = Building(out CObjectViewer obj);
        Vector3 rest = fx.Camera.Object.LocalPosition;
        Do(obj, "delay", 1);
        Do(obj, "cameraVibrate", 0.5);
        // Other motion actions wait in this queue during a delay, but the vibration bypasses it
        // and starts although the 1 s delay is still running.
        Assert.Empty(obj.actionsQueued);
        fx.Step();
        Vector3 shaken = fx.Camera.Object.LocalPosition;
        Assert.NotEqual(rest, shaken);
        Assert.InRange(Vector3.Distance(rest, shaken), 0f, 0.5f);
        // CAMERA_VIBRATE_DURATION 0.1 s is 6 frames; eight in all leave room for the return to the
        // rest position.
        fx.Step(7);
        Assert.Equal(rest, fx.Camera.Object.LocalPosition);
        Assert.False(obj.cameraVibration);
    }

    [Fact]
    public void Float_rises_and_sinks_for_the_iteration_count_at_world_depth_0_and_stops_where_it_is()
    {
        using var fx = Building(out CObjectViewer obj);
        obj.Object.LocalPosition = new Vector3(1f, 2f, 0.5f);
        var signs = new List<int>();
        float y = obj.Object.Position.Y;
        Do(obj, "playFloatAnimation");
        // Frame 0 takes no Step because the first rise happens inside the action call. With a
        // count of 3 the signs run three up, three down, then up again.
        for (int frame = 0; frame <= 9; frame++)
        {
            if (frame > 0)
                fx.Step();
            float now = obj.Object.Position.Y;
            signs.Add(Math.Sign(now - y));
            y = now;
        }
        Assert.Equal([1, 1, 1, -1, -1, -1, 1, 1, 1, -1], signs);
        Assert.Equal(0f, obj.Object.Position.Z);
        Assert.Equal(1f, obj.Object.Position.X);

        Do(obj, "stopFloatAnimation");
        Assert.True(obj.floatRoutine.IsEmpty);
        Vector3 stopped = obj.Object.Position;
        fx.Step(5);
        Assert.Equal(stopped, obj.Object.Position);
        Assert.False(obj.floatAnimation);
    }

    [Fact]
    public void A_float_stopped_and_restarted_in_one_frame_bobs_once_not_twice()
    {
        // A tap on a floating object stops its float; the tap's own actions may start it again.
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "playFloatAnimation");
        fx.Step();
        Do(obj, "stopFloatAnimation");
        float y = obj.Object.Position.Y;
        Do(obj, "playFloatAnimation");
        var steps = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            if (frame > 0)
                fx.Step();
            float now = obj.Object.Position.Y;
            // FLOAT_SPEED 0.6 / 60 is 0.01 per frame, or 10 in thousandths. A first loop still
            // alive beside the second would add its own 10, giving steps such as 20 or 0.
            steps.Add(MathF.Round((now - y) * 1000f));
            y = now;
        }
        Assert.Equal([10f, 10f, 10f, -10f, -10f, -10f], steps);
    }

    [Fact]
    public void Motion_actions_queue_while_delayed_and_run_after_the_delay()
    {
        using var fx = Building(out CObjectViewer obj);
        Do(obj, "delay", 0.5);
        Do(obj, "rotate", 45.5);
        Do(obj, "teleport", 3);
        Do(obj, "playFloatAnimation");
        Assert.Equal(["rotate", "teleport", "playFloatAnimation"], obj.actionsQueued);
        // The two queues run in parallel by index. The parameter is kept unconverted (45.5), and
        // an action called without one stores 0.
        Assert.Equal([45.5f, 3f, 0f], obj.parametersQueued);
        Assert.Equal(Quaternion.Identity, obj.Object.Rotation);

        // The delay of 0.5 s is 30 frames; one more gives the queue time to run.
        fx.Step(31);
        Assert.True(obj.rotateRoutine.IsRunning);
        Assert.True(obj.floatAnimation);
    }

    [Fact]
    public void Running_tweens_shifts_and_the_float_allocate_nothing_per_frame()
    {
        using var fx = Building(out CObjectViewer obj);
        // Lets start-up work settle first. The idle run must then measure 0, so that bytes counted
        // later can only come from the motions.
        fx.Step(120);
        long idle0 = GC.GetAllocatedBytesForCurrentThread();
        fx.Step(30);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idle0;
        Assert.Equal(0, idle);
        Do(obj, "rotateBy", 3000);
        // At 0.01 per second the tweens and the shift cannot finish during the frames measured;
        // the IsRunning check below proves they were still at work.
        obj.rotateSpeed = 0.01f;
        obj.scaleSpeed = 0.01f;
        obj.shiftSpeed = 0.01f;
        Do(obj, "scale", 3);
        Do(obj, "shiftX", 5);
        Do(obj, "playFloatAnimation");
        Do(obj, "rotate", 120);
        // Starting a routine may allocate, so these frames pass before counting begins.
        fx.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(obj.rotateRoutine.IsRunning && obj.scaleRoutine.IsRunning && obj.shiftRoutine.IsRunning && obj.floatAnimation);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RotateBy_turns_from_the_world_angle_of_an_object_on_a_turned_parent()
    {
        var fx = new BuildingFixture(Table(Row("obj")), Tuning);
        using (fx)
        {
            // The object starts at a world angle of 30 with a local angle of 0. Turning by 15 must
            // give 45 in the world and 15 locally; reading the local angle as the start would miss
            // both.
            var parent = new Engine.SceneGraph.SceneObject("turntable") { LocalAngle = 30f };
            fx.AddRoot(parent);
            fx.Add("obj", parent: parent);
            fx.Start();
            fx.Step();
            CObjectViewer obj = fx["obj"];

            Do(obj, "rotateBy", 15);
            fx.Step(TweenSteps + 1);
            Assert.Equal(45f, obj.Object.Angle, 0.001f);
            Assert.Equal(15f, obj.Object.LocalAngle, 0.001f);
        }
    }
}
