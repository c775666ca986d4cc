namespace Tapville.Desktop.Tests.Buildings;

using System.Text.Json;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>
/// laboratorium played through by the shipped program, headless: colours mixed in the bowl, a fizz, the green
/// potion's jelly friend, the robot and the radio, the machine's tubes filling the rack, the egg hatched and the
/// chick refused by the egg box and taken by the nest, and everything carried left inside the room.
/// </summary>
public sealed class LaboratoriumTests : IDisposable
{
    private const float RoomEdge = 17f;

    private static readonly string[] Carried =
        ["BeakerRed", "BeakerBlue", "BeakerYellow", "Tube1", "Tube2", "Tube3", "Tube4", "Egg", "Robot", "Pimbo", "Lolo"];

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-laboratorium").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task Mixing_the_machine_the_rack_and_the_egg_end_with_everything_where_it_was_put_and_inside_the_room()
    {
        Dictionary<string, JsonElement> dumps = await Play(_temp, "laboratorium", "laboratorium-play.json", 1);

        // Each tap on the microscope puts the next slide under the lens, and the third brings back the first.
        Assert.Equal(["laboratorium/lens-crystal", "laboratorium/lens-germ", "laboratorium/lens-cells"],
            new[] { "slide 1", "slide 2", "slide 3" }.Select(d => Object(dumps[d], "Lens").GetProperty("sprite").GetString()));

        // A beaker poured tilts over the bowl, then goes back to its place on the shelf, and the bowl takes its colour.
        Assert.True(Object(dumps["red pouring"], "Bowl/BeakerRed").GetProperty("angle").GetSingle() > 5f);
        JsonElement poured = dumps["red poured"];
        Assert.Equal((1, 0), (Viewer(poured, "Bowl").GetProperty("state").GetInt32(), Viewer(poured, "Bowl").GetProperty("containerInsides").GetInt32()));
        Assert.Equal("laboratorium/bowl-red", Object(poured, "Bowl").GetProperty("sprite").GetString());
        JsonElement red = Object(poured, "BeakerRed");
        Assert.Equal((-3.8f, 1.42f, 0f), (Position(red)[0], Position(red)[1], red.GetProperty("angle").GetSingle()));

        // Red and blue make purple; yellow on a mixed colour fizzes over, shakes the room and empties the bowl.
        Assert.Equal("laboratorium/bowl-purple", Object(dumps["purple"], "Bowl").GetProperty("sprite").GetString());
        JsonElement fizz = dumps["fizz"];
        Assert.True(Object(fizz, "Bowl/Foam").GetProperty("particles")[0].GetProperty("particleCount").GetInt32() > 0);
        Assert.Equal("sfx/laboratorium/fizz", Object(fizz, "Bowl").GetProperty("audio")[0].GetProperty("clip").GetString());
        Assert.NotEqual(0f, Position(fizz.GetProperty("camera"))[0]);
        Assert.Equal(0, Viewer(dumps["emptied"], "Bowl").GetProperty("state").GetInt32());
        Assert.Equal("laboratorium/bowl-empty", Object(dumps["emptied"], "Bowl").GetProperty("sprite").GetString());

        // Blue and yellow make green, and only the green potion hides the jelly friend; a tap sends it away again.
        Assert.Equal(5, Viewer(dumps["green"], "Bowl").GetProperty("state").GetInt32());
        Assert.False(Object(dumps["green"], "Blob").GetProperty("activeInHierarchy").GetBoolean());
        Assert.True(Object(dumps["jelly friend"], "Blob").GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal(0, Viewer(dumps["jelly friend"], "Bowl").GetProperty("state").GetInt32());
        Assert.False(Object(dumps["jelly friend gone"], "Blob").GetProperty("activeInHierarchy").GetBoolean());

        // Two presses of "livelier" make the robot dance with its lights and antenna on and its own tune instead
        // of the room's; the face button makes it smile.
        JsonElement dance = dumps["robot dances"];
        JsonElement robot = Viewer(dance, "Robot");
        Assert.Equal((2, 1, 1, 1), (robot.GetProperty("animState").GetInt32(), robot.GetProperty("subAnimState1").GetInt32(),
            robot.GetProperty("subAnimState2").GetInt32(), robot.GetProperty("subAnimState3").GetInt32()));
        JsonElement robotAudio = Object(dance, "Robot").GetProperty("audio")[0];
        Assert.Equal(("music/laboratorium-dance", true), (robotAudio.GetProperty("clip").GetString(), robotAudio.GetProperty("playing").GetBoolean()));
        Assert.False(dance.GetProperty("music")[0].GetProperty("playing").GetBoolean());

        // The radio's tune takes the second channel; Pimbo puts on his party hat and the robot stops dancing.
        JsonElement radio = dumps["radio on"];
        Assert.Equal((false, true), (radio.GetProperty("music")[0].GetProperty("playing").GetBoolean(), radio.GetProperty("music")[1].GetProperty("playing").GetBoolean()));
        Assert.Equal("music/laboratorium-radio", radio.GetProperty("music")[1].GetProperty("clip").GetString());
        Assert.Equal(2, Viewer(radio, "Stool/Pimbo").GetProperty("subAnimState3").GetInt32());
        Assert.Equal(1, Viewer(radio, "Robot").GetProperty("animState").GetInt32());
        Assert.False(Object(radio, "Robot").GetProperty("audio")[0].GetProperty("playing").GetBoolean());

        // Pimbo stands on the table top when put there, and sits when put back on his stool.
        Assert.Equal(-1.01f, Position(Object(dumps["pimbo on the table"], "Pimbo"))[1], 2);
        Assert.Equal(3, Viewer(dumps["pimbo seated"], "Stool/Pimbo").GetProperty("animState").GetInt32());

        // Held down, the lever turns until its bound (-45 degrees, passed by less than a step) and no further.
        Assert.InRange(Object(dumps["lever held down"], "Lever").GetProperty("angle").GetSingle(), 300f, 315f);

        // A pull of the lever brings a tube out of the machine, which glides out of the chute onto the floor; a
        // second pull while the machine still runs brings out nothing more.
        JsonElement gave = dumps["machine gave a tube"];
        Assert.False(Object(gave, "Machine/Tube3").GetProperty("activeInHierarchy").GetBoolean());
        JsonElement tube2 = Object(gave, "Machine/Tube2");
        Assert.True(tube2.GetProperty("activeInHierarchy").GetBoolean());
        Assert.InRange(tube2.GetProperty("localPosition")[0].GetSingle(), -2.44f, -2.40f);
        Assert.Equal(1, Viewer(gave, "Machine").GetProperty("state").GetInt32());

        // The fourth tube fills the rack: four in a row, side by side at one height, and the reward plays.
        JsonElement full = dumps["rack full"];
        Assert.Equal((4, 4), (Viewer(full, "Rack").GetProperty("state").GetInt32(), Viewer(full, "Rack").GetProperty("containerInsides").GetInt32()));
        float[] xs = Enumerable.Range(1, 4).Select(i => Position(Object(full, "Rack/Tube" + i))[0]).Order().ToArray();
        for (int i = 1; i < xs.Length; i++)
            Assert.InRange(xs[i] - xs[i - 1], 0.7f, 0.9f);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(-1.35f, Object(dumps["machine empty"], "Rack/Tube" + i).GetProperty("position")[1].GetSingle(), 2));
        Assert.True(Object(full, "Rack/Confetti").GetProperty("particles")[0].GetProperty("playing").GetBoolean());
        Assert.Equal("sfx/laboratorium/fanfare", Object(full, "Rack").GetProperty("audio")[0].GetProperty("clip").GetString());
        // Once its three tubes are out the machine only runs and clunks.
        JsonElement empty = dumps["machine empty"];
        Assert.Equal(3, Viewer(empty, "Machine").GetProperty("state").GetInt32());
        Assert.Equal("sfx/laboratorium/clunk", Object(empty, "Machine").GetProperty("audio")[0].GetProperty("clip").GetString());
        Assert.DoesNotContain(empty.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString()!.StartsWith("Machine/Tube", StringComparison.Ordinal));

        // In the incubator the egg hatches: it becomes a chick, by picture and by id.
        Assert.Equal("egg", Viewer(dumps["egg warming"], "Incubator/Egg").GetProperty("id").GetString());
        Assert.Equal("laboratorium/incubator-warm", Object(dumps["egg warming"], "Incubator").GetProperty("sprite").GetString());
        JsonElement chick = Object(dumps["hatched"], "Incubator/Egg");
        Assert.Equal(("laboratorium/chick", "chick"), (chick.GetProperty("sprite").GetString(), Viewer(dumps["hatched"], "Incubator/Egg").GetProperty("id").GetString()));

        // The egg box shakes its head at the chick and does not take it; the nest does.
        Assert.Equal("sfx/laboratorium/nope", Object(dumps["chick over the egg box"], "EggBox").GetProperty("audio")[0].GetProperty("clip").GetString());
        JsonElement refused = dumps["refused"];
        Assert.Equal(JsonValueKind.Null, Object(refused, "Egg").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(refused, "EggBox").GetProperty("containerInsides").GetInt32());
        Assert.Equal(1, Viewer(dumps["nested"], "Nest").GetProperty("containerInsides").GetInt32());
        Assert.Equal("Nest", Object(dumps["nested"], "Nest/Egg").GetProperty("parent").GetString());

        // Lolo was let go beyond the left edge: every carried thing rests with its middle inside the room.
        JsonElement end = dumps["end"];
        foreach (string name in Carried)
        {
            float[] p = Position(end.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString()!.Split('/')[^1] == name
                && o.GetProperty("scene").GetString() == "laboratorium"));
            Assert.InRange(p[0], -RoomEdge, RoomEdge);
            Assert.InRange(p[1], -3.6f, 3.6f);
        }
        Assert.Empty(end.GetProperty("errors").EnumerateArray());
    }
}
