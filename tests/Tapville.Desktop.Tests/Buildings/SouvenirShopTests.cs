namespace Tapville.Desktop.Tests.Buildings;

using System.Numerics;
using System.Text.Json;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>The Souvenir Shop as a child plays it: carry, wrap, refuse, surprise and fill, and the rack's turns.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class SouvenirShopTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-shop").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_play_through_wraps_the_shell_unwraps_it_for_pimbo_fills_the_bag_and_posts_a_card()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "Souvenir Shop", "souvenir-shop-play.json", 3);

        // The snow globe shaken snows and shakes the view, which settles back where it was.
        Assert.True(Object(snaps["globe shaken"], "Main Camera").GetProperty("position")[0].GetDouble() != 0
            || Object(snaps["globe shaken"], "Main Camera").GetProperty("position")[1].GetDouble() != 0);
        Assert.Equal((0.0, 0.0), Position(snaps["globe back on the shelf"], "Main Camera"));
        Assert.InRange(Position(snaps["globe back on the shelf"], "SnowGlobe").Y, 1.05, 1.15);

        // Fill and change: the shell in the box wraps it into a present and stays inside, behind the box's front.
        JsonElement wrapped = snaps["shell wrapped"];
        Assert.Equal("souvenir-shop/gift", Object(wrapped, "Box").GetProperty("sprite").GetString());
        Assert.Equal(("gift", 1), (Viewer(wrapped, "Box").GetProperty("id").GetString(), Viewer(wrapped, "Box").GetProperty("state").GetInt32()));
        Assert.Equal(5, Viewer(wrapped, "Box/Shell").GetProperty("state").GetInt32());

        // Refused: the present shakes its head at Bibi, who lands on the floor and then takes her stool again.
        Assert.NotEqual(0.0, Object(snaps["bibi over the gift"], "Box").GetProperty("angle").GetDouble(), 1);
        JsonElement refused = snaps["bibi refused"];
        Assert.Equal(JsonValueKind.Null, Object(refused, "Bibi").GetProperty("parent").ValueKind);
        Assert.InRange(Position(refused, "Bibi").Y, -2.45, -2.3);
        Assert.Equal(1, Viewer(refused, "Box").GetProperty("containerInsides").GetInt32());
        Assert.Equal(3, Viewer(snaps["bibi on her stool"], "Stool/Bibi").GetProperty("animState").GetInt32());

        // Surprise: the present handed to Pimbo opens in his arms and he puts on the party hat.
        JsonElement party = snaps["gift for pimbo"];
        Assert.Equal(2, Viewer(party, "Pimbo").GetProperty("subAnimState3").GetInt32());
        Assert.Equal(("box", "souvenir-shop/box-open"), (Viewer(party, "Pimbo/Box").GetProperty("id").GetString(), Object(party, "Pimbo/Box").GetProperty("sprite").GetString()));
        JsonElement fallen = snaps["the shell falls out"];
        Assert.True(Object(fallen, "Shell").GetProperty("activeSelf").GetBoolean());
        Assert.Equal(JsonValueKind.Null, Object(fallen, "Shell").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(fallen, "Box").GetProperty("containerInsides").GetInt32());

        // Reward: three things bought sit side by side in the bag, and the third fills it with tissue.
        Assert.Equal(1, Viewer(snaps["bag 1"], "Bag").GetProperty("state").GetInt32());
        JsonElement full = snaps["bag full"];
        Assert.Equal((3, 3), (Viewer(full, "Bag").GetProperty("state").GetInt32(), Viewer(full, "Bag").GetProperty("containerInsides").GetInt32()));
        Assert.Equal("souvenir-shop/bag-tissue", Object(full, "Bag").GetProperty("sprite").GetString());
        double[] xs = Children(full, "Bag").Select(p => Position(full, p).X).Order().ToArray();
        Assert.Equal([7.05, 8.0, 8.95], xs.Select(x => Math.Round(x, 2)));

        // The music box swaps the shop's tune on channel 0 for its own on channel 1, and back.
        Assert.Equal((false, true), Playing(snaps["music box on"]));
        Assert.Equal((true, false), Playing(snaps["music box off"]));

        // The rack hands out three cards and then no more; the first card posted drops out below the slot.
        Assert.Equal(1, Viewer(snaps["card 1"], "Rack").GetProperty("animState").GetInt32());
        JsonElement emptied = snaps["rack emptied"];
        Assert.Equal(3, Viewer(emptied, "Rack").GetProperty("touchState").GetInt32());
        Assert.All(new[] { "Rack/Postcard1", "Rack/Postcard2", "Rack/Postcard3" }, p => Assert.True(Object(emptied, p).GetProperty("activeSelf").GetBoolean()));
        Assert.Equal("souvenir-shop/mailbox-flag", Object(snaps["card out"], "Mailbox").GetProperty("sprite").GetString());
        Assert.Equal(JsonValueKind.Null, Object(snaps["card out"], "Postcard1").GetProperty("parent").ValueKind);
        Assert.InRange(Position(snaps["card out"], "Postcard1").Y, -2.0, -1.7);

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
        RoomTesting.Enter(shipped, "Souvenir Shop");
        float halfWidth = host.Cameras.Main!.HalfHeight * host.Screen.Aspect;

        RoomTesting.Pan(host, -1);
        // The rack hands out a card to carry beside Pimbo.
        Finger.Tap(host, new Vector3(-9.0f, -0.5f, 0));
        host.Run(40, Finger.Dt);
        RoomTesting.AssertRestsInside(shipped, "Rack/Postcard1", new Vector3(-RoomEdge - 2, -0.5f, 0), "Postcard1", RoomEdge);
        RoomTesting.AssertRestsInside(shipped, "Pimbo", new Vector3(-RoomEdge - 2, 1.5f, 0), "Pimbo", RoomEdge);

        RoomTesting.Pan(host, +1);
        float screenRight = host.Cameras.Main!.Object.Position.X + halfWidth;
        RoomTesting.AssertRestsInside(shipped, "Box", new Vector3(screenRight - 0.01f, 1.5f, 0), "Box", RoomEdge);
        RoomTesting.AssertRestsInside(shipped, "Lighthouse", new Vector3(screenRight - 0.01f, 0.5f, 0), "Lighthouse", RoomEdge);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_rack_turns_its_pictures_there_and_back_and_the_lamps_switch_together()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        RoomTesting.Enter(shipped, "Souvenir Shop");
        RoomTesting.Pan(host, -1);
        SceneObject rack = host.World.ActiveScene!.Find("Rack")!;
        CObjectViewer viewer = rack.GetComponent<CObjectViewer>()!;
        var seen = new List<int>();
        for (int tap = 0; tap < 6; tap++)
        {
            Finger.Tap(host, new Vector3(-9.0f, -0.5f, 0));
            host.Run(30, Finger.Dt);
            seen.Add(viewer.animState);
            Assert.Equal($"souvenir-shop/rack-{viewer.animState}", rack.GetComponent<SpriteDrawer>()!.Sprite!.ArtName);
        }
        Assert.Equal([1, 2, 1, 0, 1, 2], seen);

        RoomTesting.Pan(host, +1);
        RoomTesting.Pan(host, -1);
        SpriteDrawer left = host.World.ActiveScene.Find("Lamp1")!.GetComponent<SpriteDrawer>()!;
        SpriteDrawer right = host.World.ActiveScene.Find("Lamp2")!.GetComponent<SpriteDrawer>()!;
        foreach (string lit in new[] { "souvenir-shop/lamp-lit", "souvenir-shop/lamp" })
        {
            Finger.Tap(host, new Vector3(-2.4f, 2.6f, 0));
            host.Run(20, Finger.Dt);
            Assert.Equal((lit, lit), (left.Sprite!.ArtName, right.Sprite!.ArtName));
        }
        Assert.Empty(host.Log.Lines);
    }

    private static IEnumerable<string> Children(JsonElement snapshot, string parent) =>
        snapshot.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("parent").ValueKind == JsonValueKind.String && o.GetProperty("parent").GetString() == parent
                && o.TryGetProperty("state", out JsonElement state) && state.TryGetProperty("CObjectViewer", out _))
            .Select(o => o.GetProperty("path").GetString()!);

    private static (bool Tune, bool MusicBox) Playing(JsonElement snapshot)
    {
        JsonElement music = snapshot.GetProperty("music");
        return (music[0].GetProperty("playing").GetBoolean(), music[1].GetProperty("playing").GetBoolean());
    }

    private static (double X, double Y) Position(JsonElement snapshot, string path)
    {
        JsonElement p = Object(snapshot, path).GetProperty("position");
        return (Math.Round(p[0].GetDouble(), 2), Math.Round(p[1].GetDouble(), 2));
    }
}
