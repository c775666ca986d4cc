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

/// <summary>The Museum as a child plays it: the skeleton's bones, the refusal, the roar, the benches, the far showcase and the mummy.</summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class MuseumTests : IDisposable
{
    private const float RoomEdge = 15f;

    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-museum").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_visit_completes_the_skeleton_seats_lolo_again_plays_the_record_brings_out_the_mummy_and_fills_the_case()
    {
        Dictionary<string, JsonElement> snaps = await Play(_temp, "Museum", "museum-visit.json", 1);

        // The crate gives three bones, one a tap, and knocks at the fourth; each glided up out of the straw.
        JsonElement given = snaps["bones out"];
        Assert.Equal(3, Viewer(given, "Crate").GetProperty("state").GetInt32());
        foreach (var (bone, x, y) in new[] { ("Skull", -3.3, -0.5), ("Leg", -4.55, -0.35), ("Tail", -5.9, -0.65) })
        {
            Assert.True(Object(given, "Crate/" + bone).GetProperty("activeSelf").GetBoolean());
            At(given, "Crate/" + bone, x, y);
        }

        // Carry: the skull snaps into its slot, which counts it; the skeleton counts one bone.
        JsonElement skull = snaps["skull in"];
        At(skull, "Skeleton/SlotSkull/Skull", -7.7, 0.5);
        Assert.Equal(1, Viewer(skull, "Skeleton/SlotSkull").GetProperty("containerInsides").GetInt32());
        Assert.Equal(1, Viewer(skull, "Skeleton").GetProperty("state").GetInt32());

        // Refused: the leg's slot shakes its head at the tail, which lands on the floor instead.
        JsonElement over = snaps["tail over the leg's slot"];
        Assert.NotEqual(1.0, Object(over, "Skeleton/SlotLeg").GetProperty("localScale")[0].GetDouble(), 3);
        Assert.Equal(("sfx/museum/nope", true), Sound(over, "Skeleton/SlotLeg"));
        JsonElement refused = snaps["tail refused"];
        Assert.Equal(JsonValueKind.Null, Object(refused, "Tail").GetProperty("parent").ValueKind);
        Assert.Equal(0, Viewer(refused, "Skeleton/SlotLeg").GetProperty("containerInsides").GetInt32());
        Assert.Equal(-1.75, Position(refused, "Tail").Y, 2);

        // Fill and reward: the tail fits its own slot, and the leg, the last bone, makes the dinosaur roar.
        Assert.Equal(2, Viewer(snaps["tail in"], "Skeleton").GetProperty("state").GetInt32());
        JsonElement roar = snaps["roar"];
        Assert.Equal(3, Viewer(roar, "Skeleton").GetProperty("state").GetInt32());
        Assert.Equal(("sfx/museum/roar", true), Sound(roar, "Skeleton"));
        Assert.True(Particles(roar, "Skeleton/Dust") > 0);
        Assert.True(Particles(roar, "Skeleton/Stars") > 0);

        // Lolo, taken off the bench, stands on the floor; put back, she sits in her own place beside Pimbo.
        JsonElement floor = snaps["lolo on the floor"];
        Assert.Equal(1, Viewer(floor, "Bench").GetProperty("containerInsides").GetInt32());
        Assert.Equal(0, Viewer(floor, "Lolo").GetProperty("animState").GetInt32());
        Assert.Equal(-2.35, Position(floor, "Lolo").Y, 1);
        JsonElement bench = snaps["lolo on the bench"];
        Assert.Equal(2, Viewer(bench, "Bench").GetProperty("containerInsides").GetInt32());
        At(bench, "Bench/Lolo", 7.35, -1.49);
        Assert.Equal(3, Viewer(bench, "Bench/Lolo").GetProperty("animState").GetInt32());
        At(bench, "Bench/Pimbo", 5.85, -1.49);

        // The gramophone's record takes the hall's place on the music channels.
        Assert.Equal([false, true], Music(snaps["gramophone on"]));

        // The blue button shows the crown: the view stops at the room's end and holds while the crown sparkles.
        JsonElement showcase = snaps["showcase"];
        Assert.Equal(RoomEdge - 6.4, Camera(showcase), 2);
        Assert.True(Governor(showcase).GetProperty("freezeScroll").GetBoolean());
        Assert.True(Particles(showcase, "Crown/Sparkle") > 0);
        Assert.Equal(1, Viewer(showcase, "Crown").GetProperty("state").GetInt32());

        // Surprise: three knocks bring the mummy up humming, a tap on it sends it back; then the sarcophagus knocks again.
        JsonElement peek = snaps["mummy out"];
        Assert.Equal(-0.55, Position(peek, "Sarcophagus/Mummy").Y, 2);
        Assert.Equal("museum/mummy-peek", Object(peek, "Sarcophagus/Mummy").GetProperty("sprite").GetString());
        Assert.Equal(("music/museum-mummy", true), Sound(peek, "Sarcophagus/Mummy"));
        JsonElement hidden = snaps["mummy back in"];
        Assert.Equal(-2.15, Position(hidden, "Sarcophagus/Mummy").Y, 2);
        Assert.Equal("museum/mummy", Object(hidden, "Sarcophagus/Mummy").GetProperty("sprite").GetString());
        Assert.Equal(0, Viewer(hidden, "Sarcophagus").GetProperty("state").GetInt32());

        // The green button brings the view back; the sculpture's fourth quarter turn is a whole turn, and it sparkles.
        Assert.Equal(0.0, Camera(snaps["back in the middle"]), 2);
        JsonElement turned = snaps["whole turn"];
        Assert.Equal(("sfx/museum/chime", true), Sound(turned, "Sculpture"));
        Assert.True(Particles(turned, "Sculpture/Sparkle") > 0);

        // The egg stands beside the vase under the glass, each in its own place.
        JsonElement cased = snaps["egg in the case"];
        Assert.Equal(2, Viewer(cased, "Case").GetProperty("containerInsides").GetInt32());
        At(cased, "Case/Vase", 2.2, 0.25);
        At(cased, "Case/Egg", 3.22, 0.15);

        // The magnifier makes the fossils it touches look bigger, and let go, they are their own size again.
        Assert.True(Object(snaps["magnifier over the shelf"], "Shelf/Trilobite").GetProperty("localScale")[0].GetDouble() > 1.2);
        Assert.Equal(1.0, Object(snaps["magnifier let go"], "Shelf/Trilobite").GetProperty("localScale")[0].GetDouble(), 3);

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
        RoomTesting.Enter(shipped, "Museum");
        float halfWidth = host.Cameras.Main!.HalfHeight * host.Screen.Aspect;

        Pan(host, -1);
        float screenLeft = host.Cameras.Main!.Object.Position.X - halfWidth;
        AssertRestsInside(shipped, "Shelf/Shell", new Vector3(screenLeft + 0.01f, -0.8f, 0), "Shell");
        Finger.Tap(host, new Vector3(-4.9f, -1.9f, 0));
        host.Run(40, Finger.Dt);
        AssertRestsInside(shipped, "Crate/Skull", new Vector3(screenLeft - 2, 1.5f, 0), "Skull");

        Pan(host, +1);
        float screenRight = host.Cameras.Main!.Object.Position.X + halfWidth;
        AssertRestsInside(shipped, "Bench/Lolo", new Vector3(screenRight - 0.01f, 0.5f, 0), "Lolo");
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void The_hills_painting_goes_from_day_to_dusk_to_night_and_back_and_the_gramophone_gives_the_hall_its_tune_again()
    {
        using var shipped = new ShippedScenes();
        GameHost host = shipped.Host;
        RoomTesting.Enter(shipped, "Museum");
        SceneObject hills = shipped.Host.World.ActiveScene!.Find("PaintingHills")!;
        foreach (string picture in new[] { "museum/painting-dusk", "museum/painting-night", "museum/painting-day", "museum/painting-dusk" })
        {
            Finger.Tap(host, hills.Position);
            host.Run(20, Finger.Dt);
            Assert.Equal(picture, hills.GetComponent<SpriteDrawer>()!.Sprite!.ArtName);
        }

        Pan(host, +1);
        SceneObject gramophone = shipped.Host.World.ActiveScene!.Find("Gramophone")!;
        CMusicController music = CMusicController.instance!;
        foreach (bool record in new[] { true, false, true })
        {
            Finger.Tap(host, gramophone.Position);
            host.Run(20, Finger.Dt);
            Assert.Equal(!record, music.audios[0]!.IsPlaying);
            Assert.Equal(record, music.audios[1]!.IsPlaying);
            Assert.Equal(record, gramophone.Find("Notes")!.GetComponent<Tapville.Engine.Particles.ParticleEffect>()!.IsPlaying);
        }
        Assert.Empty(host.Log.Lines);
    }

    private static void AssertRestsInside(ShippedScenes shipped, string path, Vector3 to, string restingPath)
    {
        SceneObject thing = shipped.Host.World.ActiveScene!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
        Bounds b = thing.GetComponent<SpriteDrawer>()!.WorldBounds;
        Vector2 centre = (b.Min + b.Max) / 2;
        Finger.Drag(shipped.Host, new Vector3(centre.X, centre.Y, 0), to);
        shipped.Host.Run(120, Finger.Dt);
        SceneObject rest = shipped.Host.World.ActiveScene.Find(restingPath) ?? throw new Xunit.Sdk.XunitException($"{path} is not on the floor: at {thing.Position} under {thing.Parent?.Path}, camera {shipped.Host.Cameras.Main!.Object.Position.X}");
        Bounds at = rest.GetComponent<SpriteDrawer>()!.WorldBounds;
        float inside = MathF.Min(at.Max.X, RoomEdge) - MathF.Max(at.Min.X, -RoomEdge);
        Assert.True(inside >= (at.Max.X - at.Min.X) / 2, $"{path} rests at x {at.Min.X:0.00} to {at.Max.X:0.00}");
        Assert.True(at.Min.Y >= -3.6f, $"{path} rests below the room at y {at.Min.Y:0.00}");
    }

    /// <summary>A long drag along the floor band, which takes no touches, pans the view to one end.</summary>
    private static void Pan(GameHost host, int toward)
    {
        float x = host.Cameras.Main!.Object.Position.X;
        Finger.Drag(host, new Vector3(x + toward * 6, -3.3f, 0), new Vector3(x - toward * 6, -3.3f, 0));
        Finger.Drag(host, new Vector3(x + toward * 6, -3.3f, 0), new Vector3(x - toward * 6, -3.3f, 0));
        host.Run(60, Finger.Dt);
    }

    private static JsonElement Governor(JsonElement snapshot) => Object(snapshot, "Governor").GetProperty("state").GetProperty("CGovernor");

    private static double Camera(JsonElement snapshot) => snapshot.GetProperty("camera").GetProperty("position")[0].GetDouble();

    private static void At(JsonElement snapshot, string path, double x, double y)
    {
        var (px, py) = Position(snapshot, path);
        Assert.True(Math.Abs(px - x) < 0.01 && Math.Abs(py - y) < 0.01, $"{snapshot.GetProperty("label")}: {path} at ({px:0.00}, {py:0.00}), not ({x}, {y})");
    }

    private static (string? Clip, bool Playing) Sound(JsonElement snapshot, string path)
    {
        JsonElement a = Object(snapshot, path).GetProperty("audio")[0];
        return (a.GetProperty("clip").GetString(), a.GetProperty("playing").GetBoolean());
    }

    private static int Particles(JsonElement snapshot, string path) => Object(snapshot, path).GetProperty("particles")[0].GetProperty("particleCount").GetInt32();

    private static bool[] Music(JsonElement snapshot) =>
        snapshot.GetProperty("music").EnumerateArray().Take(2).Select(m => m.GetProperty("playing").GetBoolean()).ToArray();
}
