namespace Tapville.Desktop.Tests.Buildings;

using System.Numerics;
using System.Text.Json;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>The Workshop as a child plays it: the belt into the crate, the pegboard, the car built and driven, the brush, the saw and the vice.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class WorkshopTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-workshop").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_play_through_fills_the_crate_from_the_belt_hangs_every_tool_builds_and_drives_the_car_and_paints_it()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "Workshop", "workshop-build.json", 3);

        // Carry: Pimbo off his stool, which holds nobody now.
        JsonElement carried = snaps["pimbo carried"];
        Assert.Equal(JsonValueKind.Null, Object(carried, "Pimbo").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(carried, "Stool").GetProperty("containerInsides").GetInt32());

        // Fill: a box put on the belt rides it and drops into the crate, each box at its own place behind the front.
        Assert.Equal("Conveyor", Object(snaps["box on the belt"], "Conveyor/Box1").GetProperty("parent").GetString());
        Assert.Equal((1, 1), Counts(snaps["box 1 in the crate"], "Crate"));
        JsonElement full = snaps["crate full"];
        Assert.Equal((3, 3), Counts(full, "Crate"));
        double[] xs = [Position(full, "Crate/Box1").X, Position(full, "Crate/Box2").X, Position(full, "Crate/Box3").X];
        Assert.True(xs[0] + 0.9 < xs[1] && xs[1] + 0.9 < xs[2], $"boxes at {string.Join(", ", xs)}");
        Assert.True(Object(full, "Crate/Stars").GetProperty("particles")[0].GetProperty("playing").GetBoolean());

        // Refused: the screwdriver is shaken off the wrench's outline and lands on the bench.
        Assert.Equal(1, Viewer(snaps["screwdriver on the wrong outline"], "Pegboard/PegWrench").GetProperty("touchState").GetInt32());
        JsonElement refused = snaps["screwdriver refused"];
        Assert.Equal(JsonValueKind.Null, Object(refused, "Screwdriver").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(refused, "Pegboard/PegWrench").GetProperty("containerInsides").GetInt32());
        Assert.InRange(Position(refused, "Screwdriver").Y, -0.1, 0.1);

        // Reward: every tool on its own outline makes the board sparkle.
        JsonElement hung = snaps["pegboard full"];
        Assert.Equal(3, Viewer(hung, "Pegboard").GetProperty("state").GetInt32());
        foreach (string tool in new[] { "PegHammer/Hammer", "PegWrench/Wrench", "PegScrewdriver/Screwdriver" })
            Object(hung, "Pegboard/" + tool);
        Assert.True(Object(hung, "Pegboard/Stars").GetProperty("particles")[0].GetProperty("playing").GetBoolean());

        // Surprise: two wheels from the bin and Pimbo at the wheel make the car whole; it drives out of the room,
        // scrolling held still and the car untouchable, and comes back to its place.
        Assert.Equal(2, Viewer(snaps["wheels on"], "Car").GetProperty("state").GetInt32());
        Object(snaps["wheels on"], "Car/RearSlot/Wheel1");
        Object(snaps["wheels on"], "Car/FrontSlot/Wheel2");
        JsonElement driving = snaps["car driving off"];
        Assert.True(Position(driving, "Car").X > 11.8, $"the car is at {Position(driving, "Car").X}");
        Assert.True(Object(driving, "Governor").GetProperty("state").GetProperty("CGovernor").GetProperty("freezeScroll").GetBoolean());
        JsonElement back = snaps["car back"];
        Assert.Equal(11.2, Position(back, "Car").X, 2);
        Assert.Equal((3, 2), (Viewer(back, "Car/Seat/Pimbo").GetProperty("animState").GetInt32(), Viewer(back, "Car/Seat/Pimbo").GetProperty("subAnimState3").GetInt32()));
        Assert.False(Object(back, "Governor").GetProperty("state").GetProperty("CGovernor").GetProperty("freezeScroll").GetBoolean());
        Assert.True(Object(back, "Car/Stars").GetProperty("particles")[0].GetProperty("playing").GetBoolean());

        // The brush held in the blue paint turns blue, and paints the car it touches.
        JsonElement painted = snaps["painted"];
        Assert.Equal("workshop/brush-blue", Object(painted, "Brush").GetProperty("sprite").GetString());
        Assert.Equal("workshop/car-body-blue", Object(painted, "Car").GetProperty("sprite").GetString());
        Assert.InRange(Position(painted, "Brush").Y, -1.8, -1.4);

        Assert.Empty(snaps["end"].GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public async Task The_radio_swaps_the_rooms_tune_for_its_own_and_back_and_the_drill_whirrs_and_sparks_only_while_held()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "Workshop", "workshop-radio-drill.json");

        foreach (var (label, room, radio) in new[] { ("radio on", false, true), ("radio off", true, false) })
        {
            JsonElement music = snaps[label].GetProperty("music");
            Assert.Equal(("music/workshop", room), (music[0].GetProperty("clip").GetString(), music[0].GetProperty("playing").GetBoolean()));
            Assert.Equal(("music/workshop-radio", radio), (music[1].GetProperty("clip").GetString(), music[1].GetProperty("playing").GetBoolean()));
            Assert.Equal(radio ? "workshop/radio-on" : "workshop/radio-off", Object(snaps[label], "Radio").GetProperty("sprite").GetString());
        }
        foreach (var (label, held) in new[] { ("drilling", true), ("drill let go", false) })
        {
            JsonElement channel = Object(snaps[label], "Drill").GetProperty("audio")[0];
            Assert.Equal(("music/workshop-drill", held), (channel.GetProperty("clip").GetString(), channel.GetProperty("playing").GetBoolean()));
            Assert.Equal(held, Object(snaps[label], "Drill/Sparks").GetProperty("particles")[0].GetProperty("playing").GetBoolean());
        }
        Assert.Empty(snaps["end"].GetProperty("errors").EnumerateArray());
    }

    /// <summary>Carried past a room's end and let go, a thing still rests with at least half of it inside, at 4:3 and 16:9.</summary>
    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    public void Things_carried_to_either_end_rest_at_least_half_inside_the_room(int width, int height)
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        host.Screen.SetWindowSize(width, height);
        RoomTesting.Enter(shipped, "Workshop");
        float halfWidth = host.Cameras.Main!.HalfHeight * host.Screen.Aspect;

        RoomTesting.Pan(host, -1);
        RoomTesting.AssertRestsInside(shipped, "Box1", new Vector3(-RoomEdge - 2, 1.5f, 0), "Box1", RoomEdge);
        RoomTesting.AssertRestsInside(shipped, "Stool/Pimbo", new Vector3(-RoomEdge - 2, 0.5f, 0), "Pimbo", RoomEdge);

        RoomTesting.Pan(host, +1);
        float screenRight = host.Cameras.Main!.Object.Position.X + halfWidth;
        // The bin hands out a wheel to carry beside the brush.
        Finger.Tap(host, new Vector3(8.7f, -1.2f, 0));
        host.Run(40, Finger.Dt);
        RoomTesting.AssertRestsInside(shipped, "Bin/Wheel1", new Vector3(screenRight - 0.01f, 1.5f, 0), "Wheel1", RoomEdge);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Each_saw_stroke_cuts_the_plank_further_and_after_the_cut_a_new_plank_is_there()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        RoomTesting.Enter(shipped, "Workshop");
        SceneObject plank = shipped.Host.World.ActiveScene!.Find("Plank")!;
        SceneObject saw = shipped.Host.World.ActiveScene.Find("Saw")!;
        foreach (string expected in new[] { "plank-half", "plank-cut", "plank-whole", "plank-half" })
        {
            Finger.Tap(host, saw.Position + new Vector3(-0.5f, 0.2f, 0));
            host.Run(90, Finger.Dt);
            Assert.Equal("workshop/" + expected, plank.GetComponent<SpriteDrawer>()!.Sprite!.ArtName);
        }
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_vice_knobs_turn_its_handle_a_step_each_way_up_to_its_bounds_and_a_touch_on_the_vice_puts_it_straight()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        RoomTesting.Enter(shipped, "Workshop");
        SceneObject handle = shipped.Host.World.ActiveScene!.Find("Vice/Handle")!;
        Vector3 left = handle.Find("LeftKnob")!.Position, right = handle.Find("RightKnob")!.Position;

        // A step turns a little less than ROTATION_ONCE_SPEED; the third passes the 40 degree bound and the fourth is refused.
        (Vector3 at, float tilt)[] taps = [(left, 14.4f), (left, 28.9f), (left, 43.3f), (left, 43.3f), (right, 28.9f), (handle.Parent!.Position + new Vector3(0, 0.2f, 0), 0)];
        foreach (var (at, tilt) in taps)
        {
            Finger.Tap(host, at);
            host.Run(40, Finger.Dt);
            Assert.InRange(MathF.Abs(Tilt(handle)), tilt - 1f, tilt + 1f);
        }
        Assert.Empty(host.Log.Lines);
    }

    private static float Tilt(SceneObject o)
    {
        float a = Angles.Normalize(o.Angle);
        return a > 180f ? a - 360f : a;
    }

    private static (int State, int Inside) Counts(JsonElement snapshot, string path)
    {
        JsonElement v = Viewer(snapshot, path);
        return (v.GetProperty("state").GetInt32(), v.GetProperty("containerInsides").GetInt32());
    }
}
