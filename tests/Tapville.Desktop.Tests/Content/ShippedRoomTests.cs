namespace Tapville.Desktop.Tests.Content;

using System.Globalization;
using System.Numerics;
using Tapville.Desktop.Headless;
using Tapville.Engine.Audio;
using Tapville.Engine.Drawing;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// The shipped buildings played as a child plays them: entered with their own table, an item dragged by
/// a finger and let go over the container or in the air.
/// </summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class ShippedRoomTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Building, the first item, its container, for the buildings furnished with three items, a container and a toy.</summary>
    public static TheoryData<string, string, string> Rooms => new()
    {
        { "Greenpark", "Apple1", "Basket" },
        { "laboratorium", "Tube1", "Rack" },
        { "Pimbo Home", "Teddy", "Toybox" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void An_item_let_go_over_the_container_ends_inside_it_and_the_container_rings(string building, string item, string container)
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, building);
        SceneObject box = world.ActiveScene!.Find(container)!;
        SceneObject thing = world.ActiveScene.Find(item)!;

        // Let go at the top edge of the container's touch box, above its mouth: the item falls in from there.
        BoxShape shape = box.GetComponent<BoxShape>()!;
        Vector3 target = box.Position + new Vector3(shape.Offset.X + 0.2f, shape.Offset.Y + shape.Size.Y / 2 - 0.3f, 0);
        Drag(shipped, thing.Position, target);

        SceneObject inside = world.ActiveScene.Find(container + "/" + item) ?? throw new Xunit.Sdk.XunitException($"{item} is not in the {container}");
        Assert.Equal(1, box.GetComponent<CObjectViewer>()!.containerInsides);
        // It lies behind the container's front cover.
        Assert.True(inside.GetComponent<SpriteDrawer>()!.Order < box.Find("Cover")!.GetComponent<SpriteDrawer>()!.Order);
        Assert.Contains(shipped.Host.Audio.Headless!.Events, e => e.Kind == AudioEventKind.Started && e.Clip == "sfx/arrive");

        // A touch on it, lying in the container, takes the item and not the container: it comes out again.
        Drag(shipped, inside.Position, new Vector3(-2f, 1f, 0));
        Assert.Null(thing.Parent);
        Assert.Equal(0, box.GetComponent<CObjectViewer>()!.containerInsides);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void An_item_let_go_high_over_the_container_falls_into_it_and_not_out_of_sight_behind_it(string building, string item, string container)
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, building);
        SceneObject box = world.ActiveScene!.Find(container)!;
        SceneObject thing = world.ActiveScene.Find(item)!;

        // Near the top of the screen, far above the container's own touch box.
        Drag(shipped, thing.Position, new Vector3(box.Position.X, 3.0f, 0));
        shipped.Host.Run(120, Dt);

        Assert.Same(box, thing.Parent);
        Assert.Equal(1, box.GetComponent<CObjectViewer>()!.containerInsides);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    public static TheoryData<string, string, float, int> RoomEnds()
    {
        var cases = new TheoryData<string, string, float, int>();
        // The Planetarium has no container that an item falls into from anywhere above it; its planets and characters are dragged to its ends too.
        object[][] carried = [.. Rooms, ["Planetarium", "PlanetRed", ""], ["Planetarium", "Pimbo", ""], ["Planetarium", "Rover/Bibi", ""]];
        foreach (object[] room in carried)
        {
            foreach (float aspect in new[] { 4f / 3f, 21f / 9f })
            {
                cases.Add((string)room[0], (string)room[1], aspect, -1);
                cases.Add((string)room[0], (string)room[1], aspect, 1);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(RoomEnds))]
    public void An_item_dragged_to_the_screen_edge_at_either_end_of_the_room_rests_at_least_half_inside_it(string building, string item, float aspect, int side)
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Screen.SetWindowSize((int)MathF.Round(720 * aspect), 720);
        World world = Enter(shipped, building);
        SceneObject thing = world.ActiveScene!.Find(item)!;
        SceneObject camera = world.ActiveScene.Find("Main Camera")!;
        var pan = camera.GetComponent<Tapville.Game.Scenes.CScrollController>()!;
        camera.Position = pan.ClampToEdge(new Vector2(side * 100f, 0f));
        float halfView = 3.6f * aspect;

        // Brought into view near that end, grabbed a little off its centre towards the room's middle and
        // dragged to the very edge of the screen.
        thing.Position = new Vector3(camera.Position.X + side * (halfView - 2f), thing.Position.Y, thing.Position.Z);
        Bounds before = thing.GetComponent<SpriteDrawer>()!.WorldBounds;
        float grab = thing.Position.X - side * (before.Max.X - before.Min.X) * 0.3f;
        Drag(shipped, new Vector3(grab, thing.Position.Y, 0), new Vector3(camera.Position.X + side * halfView, thing.Position.Y, 0));
        shipped.Host.Run(120, Dt);

        Bounds b = thing.GetComponent<SpriteDrawer>()!.WorldBounds;
        float inside = MathF.Min(b.Max.X, pan.maxCameraRight) - MathF.Max(b.Min.X, pan.maxCameraLeft);
        Assert.True(inside >= (b.Max.X - b.Min.X) * 0.5f, $"{item} rests from x {b.Min.X} to {b.Max.X}; the room ends at {pan.maxCameraLeft} and {pan.maxCameraRight}");
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void An_apple_grabbed_again_while_it_hops_into_the_basket_stays_out_of_it()
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, "Greenpark");
        SceneObject basket = world.ActiveScene!.Find("Basket")!;
        SceneObject apple = world.ActiveScene.Find("Apple1")!;
        CObjectViewer counter = basket.GetComponent<CObjectViewer>()!;

        // Let go on the basket's body, below its mouth: the apple hops in. Three frames later it is taken again.
        Play(shipped, Step("down", apple.Position) + Step("move", basket.Position + new Vector3(0.2f, -0.3f, 0), 30) + """{ "up": {} }, { "wait": 3 },""");
        Assert.True(apple.GetComponent<CObjectViewer>()!.intoContainerRoutine.IsRunning, "the apple is not hopping into the basket");
        Play(shipped, Step("down", apple.Position) + Step("move", new Vector3(basket.Position.X - 4f, -2.6f, 0), 30) + """{ "up": {} }, { "wait": 120 },""");
        Assert.Null(apple.Parent);
        Assert.Equal(0, counter.containerInsides);

        // Taken while it falls, then let go over the basket: it ends inside, counted once.
        Play(shipped, Step("down", apple.Position) + Step("move", new Vector3(apple.Position.X, 2.5f, 0), 20) + """{ "up": {} }, { "wait": 6 },""");
        Play(shipped, Step("down", apple.Position) + Step("move", new Vector3(basket.Position.X, 3.0f, 0), 20) + """{ "up": {} }, { "wait": 120 },""");
        Assert.Same(basket, apple.Parent);
        Assert.Equal(1, counter.containerInsides);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    private static string Step(string kind, Vector3 at, int frames = 0) =>
        string.Format(CultureInfo.InvariantCulture, frames > 0 ? """{{ "{0}": {{ "world": [{1}, {2}] }}, "frames": {3} }},""" : """{{ "{0}": {{ "world": [{1}, {2}] }} }},""", kind, at.X, at.Y, frames);

    private static void Play(ShippedScenes shipped, string steps)
    {
        var player = new ReplayPlayer(ReplayScript.Parse("[" + steps + "]"), _ => { });
        while (player.FeedNextFrame(shipped.Host))
            shipped.Host.Step(Dt);
        Assert.False(player.Failed, string.Join("\n", shipped.Host.Log.Lines));
    }

    [Theory]
    [InlineData("Greenpark", "Apple2")]
    [InlineData("Planetarium", "Pimbo")]
    public void An_item_let_go_in_the_air_lands_on_the_floor_band_and_stays_free(string building, string item)
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, building);
        SceneObject thing = world.ActiveScene!.Find(item)!;
        float restingY = thing.Position.Y;

        Drag(shipped, thing.Position, new Vector3(-1.5f, 2.5f, 0));
        shipped.Host.Run(120, Dt);

        Assert.Null(thing.Parent);
        Assert.Equal(-1.5f, thing.Position.X, 3);
        // Landed about where it lay at the start, on the floor band, not fallen through it.
        Assert.InRange(thing.Position.Y, restingY - 0.25f, restingY + 0.25f);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void A_drag_along_the_floor_band_pans_the_room()
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, "Cave");
        SceneObject camera = world.ActiveScene!.Find("Main Camera")!;

        Drag(shipped, new Vector3(-1f, -3.2f, 0), new Vector3(-4f, -3.2f, 0));

        Assert.True(camera.Position.X > 1f, $"the camera stayed at x {camera.Position.X}");
        Assert.Empty(shipped.Host.Log.Lines);
    }

    /// <summary>Building, its toy, and whether a tap switches the toy's picture for good (else it plays a motion and comes back to rest).</summary>
    public static TheoryData<string, string, bool> Toys => new()
    {
        { "Greenpark", "Lamp", true },
        { "laboratorium", "Burner", true },
        { "Planetarium", "Board", false },
        { "Pimbo Home", "Clock", false },
        { "Workshop", "Saw", false },
        { "Cave", "Torch", true },
    };

    [Theory]
    [MemberData(nameof(Toys))]
    public void A_tapped_toy_sounds_and_answers_then_a_second_tap_answers_again(string building, string toyName, bool switches)
    {
        using var shipped = new ShippedScenes();
        World world = Enter(shipped, building);
        SceneObject toy = world.ActiveScene!.Find(toyName)!;
        CObjectViewer viewer = toy.GetComponent<CObjectViewer>()!;
        SpriteDrawer drawer = toy.GetComponent<SpriteDrawer>()!;
        Vector3 rest = toy.Position;
        Vector2 centre = (drawer.WorldBounds.Min + drawer.WorldBounds.Max) / 2;

        for (int tap = 1; tap <= 2; tap++)
        {
            int before = shipped.Host.Audio.Headless!.Events.Count(e => e.Kind == AudioEventKind.Started && e.Owner == toy.Path);
            string shown = drawer.Sprite!.ArtName;
            Tap(shipped, centre);
            bool moved = false;
            bool swapped = drawer.Sprite!.ArtName != shown;
            for (int f = 0; f < 180; f++)
            {
                shipped.Host.Step(Dt);
                moved |= Vector3.Distance(toy.Position, rest) > 0.05f || MathF.Abs(Tilt(toy)) > 2f;
                swapped |= drawer.Sprite!.ArtName != shown;
            }

            Assert.True(shipped.Host.Audio.Headless!.Events.Count(e => e.Kind == AudioEventKind.Started && e.Owner == toy.Path) > before, $"tap {tap} started no sound");
            Assert.True(moved || swapped, $"tap {tap} neither moved nor changed the {toyName}");
            if (switches)
                Assert.Equal(viewer.sprite[tap % 2]!.ArtName, drawer.Sprite!.ArtName);
            else
            {
                Assert.Equal(viewer.sprite[0]!.ArtName, drawer.Sprite!.ArtName);
                Assert.Equal(rest.X, toy.Position.X, 2);
                Assert.Equal(rest.Y, toy.Position.Y, 2);
                Assert.Equal(0f, Tilt(toy), 1);
            }
        }
        Assert.Empty(shipped.Host.Log.Lines);
    }

    private static World Enter(ShippedScenes shipped, string building)
    {
        CDataKeeper keeper = CDataKeeper.instance ?? throw new Xunit.Sdk.XunitException("no data keeper");
        keeper.csvName = building;
        keeper.loadObjectData();
        shipped.Host.Scenes.Load(building);
        // Let the overlay fade out, so it no longer takes the touches.
        shipped.Host.Run(30, Dt);
        return shipped.Host.World;
    }

    /// <summary>The object's angle from upright, -180 to 180 degrees.</summary>
    private static float Tilt(SceneObject o)
    {
        float a = Angles.Normalize(o.Angle);
        return a > 180f ? a - 360f : a;
    }

    private static void Tap(ShippedScenes shipped, Vector2 at)
    {
        string replay = string.Format(CultureInfo.InvariantCulture, """[ {{ "down": {{ "world": [{0}, {1}] }} }}, {{ "up": {{}} }} ]""", at.X, at.Y);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(shipped.Host))
            shipped.Host.Step(Dt);
    }

    private static void Drag(ShippedScenes shipped, Vector3 from, Vector3 to) => Finger.Drag(shipped.Host, from, to);
}
