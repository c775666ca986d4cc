namespace Tapville.Desktop.Tests.Buildings;

using System.Numerics;
using System.Text.Json;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>The Cave as a child plays it: carry, fill, reward and the two surprises (the grotto and the bear), and nothing lost at its ends.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class CaveTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-cave").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_play_through_opens_the_grotto_roosts_a_bat_wakes_the_bear_and_fills_the_chest_with_gems()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "Cave", "cave-play.json", 2);

        Assert.Equal(1, Viewer(snaps["boat afloat"], "Boat").GetProperty("state").GetInt32());
        // Carry: Lolo sits in the boat, Pimbo sleeps in her bag with the night cap on.
        Assert.Equal(3, Viewer(snaps["lolo in the boat"], "Boat/Lolo").GetProperty("animState").GetInt32());
        JsonElement bed = Viewer(snaps["pimbo in bed"], "SleepingBag/Pimbo");
        Assert.Equal((5, 1), (bed.GetProperty("animState").GetInt32(), bed.GetProperty("subAnimState3").GetInt32()));

        // Surprise: crystals lit out of order leave the door shut; in order, the door goes and the grotto hands out Bibi and the star gem.
        Assert.True(Object(snaps["wrong order"], "DoorRock").GetProperty("activeSelf").GetBoolean());
        Assert.Equal(0, Viewer(snaps["wrong order"], "DoorRock").GetProperty("state").GetInt32());
        JsonElement open = snaps["grotto open"];
        Assert.False(Object(open, "DoorRock").GetProperty("activeSelf").GetBoolean());
        Assert.True(Object(open, "Grotto/Bibi").GetProperty("activeSelf").GetBoolean());
        Assert.True(Object(open, "Grotto/StarGem").GetProperty("activeSelf").GetBoolean());

        // A bat glides out of the crack and hangs there upside down; carried to the roost it hangs there.
        Assert.True(Object(snaps["bat out"], "Crack/Bat1").GetProperty("flipY").GetBoolean());
        Assert.False(Object(snaps["bat on the floor"], "Bat1").GetProperty("flipY").GetBoolean());
        JsonElement roosted = Object(snaps["bat on the roost"], "Roost/Bat1");
        Assert.True(roosted.GetProperty("flipY").GetBoolean());
        Assert.Equal(1, Viewer(snaps["bat on the roost"], "Roost").GetProperty("state").GetInt32());

        // Refused: the locked chest rattles at a gem and lets it fall to the floor.
        Assert.True(Object(snaps["gem over the locked chest"], "Chest").GetProperty("localScale")[0].GetDouble() > 1.01);
        JsonElement refused = Object(snaps["gem refused"], "GreenGem");
        Assert.Equal(JsonValueKind.Null, refused.GetProperty("parent").ValueKind);
        Assert.InRange(refused.GetProperty("position")[1].GetDouble(), -2.0, -1.8);

        // The drum wakes the bear in two beats; the camera comes to him, kept inside the room at 16:9.
        Assert.Equal(1, Viewer(snaps["bear stirring"], "Bear").GetProperty("state").GetInt32());
        JsonElement awake = snaps["bear awake"];
        Assert.Equal("cave/bear-awake", Object(awake, "Bear").GetProperty("sprite").GetString());
        Assert.Equal(RoomEdge - 6.4, awake.GetProperty("camera").GetProperty("position")[0].GetDouble(), 2);
        Assert.True(Object(snaps["key handed over"], "Bear/Key").GetProperty("activeSelf").GetBoolean());

        // Fill and reward: the key opens the chest and turns in the lock; three gems side by side make it shine.
        Assert.Equal("cave/chest-back-open", Object(snaps["chest open"], "Chest").GetProperty("sprite").GetString());
        Assert.False(Object(snaps["chest open"], "Chest/Key").GetProperty("activeSelf").GetBoolean());
        JsonElement full = snaps["chest full"];
        Assert.Equal(4, Viewer(full, "Chest").GetProperty("state").GetInt32());
        Assert.Equal("cave/chest-back-gold", Object(full, "Chest").GetProperty("sprite").GetString());
        double[] xs = new[] { "Chest/GreenGem", "Chest/StarGem", "Chest/RedGem" }.Select(p => Object(full, p).GetProperty("position")[0].GetDouble()).Order().ToArray();
        Assert.True(xs[1] - xs[0] > 0.7 && xs[2] - xs[1] > 0.7, $"gems at {string.Join(", ", xs)}");

        // The music box sings the bear back to sleep and takes over from the cave's tune.
        JsonElement lullaby = snaps["lullaby"];
        Assert.Equal(0, Viewer(lullaby, "Bear").GetProperty("state").GetInt32());
        Assert.False(lullaby.GetProperty("music")[0].GetProperty("playing").GetBoolean());
        Assert.True(lullaby.GetProperty("music")[1].GetProperty("playing").GetBoolean());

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
        RoomTesting.Enter(shipped, "Cave");
        float halfWidth = host.Cameras.Main!.HalfHeight * host.Screen.Aspect;

        RoomTesting.Pan(host, -1, floorY: -3.45f);
        // The crack lets out a bat to carry past the left end.
        Finger.Tap(host, new Vector3(-7.6f, 3.0f, 0));
        host.Run(40, Finger.Dt);
        RoomTesting.AssertRestsInside(shipped, "Crack/Bat1", new Vector3(-RoomEdge - 2, 1.5f, 0), "Bat1", RoomEdge, settleFrames: 150);

        RoomTesting.Pan(host, +1, floorY: -3.45f);
        float screenRight = host.Cameras.Main!.Object.Position.X + halfWidth;
        RoomTesting.AssertRestsInside(shipped, "GreenGem", new Vector3(screenRight - 0.01f, 1.5f, 0), "GreenGem", RoomEdge, settleFrames: 150);
        Assert.Empty(host.Log.Lines);
    }

}
