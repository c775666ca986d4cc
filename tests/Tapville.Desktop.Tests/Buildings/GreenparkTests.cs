namespace Tapville.Desktop.Tests.Buildings;

using System.Text.Json;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>
/// Greenpark played through by the shipped program, headless: the radio swaps the tunes, the tree hands out its
/// fruit, the basket is filled and rewards the last one, the hedgehog wakes only then, and the friends are
/// carried to where they belong.
/// </summary>
public sealed class GreenparkTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private static readonly string[] Fruit = ["Apple1", "Apple2", "Apple3", "Apple4", "Pear1", "Pear2"];

    private static readonly string[] Carried = [.. Fruit, "Duck", "Can", "Hedgehog", "Pimbo"];

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-greenpark").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task Carry_fill_reward_and_surprise_end_with_everything_where_it_was_put_and_inside_the_room()
    {
        Dictionary<string, JsonElement> dumps = await Play(_temp, "Greenpark", "greenpark-play.json", 1);

        // Before the basket is full a tap only makes the hedgehog stir in his sleep.
        JsonElement stirs = dumps["hedgehog stirs"];
        Assert.Equal((0, 1), (Viewer(stirs, "Hedgehog").GetProperty("animState").GetInt32(), Viewer(stirs, "Hedgehog").GetProperty("subAnimState1").GetInt32()));
        Assert.Equal("greenpark/leaves-heap", Object(stirs, "Leaves").GetProperty("sprite").GetString());

        Assert.Equal([("music/greenpark", false), ("music/greenpark-radio", true)], Music(dumps["radio on"]));
        Assert.Equal([("music/greenpark", true), ("music/greenpark-radio", false)], Music(dumps["radio off"]));

        // Each fruit came out at the crown and glided to a branch of its own.
        JsonElement gave = dumps["tree gave"];
        Assert.Equal(4, Viewer(gave, "Tree").GetProperty("state").GetInt32());
        (string Name, float Dx, float Dy)[] branches = [("Apple3", -1.2f, -0.7f), ("Pear1", 1.1f, -0.3f), ("Apple4", -0.4f, -1.3f), ("Pear2", 0.7f, -1.45f)];
        foreach ((string name, float dx, float dy) in branches)
        {
            JsonElement fruit = Object(gave, "Tree/" + name);
            Assert.True(fruit.GetProperty("activeInHierarchy").GetBoolean(), name + " was not handed out");
            // A glide ends within 0.01 of its aim.
            Assert.InRange(fruit.GetProperty("localPosition")[0].GetSingle(), dx - 0.02f, dx + 0.02f);
            Assert.InRange(fruit.GetProperty("localPosition")[1].GetSingle(), 3.3f + dy - 0.02f, 3.3f + dy + 0.02f);
        }

        Assert.Equal(5, Viewer(dumps["five in"], "Basket").GetProperty("state").GetInt32());

        // The sixth fills it: the count is 6, each fruit lies in its own place, and the fanfare waits behind the confetti.
        JsonElement full = dumps["sixth arrives"];
        JsonElement basket = Viewer(full, "Basket");
        Assert.Equal((6, 6), (basket.GetProperty("state").GetInt32(), basket.GetProperty("containerInsides").GetInt32()));
        Assert.Equal(["playSFX"], basket.GetProperty("actionsQueued").EnumerateArray().Select(a => a.GetString()));
        Assert.Equal([2.0], basket.GetProperty("parametersQueued").EnumerateArray().Select(a => a.GetDouble()));
        float[][] places = Fruit.Select(f => Position(Object(full, "Basket/" + f))).ToArray();
        for (int i = 0; i < places.Length; i++)
        {
            for (int j = i + 1; j < places.Length; j++)
                Assert.True(MathF.Abs(places[i][0] - places[j][0]) + MathF.Abs(places[i][1] - places[j][1]) >= 0.5f, $"{Fruit[i]} and {Fruit[j]} lie on one another");
        }

        // Now the same tap wakes him, and his leaves scatter.
        JsonElement wakes = dumps["hedgehog wakes"];
        Assert.Equal(1, Viewer(wakes, "Hedgehog").GetProperty("animState").GetInt32());
        Assert.Equal("greenpark/leaves-flat", Object(wakes, "Leaves").GetProperty("sprite").GetString());

        JsonElement placed = dumps["friends placed"];
        Assert.Equal(3, Viewer(placed, "Bench/Hedgehog").GetProperty("animState").GetInt32());
        JsonElement pimbo = Viewer(placed, "Leaves/Pimbo");
        Assert.Equal((5, 1), (pimbo.GetProperty("animState").GetInt32(), pimbo.GetProperty("subAnimState3").GetInt32()));

        JsonElement end = dumps["end"];
        Assert.Equal("Pond", Object(end, "Pond/Duck").GetProperty("parent").GetString());
        Assert.Equal(6.4f, end.GetProperty("camera").GetProperty("position")[0].GetSingle(), 3);
        foreach (string name in Carried)
        {
            float[] p = Position(end.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString()!.Split('/')[^1] == name
                && o.GetProperty("scene").GetString() == "Greenpark"));
            Assert.InRange(p[0], -RoomEdge, RoomEdge);
            Assert.InRange(p[1], -3.6f, 3.6f);
        }
        Assert.Empty(end.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public async Task The_kite_climbs_and_sinks_within_its_bounds_and_watered_flowers_bloom_and_bring_the_butterfly()
    {
        Dictionary<string, JsonElement> dumps = await Play(_temp, "Greenpark", "greenpark-garden.json", 1);

        // Its bounds are 0.4 and 2.4; the last step may pass a bound by one step.
        Assert.InRange(Position(Object(dumps["kite flown"], "Kite"))[1], 2.4f, 2.45f);
        Assert.InRange(Position(Object(dumps["kite held"], "Kite"))[1], 0.35f, 0.4f);

        JsonElement watered = dumps["watered 2"];
        foreach (string flower in new[] { "Flower1", "Flower2", "Flower3" })
        {
            Assert.Equal(4, Viewer(watered, flower).GetProperty("state").GetInt32());
            Assert.Equal("greenpark/flower-bloom", Object(watered, flower).GetProperty("sprite").GetString());
        }
        Assert.True(Object(watered, "Butterfly").GetProperty("activeInHierarchy").GetBoolean());
        Assert.False(Object(dumps["butterfly gone"], "Butterfly").GetProperty("activeInHierarchy").GetBoolean());
        Assert.Empty(dumps["end"].GetProperty("errors").EnumerateArray());
    }
}
