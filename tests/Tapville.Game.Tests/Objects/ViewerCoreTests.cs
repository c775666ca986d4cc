/*
 * Checks the basic life of a CObjectViewer: loading constants at start-up, tracking contacts,
 * shaking the camera, looking up rows and dumping its state. Each test builds a BuildingFixture
 * from table rows and optional constant lines, adds scene objects, calls Start and then steps the
 * scene before reading the viewer's fields. Anything start-up should pick up has to be set before
 * Start, while contacts and the shake move on only with Step.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class ViewerCoreTests
{
    [Fact]
    public void Start_up_copies_the_constants_collects_the_subtree_sorters_and_pushes_the_animation_states()
    {
        // The two lines replace the fixture's values for those names; 8, 0.3 and 0.4 below are its
        // defaults. The iteration count is kept as a whole number, so 30.9 becomes 30.
        using var fx = new BuildingFixture(Table(Row("a")), "FLOAT_ITERATION_COUNT|30.9\nPICKUP_SPEED|7.5");
        SceneObject a = fx.Add("a");
        // The child is inactive, yet its sorter must still be collected, after its parent's.
        fx.Add("child", parent: a).SetActive(false);
        var animator = a.AddComponent(new Animator());
        // The animator and the animation fields are set before Start because start-up pushes the
        // fields into the animator; SubAnimState1 was not set and reads 0.
        fx["a"].animator = animator;
        (fx["a"].animState, fx["a"].subAnimState3) = (4, 9);
        fx.Start();
        CObjectViewer v = fx["a"];

        Assert.Equal((8f, 0.3f, 7.5f, 0.4f, 30), (v.bounceThreshold, v.cameraVibrateDuration, v.pickupSpeed, v.floatSpeed, v.floatIterationCount));
        Assert.Equal([fx["a"].objectSorter!, fx["child"].objectSorter!], v.objectSorters);
        Assert.Equal((4, 0, 9), (animator.GetInteger("AnimState"), animator.GetInteger("SubAnimState1"), animator.GetInteger("SubAnimState3")));
    }

    [Fact]
    public void A_missing_constant_stops_start_up_there_and_the_game_goes_on()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        // Constants load in a fixed order and loading stops at the first missing one.
        // ROTATION_ONCE_SPEED comes earlier and is 15, while SCALE_SPEED and the later
        // PICKUP_SPEED stay 0, and the sorters, collected after the constants, stay empty.
        fx.Constants.dConstant.Remove("SCALE_SPEED");
        fx.Start();
        CObjectViewer v = fx["a"];

        Assert.Equal((15f, 0f, 0f), (v.rotateOnceSpeed, v.scaleSpeed, v.pickupSpeed));
        Assert.Empty(v.objectSorters);
        Assert.Contains("Constant \"SCALE_SPEED\" is not in table \"Constants\"; what needs it does nothing", fx.Log);
        // The step has to finish without an exception even though start-up was cut short.
        fx.Step();
    }

    [Fact]
    public void An_object_touching_through_two_shapes_is_listed_once_and_rejoins_after_one_shape_leaves()
    {
        using var fx = new BuildingFixture(Table(Row("a"), Row("b")));
        fx.Add("a");
        SceneObject b = fx.Add("b", x: 0.6f);
        // With b at 0.6 this second shape is centred at 0.6 - 0.3 = 0.3, so both shapes overlap a
        // and could list b twice.
        b.AddComponent(new BoxShape(Vector2.One) { Offset = new Vector2(-0.3f, 0f) });
        fx.Start();

        fx.Step();
        Assert.Equal([b], fx["a"].collideObjects);

        b.LocalPosition = new Vector3(1.3f, 0f, 0f); // only the offset shape still overlaps
        fx.Step();
        // The second step gives b time to be listed again through the remaining shape after the
        // other one has left.
        fx.Step();
        Assert.Equal([b], fx["a"].collideObjects);

        b.LocalPosition = new Vector3(5f, 0f, 0f);
        fx.Step();
        Assert.Empty(fx["a"].collideObjects);
    }

    [Fact]
    public void The_camera_shake_jitters_around_its_anchor_and_returns_there()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        fx.Start();
        CObjectViewer v = fx["a"];
        // Taken before the shake starts, because the viewer returns the camera to cameraPos and
        // not to a position of its own.
        Vector3 anchor = fx.Camera.Object.LocalPosition;
        (v.cameraPos, v.cameraVibrateStrength, v.cameraVibrateTime, v.cameraVibration) = (anchor, 0.2f, 0.05f, true);

        fx.Step();
        // The lower bound proves that the camera moved at all, and the upper bound is the strength
        // of 0.2.
        Assert.InRange(Vector3.Distance(anchor, fx.Camera.Object.LocalPosition), 1e-6f, 0.2f);
        // Together with the first step this outlasts the 0.05 of shake time, so the flag drops and
        // the time ends at exactly 0.
        fx.Step(3);
        Assert.False(v.cameraVibration);
        Assert.Equal(anchor, fx.Camera.Object.LocalPosition);
        Assert.Equal(0f, v.cameraVibrateTime);
    }

    [Fact]
    public void A_guid_lookup_without_a_row_fails_and_the_group_lookups_keep_table_order()
    {
        using var fx = new BuildingFixture(Table(Row("a", "x", "t"), Row("b", "y", "t"), Row("c", "x", "u")));
        fx.Add("a");
        fx.Start();

        // Only "a" has a scene object, so finding "b" shows that the lookup works on table rows
        // and needs nothing in the scene.
        Assert.Same(fx.Keeper.dObject["b"], fx["a"].getObjectWithGuid("b"));
        Assert.Throws<KeyNotFoundException>(() => fx["a"].getObjectWithGuid("nosuch"));
        Assert.Equal(["a", "c"], fx.Governor.getObjectsWithID("x").Select(r => r.guid));
        Assert.Equal(["a", "b"], fx.Governor.getObjectsWithTag("t").Select(r => r.guid));
    }

    [Fact]
    public void The_dump_shows_identity_state_the_delay_queue_and_contacts_by_path()
    {
        using var fx = new BuildingFixture(Table(Row("a", "apple", "fruit"), Row("b")));
        fx.Add("a");
        fx.Add("b", x: 0.5f);
        fx.Start();
        // Both objects cover the origin, and the press picks "b", which the governor's dump must
        // report as theChosenOne.
        fx.Press(0f, 0f);
        CObjectViewer a = fx["a"];
        a.state = 3;
        ActionTable.Invoke(a, "delay", 5);
        // Puts the action straight into the queue. The dumped state is still 3, so it has not run,
        // and name and parameter share the same index in the two arrays.
        a.queued("changeState", 2);

        var viewer = new Dictionary<string, object?>();
        a.Dump(viewer);
        var governor = new Dictionary<string, object?>();
        fx.Governor.Dump(governor);

        Assert.Equal(("a", "apple", "fruit", 3), (viewer["guid"], viewer["id"], viewer["tag"], viewer["state"]));
        Assert.Equal((true, false), (viewer["isDelayed"], viewer["isDelayDone"]));
        Assert.Equal(["changeState"], (string[])viewer["actionsQueued"]!);
        Assert.Equal([2f], (float[])viewer["parametersQueued"]!);
        Assert.Equal(["b"], (string[])viewer["collideObjects"]!);
        Assert.Equal("b", governor["theChosenOne"]);
        Assert.Equal(false, governor["blockUserInput"]);
        var scroll = (IDictionary<string, object?>)governor["scroll"]!;
        Assert.Equal(false, scroll["isUnlocked"]);
    }

    [Fact]
    public void Each_of_the_sixteen_start_up_constants_lands_in_its_own_field()
    {
        string[] names = CObjectViewer.StartUpConstants;
        // Gives each constant a value of its own, 1.25, 2.25 and so on by position, so two swapped
        // fields cannot go unnoticed.
        string lines = string.Join('\n', names.Select((n, i) => $"{n}|{i + 1}.25"));
        using var fx = new BuildingFixture(Table(Row("a")), lines);
        fx.Add("a");
        fx.Start();
        CObjectViewer v = fx["a"];

        (string, float)[] fields =
        [
            ("BOUNCE_FRAMES_THRESHOLD", v.bounceThreshold), ("BOUNCE_MULTIPLIER", v.bounceMultiplier),
            ("BOUNCE_UP_SPEED", v.bounceUpSpeed), ("BOUNCE_FALL_SPEED", v.bounceFallSpeed),
            ("CAMERA_VIBRATE_DURATION", v.cameraVibrateDuration), ("FALL_SPEED", v.fallSpeed),
            ("ROTATION_SPEED", v.rotateSpeed), ("ROTATION_ONCE_SPEED", v.rotateOnceSpeed), ("SCALE_SPEED", v.scaleSpeed),
            ("PICKUP_SPEED", v.pickupSpeed), ("PICKUP_OFFSET", v.pickupOffset), ("SHIFT_SPEED", v.shiftSpeed),
            ("SHIFT_SPEED_INSTANTIATE", v.shiftSpeedInstantiate), ("MOVE_SPEED", v.moveSpeed), ("FLOAT_SPEED", v.floatSpeed),
            ("FLOAT_ITERATION_COUNT", v.floatIterationCount),
        ];
        // Fails when a name is added to or dropped from StartUpConstants, as a reminder to extend
        // the table above.
        Assert.Equal(16, names.Length);
        foreach ((string name, float value) in fields)
        {
            int i = Array.IndexOf(names, name);
            // The iteration count loses its .25, as whole numbers do; the quarters are exact in a
            // float, so == is a sound comparison.
            float expected = name == "FLOAT_ITERATION_COUNT" ? i + 1 : i + 1.25f;
            Assert.True(expected == value, $"{name}: expected {expected}, got {value}");
        }
    }

    [Fact]
    public void A_shake_of_no_length_puts_the_camera_back_at_its_anchor_in_the_next_update()
    {
        using var fx = new BuildingFixture(Table(Row("a")), "CAMERA_VIBRATE_DURATION|0");
        fx.Add("a");
        fx.Start();
        fx.Step();
        Vector3 anchor = fx.Camera.Object.LocalPosition;

        ActionTable.Invoke(fx["a"], "cameraVibrate", 0.5);
        // Pushes the camera away after the action has noted its anchor. Without this the camera
        // would already stand at the anchor, and the test would pass even if nothing put it back.
        fx.Camera.Object.LocalPosition = anchor + new Vector3(1f, 1f, 0f);
        fx.Step();

        Assert.Equal(anchor, fx.Camera.Object.LocalPosition);
        Assert.False(fx["a"].cameraVibration);
    }
}
