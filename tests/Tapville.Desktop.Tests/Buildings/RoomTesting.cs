namespace Tapville.Desktop.Tests.Buildings;

using System.Numerics;
using System.Text.Json;
using Tapville.Desktop.Tests.Content;
using Tapville.Desktop.Tests.Executable;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;

/// <summary>What the rooms' tests share: entering a building on a host, panning, carrying a thing to an end, and reading a dump.</summary>
internal static class RoomTesting
{
    /// <summary>Loads the building's table and scene, as the game does on entering it, and lets it start.</summary>
    public static void Enter(ShippedScenes shipped, string building)
    {
        CDataKeeper keeper = CDataKeeper.instance ?? throw new Xunit.Sdk.XunitException("no data keeper");
        keeper.csvName = building;
        keeper.loadObjectData();
        shipped.Host.Scenes.Load(building);
        shipped.Host.Run(30, Finger.Dt);
    }

    /// <summary>A long drag along the floor band, which takes no touches, pans the view to one end.</summary>
    public static void Pan(GameHost host, int toward, float floorY = -3.3f)
    {
        float x = host.Cameras.Main!.Object.Position.X;
        Finger.Drag(host, new Vector3(x + toward * 5, floorY, 0), new Vector3(x - toward * 5, floorY, 0));
        host.Run(60, Finger.Dt);
    }

    /// <summary>
    /// Carries the thing at <paramref name="path"/> from its middle to <paramref name="to"/> and lets it settle: found at
    /// <paramref name="restingPath"/> (or where it was), at least half of it lies between the room's edges and none below the view.
    /// </summary>
    public static void AssertRestsInside(ShippedScenes shipped, string path, Vector3 to, string restingPath, float roomEdge, int settleFrames = 120)
    {
        SceneObject thing = shipped.Host.World.ActiveScene!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");
        Bounds b = thing.GetComponent<SpriteDrawer>()!.WorldBounds;
        Vector2 centre = (b.Min + b.Max) / 2;
        Finger.Drag(shipped.Host, new Vector3(centre.X, centre.Y, 0), to);
        shipped.Host.Run(settleFrames, Finger.Dt);
        SceneObject rest = shipped.Host.World.ActiveScene.Find(restingPath) ?? thing;
        Bounds at = rest.GetComponent<SpriteDrawer>()!.WorldBounds;
        float inside = MathF.Min(at.Max.X, roomEdge) - MathF.Max(at.Min.X, -roomEdge);
        Assert.True(inside >= (at.Max.X - at.Min.X) / 2, $"{path} rests at x {at.Min.X:0.00} to {at.Max.X:0.00}");
        Assert.True(at.Min.Y >= -3.6f, $"{path} rests below the room at y {at.Min.Y:0.00}");
    }

    /// <summary>
    /// Plays a replay script of this folder in the building, headless (with <paramref name="seed"/> when given),
    /// and returns the dump's snapshots by label.
    /// </summary>
    public static async Task<Dictionary<string, JsonElement>> Play(string temp, string building, string script, int? seed = null)
    {
        string dump = Path.Combine(temp, Path.GetFileNameWithoutExtension(script) + ".dump.json");
        var args = new List<string> { "--content", RepoPaths.Content, "--scene", building };
        if (seed is { } s)
            args.AddRange(["--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        args.AddRange(["--replay", Path.Combine(RepoPaths.Root, "tests", "Tapville.Desktop.Tests", "Buildings", script), "--dump", dump]);
        GameProcess.Result run = await GameProcess.RunHeadless(temp, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        return doc.RootElement.EnumerateArray().ToDictionary(x => x.GetProperty("label").GetString()!, x => x.Clone());
    }

    /// <summary>The dumped object's position, x and y.</summary>
    public static (double X, double Y) Position(JsonElement snapshot, string path)
    {
        JsonElement p = Object(snapshot, path).GetProperty("position");
        return (p[0].GetDouble(), p[1].GetDouble());
    }

    /// <summary>A dumped object's position, every axis.</summary>
    public static float[] Position(JsonElement o) => o.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>The clip and playing flag of the first two music channels.</summary>
    public static (string?, bool)[] Music(JsonElement snapshot) =>
        snapshot.GetProperty("music").EnumerateArray().Take(2).Select(c => (c.GetProperty("clip").GetString(), c.GetProperty("playing").GetBoolean())).ToArray();

    /// <summary>The dumped object at a scene path.</summary>
    public static JsonElement Object(JsonElement snapshot, string path) =>
        snapshot.GetProperty("objects").EnumerateArray().FirstOrDefault(o => o.GetProperty("path").GetString() == path) is { ValueKind: JsonValueKind.Object } o
            ? o
            : throw new Xunit.Sdk.XunitException($"{snapshot.GetProperty("label")}: no object {path}");

    /// <summary>The dumped state of the object's viewer.</summary>
    public static JsonElement Viewer(JsonElement snapshot, string path) =>
        Object(snapshot, path).GetProperty("state").GetProperty("CObjectViewer");
}
