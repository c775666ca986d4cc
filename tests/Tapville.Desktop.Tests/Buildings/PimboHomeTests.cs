/*
 * Exercises the Pimbo Home scene in two ways. The first test hands a replay script to Play and
 * checks the named JSON snapshots that come back, while the others build a ShippedScenes host,
 * load the building through Enter, send touches and assert on the live scene objects. Those
 * in-process tests advance time themselves with Run or Step, so a touch has to be followed by
 * enough frames for its effect to show. They also read static instances such as
 * CDataKeeper.instance and CMusicController.instance, which is why the class sits in a shared
 * xUnit collection whose tests do not run in parallel.
 */
namespace Tapville.Desktop.Tests.Buildings;

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.Audio;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;
using static Tapville.Desktop.Tests.Buildings.RoomTesting;

/// <summary>
/// Pimbo Home played as a child plays it: the morning replay through the program (carry, cook, fill the
/// table, a party hat, feed the mouse, put Pimbo to bed and wake him), and the house's refusals and edges in process.
/// </summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class PimboHomeTests : IDisposable
{
    /// <summary>
    /// Serves as both the data name given to CDataKeeper and the scene name to load, so the two
    /// must stay the same.
    /// </summary>
    private const string Building = "Pimbo Home";
    /// <summary>
    /// One frame in seconds: Run(60, Dt) plays one second and Run(30, Dt) half a second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// directory and Dispose removes it.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-pimbo-home").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task The_morning_replay_carries_cooks_fills_the_table_feeds_the_mouse_and_puts_Pimbo_to_bed()
    {
        // The dictionary keys used below must match the snapshot names taken in the replay script;
        // a missing name throws on lookup before any assertion runs.
        Dictionary<string, JsonElement> snaps = await Play(_temp, Building, "pimbo-home-morning.json", 1);

        JsonElement teddy = snaps["teddy put away"];
        Assert.Equal(1, Viewer(teddy, "Toybox").GetProperty("containerInsides").GetInt32());
        Assert.Equal("Toybox", Object(teddy, "Toybox/Teddy").GetProperty("parent").GetString());

        // Four things on the table, each in its own place, the egg fried and the pancake turned golden side up.
        JsonElement table = snaps["table set"];
        Assert.Equal(4, Viewer(table, "Kitchen/Table").GetProperty("containerInsides").GetInt32());
        Assert.Equal(4, Viewer(table, "Kitchen/Table").GetProperty("state").GetInt32());
        Assert.Equal("pimbo-home/egg-fried", Object(table, "Kitchen/Table/Egg").GetProperty("sprite").GetString());
        Assert.Equal("fried-egg", Viewer(table, "Kitchen/Table/Egg").GetProperty("id").GetString());
        // Cooking changes the sprite, not the object's name, so the finished pancake is still
        // found under Batter.
        JsonElement pancake = Object(table, "Kitchen/Table/Batter");
        Assert.Equal("pimbo-home/pancake", pancake.GetProperty("sprite").GetString());
        Assert.False(pancake.GetProperty("flipY").GetBoolean());
        // Sorting by x makes comparing neighbours enough: if adjacent gaps are at least 0.6, any
        // two things further apart in the order are too. Four things give three gaps to check.
        double[] xs = new[] { "Egg", "Batter", "Apple", "Milk" }.Select(n => Object(table, "Kitchen/Table/" + n).GetProperty("position")[0].GetDouble()).Order().ToArray();
        for (int i = 1; i < xs.Length; i++)
            Assert.True(xs[i] - xs[i - 1] >= 0.6, $"two things on the table overlap: x {xs[i - 1]} and {xs[i]}");

        JsonElement party = snaps["party hat"];
        Assert.Equal(2, Viewer(party, "Pimbo").GetProperty("subAnimState3").GetInt32());
        Assert.Null(Object(party, "Pimbo").GetProperty("parent").GetString());

        JsonElement mouse = snaps["mouse fed"];
        Assert.Equal(1, Viewer(mouse, "Mouse Hole").GetProperty("state").GetInt32());
        Assert.Equal("Mouse Hole", Object(mouse, "Mouse Hole/Cheese").GetProperty("parent").GetString());

        // The lights go out for a moment, the house tune stops and Pimbo lies down with his night cap on.
        JsonElement lightsOut = snaps["lights out"];
        JsonElement pimbo = Viewer(lightsOut, "Bedroom/Bed/Pimbo");
        Assert.Equal(1, pimbo.GetProperty("subAnimState1").GetInt32());
        Assert.Equal(1, pimbo.GetProperty("subAnimState3").GetInt32());
        Assert.Equal("pimbo-home/night", Object(lightsOut, "Bedroom/Night").GetProperty("sprite").GetString());
        // Touches are blocked only for the lights-out moment; the asleep snapshot below must show
        // them allowed again.
        Assert.True(Governor(lightsOut).GetProperty("blockUserInput").GetBoolean());
        Assert.False(lightsOut.GetProperty("music")[0].GetProperty("playing").GetBoolean());

        JsonElement asleep = snaps["asleep"];
        Assert.Equal(5, Viewer(asleep, "Bedroom/Bed/Pimbo").GetProperty("animState").GetInt32());
        Assert.False(Governor(asleep).GetProperty("blockUserInput").GetBoolean());

        JsonElement awake = snaps["awake"];
        Assert.Equal(0, Viewer(awake, "Bedroom/Bed/Pimbo").GetProperty("subAnimState3").GetInt32());
        // The night object stays in the scene and merely loses its sprite, so the check is for a
        // JSON null rather than a missing object.
        Assert.Equal(JsonValueKind.Null, Object(awake, "Bedroom/Night").GetProperty("sprite").ValueKind);
        Assert.True(awake.GetProperty("music")[0].GetProperty("playing").GetBoolean());

        Assert.Empty(snaps["end"].GetProperty("errors").EnumerateArray());
    }

    /// <summary>Things a child carries, dragged past each end of the house.</summary>
    public static TheoryData<string> Carried => new() { "Teddy", "Ball", "Car", "Duck", "Soap", "Pimbo", "Bath/Lolo" };

    [Theory]
    [MemberData(nameof(Carried))]
    public void Whatever_is_dragged_past_an_end_of_the_house_rests_at_least_half_inside_it(string name)
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped);
        SceneObject thing = world.ActiveScene!.Find(name)!;
        // Limit for the root's x. The drags aim at 14 either way, 1.5 past it, so a thing left
        // where the finger went would fail.
        const float edge = 12.5f;

        foreach (float beyond in new[] { -14f, 14f })
        {
            // Position is read afresh on each pass, so the second drag starts from wherever the
            // first left the thing, near the left end.
            Finger.Drag(shipped.Host, thing.Position + new Vector3(0, 0.5f, 0), new Vector3(beyond, 0.5f, 0));
            shipped.Host.Run(120, Dt);
            // A character's root is the bottom centre of the figure; everything else is drawn about its centre.
            float x = thing.Position.X;
            Assert.InRange(x, -edge, edge);
            Assert.InRange(thing.Position.Y, -3.6f, 3.6f);
        }
        Assert.Empty(shipped.Host.Log.Lines);
    }

    // While her party hat comes off (sub-animation 1 at 2) a touch may not carry her: it could not let her go either.
    [Fact]
    public void Lolo_touched_while_she_takes_her_hat_off_is_not_picked_up_and_left_hanging()
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped);
        SceneObject lolo = world.ActiveScene!.Find("Bath/Lolo")!;
        Vector3 before = lolo.Position;
        // Set directly, which puts her in the middle of the hat animation without playing the
        // steps that lead there.
        lolo.GetComponent<CObjectViewer>()!.subAnimState1 = 2;

        Finger.Tap(shipped.Host, lolo.Position + new Vector3(0, 1f, 0));
        shipped.Host.Run(60, Dt);

        // The whole subtree is searched, since a figure may be drawn by several drawers and one
        // left on the carrying layer is enough to fail.
        var drawers = new List<SpriteDrawer>();
        lolo.GetComponentsInSubtree(drawers);
        Assert.DoesNotContain(drawers, d => d.SortingLayer == "PickedObject");
        Assert.Equal(before, lolo.Position);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    /// <summary>
    /// The steps build on one another: the egg must be refused raw, then fried, before the pan can
    /// refuse it cooked.
    /// </summary>
    [Fact]
    public void Raw_food_stays_off_the_table_cooked_food_stays_out_of_the_pan_and_the_mouse_takes_only_cheese()
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped);
        Scene scene = world.ActiveScene!;
        SceneObject camera = scene.Find("Main Camera")!;
        camera.Position = new Vector3(-6.1f, 0, camera.Position.Z);
        SceneObject fridge = scene.Find("Fridge")!;
        SceneObject egg = scene.Find("Fridge/Egg")!;
        SceneObject apple = scene.Find("Fridge/Apple")!;
        SceneObject table = scene.Find("Kitchen/Table")!;
        SceneObject pan = scene.Find("Pan")!;
        // The egg and apple start as children of the fridge, so it is tapped three times before
        // either is dragged, with 70 frames (about 1.2 seconds) after each tap.
        for (int i = 0; i < 3; i++)
        {
            Tap(shipped, new Vector2(fridge.Position.X, fridge.Position.Y - 1.4f));
            shipped.Host.Run(70, Dt);
        }

        Finger.Drag(shipped.Host, egg.Position, table.Position + new Vector3(-0.9f, 0.7f, 0));
        shipped.Host.Run(60, Dt);
        Assert.Null(egg.Parent);
        // Having no parent does not rule out lying on the table top, so the height is checked as
        // well.
        Assert.True(egg.Position.Y < table.Position.Y, $"the raw egg rests at y {egg.Position.Y}, on the table top");

        Finger.Drag(shipped.Host, egg.Position, pan.Position + new Vector3(0, 0.5f, 0));
        Tap(shipped, new Vector2(-6.2f, -1.62f));
        Tap(shipped, new Vector2(egg.Position.X, egg.Position.Y));
        shipped.Host.Run(60, Dt);
        // The message reports the egg's path, state and place and the knob's state, to show which
        // of the preceding steps did not take hold.
        Assert.True(egg.GetComponent<CObjectViewer>()!.id == "fried-egg", $"{egg.Path} state {egg.GetComponent<CObjectViewer>()!.state} at {egg.Position}; knob {scene.Find("Knob")!.GetComponent<CObjectViewer>()!.state}");

        // Out of the pan to the floor, and back: the pan takes only raw food.
        Finger.Drag(shipped.Host, egg.Position, new Vector3(-8f, -1.5f, 0));
        Finger.Drag(shipped.Host, egg.Position, pan.Position + new Vector3(0, 0.5f, 0));
        shipped.Host.Run(60, Dt);
        // A null parent passes here; the zero count below confirms that the pan is not holding a
        // place for the egg either.
        Assert.NotSame(pan, egg.Parent);
        Assert.Equal(0, pan.GetComponent<CObjectViewer>()!.containerInsides);

        // Held over the mouse hole, the apple makes the mouse shake its head; let go, it is not taken in.
        SceneObject hole = scene.Find("Mouse Hole")!;
        SpriteDrawer mouse = scene.Find("Mouse Hole/Mouse")!.GetComponent<SpriteDrawer>()!;
        string? shaken = null;
        // Doubled braces come out as single JSON braces, and the invariant culture keeps a decimal
        // point in the coordinates. The move takes 30 frames and the wait holds the apple over the
        // hole.
        string replay = string.Format(CultureInfo.InvariantCulture, """
            [ {{ "down": {{ "world": [{0}, {1}] }} }}, {{ "move": {{ "world": [{2}, {3}] }}, "frames": 30 }}, {{ "wait": 5 }} ]
            """, apple.Position.X, apple.Position.Y, hole.Position.X, hole.Position.Y - 0.2f);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(shipped.Host))
        {
            shipped.Host.Step(Dt);
            // Looked at after every step because the picture may not last. The first non-null
            // sprite is kept, so this also relies on the mouse showing none until it shakes its
            // head.
            shaken ??= mouse.Sprite?.ArtName;
        }
        Assert.Equal("pimbo-home/mouse-no", shaken);
        Assert.Contains(shipped.Host.Audio.Headless!.Events, e => e.Kind == AudioEventKind.Started && e.Clip == "sfx/pimbo-home-mouse-no");
        shipped.Host.Run(90, Dt);
        Assert.NotSame(hole, apple.Parent);
        // Feeding the cheese in the morning replay takes this state to 1, so 0 means the mouse was
        // not fed.
        Assert.Equal(0, hole.GetComponent<CObjectViewer>()!.state);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void The_radio_swaps_the_house_tune_for_its_own_and_back_and_the_TV_cycles_through_its_channels()
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped);
        Scene scene = world.ActiveScene!;
        // Both channels are fetched once, after Enter, and the same two objects are read again
        // after each tap.
        AudioChannel house = CMusicController.instance!.audios[0]!;
        AudioChannel second = CMusicController.instance.audios[1]!;
        SceneObject radio = scene.Find("Radio")!;
        Vector2 knob = new(radio.Position.X, radio.Position.Y - 0.45f);

        Tap(shipped, knob);
        shipped.Host.Run(5, Dt);
        Assert.False(house.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal("music/pimbo-home-radio", second.Clip!.Name);
        Tap(shipped, knob);
        shipped.Host.Run(5, Dt);
        Assert.True(house.IsPlaying);
        Assert.False(second.IsPlaying);

        CObjectViewer tv = scene.Find("TV")!.GetComponent<CObjectViewer>()!;
        SpriteDrawer screen = scene.Find("TV/Screen")!.GetComponent<SpriteDrawer>()!;
        (int State, string Screen)[] channels = [(1, "tv-fish"), (2, "tv-stars"), (3, "tv-pimbo"), (0, "tv-off"), (1, "tv-fish")];
        // The fifth entry repeats the first to prove the cycle wraps: 1, 2, 3, 0, then 1 again.
        // Each pass depends on the channel the previous one left.
        foreach ((int state, string picture) in channels)
        {
            Tap(shipped, new Vector2(-1.8f, -1.0f));
            shipped.Host.Run(3, Dt);
            Assert.Equal(state, tv.animState);
            // A prefix match, so an art name with something after the picture's name also passes.
            Assert.StartsWith("pimbo-home/" + picture, screen.Sprite!.ArtName);
        }
        Assert.Empty(shipped.Host.Log.Lines);
    }

    /// <summary>
    /// Call it after creating the ShippedScenes. The name must be set before loadObjectData, and
    /// the data is loaded before the scene; half a second is then played so that tests start from a
    /// scene already running.
    /// </summary>
    private static World Enter(ShippedScenes shipped)
    {
        CDataKeeper keeper = CDataKeeper.instance ?? throw new Xunit.Sdk.XunitException("no data keeper");
        keeper.csvName = Building;
        keeper.loadObjectData();
        shipped.Host.Scenes.Load(Building);
        shipped.Host.Run(30, Dt);
        return shipped.Host.World;
    }

    /// <summary>
    /// Presses and releases at a world point: (-1.8, -1) becomes [ { "down": { "world": [-1.8, -1]
    /// } }, { "up": {} } ]. A culture with decimal commas would split the numbers, hence the
    /// invariant one. It returns once the script is used up, so callers run further frames for
    /// slower effects.
    /// </summary>
    private static void Tap(ShippedScenes shipped, Vector2 at)
    {
        string replay = string.Format(CultureInfo.InvariantCulture, """[ {{ "down": {{ "world": [{0}, {1}] }} }}, {{ "up": {{}} }} ]""", at.X, at.Y);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(shipped.Host))
            shipped.Host.Step(Dt);
    }

    /// <summary>
    /// Reads the CGovernor block from the object's saved state; GetProperty throws if it is absent,
    /// so a snapshot lacking it fails the test.
    /// </summary>
    private static JsonElement Governor(JsonElement snapshot) => Object(snapshot, "Governor").GetProperty("state").GetProperty("CGovernor");
}
