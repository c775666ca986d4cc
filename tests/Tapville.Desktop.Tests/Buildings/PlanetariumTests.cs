namespace Tapville.Desktop.Tests.Buildings;

using System.Text.Json;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>
/// The Planetarium played through by the shipped program, headless: the planets carried onto their orbits and the
/// sun's reward, the dome turned to night and the alien that then peeks from the moon, the radio's tune, the comet,
/// the pump's cans fuelling the rocket, the countdown that holds every touch off, and the flight with Pimbo aboard.
/// </summary>
public sealed class PlanetariumTests : IDisposable
{
    private const float RoomEdge = 12.8f;

    private static readonly string[] Carried = ["PlanetRed", "PlanetBlue", "PlanetLilac", "PlanetRinged", "Can1", "Can2", "Can3", "Pimbo", "Astronaut", "Bibi"];

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-planetarium").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task Carry_fill_reward_surprise_countdown_and_flight_end_with_everything_inside_the_room()
    {
        Dictionary<string, JsonElement> d = await Play(_temp, "Planetarium", "planetarium-play.json", 1);

        // Three planets counted in, the sun not yet beaming; the fourth fills the orbits and is rewarded.
        Assert.Equal(3, Viewer(d["three in"], "Sun/Orbits").GetProperty("state").GetInt32());
        Assert.Equal("planetarium/sun", Object(d["three in"], "Sun").GetProperty("sprite").GetString());
        JsonElement full = d["orbits full"];
        Assert.Equal((4, 4), (Viewer(full, "Sun/Orbits").GetProperty("state").GetInt32(), Viewer(full, "Sun/Orbits").GetProperty("containerInsides").GetInt32()));
        Assert.Equal("planetarium/sun-happy", Object(full, "Sun").GetProperty("sprite").GetString());
        // Each planet sits on its own orbit, half a turn round after the reward's swing.
        (string Name, float Radius)[] orbits = [("PlanetRed", 1.45f), ("PlanetBlue", 2.05f), ("PlanetLilac", 2.65f), ("PlanetRinged", 2.65f)];
        foreach ((string name, float radius) in orbits)
        {
            float[] p = Position(Object(full, "Sun/Orbits/" + name));
            Assert.InRange(MathF.Sqrt(p[0] * p[0] + (p[1] - 0.65f) * (p[1] - 0.65f)), radius - 0.02f, radius + 0.02f);
        }
        Assert.Equal(180f, Object(full, "Sun/Orbits").GetProperty("angle").GetSingle(), 1);
        Assert.Equal(270f, Object(d["sun turned"], "Sun/Orbits").GetProperty("angle").GetSingle(), 1);

        // Two turns of the dial make night: the window, the stars and the dial follow.
        JsonElement night = d["night"];
        Assert.Equal(2, Viewer(night, "Dial").GetProperty("state").GetInt32());
        Assert.Equal("planetarium/window-night", Object(night, "Window").GetProperty("sprite").GetString());
        Assert.All(new[] { "Star1", "Star2", "Star3" }, s => Assert.Equal("planetarium/star-bright", Object(night, s).GetProperty("sprite").GetString()));

        // The astronaut put on the moon at night brings out the alien, who waves when the moon is tapped.
        Assert.Equal("planetarium/moon-alien", Object(d["alien"], "Moon").GetProperty("sprite").GetString());
        Assert.Equal("Moon", Object(d["alien"], "Moon/Astronaut").GetProperty("parent").GetString());
        Assert.Equal("planetarium/moon-wave", Object(d["alien waves"], "Moon").GetProperty("sprite").GetString());
        // Floating: it bobs above where it was set down.
        Assert.NotEqual(Position(Object(d["alien"], "Moon/Astronaut"))[1], Position(Object(d["alien waves"], "Moon/Astronaut"))[1]);

        Assert.Equal([("music/planetarium", false), ("music/planetarium-radio", true)], Music(d["radio on"]));
        Assert.Equal([("music/planetarium", true), ("music/planetarium-radio", false)], Music(d["radio off"]));

        Assert.True(Object(d["ufo flipped"], "Ufo").GetProperty("flipY").GetBoolean());
        Assert.True(Position(Object(d["comet crossing"], "Comet"))[0] < 9f);
        Assert.Equal(11.2f, Position(Object(d["comet home"], "Comet"))[0], 2);
        // Held down, the left arrow drives the rover to the end of its track (the last step may pass it).
        Assert.InRange(Position(Object(d["rover left"], "Rover"))[0], 6.85f, 6.9f);

        // The pump hands out its three cans, each let go of and glided to its own place; all three emptied fill the gauge.
        float[] places = [1.1f, 1.95f, 2.8f];
        for (int i = 0; i < 3; i++)
        {
            JsonElement can = Object(d["cans out"], $"Can{i + 1}");
            Assert.Equal(-11.95f + places[i], Position(can)[0], 2);
            Assert.Equal(-1.75f, Position(can)[1], 2);
            Assert.Equal(JsonValueKind.Null, can.GetProperty("parent").ValueKind);
        }
        JsonElement fuelled = d["fuelled"];
        Assert.Equal(3, Viewer(fuelled, "Rocket").GetProperty("state").GetInt32());
        Assert.Equal("planetarium/gauge-3", Object(fuelled, "Rocket/Gauge").GetProperty("sprite").GetString());
        Assert.All(new[] { "Can1", "Can2", "Can3" }, c => Assert.Equal("planetarium/can-empty", Object(fuelled, c).GetProperty("sprite").GetString()));

        JsonElement aboard = Viewer(d["pimbo aboard"], "Rocket/Cockpit/Pimbo");
        Assert.Equal(3, aboard.GetProperty("animState").GetInt32());

        // The countdown holds every touch off: a star tapped meanwhile does not spin.
        Assert.Equal("planetarium/board-2", Object(d["counting"], "Board").GetProperty("sprite").GetString());
        Assert.Equal(0f, Object(d["tap while counting"], "Star2").GetProperty("angle").GetSingle(), 2);
        Assert.Equal(4, Viewer(d["ready"], "Rocket").GetProperty("state").GetInt32());

        // Swiped, the rocket climbs with its engine running and stops at its bound; let go, it lands on its pad.
        JsonElement flying = d["flying"];
        Assert.InRange(Position(Object(flying, "Rocket"))[1], 0.5f, 2.65f);
        Assert.Contains(Object(flying, "Rocket").GetProperty("audio").EnumerateArray(), c => c.GetProperty("clip").GetString() == "music/planetarium-engine" && c.GetProperty("playing").GetBoolean());
        Assert.Equal((2, 1), (Viewer(flying, "Rocket/Cockpit/Pimbo").GetProperty("subAnimState1").GetInt32(), Viewer(flying, "Rocket/Cockpit/Pimbo").GetProperty("subAnimState2").GetInt32()));
        JsonElement landed = d["landed"];
        Assert.Equal((0, 0), (Viewer(landed, "Rocket/Cockpit/Pimbo").GetProperty("subAnimState1").GetInt32(), Viewer(landed, "Rocket/Cockpit/Pimbo").GetProperty("subAnimState2").GetInt32()));
        Assert.Equal((-7.6f, -1.85f), (Position(Object(landed, "Rocket"))[0], Position(Object(landed, "Rocket"))[1]));
        Assert.Equal(0, Viewer(landed, "Rocket").GetProperty("state").GetInt32());
        Assert.Equal("planetarium/gauge-0", Object(landed, "Rocket/Gauge").GetProperty("sprite").GetString());
        Assert.Equal("Rocket/Cockpit", Object(landed, "Rocket/Cockpit/Pimbo").GetProperty("parent").GetString());

        JsonElement end = d["end"];
        foreach (string name in Carried)
        {
            float[] p = Position(end.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString()!.Split('/')[^1] == name
                && o.GetProperty("scene").GetString() == "Planetarium"));
            Assert.InRange(p[0], -RoomEdge, RoomEdge);
            Assert.InRange(p[1], -3.6f, 3.6f);
        }
        Assert.Empty(end.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public async Task The_telescope_moves_the_view_a_can_refills_at_the_pump_the_orbits_refuse_it_and_the_shelf_keeps_a_planet_where_it_is_put()
    {
        Dictionary<string, JsonElement> d = await Play(_temp, "Planetarium", "planetarium-things.json", 1);

        Assert.Equal(-4.4f, d["looked through the telescope"].GetProperty("camera").GetProperty("position")[0].GetSingle(), 3);

        Assert.Equal((2, 1), (Viewer(d["one can in"], "Can1").GetProperty("state").GetInt32(), Viewer(d["one can in"], "Rocket").GetProperty("state").GetInt32()));
        JsonElement refilled = d["refilled"];
        Assert.Equal(1, Viewer(refilled, "Can1").GetProperty("state").GetInt32());
        Assert.Equal("planetarium/can-full", Object(refilled, "Can1").GetProperty("sprite").GetString());

        // Carried over the orbits the can is refused with a "no" and falls to the floor instead.
        Assert.Contains(Object(d["held over the orbits"], "Sun/Orbits").GetProperty("audio").EnumerateArray(),
            c => c.GetProperty("clip").GetString() == "sfx/planetarium/nope" && c.GetProperty("playing").GetBoolean());
        JsonElement refused = d["refused"];
        Assert.Equal(0, Viewer(refused, "Sun/Orbits").GetProperty("containerInsides").GetInt32());
        // Set down on the floor's line, where a can rests.
        Assert.Equal(-1f, Position(Object(refused, "Can1"))[0], 2);
        Assert.InRange(Position(Object(refused, "Can1"))[1], -1.81f, -1.79f);

        // The shelf keeps the x it was let go at and sets the planet on its board.
        float[] onShelf = Position(Object(d["moved along the shelf"], "PlanetRinged"));
        Assert.Equal((8.6f, 0.58f), (onShelf[0], onShelf[1]));

        // Held down, the right arrow drives the rover to the right end of its track, Bibi riding on it.
        float roverX = Position(Object(d["rover right"], "Rover"))[0];
        Assert.InRange(roverX, 9.0f, 9.05f);
        Assert.Equal(roverX - 0.25f, Position(Object(d["rover right"], "Rover/Bibi"))[0], 2);
        Assert.Equal(3, Viewer(d["rover right"], "Rover/Bibi").GetProperty("animState").GetInt32());
        Assert.Empty(d["end"].GetProperty("errors").EnumerateArray());
    }
}
