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

/// <summary>PlayGround as a child plays it: the signature chain of carry, fill, reward and surprise, and its toys' states.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class PlayGroundTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-playground").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_play_through_slides_the_ball_into_the_sand_builds_the_castle_cheers_the_third_basket_and_finds_the_rainbow()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "PlayGround", "playground-play.json", 3);

        // Carry: on the mat the ball rides the chute and drops into the sandbox, which counts it.
        JsonElement onMat = snaps["ball on the mat"];
        Object(onMat, "Slide/Chute/Mat/Ball");
        Assert.Equal(1, Viewer(onMat, "Slide/Chute/Mat").GetProperty("state").GetInt32());
        JsonElement slid = snaps["ball slid into the sandbox"];
        Assert.Equal((3, 3), Counts(slid, "Sandbox"));
        Assert.InRange(Position(slid, "Sandbox/Ball").X, -2.2, 1.0);

        // Fill and reward: Pimbo, off the swing, sits in the sand as its fourth; the sandcastle stands.
        JsonElement filled = snaps["pimbo in the sandbox"];
        Assert.Equal((4, 4), Counts(filled, "Sandbox"));
        Assert.Equal("playground/sandbox-castle", Object(filled, "Sandbox").GetProperty("sprite").GetString());
        Assert.Equal(3, Viewer(filled, "Sandbox/Pimbo").GetProperty("animState").GetInt32());
        Assert.Equal(0, Viewer(filled, "Swing").GetProperty("touchState").GetInt32());

        // The hoop counts baskets and cheers at the third; each ball drops through to the floor.
        Assert.Equal(1, Viewer(snaps["basket 1"], "Hoop").GetProperty("state").GetInt32());
        Assert.Equal(2, Viewer(snaps["basket 2"], "Hoop").GetProperty("state").GetInt32());
        Assert.Equal(0, Viewer(snaps["basket 3"], "Hoop").GetProperty("state").GetInt32());
        Assert.Equal(JsonValueKind.Null, Object(snaps["basket 2"], "Basketball").GetProperty("parent").ValueKind);
        Assert.InRange(Position(snaps["basket 2"], "Basketball").Y, -1.85, -1.65);

        // Refused: the hoop shakes its head at Lolo, who lands on the floor instead.
        Assert.True(Object(snaps["lolo over the hoop"], "Hoop").GetProperty("localScale")[0].GetDouble() > 1.01);
        JsonElement refused = snaps["lolo refused"];
        Assert.Equal(JsonValueKind.Null, Object(refused, "Lolo").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(refused, "Hoop").GetProperty("containerInsides").GetInt32());
        Assert.InRange(Position(refused, "Lolo").Y, -2.45, -2.3);

        // Surprise: the sun on the sprinkler at full spray brings out the rainbow.
        Assert.Equal(2, Viewer(snaps["sprinkler full"], "Sprinkler").GetProperty("animState").GetInt32());
        Assert.False(Object(snaps["sprinkler full"], "Rainbow").GetProperty("activeSelf").GetBoolean());
        JsonElement rainbow = snaps["rainbow"];
        Assert.True(Object(rainbow, "Rainbow").GetProperty("activeSelf").GetBoolean());
        Assert.Equal(1.0, Object(rainbow, "Rainbow").GetProperty("localScale")[0].GetDouble(), 2);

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
        RoomTesting.Enter(shipped, "PlayGround");
        float halfWidth = host.Cameras.Main!.HalfHeight * host.Screen.Aspect;

        RoomTesting.Pan(host, -1);
        // The stand's bell brings out a cone to carry beside the bubble wand.
        Finger.Tap(host, new Vector3(-10.1f, 0.5f, 0));
        host.Run(40, Finger.Dt);
        RoomTesting.AssertRestsInside(shipped, "Stand/Cone1", new Vector3(-RoomEdge - 2, -0.5f, 0), "Cone1", RoomEdge);
        RoomTesting.AssertRestsInside(shipped, "BubbleWand", new Vector3(-RoomEdge - 2, 1.5f, 0), "BubbleWand", RoomEdge);

        RoomTesting.Pan(host, +1);
        float screenRight = host.Cameras.Main!.Object.Position.X + halfWidth;
        RoomTesting.AssertRestsInside(shipped, "Basketball", new Vector3(screenRight - 0.01f, 1.5f, 0), "Basketball", RoomEdge);
        RoomTesting.AssertRestsInside(shipped, "Lolo", new Vector3(screenRight - 0.01f, 0.5f, 0), "Lolo", RoomEdge);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_seesaw_tips_a_step_each_way_within_its_bounds_and_levels_when_tapped_in_the_middle()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        SceneObject seesaw = EnterAt(shipped, -1, "Seesaw");
        CObjectViewer viewer = seesaw.GetComponent<CObjectViewer>()!;
        Vector3 left = seesaw.Find("LeftEnd")!.Position, right = seesaw.Find("RightEnd")!.Position;

        (Vector3 at, float tilt, int touchState)[] taps =
        [
            (left, 15, 1), (left, 15, 1), (right, -15, 2), (right, -15, 2), (seesaw.Position, 0, 0), (right, -15, 2), (left, 15, 1),
        ];
        foreach (var (at, tilt, touchState) in taps)
        {
            Finger.Tap(host, at + new Vector3(0, 0.1f, 0));
            host.Run(20, Finger.Dt);
            // One step of ROTATION_ONCE_SPEED on the rotation's quaternion turns a little less than 15 degrees.
            Assert.InRange(Tilt(seesaw), tilt - 0.5f, tilt + 0.5f);
            Assert.Equal(touchState, viewer.touchState);
        }
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_sprinkler_turns_up_then_off_and_its_spray_takes_touches_only_while_it_runs()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        SceneObject sprinkler = EnterAt(shipped, +1, "Sprinkler");
        CObjectViewer viewer = sprinkler.GetComponent<CObjectViewer>()!;
        Shape spray = sprinkler.Find("Spray")!.GetComponent<Shape>()!;
        float restY = sprinkler.Position.Y;

        foreach (int expected in new[] { 1, 2, 0, 1 })
        {
            Finger.Tap(host, sprinkler.Position + new Vector3(0, 0.5f, 0));
            host.Run(30, Finger.Dt);
            Assert.Equal(expected, viewer.animState);
            Assert.Equal(expected != 0, spray.Enabled);
            Assert.Equal(expected != 0, viewer.particles[expected == 2 ? 1 : 0]!.IsEmitting);
            Assert.Equal(restY + (expected != 0 ? 0.3f : 0f), sprinkler.Position.Y, 2);
        }
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>The room entered and panned to one end, and the object named there.</summary>
    private static SceneObject EnterAt(ShippedScenes shipped, int end, string name)
    {
        RoomTesting.Enter(shipped, "PlayGround");
        RoomTesting.Pan(shipped.Host, end);
        return shipped.Host.World.ActiveScene!.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");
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
